/*
 * Gives a unit's health a pluggable way to regenerate. The owning health calls SetTarget once its
 * health is filled, then Update on each of its own updates while the unit lives. The passive
 * handler listens for losses to restart its pause and writes whole points back through
 * CurrentHealth, which clamps them to the maximum.
 */
using Fellwright.Engine;
using Fellwright.Game.Framework;

namespace TaviGames.CombatSystem;

/// <summary>A regeneration strategy, stored inline in its health's editor data.</summary>
[Serializable]
public abstract class UnitHealthRegenHandler
{
    [RuntimeOnly] protected UnitHealth? _unitHealth;

    public virtual void SetTarget(UnitHealth unitHealth) => _unitHealth = unitHealth;

    public abstract void Update();
}

/// <summary>
/// Restores health at the rate of the <c>HealthRegen</c> stat after a pause that every loss
/// restarts, in whole points at most once per interval; the fraction waits for the next grant.
/// </summary>
public class UnitHealthRegenHandler_ConstantPassive : UnitHealthRegenHandler
{
    internal float _regenInterval;
    internal float _regenInterruptionTime = 2f;
    [RuntimeOnly] private float _accumulatedHealthToRegen;
    [RuntimeOnly] private float _regenTimer;
    [RuntimeOnly] private UnitStat<float>? _healthRegenCached;
    [RuntimeOnly] private Action<UnitHealthChangedEventData>? _onHealthChanged;

    public float AccumulatedHealthToRegen => _accumulatedHealthToRegen;

    public float RegenTimer => _regenTimer;

    public override void SetTarget(UnitHealth unitHealth)
    {
        // Detaches from the former target first, so that its losses no longer restart the pause
        // and setting the same target twice doesn't subscribe twice.
        if (_unitHealth is not null && _onHealthChanged is not null) _unitHealth.HealthChanged -= _onHealthChanged;
        base.SetTarget(unitHealth);
        _onHealthChanged ??= OnHealthChanged;
        unitHealth.HealthChanged += _onHealthChanged;
    }

    private void OnHealthChanged(UnitHealthChangedEventData change)
    {
        // The pause is a negative timer: a loss sets it to -2 by default, and nothing accumulates
        // until it has climbed back to 0.
        if (change.CurrentHealth < change.PreviousHealth) _regenTimer = -_regenInterruptionTime;
    }

    public override void Update()
    {
        var health = _unitHealth;
        if (health is null) return;
        if (health.CurrentHealth >= health.MaxHealth) return;
        float step = Time.DeltaTime;
        _regenTimer += step;
        if (_regenTimer < 0f) return;
        _healthRegenCached ??= health.Unit?.GetStat<float>(UnitStatType.HealthRegen);
        if (_healthRegenCached is null) return;
        _accumulatedHealthToRegen += _healthRegenCached.Value * step;
        if (_regenTimer < _regenInterval) return;
        // At 2.5 accumulated points this grants 2 and keeps 0.5. Below 1 nothing is granted and
        // the timer runs on, so the grant comes as soon as a whole point is there.
        int grant = _accumulatedHealthToRegen.FloorToInt();
        if (grant <= 0) return;
        _regenTimer = 0f;
        _accumulatedHealthToRegen -= grant;
        health.CurrentHealth = health.CurrentHealth + grant;
    }
}
