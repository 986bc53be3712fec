/*
 * Plays out a unit's death as a routine started by the unit's Died event and ends by destroying
 * the scene object. Awake subscribes and OnDestroy detaches; without a Unit on the object nothing
 * is subscribed and the death never runs.
 */
using System.Collections;
using Fellwright.Engine;
using Fellwright.Platform.Tweening;

namespace TaviGames.CombatSystem;

/// <summary>On its unit's death: the death animation, the designers' response, a slow sink into the ground, gone.</summary>
public class UnitDeath : Component
{
    internal Animator? _animator;
    internal Transform? _animatedTransform;
    internal string _deathAnimationName = "Die";
    internal float _deathDisappearDelay = 3f;
    internal float _deathDisappearDuration = 2f;
    /// <summary>
    /// An offset from the height at death, not a world height: a body at 1.5 sinks to -0.5.
    /// </summary>
    internal float _deathDisappearFinalY = -2f;
    internal EngineEvent _onDeath = new();
    [RuntimeOnly] private Unit? _unit;
    [RuntimeOnly] private Action? _onDied;

    protected override void Awake()
    {
        _unit = GetComponent<Unit>();
        if (_unit is null) return;
        _onDied = OnDied;
        _unit.Died += _onDied;
    }

    protected override void OnDestroy()
    {
        if (_unit is not null && _onDied is not null) _unit.Died -= _onDied;
    }

    private void OnDied() => StartRoutine(Die());

    private IEnumerator Die()
    {
        if (_animator.IsAlive()) _animator.SetTrigger(_deathAnimationName);
        _onDeath.Invoke();
        if (_animatedTransform is { } sinking && !sinking.SceneObject.IsDestroyed)
        {
            var sink = sinking.TweenMoveY(sinking.Position.Y + _deathDisappearFinalY, _deathDisappearDuration)
                .SetDelay(_deathDisappearDelay);
            while (sink.IsActive() && !sink.IsComplete()) yield return null;
        }
        else
        {
            // With nothing to sink, the object stays for the same time, 3 + 2 = 5 seconds by
            // default.
            yield return new WaitForSeconds(_deathDisappearDelay + _deathDisappearDuration);
        }
        Destroy(SceneObject);
    }
}
