using System.Numerics;
using Fellwright.Content.Placeholder;
using Fellwright.Engine;
using Fellwright.Logistics;
using Fellwright.Game.Framework;
using Fellwright.Platform.Tweening;
using TaviGames.CombatSystem;

namespace Fellwright.Content.Demo;

/// <summary>Stands in for the tractor's saw tool until the forest lands: enables the saw's vision and strikes every 0.1 s.</summary>
internal sealed class DemoSaw : Component
{
    public float AttackInterval = 0.1f;

    [RuntimeOnly] private UnitWeaponVisionManager? _manager;
    [RuntimeOnly] private float _timer;

    protected override void Start()
    {
        _manager = GetComponent<UnitWeaponVisionManager>();
        if (_manager is not null && _manager.WeaponVisions.Length > 0) _manager.WeaponVisions[0].Enable();
    }

    protected override void Update()
    {
        if (_manager is null) return;
        _timer += Time.DeltaTime;
        if (_timer < AttackInterval) return;
        _timer = 0f;
        _manager.AttackNearbyEnemyUnits();
    }
}

/// <summary>The loop driver's speed as a movement controller, so the saw knows the tractor moves.</summary>
internal sealed class DemoDriverMotion : Component, IMovingObject
{
    [RuntimeOnly] private CircleDriver? _driver;

    private CircleDriver? Driver => _driver ??= GetComponent<CircleDriver>();

    public float MoveIntensity => BaseMoveSpeed > 0f ? CurrentMoveSpeed / BaseMoveSpeed : 0f;

    public float CurrentMoveSpeed => Driver is { Enabled: true } driver ? MathF.Abs(driver.Speed) : 0f;

    public float BaseMoveSpeed => Driver is { } driver ? MathF.Abs(driver.Speed) : 0f;
}

/// <summary>Spins the saw blade about its axle.</summary>
internal sealed class DemoSpin : Component
{
    public float DegreesPerSecond = 900f;

    protected override void Update() => Transform.LocalRotation *= Rot.Euler(0f, DegreesPerSecond * Time.DeltaTime, 0f);
}

/// <summary>
/// Plays a level's worth of floating numbers and bar slides once, out of sight, while the level
/// starts, so the effect pools and tweens that chopping needs exist before play and chopping
/// allocates nothing later.
/// </summary>
internal sealed class DemoEffectWarmup : Component
{
    public int LoseTexts = 24;
    public int GainTexts = 16;
    public int FillTweens = 48;
    public int Shakes = 16;

    protected override void Start()
    {
        var hidden = new Vector3(0f, -100f, 0f);
        // As long a text as a tree's change can show, so each copy's text buffers are grown now.
        Warm(Units.ChoppableUnits.HealthLoseText, LoseTexts, hidden, "-100");
        Warm(Units.ChoppableUnits.HealthGainText, GainTexts, hidden, "+100");
        var image = SceneObject.CreateChild("Warm-up Fill", rect: true).AddComponent<Image>();
        image.Color = Color.White with { A = 0f };
        for (int i = 0; i < FillTweens; i++) image.TweenFill(1f, 0.6f);
        for (int i = 0; i < Shakes; i++) Transform.TweenShakePosition(0.3f, Vector3.Zero, vibrato: 18);
    }

    private static void Warm(string key, int count, Vector3 at, string text)
    {
        var pool = PlayableManager.GetPool(key);
        if (pool is null) return;
        for (int i = 0; i < count; i++) pool.GetObject<PlayableTextFadeAway>()?.Play(at, text, Color.White);
    }
}
