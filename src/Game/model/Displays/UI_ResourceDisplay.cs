using System.Numerics;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Logistics;
using Fellwright.Platform.Tweening;

namespace Fellwright.Model;

/// <summary>
/// The corner counter of one of the level's currencies: it counts up over a second when the
/// amount grows, jumps down when it falls, and punches on every change.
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
    [RuntimeOnly] private readonly Stack<Count> _idleCounts = new();

    public UI_ResourceDisplay() => _onAmountChanged = DisplayResourceAmount;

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
        int shown = _cachedAmount;
        // A count to the amount already shown would only write the same text for a second.
        if (amount <= shown)
        {
            SetText(amount);
            _cachedAmount = amount;
            return;
        }
        // Every rise counts on its own; a running count is not stopped, so the last to finish writes last.
        var count = _idleCounts.Count > 0 ? _idleCounts.Pop() : new Count(this);
        count.Start(shown, amount);
    }

    private void SetText(int amount)
    {
        if (_amountText is not null) _amountText.Text = NumberFormatter.Format(amount, _numberFormat);
    }

    /// <summary>
    /// One running count with its delegates made once: finished counts are kept for the next rise,
    /// so a counter that climbs all game long allocates nothing once it has a few.
    /// </summary>
    private sealed class Count
    {
        private readonly UI_ResourceDisplay _display;
        private readonly Func<int> _get;
        private readonly Action<int> _set;
        private readonly Action _complete;
        private int _current;

        public Count(UI_ResourceDisplay display)
        {
            _display = display;
            _get = () => _current;
            _set = v =>
            {
                _current = v;
                _display.SetText(v);
            };
            _complete = Complete;
        }

        public void Start(int from, int to)
        {
            _current = from;
            Tweens.To(_get, _set, to, 1f).SetEase(Ease.Linear).SetTarget(_display).OnComplete(_complete);
        }

        private void Complete()
        {
            _display._idleCounts.Push(this);
            if (_display._resource is null) return;
            _display._cachedAmount = _display._resource.Amount;
            _display.SetText(_display._cachedAmount);
        }
    }
}
