using Fellwright.Engine;
using Norvane.BuildTools;
using Norvane.Pravine.Ads;
using TaviGames.Monetization.Testing;
using TaviGames.Services;

namespace TaviGames.Monetization
{
    /// <summary>
    /// The one ad facade every feature uses, found through the service locator at the moment of use.
    /// Caller ids pass through untouched to the shown events.
    /// </summary>
    public interface IAdsService : IService
    {
        /// <summary>The rewarded readiness may have changed.</summary>
        event Action? RewardedAdAvailabilityChanged;

        /// <summary>The interstitial readiness may have changed.</summary>
        event Action? InterstitialAdAvailabilityChanged;

        /// <summary>A rewarded video asked for under this caller id ended with the reward.</summary>
        event Action<string>? RewardedAdShown;

        /// <summary>An interstitial request made under this caller id is over (shown or not).</summary>
        event Action<string>? InterstitialAdShown;

        bool IsRewardedAdAvailable { get; }

        bool IsInterstitialAdAvailable { get; }

        /// <summary>Exactly one of the two actions runs later.</summary>
        void ShowRewardedAd(string callerId, Action? onSuccess, Action? onFail = null);

        void ShowInterstitialAd(string callerId, Action? onSuccess = null, Action? onFail = null);

        void LoadInterstitialAd();

        void ShowBanner();

        void KillBanner();
    }

    /// <summary>What only the registrar calls on a back-end.</summary>
    public interface IInternalAdsService : IAdsService
    {
        void Init();

        void Kill();

        void OnAppPause(bool pause);
    }

    /// <summary>
    /// The scene's ad registrar: publishes the back-end on its own object before any other component
    /// wakes. A development build switched to mock ads publishes the mock instead.
    /// </summary>
    [ExecutionOrder(-1000)]
    public sealed class AdsManager : Fellwright.Game.Framework.Singleton<AdsManager>
    {
        /// <summary>Development preference: 1 makes the next level's ads come from the mock.</summary>
        public const string KEY_USE_MOCK = "ads_use_mock";

        /// <summary>The mock a development build may switch to; none in release content.</summary>
        internal MockAdsService? _mockAdsService;

        [RuntimeOnly] private IInternalAdsService? _adsService;

        public static AdsManager? Instance => _instance.IsAlive() ? _instance : null;

        public IInternalAdsService? AdsService => _adsService;

        /// <summary>Development builds only; takes effect when the next level's registrar wakes.</summary>
        public static bool UseMock
        {
            get => BuildSetting.IS_DEV && PlayerPrefs.GetInt(KEY_USE_MOCK, 0) == 1;
            set => PlayerPrefs.SetInt(KEY_USE_MOCK, value ? 1 : 0);
        }

        protected override void Awake()
        {
            base.Awake();
            if (_instance != this) return;
            _adsService = _mockAdsService.IsAlive() && UseMock ? _mockAdsService : FindBackEnd();
            if (_adsService is null)
            {
                TaviLogger.LogError("AdsManager on " + Name + " has no ad back-end: the ad facade stays unregistered", this);
                return;
            }
            _adsService.Init();
            ServiceLocator.Register<IAdsService>(_adsService);
        }

        private IInternalAdsService? FindBackEnd()
        {
            foreach (var c in SceneObject.Components)
            {
                if (c is IInternalAdsService s && c is not MockAdsService) return s;
            }
            return SceneObject.GetComponent<IInternalAdsService>();
        }

        protected override void OnDestroy()
        {
            if (_instance != this || _adsService is null) return;
            ServiceLocator.Unregister<IAdsService>(_adsService);
            _adsService.Kill();
            _adsService = null;
        }

        protected override void OnApplicationPause(bool pauseStatus) => _adsService?.OnAppPause(pauseStatus);

        public static bool RewardedAdIsAvailable() => Instance?._adsService is { IsRewardedAdAvailable: true };

        public static void ShowRewardedAd(string callerId, Action? onSuccess, Action? onFailure)
        {
            if (Instance?._adsService is { } ads) ads.ShowRewardedAd(callerId, onSuccess, onFailure);
            else
            {
                TaviLogger.LogWarning("AdsManager.ShowRewardedAd: no ad back-end");
                onFailure?.Invoke();
            }
        }
    }

    /// <summary>Two texts; nothing in the game uses it yet.</summary>
    public readonly record struct StringPair(string Key, string Value);
}

namespace TaviGames.Monetization.Norvane
{
    /// <summary>
    /// The release back-end: every call goes to the publisher's ad facade. Readiness is polled once
    /// a frame (two bool reads), so buttons hear a change without each polling on its own.
    /// </summary>
    public sealed class NorvaneAdsService : Component, IInternalAdsService
    {
        [RuntimeOnly] private bool _isInterstitialAdAvailable;
        [RuntimeOnly] private bool _isRewardedAdAvailable;
        [RuntimeOnly] private bool _bannerLoadAsked;

        // What the poll last announced: a read refreshes the flags above, which must not swallow a change.
        [RuntimeOnly] private bool _announcedRewarded;
        [RuntimeOnly] private bool _announcedInterstitial;

        public event Action? RewardedAdAvailabilityChanged;
        public event Action? InterstitialAdAvailabilityChanged;
        public event Action<string>? RewardedAdShown;
        public event Action<string>? InterstitialAdShown;

        public void Init()
        {
            _announcedRewarded = IsRewardedAdAvailable;
            _announcedInterstitial = IsInterstitialAdAvailable;
        }

        public void Kill()
        {
        }

        public void OnAppPause(bool pause)
        {
        }

        public bool IsRewardedAdAvailable => _isRewardedAdAvailable = AdsHelper.RewardedVideo.IsAdReady;

        public bool IsInterstitialAdAvailable => _isInterstitialAdAvailable = AdsHelper.Interstitial.IsAdReady;

        protected override void Update()
        {
            bool rewarded = IsRewardedAdAvailable;
            if (rewarded != _announcedRewarded)
            {
                _announcedRewarded = rewarded;
                RewardedAdAvailabilityChanged?.Invoke();
            }
            bool interstitial = IsInterstitialAdAvailable;
            if (interstitial != _announcedInterstitial)
            {
                _announcedInterstitial = interstitial;
                InterstitialAdAvailabilityChanged?.Invoke();
            }
        }

        // The placement "Game" with the caller id appended: the publisher logs an error for every "Unknown" one.
        public void ShowRewardedAd(string callerId, Action? onSuccess, Action? onFail = null)
        {
            AdsHelper.RewardedVideo.ShowWithExt(ERewardedPlacement.Game, ";" + callerId, rewarded =>
            {
                if (!rewarded)
                {
                    onFail?.Invoke();
                    TaviLogger.LogWarning("Rewarded video for " + callerId + " ended without its reward");
                    return;
                }
                onSuccess?.Invoke();
                RewardedAdShown?.Invoke(callerId);
            });
        }

        // The publisher answers every request once it is over, shown or not: it never fails towards the caller.
        public void ShowInterstitialAd(string callerId, Action? onSuccess = null, Action? onFail = null)
        {
            AdsHelper.Interstitial.Show(EInterstitialPlacement.Unknown, () =>
            {
                onSuccess?.Invoke();
                InterstitialAdShown?.Invoke(callerId);
            });
        }

        public void LoadInterstitialAd()
        {
        }

        // Nothing else loads the banner; loading it at the first show (at the bottom, once the publisher's
        // ad manager exists) keeps every show from ending in the facade's "not initialised" error.
        public void ShowBanner()
        {
            if (!_bannerLoadAsked)
            {
                if (!AdManagerExists) return;
                _bannerLoadAsked = true;
                AdsHelper.Banner.Load(EBannerPosition.Bottom);
            }
            AdsHelper.Banner.Show();
        }

        public void KillBanner() => AdsHelper.Banner.Hide();

        private static bool AdManagerExists => global::Norvane.Ads.AdManager.Enable;
    }
}

namespace TaviGames.Monetization.Gorvath
{
    /// <summary>Kept for another publisher's back-end; implements nothing.</summary>
    public sealed class GorvathAdsService : Component;

    /// <summary>Kept for another publisher's back-end; implements nothing.</summary>
    public sealed class ZentapAdsService : Component;
}
