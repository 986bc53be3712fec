using System.Numerics;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Platform.Tweening;
using TaviGames.TweenExtensions;

namespace TaviGames.CombatSystem;

/// <summary>A punch of the scale and a hit effect on every loss of health. The punch is made once and restarted.</summary>
public class UnitDamageEffect : Component
{
    internal Transform? _pulseTransform;
    internal float _duration = 0.35f;
    internal Ease _ease = Ease.InSine;
    internal Vector3 _scale = new(-0.05f, 0.1f, -0.05f);
    internal Transform? _hitEffectPosition;
    internal string _hitPlayableId = string.Empty;
    [RuntimeOnly] private UnitHealth? _unitHealth;
    [RuntimeOnly] private PlayableManager.PlayableObjectPool? _hitPlayablePool;
    [RuntimeOnly] private Tween _punchScaleTween;
    [RuntimeOnly] private Action<UnitHealthChangedEventData>? _onHealthChanged;

    protected override void Awake()
    {
        _unitHealth = GetComponent<UnitHealth>();
        if (_unitHealth is not null)
        {
            _onHealthChanged = OnHealthChanged;
            _unitHealth.HealthChanged += _onHealthChanged;
        }
        var pulse = _pulseTransform ?? Transform;
        _punchScaleTween = pulse.TweenPunchScale(_scale, _duration, 10, 1f).SetEase(_ease).SetAutoKill(false).Pause();
        _hitPlayablePool = string.IsNullOrEmpty(_hitPlayableId) ? null : PlayableManager.GetPool(_hitPlayableId);
    }

    protected override void OnDestroy()
    {
        if (_unitHealth is not null && _onHealthChanged is not null) _unitHealth.HealthChanged -= _onHealthChanged;
        _punchScaleTween.Kill();
    }

    private void OnHealthChanged(UnitHealthChangedEventData change)
    {
        if (change.CurrentHealth >= change.PreviousHealth) return;
        _punchScaleTween.Restart();
        _hitPlayablePool?.PlayAtPosition((_hitEffectPosition ?? Transform).Position);
    }
}

/// <summary>
/// On every loss of health the model shakes and tilts away from the tractor, and swings back one
/// reset duration after the last hit. Both tweens are made once and re-aimed, so a hit allocates none.
/// </summary>
public class DamageEffectShakeAnimation : Component
{
    internal ChoppableTruckApproachListener? _truckApproachListener;
    internal Transform? _model;
    internal float _shakeDuration = 0.7f;
    internal Vector3 _shakeStrength = new(0.3f, 0f, 0.3f);
    internal int _vibrato = 15;
    internal float _randomness = 30f;
    internal float _swayDuration = 0.7f;
    internal float _swayAngle = 10f;
    internal float _rotationResetDuration = 1f;
    internal Ease _shakeEase = Ease.InOutQuad;
    internal Transform? _hitEffectPosition;
    internal string _hitPlayableId = string.Empty;
    [RuntimeOnly] private UnitHealth? _unitHealth;
    [RuntimeOnly] private PlayableManager.PlayableObjectPool? _hitPlayablePool;
    [RuntimeOnly] private Tween _vibrateTween;
    [RuntimeOnly] private Tween _rotateTween;
    [RuntimeOnly] private Vector3 _defaultRotation;
    [RuntimeOnly] private float _rotationResetTimer;
    [RuntimeOnly] private bool _rotationChanged;
    [RuntimeOnly] private Action<UnitHealthChangedEventData>? _onHealthChanged;

    public bool RotationChanged => _rotationChanged;

    private Transform Model => _model ?? Transform;

    protected override void Awake()
    {
        _unitHealth = GetComponent<UnitHealth>();
        if (_unitHealth is not null)
        {
            _onHealthChanged = OnHealthChanged;
            _unitHealth.HealthChanged += _onHealthChanged;
        }
        var model = Model;
        _defaultRotation = model.LocalEulerAngles;
        _rotateTween = model.TweenLocalRotate(_defaultRotation, _swayDuration, RotateMode.Shortest).SetAutoKill(false).Pause();
        _vibrateTween = model.TweenShakePosition(_shakeDuration, _shakeStrength, _vibrato, _randomness, false, true, ShakeRandomness.Full)
            .SetEase(_shakeEase).SetAutoKill(false).Pause();
        _hitPlayablePool = string.IsNullOrEmpty(_hitPlayableId) ? null : PlayableManager.GetPool(_hitPlayableId);
        // A forest holds hundreds of these and nearly all stand upright: the frame step runs only
        // while a tree is swayed (a hit switches it on, the swing back off).
        Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (_unitHealth is not null && _onHealthChanged is not null) _unitHealth.HealthChanged -= _onHealthChanged;
        _rotateTween.Kill();
        _vibrateTween.Kill();
    }

    private void OnHealthChanged(UnitHealthChangedEventData change)
    {
        if (change.CurrentHealth >= change.PreviousHealth) return;
        _rotationResetTimer = 0f;
        _vibrateTween.Restart();
        var away = _truckApproachListener is not null ? _truckApproachListener.OppositeAngleFromTruck : Vector3.Zero;
        var current = Model.LocalEulerAngles;
        Aim(new Vector3(_swayAngle * away.X, current.Y, _swayAngle * away.Z));
        _rotationChanged = true;
        Enabled = true;
        _hitPlayablePool?.PlayAtPosition((_hitEffectPosition ?? Transform).Position);
    }

    private void Aim(Vector3 euler)
    {
        _rotateTween.ChangeEndValue(euler, _swayDuration, true);
        _rotateTween.Restart();
    }

    protected override void Update()
    {
        if (!_rotationChanged || Vector3.DistanceSquared(Model.LocalEulerAngles, _defaultRotation) < 1e-10f) return;
        _rotationResetTimer += Time.DeltaTime;
        if (_rotationResetTimer < _rotationResetDuration) return;
        Aim(_defaultRotation);
        _rotationChanged = false;
        _rotationResetTimer = 0f;
        Enabled = false;
    }

    /// <summary>Editor hook of the effect-key drop-down; nothing at run time.</summary>
    public IEnumerable<string> IdsQuery() => Array.Empty<string>();
}

/// <summary>On every loss of health, pooled resource objects jump out in proportion to the health lost.</summary>
public class UnitDamageResourceDropper : Component
{
    internal Transform? _resourceDropsOrigin;
    internal Resource? _resource;
    internal IntReference _resourceValue = new();
    internal FloatReference _resourceAmountPerHitPoint = new();
    internal float _resourceDropRadius = 2f;
    internal ObjectJumpTweenSettings _jumpTweenSettings = new();
    internal ObjectScaleTweenSettings _downScaleTweenSettings = new();
    [RuntimeOnly] private UnitHealth? _unitHealth;
    [RuntimeOnly] private Action<UnitHealthChangedEventData>? _onHealthChanged;

    /// <summary>Raised for every object thrown, as its flight begins (what is owed until a picker takes it).</summary>
    public event Action<ResourceObject>? ObjectDropped;

    protected override void Awake()
    {
        _unitHealth = GetComponent<UnitHealth>();
        if (_unitHealth is null) return;
        _onHealthChanged = OnHealthChanged;
        _unitHealth.HealthChanged += _onHealthChanged;
    }

    protected override void OnDestroy()
    {
        if (_unitHealth is not null && _onHealthChanged is not null) _unitHealth.HealthChanged -= _onHealthChanged;
    }

    /// <summary>The smallest whole number of objects not below the rate times the points lost.</summary>
    public static int DropCount(float amountPerHitPoint, int delta) => (int)MathF.Ceiling(amountPerHitPoint * delta);

    private void OnHealthChanged(UnitHealthChangedEventData change)
    {
        if (change.CurrentHealth >= change.PreviousHealth || _resource is null) return;
        int count = DropCount(_resourceAmountPerHitPoint.Value, change.Delta);
        var origin = (_resourceDropsOrigin ?? Transform).Position;
        var center = Transform.Position;
        for (int i = 0; i < count; i++)
        {
            var drop = ResourceObjectPool.Get(_resource, _resourceValue.Value, origin);
            var r = VectorUtils.RandomInsideCircle(1f);
            var landing = center + (r * _resourceDropRadius).XyToXz();
            var t = drop.Transform;
            var sequence = Tweens.Sequence()
                .Join(_downScaleTweenSettings.CreateTween(t).OnComplete(drop.MakePickupable))
                .Join(t.TweenRotate(VectorUtils.RandomXYZ(360f, 360f, 90f), _jumpTweenSettings.Duration, RotateMode.Shortest))
                .Join(t.DOJump(_jumpTweenSettings, landing));
            drop.AnimationHandler.BeginAnimation(sequence, null);
            ObjectDropped?.Invoke(drop);
        }
    }
}

public enum ChoppableMeshActivationType
{
    MeshReplace = 0,
    MeshCompose = 1,
}

/// <summary>Whether the model at the current index shows for a mesh index.</summary>
public delegate bool ChoppableMeshActivationComparer(int currentIndex, int meshIndex);

/// <summary>Shows the models that match the remaining health: one in replace mode, every one up to it in compose mode.</summary>
public class UnitHealthMeshActivator : Component
{
    private static readonly ChoppableMeshActivationComparer Replace = (current, mesh) => current == mesh;
    private static readonly ChoppableMeshActivationComparer Compose = (current, mesh) => current <= mesh;

    internal ChoppableMeshActivationType _meshActivationType;
    internal UnitHealth? _choppableHealth;
    internal SceneObject?[] _meshes = Array.Empty<SceneObject?>();
    [RuntimeOnly] private ChoppableMeshActivationComparer _choppableMeshActivationComparer = Compose;
    [RuntimeOnly] private Action<UnitHealthChangedEventData>? _onHealthChanged;

    protected override void Awake() =>
        _choppableMeshActivationComparer = _meshActivationType == ChoppableMeshActivationType.MeshReplace ? Replace : Compose;

    protected override void Start()
    {
        Apply();
        if (_choppableHealth is null) return;
        _onHealthChanged = _ => Apply();
        _choppableHealth.HealthChanged += _onHealthChanged;
    }

    protected override void OnDestroy()
    {
        if (_choppableHealth is not null && _onHealthChanged is not null) _choppableHealth.HealthChanged -= _onHealthChanged;
    }

    /// <summary>The model index for a health: the portion times the count, halves to the even neighbour, within the models.</summary>
    public static int MeshIndex(int currentHealth, int maxHealth, int meshCount)
    {
        if (meshCount <= 0) return 0;
        // A unit without a maximum shows its first model rather than dividing by zero.
        float position = maxHealth > 0 ? (float)currentHealth / maxHealth * meshCount : 0f;
        int index = (int)MathF.Round(position, MidpointRounding.ToEven);
        return Math.Clamp(index, 0, meshCount - 1);
    }

    private void Apply()
    {
        int count = _meshes.Length;
        if (count == 0 || _choppableHealth is null) return;
        int meshIndex = MeshIndex(_choppableHealth.CurrentHealth, _choppableHealth.MaxHealth, count);
        for (int i = 0; i < count; i++)
        {
            if (_meshes[i] is { } mesh) HandleMeshActivation(mesh, _choppableMeshActivationComparer(i, meshIndex));
        }
    }

    protected void HandleMeshActivation(SceneObject meshObject, bool activate) => meshObject.SetActive(activate);
}
