/*
 * Draws a collector's state in the world by listening to the collector found among its parents.
 * Awake looks the collector up, and Start subscribes to its four events and draws once without
 * animation. Amount changes then redraw icon, text and bar through UpdateVisuals, while started,
 * ended and completed drive the size through ScaleTo. Fill and scale each keep one tween, which is
 * killed before the next begins and again in OnDestroy.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Platform.Tweening;

namespace Fellwright.Logistics;

/// <summary>A collector's world display: its resource's icon, what is still missing and a fill bar; it swells while someone pays.</summary>
public class ResourceObjectCollectorUI : Component
{
    internal Image? _fillImage;
    internal Image? _resourceIcon;
    internal TextLabel? _remainingAmountText;
    internal Transform? _collectingScaledObject;
    internal string _numberFormat = "#.##";
    internal float _fillDuration;
    internal float _scale = 1.1f;
    internal float _scaleUpDuration = 0.5f;
    internal Ease _scaleUpEase = Ease.Linear;
    internal float _scaleDownDuration = 0.5f;
    internal Ease _scaleDownEase = Ease.Linear;
    internal float _disappearDuration = 0.5f;
    internal Ease _disappearEase = Ease.Linear;
    [RuntimeOnly] private ISingleResourceTypeCollector? _collector;
    [RuntimeOnly] private Action<int>? _onAmountChanged;
    [RuntimeOnly] private Action? _onStarted;
    [RuntimeOnly] private Action? _onEnded;
    [RuntimeOnly] private Action? _onCompleted;
    [RuntimeOnly] private Tween _scaleTween;
    [RuntimeOnly] private Tween _fillTween;
    /// <summary>
    /// Starts at a value no ordinary remainder has, so the first draw writes the text even when 0
    /// is left.
    /// </summary>
    [RuntimeOnly] private int _shownRemaining = int.MinValue;

    protected override void Awake() => _collector = GetComponentInParent<ISingleResourceTypeCollector>(includeInactive: true);

    protected override void Start()
    {
        if (_collector is null)
        {
            TaviLogger.LogError(Name + ": collector display without a collector above it", this);
            return;
        }
        _onAmountChanged = _ => UpdateVisuals(true);
        _onStarted = ScaleUp;
        _onEnded = ScaleDown;
        _onCompleted = Disappear;
        _collector.OnCollectAmountChanged += _onAmountChanged;
        _collector.OnCollectStarted += _onStarted;
        _collector.OnCollectEnded += _onEnded;
        _collector.OnCollectCompleted += _onCompleted;
        InitializeVisuals();
    }

    protected override void OnDestroy()
    {
        _scaleTween.Kill();
        _fillTween.Kill();
        // Start sets all four delegates together, so this one being null means nothing was
        // subscribed.
        if (_collector is null || _onAmountChanged is null) return;
        _collector.OnCollectAmountChanged -= _onAmountChanged;
        _collector.OnCollectStarted -= _onStarted;
        _collector.OnCollectEnded -= _onEnded;
        _collector.OnCollectCompleted -= _onCompleted;
    }

    public void InitializeVisuals() => UpdateVisuals(false);

    public void UpdateVisuals(bool animate)
    {
        if (_collector is null) return;
        if (_resourceIcon is not null) _resourceIcon.Sprite = _collector.Resource?.Icon;
        // With 50 needed and 20 paid, the text gets 30 and the bar below gets 20 / 50 = 0.4.
        int remaining = _collector.NeededValue - _collector.CurrentValue;
        // The text is rebuilt only when the number changes, so a redraw allocates nothing otherwise.
        if (_remainingAmountText is not null && remaining != _shownRemaining)
        {
            _shownRemaining = remaining;
            _remainingAmountText.Text = NumberFormatter.Format(remaining, _numberFormat);
        }
        if (_fillImage is null) return;
        // A needed value of 0 or less is nothing to pay: the bar shows full rather than dividing by zero.
        float fill = _collector.NeededValue <= 0 ? 1f : (float)_collector.CurrentValue / _collector.NeededValue;
        // Stopped even when the fill is then set directly, or a running tween would go on to
        // overwrite the new amount.
        _fillTween.Kill();
        if (animate && _fillDuration > 0f) _fillTween = _fillImage.TweenFill(fill, _fillDuration);
        else _fillImage.FillAmount = fill;
    }

    private void ScaleTo(float scale, float duration, Ease ease)
    {
        if (_collectingScaledObject is null) return;
        // Swelling, returning and vanishing share this one tween, so the latest request wins and
        // two never pull at the same scale.
        _scaleTween.Kill();
        _scaleTween = _collectingScaledObject.TweenScale(scale, duration).SetEase(ease);
    }

    private void ScaleUp() => ScaleTo(_scale, _scaleUpDuration, _scaleUpEase);

    private void ScaleDown()
    {
        // Once the collector is collected, going back to 1 would replace the shrink to 0 begun by
        // Disappear and leave the display visible.
        if (_collector is not null && _collector.IsCollected) return;
        ScaleTo(1f, _scaleDownDuration, _scaleDownEase);
    }

    private void Disappear() => ScaleTo(0f, _disappearDuration, _disappearEase);
}
