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
        // Every amount a change can show, formatted now rather than in the middle of play.
        for (int amount = 0, max = _unitHealth.MaxHealth; amount <= max && amount <= MaxPrewarmedAmount; amount++)
        {
            Text(true, amount);
            Text(false, amount);
        }
        _onHealthChanged = OnHealthChanged;
        _subscribed = _unitHealth;
        _unitHealth.HealthChanged += _onHealthChanged;
    }

    protected override void OnDestroy()
    {
        if (_subscribed is not null && _onHealthChanged is not null) _subscribed.HealthChanged -= _onHealthChanged;
    }

    private void OnHealthChanged(UnitHealthChangedEventData change)
    {
        bool gain = change.PreviousHealth < change.CurrentHealth;
        var pool = gain ? _healthGainEffectObjectPool : _healthLoseEffectObjectPool;
        // A key that names no pool shows nothing rather than failing the health change.
        if (pool?.GetObject<PlayableTextFadeAway>() is not { } text) return;
        var point = _playableEffectPoint is { } p && !p.SceneObject.IsDestroyed ? p : Transform;
        text.Play(point.Position, Text(gain, change.Delta), gain ? _healthGainPlayableColor : _healthLosePlayableColor);
    }

    // The same few amounts come again and again (every strike of a saw takes the same, on every
    // tree), so each text is formatted once and shared by all displays.
    private const int MaxPrewarmedAmount = 1000;
    private static readonly Dictionary<(string Format, int Amount), string> Texts = new();

    static UI_UnitHealthTextEffects() => EngineStatics.RegisterReset(Texts.Clear);

    private string Text(bool gain, int amount)
    {
        var format = (gain ? _healthGainPlayableTextFormat : _healthLosePlayableTextFormat) ?? string.Empty;
        if (Texts.TryGetValue((format, amount), out var text)) return text;
        text = string.Format(format, amount);
        Texts[(format, amount)] = text;
        return text;
    }
}
