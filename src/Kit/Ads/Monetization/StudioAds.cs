using System.Globalization;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using TaviGames.Services;

namespace TaviGames.Monetization.InterstitialAds
{
    /// <summary>Forwards an interstitial request with its caller id to the ad facade; pacing is the publisher's.</summary>
    public sealed class InterstitialAdsManager : Singleton<InterstitialAdsManager>
    {
        internal LockSO? _adsLock;
        /// <summary>
        /// Game seconds since the app started before requests go through (0: at once). The
        /// publisher skips its cooldown for a player's very first interstitial, so without this a
        /// menu opened in a run's first seconds could bring one.
        /// </summary>
        internal float _activateDelay;

        public static InterstitialAdsManager? Instance => _instance.IsAlive() ? _instance : null;

        public static void TriggerInterstitialAd(string callerId)
        {
            if (Instance is { } manager) manager.TryShowInterstitialAd(callerId);
            else TaviLogger.LogMessage("InterstitialAdsManager: no manager in the scene, dropped the request " + callerId);
        }

        public void TriggerInterstitialAd_Internal(string callerId) => TryShowInterstitialAd(callerId);

        public void TryShowInterstitialAd(string callerId)
        {
            if (Time.ElapsedTime < _activateDelay)
            {
                TaviLogger.LogMessage("InterstitialAdsManager: too early in the run, dropped the request " + callerId);
                return;
            }
            ServiceLocator.Get<IAdsService>()?.ShowInterstitialAd(callerId);
        }
    }
}

namespace TaviGames.Monetization.InterstitialAds.Triggers
{
    /// <summary>A trigger a designer wires by asset.</summary>
    public sealed class InterstitialAdTriggerSO : DataAsset
    {
        internal string _triggerId = string.Empty;

        public void TriggerInterstitialAd() => InterstitialAdsManager.TriggerInterstitialAd(_triggerId);

        public void TriggerInterstitialAd(string triggerId) => InterstitialAdsManager.TriggerInterstitialAd(triggerId);
    }

    /// <summary>Asks on a fixed interval for as long as it is enabled, whatever became of earlier requests.</summary>
    public sealed class InterstitialAdTrigger_Interval : Component
    {
        internal string _triggerId = "Interval-Based";
        internal float _interval = 60f;
        [RuntimeOnly] private float _timer;
        [RuntimeOnly] private string? _callerId;

        public string CallerId => _callerId ??= string.Format(CultureInfo.InvariantCulture, "{0};Interval-{1}", _triggerId, (int)_interval);

        protected override void Start() => _timer = _interval;

        protected override void Update()
        {
            _timer -= Time.DeltaTime;
            if (_timer > 0f) return;
            _timer = _interval;
            InterstitialAdsManager.TriggerInterstitialAd(CallerId);
        }
    }

    /// <summary>Asks when scene wiring invokes it.</summary>
    public sealed class InterstitialAdTrigger_Invokable : Component
    {
        internal string _triggerId = string.Empty;

        public void TriggerInterstitialAd() => InterstitialAdsManager.TriggerInterstitialAd(_triggerId);

        public void TriggerInterstitialAd(string triggerId) => InterstitialAdsManager.TriggerInterstitialAd(triggerId);
    }

    /// <summary>Asks every time it is enabled.</summary>
    public sealed class InterstitialAdTrigger_OnEnable : Component
    {
        internal string _triggerId = string.Empty;

        protected override void OnEnable() => InterstitialAdsManager.TriggerInterstitialAd(_triggerId);
    }
}

namespace TaviGames.Monetization.BannerAds
{
    /// <summary>
    /// Shows the banner once the player has played long enough and a second wait has run, then
    /// refreshes it every interval by hiding and showing it again in the same frame.
    /// </summary>
    public sealed class BannerAdsManager : Component
    {
        internal float _bannerSessionDelay = 1f;
        internal float _bannerPlaytimeDelay = 1f;
        internal float _bannerRefreshInterval = 30f;
        [RuntimeOnly] private float _bannerRefreshTimer;
        [RuntimeOnly] private float _bannerPlaytimeDelayTimer;
        [RuntimeOnly] private float _bannerSessionDelayTimer;

        public IAdsService? AdsService => ServiceLocator.Get<IAdsService>();

        protected override void Start()
        {
            _bannerRefreshTimer = 0f;
            _bannerPlaytimeDelayTimer = _bannerPlaytimeDelay - MonetizationDataCenter.TotalPlayTime;
            _bannerSessionDelayTimer = _bannerSessionDelay;
        }

        protected override void Update()
        {
            float dt = Time.DeltaTime;
            if (_bannerPlaytimeDelayTimer > 0f) _bannerPlaytimeDelayTimer -= dt;
            else if (_bannerSessionDelayTimer > 0f) _bannerSessionDelayTimer -= dt;
            else if (_bannerRefreshTimer > 0f) _bannerRefreshTimer -= dt;
            else
            {
                _bannerRefreshTimer = _bannerRefreshInterval;
                KillBanner();
                ShowBanner();
            }
        }

        public void ShowBanner() => AdsService?.ShowBanner();

        public void KillBanner() => AdsService?.KillBanner();
    }
}
