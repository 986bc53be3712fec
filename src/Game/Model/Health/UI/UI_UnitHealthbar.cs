using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Platform.Tweening;
using TaviGames.TweenExtensions;

namespace TaviGames.CombatSystem.UI;

/// <summary>A health bar: a loss shows at once on the quick bar and the slow bar trails after it; a gain slides the quick bar and the slow bar catches up.</summary>
public class UI_UnitHealthbar : Component
{
    internal UnitHealth? _unitHealth;
    internal SharedImageFillTweenSettingsSO? _healthLoseSlowFillSettings;
    internal SharedImageFillTweenSettingsSO? _healthGainTweenSettings;
    internal Image? _qickFillImage;
    internal Image? _slowFillImage;
    [RuntimeOnly] private Action<UnitHealthChangedEventData>? _onHealthChanged;
    [RuntimeOnly] private UnitHealth? _subscribed;
    // The portions of the gain tweens in flight, oldest first: they share one preset, so they end in order.
    [RuntimeOnly] private Queue<float> _pendingGains = new(4);
    [RuntimeOnly] private Action? _onGainComplete;

    protected override void Start()
    {
        if (!_unitHealth.IsAlive()) return;
        _onHealthChanged = OnHealthChanged;
        _onGainComplete = OnGainComplete;
        _subscribed = _unitHealth;
        _unitHealth.HealthChanged += _onHealthChanged;
    }

    protected override void OnDestroy()
    {
        if (_subscribed is not null && _onHealthChanged is not null) _subscribed.HealthChanged -= _onHealthChanged;
    }

    private void OnGainComplete()
    {
        if (_pendingGains is null || !_pendingGains.TryDequeue(out float portion)) return;
        if (_slowFillImage.IsAlive()) _slowFillImage.FillAmount = portion;
    }

    private void OnHealthChanged(UnitHealthChangedEventData change)
    {
        var health = _subscribed!;
        float portion = health.CurrentHealth.PortionOf(health.MaxHealth);
        var quick = _qickFillImage;
        var slow = _slowFillImage;
        if (change.PreviousHealth < change.CurrentHealth)
        {
            if (!quick.IsAlive() || !_healthGainTweenSettings.IsAlive())
            {
                if (quick.IsAlive()) quick.FillAmount = portion;
                if (slow.IsAlive()) slow.FillAmount = portion;
                return;
            }
            var pending = _pendingGains ??= new Queue<float>();
            pending.Enqueue(portion);
            quick.DOFillAmount(_healthGainTweenSettings, portion).OnComplete(_onGainComplete);
        }
        else
        {
            // A gain still sliding would carry the quick bar (and then the slow one) back above the loss.
            _pendingGains?.Clear();
            if (quick.IsAlive())
            {
                quick.TweenKill();
                quick.FillAmount = portion;
            }
            if (!slow.IsAlive()) return;
            if (_healthLoseSlowFillSettings.IsAlive()) slow.DOFillAmount(_healthLoseSlowFillSettings, portion);
            else slow.FillAmount = portion;
        }
    }
}
