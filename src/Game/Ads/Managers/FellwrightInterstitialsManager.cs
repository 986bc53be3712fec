/*
 * Turns game events into interstitial requests and paces them. The trigger components call the
 * static ShowInterstitial, which checks the manager's flags and starts DelayedShow; that routine
 * announces the request, waits, hands it to the ad service and restarts the cooldown through
 * ResetInterstitial. Rewarded videos restart the same cooldown through events, and Update ends it.
 * InterstitialWarning listens for the announcement and counts the same delay down on a timer of
 * its own. Components keep their handlers in fields so that OnDestroy removes the very delegates
 * that were added.
 */
using System.Collections;
using System.Globalization;
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Norvane.Statics;
using StatSystem;
using TaviGames.Monetization;
using TaviGames.Services;

namespace Fellwright.Ads;

/// <summary>
/// Decides when the game asks for an interstitial: a request passes only while interstitials are
/// on, the start-up delay is over, none waits and the cooldown since the last interstitial or
/// rewarded video has run out. A passed request is announced, handed to the ad facade after the
/// invoke delay (the publisher's pacing applies on top) and starts the cooldown at once.
/// </summary>
public sealed class FellwrightInterstitialsManager : Singleton<FellwrightInterstitialsManager>, IInterstitialAdEvents
{
    public const string RC_IS_ON = "IS_ON";
    public const string RC_IS_INTERVAL = "IS_INTERVAL";
    public const float DefaultInterval = 120f;

    internal float _interstitialsInterval = DefaultInterval;
    internal float _interstitialsActivateDelay;
    internal float _interstitialInvokeDelayDuration;
    internal bool _interstitialsEnabled = true;
    /// <summary>
    /// Seconds since the cooldown began; it advances only while the cooldown is on.
    /// </summary>
    [RuntimeOnly] private float _intervalTimer;
    [RuntimeOnly] private bool _interstitialsActive;
    [RuntimeOnly] private bool _interstitialOnCooldown;
    /// <summary>
    /// Set when DelayedShow begins and cleared by ResetInterstitial, so paced requests made during
    /// the invoke delay are dropped.
    /// </summary>
    [RuntimeOnly] private bool _interstitialRequested;
    [RuntimeOnly] private IAdsService? _adsListened;
    [RuntimeOnly] private Action<string>? _resetWithId;
    [RuntimeOnly] private Action? _reset;
    [RuntimeOnly] private WaitForSeconds? _invokeWait;

    public event Action? InterstitialRequested;
    public event Action? InterstitialPresented;
    public event Action? InterstitialWatched;

    /// <summary>
    /// Null when no live manager exists, which makes ShowInterstitial do nothing in a scene without
    /// one.
    /// </summary>
    public static FellwrightInterstitialsManager? Instance => _instance.IsAlive() ? _instance : null;

    public bool InterstitialsEnabled { get => _interstitialsEnabled; set => _interstitialsEnabled = value; }

    public float InterstitialInvokeDelayDuration => _interstitialInvokeDelayDuration;

    public bool IsActive => _interstitialsActive;

    public bool IsOnCooldown => _interstitialOnCooldown;

    public bool IsRequestWaiting => _interstitialRequested;

    protected override void Awake()
    {
        base.Awake();
        // Only the instance held as the singleton reads the settings.
        if (_instance != this) return;
        // A missing row leaves interstitials on and the cooldown at 120 s, as an unreadable value does.
        var interval = DataBase.Get<RemoteConfig>(RC_IS_INTERVAL)?.value;
        var on = DataBase.Get<RemoteConfig>(RC_IS_ON)?.value;
        // Only the exact text "0" switches interstitials off; a missing row, an empty value or
        // "false" leaves them on.
        _interstitialsEnabled = on != "0";
        // The invariant culture reads "90.5" the same on every device. A value of 0 parses too,
        // and the cooldown then ends at the next Update.
        _interstitialsInterval = float.TryParse(interval, NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds) ? seconds : DefaultInterval;
    }

    protected override void Start()
    {
        if (_instance != this) return;
        _resetWithId = ResetInterstitialStringParam;
        _reset = ResetInterstitial;
        _adsListened = ServiceLocator.Get<IAdsService>();
        // The cooldown restarts when a rewarded video is shown and again when one is watched
        // successfully, so an interstitial does not follow closely on either.
        if (_adsListened is not null) _adsListened.RewardedAdShown += _resetWithId;
        if (FellwrightRewardedsManager.Instance is { } rewardeds) rewardeds.WatchedSuccessfully += _reset;
    }

    protected override void OnDestroy()
    {
        // These fields are still null if Start returned early or never ran, and then there is
        // nothing to remove.
        if (_adsListened is not null && _resetWithId is not null) _adsListened.RewardedAdShown -= _resetWithId;
        _adsListened = null;
        if (_reset is not null && FellwrightRewardedsManager.Instance is { } rewardeds) rewardeds.WatchedSuccessfully -= _reset;
    }

    protected override void Update()
    {
        // This switch goes one way: once the start-up delay has passed, nothing here turns it off
        // again.
        if (!_interstitialsActive && Time.ElapsedTime >= _interstitialsActivateDelay) _interstitialsActive = true;
        if (!_interstitialOnCooldown) return;
        _intervalTimer += Time.DeltaTime;
        // At the default of 120, requests pass again from the first frame that brings the timer to
        // 120 or more; the excess is discarded.
        if (_intervalTimer < _interstitialsInterval) return;
        _interstitialOnCooldown = false;
        _intervalTimer = 0f;
    }

    /// <summary>A paced request under the caller id "None"; dropped silently when any check fails.</summary>
    public static void ShowInterstitial() => Instance?.RequestPaced();

    public void TempButton() => RequestPaced();

    private void RequestPaced()
    {
        // A refused request is not queued; the next trigger has to ask again.
        if (_interstitialRequested || !_interstitialsEnabled || !_interstitialsActive || _interstitialOnCooldown) return;
        StartRoutine(DelayedShow("None"));
    }

    /// <summary>Skips every check but the master switch.</summary>
    public void ForceShowInterstitial(string callerId)
    {
        // The forced request still waits for the invoke delay, raises the same events and restarts
        // the cooldown.
        if (_interstitialsEnabled) StartRoutine(DelayedShow(callerId));
    }

    private IEnumerator DelayedShow(string callerId)
    {
        _interstitialRequested = true;
        InterstitialRequested?.Invoke();
        // Built once, with the delay in force at the first request, and reused afterwards.
        _invokeWait ??= new WaitForSeconds(_interstitialInvokeDelayDuration);
        yield return _invokeWait;
        // The service is looked up after the wait. If there is none, only a warning is logged, and
        // the events and the cooldown follow as usual.
        if (ServiceLocator.Get<IAdsService>() is { } ads) ads.ShowInterstitialAd(callerId);
        else TaviLogger.LogWarning("AdsService in null!!");
        // Both events are raised straight after the hand-over, without waiting for an answer from
        // the service, so neither tells a listener that an ad was seen.
        InterstitialPresented?.Invoke();
        InterstitialWatched?.Invoke();
        ResetInterstitial();
    }

    /// <summary>
    /// Starts a full cooldown rather than ending one, and also clears a waiting request.
    /// </summary>
    public void ResetInterstitial()
    {
        _interstitialOnCooldown = true;
        _interstitialRequested = false;
        _intervalTimer = 0f;
    }

    /// <summary>
    /// Fits the rewarded event's signature; the id is ignored.
    /// </summary>
    public void ResetInterstitialStringParam(string callerId) => ResetInterstitial();
}

/// <summary>Asks for an interstitial whenever any registered tree or rock is chopped down.</summary>
public sealed class InterstitialTrigger_ChoppableChop : Component
{
    [RuntimeOnly] private ChoppablesManager? _manager;
    [RuntimeOnly] private Action? _request;

    protected override void Awake()
    {
        _request = FellwrightInterstitialsManager.ShowInterstitial;
        // The manager is remembered so that OnDestroy unsubscribes from the same object it
        // subscribed to.
        _manager = ChoppablesManager.Instance;
        if (_manager is not null) _manager.ChoppableChopped += _request;
    }

    protected override void OnDestroy()
    {
        if (_manager is not null) _manager.ChoppableChopped -= _request;
        _manager = null;
    }
}

/// <summary>Asks for an interstitial when the forest is entered, left or recalled from.</summary>
public sealed class InterstitialTrigger_ForestEnterExit : Component
{
    internal GameEvent? _enterEvent;
    internal GameEvent? _exitEvent;
    internal GameEvent? _recallEvent;
    [RuntimeOnly] private Action? _request;

    protected override void Awake()
    {
        _request = FellwrightInterstitialsManager.ShowInterstitial;
        // Each event is optional, and one left unset is skipped here and in OnDestroy.
        if (_enterEvent is not null) _enterEvent.Raised += _request;
        if (_exitEvent is not null) _exitEvent.Raised += _request;
        if (_recallEvent is not null) _recallEvent.Raised += _request;
    }

    protected override void OnDestroy()
    {
        if (_enterEvent is not null) _enterEvent.Raised -= _request;
        if (_exitEvent is not null) _exitEvent.Raised -= _request;
        if (_recallEvent is not null) _recallEvent.Raised -= _request;
    }
}

/// <summary>Asks for an interstitial when any listed object is unlocked.</summary>
public sealed class InterstitialTrigger_Unlock : Component
{
    internal List<UnlockableIdsDropDown> _unlockables = new();
    [RuntimeOnly] private Action? _request;
    /// <summary>
    /// Stays false when there was no unlock manager at Awake, so OnDestroy has nothing to undo.
    /// </summary>
    [RuntimeOnly] private bool _subscribed;

    protected override void Awake()
    {
        _request = FellwrightInterstitialsManager.ShowInterstitial;
        if (!UnlockableManager.Instance.IsAlive()) return;
        foreach (var id in _unlockables) UnlockableManager.SubscribeToUnlockEvent(id.Id, _request);
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed || _request is null || !UnlockableManager.Instance.IsAlive()) return;
        // Walks the same list as Awake, so the ids must not change in between or some handlers
        // would stay attached.
        foreach (var id in _unlockables) UnlockableManager.UnsubscribeToUnlockEvent(id.Id, _request);
        _subscribed = false;
    }

    /// <summary>An editor query; nothing to list at run time.</summary>
    public static IEnumerable<string> IdsQuery() => Array.Empty<string>();
}

/// <summary>Asks for an interstitial after every stat upgrade of any group.</summary>
public sealed class InterstitialTrigger_Upgrade : Component
{
    [RuntimeOnly] private Action<BaseStatUpgradeData>? _request;

    protected override void Awake()
    {
        // The upgrade data is dropped, as any upgrade counts alike.
        _request = static _ => FellwrightInterstitialsManager.ShowInterstitial();
        StatUpgradeGroup.GlobalStatUpgraded += _request;
    }

    protected override void OnDestroy()
    {
        if (_request is not null) StatUpgradeGroup.GlobalStatUpgraded -= _request;
    }
}

/// <summary>Counts the invoke delay down over the screen while a requested interstitial waits.</summary>
public sealed class InterstitialWarning : Component
{
    public const string TEXT_TEMPLATE = "加载中{0}";

    internal SceneObject? _interstitialWarningParent;
    internal TextLabel? _text;
    [RuntimeOnly] private bool _isActive;
    /// <summary>
    /// Seconds left. It is filled at Awake and refilled by DeactivateTimer, so it is ready before
    /// each activation.
    /// </summary>
    [RuntimeOnly] private float _delayTimer;
    /// <summary>
    /// The second now on screen; the minimum value matches no real count and forces the first
    /// write.
    /// </summary>
    [RuntimeOnly] private int _shown = int.MinValue;
    [RuntimeOnly] private Action? _activate;
    [RuntimeOnly] private FellwrightInterstitialsManager? _manager;

    // Whole seconds only: the text is formatted once a second, not once a frame.
    private static readonly string[] Texts = Enumerable.Range(0, 10).Select(i => string.Format(CultureInfo.InvariantCulture, TEXT_TEMPLATE, i)).ToArray();

    public bool IsActive => _isActive;

    protected override void Awake()
    {
        _manager = FellwrightInterstitialsManager.Instance;
        _activate = ActivateTimer;
        // Without a manager nothing is subscribed, and the countdown starts only if ActivateTimer
        // is called directly.
        if (_manager is null) return;
        _manager.InterstitialRequested += _activate;
        _delayTimer = _manager.InterstitialInvokeDelayDuration;
    }

    protected override void OnDestroy()
    {
        if (_manager is not null) _manager.InterstitialRequested -= _activate;
        _manager = null;
    }

    public void ActivateTimer()
    {
        _isActive = true;
        _shown = int.MinValue;
        _interstitialWarningParent?.SetActive(true);
    }

    protected override void Update()
    {
        if (!_isActive) return;
        _delayTimer -= Time.DeltaTime;
        // The cast cuts off the fraction: with a delay of 3, the first frame already shows 2, and
        // the last second shows 0.
        int seconds = (int)_delayTimer;
        if (seconds != _shown && _text is not null)
        {
            _shown = seconds;
            // Counts from 0 to 9 use the prepared texts; a longer delay, say 12 seconds, is
            // formatted on the spot until it drops below 10.
            _text.Text = seconds >= 0 && seconds < Texts.Length ? Texts[seconds] : string.Format(CultureInfo.InvariantCulture, TEXT_TEMPLATE, seconds);
        }
        if (_delayTimer <= 0f) DeactivateTimer();
    }

    public void DeactivateTimer()
    {
        _interstitialWarningParent?.SetActive(false);
        _isActive = false;
        // Refills the timer for the next request, since ActivateTimer does not set it.
        _delayTimer = _manager?.InterstitialInvokeDelayDuration ?? 0f;
    }
}
