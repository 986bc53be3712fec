using System.Numerics;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Logistics;
using Fellwright.Platform.Tweening;

namespace Fellwright.Model;

/// <summary>
/// The corner counter of one of the level's currencies: it counts up over a second when the
/// amount grows (from the value it shows), jumps down when it falls, and punches on every change.
/// </summary>
public class UI_ResourceDisplay : Component
{
    internal ResourceType _resourceType;
    internal Image? _iconImage;
    internal TextLabel? _amountText;
    internal string _numberFormat = "#.##";
    internal float _force = 0.2f;
    internal float _duration = 0.1f;
    internal bool _registerAsResourceIconPoint = true;
    [RuntimeOnly] private Resource? _resource;
    [RuntimeOnly] private Tween _scaleTween;
    [RuntimeOnly] private int _cachedAmount;
    [RuntimeOnly] private bool _subscribed;
    [RuntimeOnly] private readonly Action<int> _onAmountChanged;
    [RuntimeOnly] private readonly Count _count;

    public UI_ResourceDisplay()
    {
        _onAmountChanged = DisplayResourceAmount;
        _count = new Count(this);
    }

    public Resource? Resource => _resource;

    public int CachedAmount => _cachedAmount;

    protected override void Awake()
    {
        _resource = ForestManager.GetResource(_resourceType);
        if (_resource is null) TaviLogger.LogError("UI_ResourceDisplay on " + Name + ": the level has no resource for " + _resourceType, this);
    }

    protected override void OnEnable()
    {
        if (_registerAsResourceIconPoint && _resource is not null && _iconImage is not null)
            UI_ResourceRewardReceiveAnimation.RegisterResourceIconPoint(_resource, _iconImage.RectTransform);
    }

    protected override void OnDisable()
    {
        if (_registerAsResourceIconPoint && _resource is not null && _iconImage is not null)
            UI_ResourceRewardReceiveAnimation.UnregisterResourceIconPoint(_resource, _iconImage.RectTransform);
    }

    protected override void Start()
    {
        if (_amountText is not null)
        {
            _scaleTween = _amountText.Transform.TweenPunchScale(new Vector3(_force, _force, _force), _duration, 10, 1f)
                .SetAutoKill(false).Pause();
        }
        if (_resource is null) return;
        // Subscribed at start: the resource system's download, which drops every handler, has run by now.
        _resource.AmountChanged += _onAmountChanged;
        _subscribed = true;
        _cachedAmount = _resource.Amount;
        UpdateResourceText();
        UpdateResourceIcon();
    }

    protected override void OnDestroy()
    {
        if (_subscribed && _resource is not null) _resource.AmountChanged -= _onAmountChanged;
        _scaleTween.Kill();
        _count.Stop();
    }

    public void DisplayResourceAmount(int ignored)
    {
        UpdateResourceText();
        PlayScaleAnimation();
    }

    public void DisplayResourceAmount(bool animate)
    {
        UpdateResourceText();
        if (animate) PlayScaleAnimation();
    }

    public void UpdateResourceIcon()
    {
        if (_iconImage is not null && _resource is not null) _iconImage.Sprite = _resource.Icon;
    }

    public void PlayScaleAnimation() => _scaleTween.Restart();

    private void UpdateResourceText()
    {
        if (_resource is null) return;
        int amount = _resource.Amount;
        // One count at a time, from what the text shows now: a count left running after a spend
        // would climb back to the old amount, and two counts would write over each other.
        _count.Stop();
        int shown = _cachedAmount;
        if (amount <= shown)
        {
            SetText(amount);
            _cachedAmount = amount;
            return;
        }
        _count.Start(shown, amount);
    }

    private void SetText(int amount)
    {
        if (_amountText is not null) _amountText.Text = NumberFormatter.Format(amount, _numberFormat);
    }

    /// <summary>The running count with its delegates made once, so a counter that climbs all game long allocates nothing.</summary>
    private sealed class Count
    {
        private readonly UI_ResourceDisplay _display;
        private readonly Func<int> _get;
        private readonly Action<int> _set;
        private readonly Action _complete;
        private Tween _tween;

        public Count(UI_ResourceDisplay display)
        {
            _display = display;
            _get = () => _display._cachedAmount;
            _set = v =>
            {
                // The shown value is where the next count starts.
                _display._cachedAmount = v;
                _display.SetText(v);
            };
            _complete = Complete;
        }

        public void Start(int from, int to)
        {
            _display._cachedAmount = from;
            _tween = Tweens.To(_get, _set, to, 1f).SetEase(Ease.Linear).SetTarget(_display).OnComplete(_complete);
        }

        public void Stop() => _tween.Kill();

        private void Complete()
        {
            if (_display._resource is null) return;
            _display._cachedAmount = _display._resource.Amount;
            _display.SetText(_display._cachedAmount);
        }
    }
}
