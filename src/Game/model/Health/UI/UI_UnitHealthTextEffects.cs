/*
 * Listens to one unit's health and, on each change, takes a fading text from the gain or the loss
 * pool and plays it with that side's format and colour. Both pools are looked up by id at start,
 * before the subscription, so the handler finds them ready.
 */
using Fellwright.Engine;
using Fellwright.Game.Framework;

namespace TaviGames.CombatSystem.UI;

/// <summary>Floats every gain ("+3") and loss ("-25") of a unit's health as a text of its own colour.</summary>
public class UI_UnitHealthTextEffects : Component
{
    internal UnitHealth? _unitHealth;
    internal Transform? _playableEffectPoint;
    internal string _healthGainPlayableId = string.Empty;
    internal string _healthLosePlayableId = string.Empty;
    internal string _healthGainPlayableTextFormat = "+{0}";
    internal string _healthLosePlayableTextFormat = "-{0}";
    internal Color _healthGainPlayableColor = Color.White;
    internal Color _healthLosePlayableColor = Color.White;
    [RuntimeOnly] private PlayableManager.PlayableObjectPool? _healthGainEffectObjectPool;
    [RuntimeOnly] private PlayableManager.PlayableObjectPool? _healthLoseEffectObjectPool;
    [RuntimeOnly] private Action<UnitHealthChangedEventData>? _onHealthChanged;
    [RuntimeOnly] private UnitHealth? _subscribed;

    protected override void Start()
    {
        _healthGainEffectObjectPool = PlayableManager.GetPool(_healthGainPlayableId);
        _healthLoseEffectObjectPool = PlayableManager.GetPool(_healthLosePlayableId);
        if (!_unitHealth.IsAlive()) return;
        _onHealthChanged = OnHealthChanged;
        // Remembers which health was subscribed to, so OnDestroy detaches from that one even if
        // the field has been pointed elsewhere since.
        _subscribed = _unitHealth;
        _unitHealth.HealthChanged += _onHealthChanged;
    }

    protected override void OnDestroy()
    {
        if (_subscribed is not null && _onHealthChanged is not null) _subscribed.HealthChanged -= _onHealthChanged;
    }

    private void OnHealthChanged(UnitHealthChangedEventData change)
    {
        // Going from 100 to 75 is no gain, so the loss side is used. Delta is the absolute 25, and
        // the minus sign comes from the format.
        bool gain = change.PreviousHealth < change.CurrentHealth;
        var pool = gain ? _healthGainEffectObjectPool : _healthLoseEffectObjectPool;
        // A key that names no pool shows nothing rather than failing the health change.
        if (pool?.GetObject<PlayableTextFadeAway>() is not { } text) return;
        // Falls back to this object's own position when no effect point is set or its scene object
        // has been destroyed.
        var point = _playableEffectPoint is { } p && !p.SceneObject.IsDestroyed ? p : Transform;
        text.Play(point.Position,
            string.Format(gain ? _healthGainPlayableTextFormat : _healthLosePlayableTextFormat, change.Delta),
            gain ? _healthGainPlayableColor : _healthLosePlayableColor);
    }
}
