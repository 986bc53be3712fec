/*
 * Handles trees, rocks and chests being worn down, from the first hit to the final drop. Enabling
 * a choppable refills its health and registers it with ChoppablesManager; health events then drive
 * haptics, the hit effect and the change of looks. When a look gives way, ChoppableVisualChanger
 * raises that look's DropResources, which ChoppableNormal has tied to its own burst of pooled
 * pieces. Disabling a dead choppable announces the chop first and unregisters it afterwards, an
 * order the manager's handlers depend on.
 */
using System.Numerics;
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using TaviGames.CombatSystem;

namespace Fellwright.Forest;

/// <summary>
/// A tree, rock or chest that the tractor wears down: a unit with health that enters the registry
/// while enabled and announces its chop when it is disabled dead.
/// </summary>
public abstract class ChoppableBase : Component
{
    internal Unit? _unit;
    internal ChoppableResourceState _state;
    internal ChoppableVisualChanger? _visiualManager;
    internal UnitHealth? _health;
    /// <summary>
    /// The total that bursts are sized from; each burst throws a quarter of it, rounded down.
    /// </summary>
    internal int _amountToDrop;
    internal Transform? _droppingPosition;
    internal string _audioToPlay = string.Empty;
    /// <summary>
    /// Stays null when Awake found no health, which tells OnDestroy that there is nothing to
    /// detach.
    /// </summary>
    [RuntimeOnly] private Action<UnitHealthChangedEventData>? _vibrate;

    public event Action? Chopped;

    public ChoppableResourceState State => _state;
    public UnitHealth? Health => _health;
    /// <summary>
    /// A choppable without health never counts as dead, so disabling it announces no chop.
    /// </summary>
    public bool IsDead => _health is not null && _health.CurrentHealth <= 0;

    protected Vector3 DropPosition => (_droppingPosition ?? Transform).Position;

    public virtual List<string> IdsQuery() => new();

    protected override void Awake()
    {
        if (_health is null) return;
        _vibrate = Vibrate;
        _health.HealthChanged += _vibrate;
    }

    protected override void OnEnable()
    {
        // A reused object comes back with full health. Until then the old value stays, which is
        // how OnDisable can still see that it died.
        if (_health is not null) _health.CurrentHealth = _health.MaxHealth;
        ChoppablesManager.Instance?.RegisterChoppable(this);
    }

    protected override void OnDisable()
    {
        // Must come before unregistering, which detaches the manager's handler from Chopped; in
        // the other order the manager would miss the chop. An object disabled alive announces
        // nothing.
        if (IsDead) Chopped?.Invoke();
        ChoppablesManager.Instance?.UnregisterChoppable(this);
    }

    protected override void OnDestroy()
    {
        if (_health is not null && _vibrate is not null) _health.HealthChanged -= _vibrate;
    }

    public void PlayAudio()
    {
        if (!string.IsNullOrEmpty(_audioToPlay)) AudioManager.PlayAtPosition(_audioToPlay, DropPosition);
    }

    public void Vibrate(UnitHealthChangedEventData change)
    {
        // The refill in OnEnable is a rise, so it causes no haptic.
        if (change.Decreased) HapticsManager.Haptic(HapticsManager.HapticType.LightImpact);
    }

    public virtual void DropResource()
    {
    }

    public virtual void ChangeType(ChoppableResourceType type)
    {
    }

    public virtual void ChangeType(Fellwright.Model.Resource resource)
    {
    }
}

/// <summary>A choppable that bursts physical pieces of its kind at every model step and at its death.</summary>
public class ChoppableNormal : ChoppableBase
{
    public const string ChopParticle = "ChopParticle";

    internal ChoppableResourceType? _typeToDrop;
    /// <summary>
    /// The refinement state given to the dropped pieces, separate from the choppable's own _state.
    /// </summary>
    internal ChoppableResourceState _stateToSpawn;
    internal float _explosionStrength = 1f;
    internal float _burstStrengthMin = 1f;
    internal float _burstStrengthMax = 1f;
    internal float _burstRadius;
    [RuntimeOnly] private Action? _dropResource;

    public event Action<ChoppableResourceType>? ChoppedWithType;

    public ChoppableResourceType? Type => _typeToDrop;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_visiualManager is null) return;
        // One delegate is kept across enables. Each subscription here is matched by a removal in
        // OnDisable; without that, a reused tree would burst twice per step after its second
        // enable.
        _dropResource ??= DropResource;
        foreach (var model in _visiualManager.PercentModels)
        {
            if (model is not null) model.DropResources += _dropResource;
        }
    }

    protected override void OnDisable()
    {
        if (_visiualManager is not null && _dropResource is not null)
        {
            foreach (var model in _visiualManager.PercentModels)
            {
                if (model is not null) model.DropResources -= _dropResource;
            }
        }
        // Raised before the base call, which unregisters the choppable and with that removes the
        // manager's experience handler.
        if (IsDead && _typeToDrop is not null) ChoppedWithType?.Invoke(_typeToDrop);
        base.OnDisable();
    }

    public override void ChangeType(ChoppableResourceType type)
    {
        // The kind changes even when the unit has no max-health stat or the kind has no health
        // asset; the old maximum then stays.
        _typeToDrop = type;
        if (_unit?.GetStat<int>(UnitStatType.MaxHealth) is { } maxHealth && type.Health is not null)
            maxHealth.Value = type.Health.Value;
    }

    /// <summary>One burst: a quarter of the drop size in pieces, thrown out with impulses, then the chop effect.</summary>
    public override void DropResource()
    {
        PlayAudio();
        // Integer division: 10 gives 2 pieces per burst, and 3 gives none, though the sound and
        // the effect still play.
        int count = _amountToDrop / 4;
        var origin = DropPosition;
        for (int i = 0; i < count && _typeToDrop is not null; i++)
        {
            var piece = ChoppableRigidbodyResourceObjectPool.Get();
            piece.Transform.Position = origin;
            // Y is not drawn below zero, so pieces are not thrown downward; X and Z reach further
            // to the positive side.
            var direction = new Vector3(Rng.Range(-1f, 2f), Rng.Range(0f, 2f), Rng.Range(-1f, 3f));
            float length = direction.Length();
            // A near-zero vector cannot be normalised without risking NaN, so that piece gets no
            // push, only spin.
            direction = length > 1e-5f ? direction / length : Vector3.Zero;
            if (piece.Rigidbody is { } body)
            {
                body.AddForce(direction * _explosionStrength * Rng.Range(_burstStrengthMin, _burstStrengthMax), ForceMode.Impulse);
                body.AddTorque(new Vector3(Rng.Range(40f, 50f), Rng.Range(30f, 50f), Rng.Range(10, 20)), ForceMode.Impulse);
            }
            piece.Initialize(_typeToDrop, _stateToSpawn);
            // Puts the piece among the floor pieces that the manager saves.
            ChoppablesManager.Instance?.RegisterChoppedResource(piece);
        }
        PlayableManager.PlayAtPosition(ChopParticle, origin);
    }
}

/// <summary>One look of a choppable and the health percentage below which it gives way to the next.</summary>
[Serializable]
public sealed class PercentModel
{
    public SceneObject? Visual;
    /// <summary>
    /// The look qualifies while health is strictly below this percentage, and the lowest qualifying
    /// number wins.
    /// </summary>
    public int Percentage;
    [RuntimeOnly] internal UnitHealth? _health;

    /// <summary>Filled at run time by the choppable: its drop burst.</summary>
    public event Action? DropResources;

    /// <summary>
    /// An event can be raised only by its declaring type, so the visual changer goes through this
    /// method.
    /// </summary>
    internal void InvokeDropResources() => DropResources?.Invoke();
}

/// <summary>Steps a choppable through its models as its health falls, each step firing the drop of the look that leaves.</summary>
public class ChoppableVisualChanger : Component
{
    internal UnitHealth? _health;
    /// <summary>
    /// Choosing a look ignores the order, but index 0 is special: it is the look a reset shows and
    /// the one whose burst fires at death.
    /// </summary>
    internal PercentModel[] _percentModels = Array.Empty<PercentModel>();
    internal string _damageParticle = string.Empty;
    [RuntimeOnly] internal Color _leavesColor = Color.White;
    [RuntimeOnly] private Action<UnitHealthChangedEventData>? _updateVisuals;
    [RuntimeOnly] private Action<UnitHealthChangedEventData>? _playParticle;

    public string DamageParticle => _damageParticle;
    public Color LeavesColor => _leavesColor;
    public PercentModel[] PercentModels => _percentModels;

    protected override void Awake()
    {
        foreach (var model in _percentModels)
        {
            if (model is not null) model._health = _health;
        }
        if (_health is null) return;
        _updateVisuals = UpdateVisuals;
        _playParticle = PlayParticle;
        _health.HealthChanged += _updateVisuals;
        _health.Died += _playParticle;
    }

    protected override void OnDestroy()
    {
        // Both delegates are assigned together in Awake, so checking one covers both.
        if (_health is null || _updateVisuals is null) return;
        _health.HealthChanged -= _updateVisuals;
        _health.Died -= _playParticle;
    }

    protected override void OnDisable() => ResetVisuals();

    /// <summary>
    /// With looks at 100, 60 and 30, health of 50% qualifies 100 and 60, and 60 is shown; at
    /// exactly 30% it is still 60, and below that 30 takes over.
    /// </summary>
    public void UpdateVisuals(UnitHealthChangedEventData change)
    {
        if (_health is null) return;
        int max = _health.MaxHealth;
        if (max <= 0) return;
        // The cast keeps the fraction: 5 of 20 gives 25, where integer division would give 0.
        float percent = (float)_health.CurrentHealth / max * 100f;
        PercentModel? target = null;
        foreach (var model in _percentModels)
        {
            if (model is null || model.Percentage <= percent) continue;
            if (target is null || model.Percentage < target.Percentage) target = model;
        }
        // At full health no look of 100 or less qualifies, so a refill changes nothing here;
        // ResetVisuals restores the first look.
        if (target is null) return;
        foreach (var model in _percentModels)
        {
            if (model?.Visual is not { } visual) continue;
            if (model == target)
            {
                if (!visual.ActiveInHierarchy) visual.SetActive(true);
            }
            else if (visual.ActiveInHierarchy)
            {
                // Only a look that was showing bursts, so further hits within one band drop
                // nothing, and a hit that skips a band gives one burst, not two.
                model.InvokeDropResources();
                visual.SetActive(false);
            }
        }
    }

    public void PlayParticle(UnitHealthChangedEventData change)
    {
        // The death burst comes before the checks below, so it happens even when no damage effect
        // is named.
        if (_percentModels.Length > 0) _percentModels[0]?.InvokeDropResources();
        if (!change.Decreased || string.IsNullOrEmpty(_damageParticle)) return;
        var effect = PlayableManager.GetPlayable(_damageParticle);
        if (effect is null) return;
        effect.Transform.Position = Transform.Position + new Vector3(0f, 2f, 0f);
        if (effect.GetComponent<ParticleSystem>() is { } particles) particles.Main.StartColor = _leavesColor;
        effect.Play();
    }

    public void ResetVisuals()
    {
        for (int i = 0; i < _percentModels.Length; i++)
        {
            // Switches looks directly, without raising DropResources, so a reset drops no pieces.
            if (_percentModels[i]?.Visual is { } visual) visual.SetActive(i == 0);
        }
    }
}

/// <summary>Plays the hit effect of a choppable on every loss of health, turned away from the tractor.</summary>
public class DamageParticlePlayer : Component
{
    internal Transform? _leavesParticlePosition;
    internal Color _leavesColor = Color.White;
    internal string _damageParticle = string.Empty;
    [RuntimeOnly] private UnitHealth? _health;
    [RuntimeOnly] private PlayablePooledObject? _leavesPS;
    [RuntimeOnly] private Action<UnitHealthChangedEventData>? _onHealthChanged;

    /// <summary>
    /// Read at every hit, so a new name takes effect from the next hit.
    /// </summary>
    public string DamageParticle
    {
        get => _damageParticle;
        set => _damageParticle = value;
    }

    public Color LeavesColor
    {
        get => _leavesColor;
        set => _leavesColor = value;
    }

    protected override void Awake()
    {
        _health = GetComponent<UnitHealth>();
        if (_health is null) return;
        _onHealthChanged = OnHealthChanged;
        _health.HealthChanged += _onHealthChanged;
    }

    protected override void OnDestroy()
    {
        if (_health is not null && _onHealthChanged is not null) _health.HealthChanged -= _onHealthChanged;
    }

    private void OnHealthChanged(UnitHealthChangedEventData change)
    {
        // A rise (a pooled tree reset to full) takes nothing from the pool: only a hit plays.
        if (!change.Decreased || string.IsNullOrEmpty(_damageParticle)) return;
        _leavesPS = PlayableManager.GetPlayable(_damageParticle);
        if (_leavesPS is null) return;
        var effectTransform = _leavesPS.Transform;
        var at = (_leavesParticlePosition ?? Transform).Position;
        effectTransform.Position = at;
        if (_leavesPS.GetComponent<ParticleSystem>() is { } particles) particles.Main.StartColor = _leavesColor;
        if (ForestManager.Tractor is { } tractor)
        {
            var away = at - tractor.Transform.Position;
            // Directly above or below the tractor there is no horizontal direction, so the effect
            // keeps its rotation.
            if (away.X * away.X + away.Z * away.Z > 1e-6f)
            {
                // Yaw is measured from +Z towards +X: an offset of (0, 0, 1) gives 0 degrees and
                // (1, 0, 0) gives 90. Pitch and roll are kept from the effect.
                float yaw = MathF.Atan2(away.X, away.Z) * 180f / MathF.PI;
                var euler = effectTransform.EulerAngles;
                effectTransform.Rotation = Rot.Euler(euler.X, yaw, euler.Z);
            }
        }
        _leavesPS.Play();
    }
}
