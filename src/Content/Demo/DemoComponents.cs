using System.Numerics;
using Fellwright.Engine;
using Fellwright.Platform;
using Fellwright.Platform.Controls;
using Fellwright.Game.Framework;
using Fellwright.Platform.Tweening;
using Fellwright.Logistics;
using Fellwright.Model;
using SaveSystem;
using TaviGames.CombatSystem;
using TaviGames.ObjectPool;
using TaviGames.TweenExtensions;

namespace Fellwright.Content.Demo;

// Stand-ins that show the engine at work in level 1 until the forest and logistics land:
// tap a tree and it throws logs, tap the ground and the lumberjack walks there, steer the
// player with the joystick or WASD, and switch between two cameras.

/// <summary>
/// A tree that shakes and throws logs when tapped. With a health beside it a tap also cuts it:
/// every loss shakes it, at 0 it drops to a stump and it grows back once it can be cut again.
/// </summary>
internal sealed class DemoChoppable : Component
{
    public int PiecesPerChop = 4;
    public int TapDamage = 25; // four taps fell a tree of 100

    /// <summary>The part that shakes and sinks; the tree itself (with its collider) when none.</summary>
    public Transform? Model;

    [RuntimeOnly] private Tween _shake;
    [RuntimeOnly] private Tween _grow;
    [RuntimeOnly] private UnitHealth? _health;
    [RuntimeOnly] private Vector3 _scale;
    [RuntimeOnly] private bool _felled;

    // Moving the collider's own object would move it in the physics world on every hit.
    private Transform Moved => Model ?? Transform;

    protected override void Awake()
    {
        _scale = Moved.LocalScale;
        _health = GetComponent<UnitHealth>();
        if (_health is not null) _health.HealthChanged += OnHealthChanged;
    }

    public void Chop()
    {
        // A felled tree is growing back and gives nothing.
        if (_health is not null && !_health.IsDamageable) return;
        for (int i = 0; i < PiecesPerChop; i++)
        {
            var piece = DemoLogPool.Get();
            piece.Transform.SetPositionAndRotation(
                Transform.Position + new Vector3(Rng.Range(-0.4f, 0.4f), 1.6f + Rng.Range(0f, 0.6f), Rng.Range(-0.4f, 0.4f)),
                Rot.Euler(0f, Rng.Range(0f, 360f), 90f));
            var body = piece.Body;
            body.AddForce(new Vector3(Rng.Range(-1f, 1f), Rng.Range(1.5f, 2.5f), Rng.Range(-1f, 1f)) * 2.2f, ForceMode.VelocityChange);
            body.AddTorque(new Vector3(Rng.Range(-6f, 6f), Rng.Range(-6f, 6f), Rng.Range(-6f, 6f)), ForceMode.VelocityChange);
        }
        DemoLogCounter.Add(PiecesPerChop);
        PlayableSounds.PlayAtPosition(Audio.GameAudio.Chop, Transform.Position);
        if (_health is null) Shake();
        else _health.Damage(TapDamage);
    }

    private void OnHealthChanged(UnitHealthChangedEventData change)
    {
        if (change.Decreased) Shake();
        if (change.CurrentHealth == 0 && !_felled)
        {
            _felled = true;
            _grow.Kill();
            _grow = Moved.TweenScale(new Vector3(_scale.X, _scale.Y * 0.25f, _scale.Z), 0.4f).SetEase(Ease.InBack);
        }
        else if (_felled && _health!.IsDamageable)
        {
            _felled = false;
            _grow.Kill();
            _grow = Moved.TweenScale(_scale, 0.6f).SetEase(Ease.OutBack);
        }
    }

    private void Shake()
    {
        _shake.Kill(complete: true);
        _shake = Moved.TweenShakePosition(0.3f, new Vector3(0.18f, 0f, 0.18f), vibrato: 18);
    }

    protected override void OnDestroy()
    {
        if (_health is not null) _health.HealthChanged -= OnHealthChanged;
        _shake.Kill();
        _grow.Kill();
    }
}

/// <summary>A thrown log from the scene's pool: lies on the ground a while, then shrinks back into the pool.</summary>
internal sealed class DemoPiece : PooledObject
{
    public float Lifetime = 7f;

    [RuntimeOnly] private Vector3 _scale;
    [RuntimeOnly] private Rigidbody? _body;
    [RuntimeOnly] private Tween _vanish;

    public Rigidbody Body => _body ??= GetComponent<Rigidbody>()!;

    public override void Create()
    {
        base.Create();
        _scale = base.Transform.LocalScale;
    }

    public override void Spawn()
    {
        _vanish.Kill();
        base.Transform.LocalScale = _scale;
        base.Spawn();
        InvokeDelayed(Vanish, Lifetime);
    }

    private void Vanish()
    {
        _vanish = base.Transform.TweenScale(0f, 0.35f).SetEase(Ease.InBack).OnComplete(ReturnToPool);
        PlayableSounds.PlayAtPosition(Audio.GameAudio.Vacuum, base.Transform.Position);
    }
}

/// <summary>The scene's pool of thrown logs.</summary>
internal sealed class DemoLogPool : GlobalObjectPool<DemoPiece>;

/// <summary>Turns taps on the world into chops and walk orders (taps on the UI stay with the UI).</summary>
internal sealed class DemoTapRouter : Component
{
    public NavMeshAgent? Walker;

    protected override void Update()
    {
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.Phase != TouchPhase.Began) continue;
            if (EventSystem.Current?.IsPointerOverUI(touch.FingerId) == true) continue;
            var camera = Camera.Main;
            if (camera is null || !Physics.Raycast(camera.ScreenPointToRay(touch.Position), out var hit, 300f)) continue;
            var tree = hit.Collider.GetComponentInParent<DemoChoppable>();
            if (tree is not null) tree.Chop();
            else Walker?.SetDestination(hit.Point);
        }
    }
}

/// <summary>Walks its character controller along the joystick's direction, turned by the camera's heading.</summary>
internal sealed class DemoJoystickMover : Component, IMovingObject
{
    public Joystick? Joystick;
    public float Speed = 5f;

    [RuntimeOnly] private CharacterController? _controller;
    [RuntimeOnly] private float _intensity;

    public float MoveIntensity => _intensity;
    public float CurrentMoveSpeed => _intensity * Speed;
    public float BaseMoveSpeed => Speed;

    protected override void Awake() => _controller = GetComponent<CharacterController>();

    protected override void Update()
    {
        if (_controller is null) return;
        var input = Joystick is not null ? Joystick.Direction : Joystick.KeyDirection();
        var move = Vector3.Zero;
        _intensity = Math.Min(1f, input.Length());
        if (input.LengthSquared() <= 0.0001f) _intensity = 0f;
        if (input.LengthSquared() > 0.0001f)
        {
            var camera = Camera.Main;
            float yaw = camera is null ? 0f : camera.Transform.EulerAngles.Y;
            var heading = Rot.Euler(0f, yaw, 0f);
            var direction = Vector3.Transform(new Vector3(input.X, 0f, input.Y), heading);
            move = direction * Speed * Time.DeltaTime;
            Transform.Rotation = Rot.RotateTowards(Transform.Rotation, Rot.LookRotation(direction), 720f * Time.DeltaTime);
        }
        _controller.Move(move + Physics.Gravity * Time.DeltaTime * 0.5f);
    }
}

/// <summary>The truck bounces when the player walks into its zone (a trigger counter beside it).</summary>
internal sealed class DemoTruckZone : Component
{
    public Transform? Truck;
    public ObjectPunchScaleTweenSettings Punch = new() { Duration = 0.4f, Punch = new Vector3(0.15f, 0.25f, 0.15f), Vibrato = 6 };

    [RuntimeOnly] private TriggerCounter? _counter;
    [RuntimeOnly] private Tween _punch;

    protected override void Awake()
    {
        _counter = GetComponent<TriggerCounter>();
        if (_counter is not null) _counter.OnEnter += Bounce;
    }

    protected override void OnDestroy()
    {
        if (_counter is not null) _counter.OnEnter -= Bounce;
        _punch.Kill();
    }

    private void Bounce(SceneObject who)
    {
        if (Truck is null) return;
        _punch.Kill(complete: true);
        _punch = Truck.DOPunchScale(Punch);
        PlayableSounds.Play(Audio.GameAudio.Coin);
    }
}

/// <summary>Swaps between the tractor's follow camera and the overview camera; the brain blends.</summary>
internal sealed class DemoCameraSwitch : Component
{
    public VirtualCamera? Overview;

    public void Toggle()
    {
        if (Overview is null) return;
        Overview.Priority = Overview.Priority > 10 ? 5 : 20;
    }
}

/// <summary>
/// The logs of this level: the level's logs resource, which its resource system saves. Saves of
/// the earlier counter ("demo_logs") are added to it once and then removed.
/// </summary>
internal sealed class DemoLogCounter : Component
{
    public const string SaveKey = "demo_logs";
    public Resource? Logs;

    private static DemoLogCounter? _current;

    static DemoLogCounter() => EngineStatics.RegisterReset(() => _current = null);

    public int Count => Logs?.Amount ?? 0;

    public static void Add(int logs)
    {
        if (!_current.IsAlive() || _current.Logs is null) return;
        _current.Logs.IncreaseAmount(logs);
    }

    protected override void Awake()
    {
        _current = this;
        // Runs after the level's loader has downloaded the resource.
        if (Logs is not null && SaveManager.TryDownload(SaveKey, out int earlier) && earlier > 0)
        {
            Logs.IncreaseAmount(earlier);
            SaveManager.Delete(SaveKey);
        }
    }
}
