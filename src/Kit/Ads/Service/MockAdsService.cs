/*
 * Stands in for an ad network during tests and offers a debug panel to drive the ad facade. A show
 * request checks the availability and failure switches, then opens UI_MockAdDisplay, whose Close
 * runs the caller's success action. The availability setters raise the events that
 * UI_Debug_AdsService listens to while enabled; that panel finds its service through
 * ServiceLocator, so it works with whichever back-end is registered. The display panels are
 * optional, and the mock checks that each is alive before using it.
 */
using System.Globalization;
using Fellwright.Engine;
using TaviGames.Services;

namespace TaviGames.Monetization.Testing
{
    /// <summary>
    /// A back-end without an ad network: ads are a panel the tester closes, the banner a panel with
    /// a counter, readiness and failures are switches. The only back-end that raises the
    /// availability events.
    /// </summary>
    public sealed class MockAdsService : Component, IInternalAdsService
    {
        /// <summary>
        /// Both readiness flags start false, so requests fail until they are switched on. Writing a
        /// field directly raises no event; the properties below do.
        /// </summary>
        internal bool _rewardedAdAvailable;
        internal bool _interstitialAdAvailable;
        internal UI_MockAdDisplay? _mockAdvertisementDisplay;
        /// <summary>
        /// Takes effect only while an ad is available, since Show tests availability first.
        /// </summary>
        internal bool _forceFailRewardedAd;
        internal bool _forceFailInterstitialAd;
        /// <summary>
        /// Makes LoadInterstitialAd return without changing readiness or raising an event.
        /// </summary>
        internal bool _forceFailLoadInterstitialAd;
        internal UI_MockBannerDisplay? _mockBannerDisplay;

        private const string MockName = "MockAdsService";

        public event Action? RewardedAdAvailabilityChanged;
        public event Action? InterstitialAdAvailabilityChanged;
        public event Action<string>? RewardedAdShown;
        public event Action<string>? InterstitialAdShown;

        public bool ForceFailRewardedAd { get => _forceFailRewardedAd; set => _forceFailRewardedAd = value; }

        public bool ForceFailInterstitialAd { get => _forceFailInterstitialAd; set => _forceFailInterstitialAd = value; }

        public bool ForceFailLoadInterstitialAd { get => _forceFailLoadInterstitialAd; set => _forceFailLoadInterstitialAd = value; }

        public void Init() => TaviLogger.LogMessage("MockAdsService.Init()");

        public void Kill() => TaviLogger.LogMessage("MockAdsService.Kill()");

        public void OnAppPause(bool pause) =>
            TaviLogger.LogMessage(string.Format(CultureInfo.InvariantCulture, "{0}.{1}.({2})", MockName, "OnAppPause", pause ? "True" : "False"));

        public bool IsRewardedAdAvailable
        {
            get => _rewardedAdAvailable;
            // Stores the value before raising the event, because the event carries no value and
            // its handlers read the property back. It is raised even when the value stays the
            // same.
            set
            {
                Announce(nameof(IsRewardedAdAvailable), value);
                _rewardedAdAvailable = value;
                RewardedAdAvailabilityChanged?.Invoke();
            }
        }

        public bool IsInterstitialAdAvailable
        {
            get => _interstitialAdAvailable;
            set
            {
                Announce(nameof(IsInterstitialAdAvailable), value);
                _interstitialAdAvailable = value;
                InterstitialAdAvailabilityChanged?.Invoke();
            }
        }

        private static void Announce(string property, bool value) =>
            TaviLogger.LogMessage(string.Format(CultureInfo.InvariantCulture, "{0}.{1} = {2}", MockName, property, value ? "True" : "False"));

        /// <summary>
        /// Passes the event's handlers as they stand at the moment of the call, null if there are
        /// none. Showing does not use up the ad: availability stays true until someone switches it
        /// off.
        /// </summary>
        public void ShowRewardedAd(string callerId, Action? onSuccess, Action? onFail = null) =>
            Show("ShowRewardedAd", _rewardedAdAvailable, _forceFailRewardedAd, callerId, onSuccess, onFail, RewardedAdShown);

        public void ShowInterstitialAd(string callerId, Action? onSuccess = null, Action? onFail = null) =>
            Show("ShowInterstitialAd", _interstitialAdAvailable, _forceFailInterstitialAd, callerId, onSuccess, onFail, InterstitialAdShown);

        // A request with nothing available is answered with its failure: a caller must never wait forever.
        private void Show(string operation, bool available, bool forceFail, string callerId, Action? onSuccess, Action? onFail, Action<string>? shown)
        {
            // Comes before the forced failure, and each case logs its own text, so the log tells
            // an empty mock from a forced one. Neither case raises the shown event.
            if (!available)
            {
                TaviLogger.LogMessage(MockName + "." + operation + " > no ad available > onFail()");
                onFail?.Invoke();
                return;
            }
            TaviLogger.LogMessage(MockName + "." + operation + "()");
            if (forceFail)
            {
                TaviLogger.LogMessage(MockName + "." + operation + " > onFail()");
                onFail?.Invoke();
                return;
            }
            // With a panel, onSuccess is kept there and runs at Close, while the shown event is
            // raised right after opening. Without one, the shown event still comes first and
            // onSuccess follows within the same call.
            if (_mockAdvertisementDisplay.IsAlive()) _mockAdvertisementDisplay.Show(onSuccess);
            shown?.Invoke(callerId);
            TaviLogger.LogMessage(MockName + "." + operation + " > onSuccess()");
            // Without a panel there is nothing to close: the ad counts as closed at once.
            if (!_mockAdvertisementDisplay.IsAlive()) onSuccess?.Invoke();
        }

        /// <summary>
        /// Loading finishes within the call. An interstitial that is already available returns
        /// early, so listeners hear no repeated change.
        /// </summary>
        public void LoadInterstitialAd()
        {
            if (_forceFailLoadInterstitialAd || _interstitialAdAvailable) return;
            // Goes through the property, not the field, so that the availability event is raised.
            IsInterstitialAdAvailable = true;
        }

        public void ShowBanner()
        {
            if (_mockBannerDisplay.IsAlive()) _mockBannerDisplay.Show();
        }

        public void KillBanner()
        {
            if (_mockBannerDisplay.IsAlive()) _mockBannerDisplay.Kill();
        }
    }

    /// <summary>The mock's full-screen ad: its close button ends it.</summary>
    public sealed class UI_MockAdDisplay : Component
    {
        [RuntimeOnly] private Action? _closeCallback;

        /// <summary>
        /// The object's own active flag is the only record of an open ad; no separate state has to
        /// be kept in step.
        /// </summary>
        public bool IsShowing => SceneObject.ActiveSelf;

        public void Show(Action? onClose)
        {
            _closeCallback = onClose;
            SceneObject.SetActive(true);
        }

        /// <summary>
        /// The order matters: the panel is hidden and the callback emptied before it runs, so a
        /// callback that opens the next ad keeps that ad's panel visible and its callback stored. A
        /// second Close finds null and runs nothing.
        /// </summary>
        public void Close()
        {
            SceneObject.SetActive(false);
            var close = _closeCallback;
            _closeCallback = null;
            close?.Invoke();
        }
    }

    /// <summary>The mock's banner: a panel that counts its shows.</summary>
    public sealed class UI_MockBannerDisplay : Component
    {
        internal SceneObject? _bannerPanel;
        internal TextLabel? _bannerText;
        /// <summary>
        /// Goes up with each Show and is not lowered by Kill, so show, kill, show ends with "Test
        /// Banner #2".
        /// </summary>
        [RuntimeOnly] private int _bannerCount;

        public int BannerCount => _bannerCount;

        public void Show()
        {
            _bannerPanel?.SetActive(true);
            _bannerCount++;
            if (_bannerText is not null) _bannerText.Text = string.Format(CultureInfo.InvariantCulture, "Test Banner #{0}", _bannerCount);
        }

        public void Kill() => _bannerPanel?.SetActive(false);
    }

    /// <summary>A small test panel over the facade: follows its readiness, asks for a video, loads an interstitial.</summary>
    public sealed class UI_Debug_AdsService : Component
    {
        internal TextLabel? _statusText;
        internal TextLabel? _interstitialTimerText;
        public EngineEvent _onRewardedAvailable = new();
        public EngineEvent _onRewardedUnavailable = new();
        public EngineEvent _onInterstitialAvailable = new();
        public EngineEvent _onInterstitialUnavailable = new();
        [RuntimeOnly] private InterstitialAds.InterstitialAdsManager? _interstitialAdsManager;
        /// <summary>
        /// The instance subscribed to in OnEnable, kept so that OnDisable unsubscribes from that
        /// same one even if the locator holds another by then.
        /// </summary>
        [RuntimeOnly] private IAdsService? _ads;
        /// <summary>
        /// The two handlers are created once and reused across enable cycles, so adding and
        /// removing use the same delegate.
        /// </summary>
        [RuntimeOnly] private Action? _rewardedHandler;
        [RuntimeOnly] private Action? _interstitialHandler;

        /// <summary>
        /// Looked up at the first read and then kept; while the lookup gives null, the next read
        /// tries again.
        /// </summary>
        public InterstitialAds.InterstitialAdsManager? InterstitialAdsManager => _interstitialAdsManager ??= InterstitialAds.InterstitialAdsManager.Instance;

        public string StatusText => _statusText?.Text ?? "";

        /// <summary>
        /// Runs both handlers once after subscribing, since the service's events report changes
        /// only and the panel needs the present state. With no service registered, both unavailable
        /// events fire.
        /// </summary>
        protected override void OnEnable()
        {
            _rewardedHandler ??= OnRewardedAvailabilityChanged;
            _interstitialHandler ??= OnInterstitialAvailabilityChanged;
            _ads = ServiceLocator.Get<IAdsService>();
            if (_ads is not null)
            {
                _ads.RewardedAdAvailabilityChanged += _rewardedHandler;
                _ads.InterstitialAdAvailabilityChanged += _interstitialHandler;
            }
            OnRewardedAvailabilityChanged();
            OnInterstitialAvailabilityChanged();
        }

        protected override void OnDisable()
        {
            // Null here means that no service was found when the panel was enabled, so there is
            // nothing to unsubscribe.
            if (_ads is null) return;
            _ads.RewardedAdAvailabilityChanged -= _rewardedHandler;
            _ads.InterstitialAdAvailabilityChanged -= _interstitialHandler;
            _ads = null;
        }

        /// <summary>
        /// The service's event has no argument, so the state is read anew here; a missing service
        /// counts as unavailable.
        /// </summary>
        private void OnRewardedAvailabilityChanged() =>
            (_ads is { IsRewardedAdAvailable: true } ? _onRewardedAvailable : _onRewardedUnavailable).Invoke();

        private void OnInterstitialAvailabilityChanged() =>
            (_ads is { IsInterstitialAdAvailable: true } ? _onInterstitialAvailable : _onInterstitialUnavailable).Invoke();

        /// <summary>
        /// Asks the locator at each press instead of using _ads. An exception thrown during the
        /// call ends up in the status text; with the mock's panel open, "Success" appears only
        /// after Close.
        /// </summary>
        public void ShowRewardedAd()
        {
            try
            {
                ServiceLocator.Get<IAdsService>()?.ShowRewardedAd("DEBUG", () => Status("Rewarded Ad: Success"), () => Status("Rewarded Ad: Failed"));
            }
            catch (Exception e)
            {
                Status("Rewarded Ad: Exception - " + e.Message);
            }
        }

        public void LoadInterstitial()
        {
            try
            {
                ServiceLocator.Get<IAdsService>()?.LoadInterstitialAd();
                // Written after the call returns; with the mock, the availability event has by
                // then already been raised.
                Status("Interstitial Ad: Loading");
            }
            catch (Exception e)
            {
                Status("Interstitial Ad: Exception - " + e.Message);
            }
        }

        private void Status(string text)
        {
            // Without a live label the text is dropped, so the panel's buttons also work unwired.
            if (_statusText.IsAlive()) _statusText.Text = text;
        }
    }
}
