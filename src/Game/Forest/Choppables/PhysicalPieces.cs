using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Platform.Tweening;

namespace Fellwright.Forest;

/// <summary>The physical piece on the forest floor: it falls, settles, freezes and is pulled in by the vacuum.</summary>
public class ChoppableResourceRigidbody : ChoppableResource
{
    internal Rigidbody? _rigidbody;
    internal ChoppableRigidbodyRemover? _rigidbodyRemover;
    [RuntimeOnly] private bool _sucking;
    // The floor's bookkeeping: the piece's record slot, whether the floor re-reads it at each save,
    // and what its body calls when the physics moves it.
    [RuntimeOnly] internal int FloorSlot = -1;
    [RuntimeOnly] internal bool FloorWatched;
    [RuntimeOnly] internal Action? FloorMoved;

    public Rigidbody? Rigidbody => _rigidbody;

    /// <summary>Whether the vacuum is pulling the piece now.</summary>
    public bool IsSucking => _sucking;

    protected override void OnDisable() => _sucking = false;

    /// <summary>Flies the piece into the vacuum's mouth in <paramref name="duration"/> seconds, shrinking it; a piece is pulled once.</summary>
    public void GetSucked(float duration)
    {
        if (_sucking) return;
        _rigidbodyRemover?.ToggleRigidbody(false);
        _sucking = true;
        // A tween moves it, not the physics: the floor reads it at each save until it is taken or dropped.
        ChoppablesManager.Instance?.MarkMoved(this);
        var own = Transform;
        own.TweenScale(0.55f, duration + 0.15f).SetEase(Ease.Linear);
        var mouth = ForestManager.Tractor?.Vacuumer?.SuckPoint;
        if (mouth is not null) own.TweenMove(mouth, duration).SetEase(Ease.InSine);
    }

    /// <summary>
    /// Drops a piece whose pull was cut off (the vacuum stopped): its flight ends where it is, it
    /// regains its size and falls, and a later pull may take it again.
    /// </summary>
    public void ReleaseSuck()
    {
        if (!_sucking) return;
        _sucking = false;
        Transform.TweenKill();
        Transform.LocalScale = Vector3.One;
        _rigidbodyRemover?.ToggleRigidbody(true);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ChoppablesManager.Instance?.UnregisterChoppedResource(this);
    }

    public override void Despawn()
    {
        // A piece taken mid-flight must not keep flying toward the mouth from its pool.
        Transform.TweenKill();
        base.Despawn();
    }
}

/// <summary>Freezes a physical piece once it has lain on the ground long enough, so a floor full of pieces costs no physics.</summary>
public class ChoppableRigidbodyRemover : Component
{
    /// <summary>The height at which a frozen piece lies.</summary>
    public const float FrozenHeight = 0.25f;

    internal Rigidbody? _rigidbody;
    internal LayerMask _groundLayer;
    internal float _duration = 1f;
    [RuntimeOnly] private float _timer;
    [RuntimeOnly] private bool _isGrounded;

    public bool IsGrounded => _isGrounded;

    public bool IsFrozen => _rigidbody is not null && _rigidbody.IsKinematic && !_rigidbody.UseGravity;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_groundLayer.Contains(collision.SceneObject.Layer)) _isGrounded = true;
    }

    protected override void Update()
    {
        if (_rigidbody is null || IsFrozen || !_isGrounded) return;
        _timer += Time.DeltaTime;
        if (_timer >= _duration) ToggleRigidbody(false);
    }

    protected override void OnDisable()
    {
        ToggleRigidbody(true);
        _isGrounded = false;
    }

    public void ToggleRigidbody(bool active)
    {
        if (_rigidbody is null) return;
        if (active)
        {
            _rigidbody.IsKinematic = false;
            _rigidbody.UseGravity = true;
            _timer = 0f;
            return;
        }
        _rigidbody.IsKinematic = true;
        _rigidbody.UseGravity = false;
        _timer = _duration;
        var own = Transform;
        var position = own.Position;
        own.Position = new Vector3(position.X, FrozenHeight, position.Z);
        var euler = own.EulerAngles;
        own.Rotation = Rot.Euler(0f, euler.Y, euler.Z);
        // Set here, not by the physics: the floor must still save where it now lies.
        if (GetComponent<ChoppableResourceRigidbody>() is { } piece) ChoppablesManager.Instance?.FloorPieceSettled(piece);
    }
}

/// <summary>The scene's pool of physical pieces.</summary>
public class ChoppableRigidbodyResourceObjectPool : TaviGames.ObjectPool.GlobalObjectPool<ChoppableResourceRigidbody>;

/// <summary>Sends a physical piece that reaches it (a trigger volume's entry) back to its pool.</summary>
public class ChoppableResourceDestroyer : Component
{
    public void ReturnResourceToPool(SceneObject obj)
    {
        var piece = obj.GetComponent<ChoppableResourceRigidbody>();
        if (piece is null) return;
        ChoppablesManager.Instance?.UnregisterChoppedResource(piece);
        piece.ReturnToPool();
    }
}

/// <summary>Shifts and turns a scene object at random once when it starts.</summary>
public class ObjectRandomTransformAndRotation : Component
{
    internal Transform? _modelToRotate;
    internal float _shiftAmount = 1f;
    internal bool _rotate;
    internal bool _shift;
    internal float _rotationAmount = 360f;

    protected override void Start()
    {
        if (_shift)
        {
            float x = Rng.Range(-_shiftAmount, _shiftAmount);
            float z = Rng.Range(-_shiftAmount, _shiftAmount);
            Transform.Position += new Vector3(x, 0f, z);
        }
        if (_rotate && _modelToRotate is not null) _modelToRotate.Rotation = Rot.Euler(0f, Rng.Range(0f, _rotationAmount), 0f);
    }
}

/// <summary>A designer's note of a choppable's variant; nothing in the running game reads it.</summary>
public sealed class ChoppableVariationData
{
    public string ChoppableName = "[Choppable Name]";
    public LayerMask Layer = LayerMask.FromLayers(11);
    public bool IsSpecial;
    public Sprite? ChoppableIcon;
    public Color ChoppableParticleColor = Color.White;
    public Material[] ChoppableMaterials = Array.Empty<Material>();
    public Mesh[] ChoppableParts = Array.Empty<Mesh>();
}

/// <summary>A designer's note of a converted resource's variant; nothing in the running game reads it.</summary>
public sealed class ConvertedChoppableVariation
{
    public string ResourceName = "[Converted Resource Name]";
    public Sprite? ResourceIcon;
    public Mesh? ResourceMesh;
    public Material[] ResourceMaterials = Array.Empty<Material>();
}
