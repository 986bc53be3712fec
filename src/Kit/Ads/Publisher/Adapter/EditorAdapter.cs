/*
 * Supplies ad adapters that need no SDK, and two managers, created on first use, that stand in
 * front of app-open and audio adapters. The IAdapter fake reports interstitials and rewarded
 * videos as ready and answers each request from its own coroutine after a fixed wait; its other
 * actions do nothing. AppOpenAdManager creates its adapter together with its instance and forwards
 * to it, while AudioAdManager forwards to an adapter field that stays null. Both drop their
 * instance when the resets registered with EngineStatics run.
 */
using System.Collections;
using Fellwright.Engine;
using Norvane.Core;

namespace Norvane.Ads.Adapter
{
    /// <summary>Fakes ad results without any SDK: every ad is ready and answers a second later.</summary>
    public sealed class EditorAdapter : IAdapter
    {
        /// <summary>
        /// Counted in real time, so a game paused with time scale 0 still gets its answer.
        /// </summary>
        public const float FakeSeconds = 1f;

        public void OnApplicationPause(bool pauseStatus)
        {
        }

        public void Init()
        {
        }

        public void LoadBanner(AdManager.BannerPosiiton position)
        {
        }

        public void HideBanner()
        {
        }

        public void ShowBanner()
        {
        }

        public void LoadInterstitial()
        {
        }

        public void HideInterstitial()
        {
        }

        public void CancelInterstitial()
        {
        }

        public bool IsInterstitialReady() => true;

        public bool IsRewardedVideoReady() => true;

        public bool IsMRECReady() => false;

        public void ShowMREC()
        {
        }

        public void HideMREC()
        {
        }

        /// <summary>
        /// Placement, waitUntilLoaded and timeOut have no effect. User.LastAdTime is not touched
        /// here, so a faked interstitial does not restart the cooldown by itself. Requests are not
        /// checked against each other: two calls give two answers.
        /// </summary>
        public void ShowInterstitial(Action<bool> callback, string interstitialPlacement = "", bool waitUntilLoaded = true, float timeOut = 5) =>
            App.Coroutine(After(() => callback?.Invoke(true)));

        public void ShowRewardedVideo(Action<AdManager.Code> callback, string placement = "", bool waitUntilLoaded = true, float timeOut = 5) =>
            App.Coroutine(After(() =>
            {
                // Written before the callback runs, so game code in the callback already sees the
                // restarted cooldown.
                User.LastAdTime = AdManager.Clock();
                callback?.Invoke(AdManager.Code.REWARED);
            }));

        private static IEnumerator After(Action action)
        {
            yield return new WaitForSecondsRealtime(FakeSeconds);
            action();
        }
    }
}

namespace Norvane.Ads.AppOpenAdapter
{
    public interface IAppOpenAdapter
    {
        bool IsAdAvailable { get; }
        bool IsShowingAd { get; }
        void LoadAd();
        void ShowAdIfAvailable();
    }

    /// <summary>The app-open adapter without an SDK: it only says what it was asked.</summary>
    public sealed class EditorAdapter : IAppOpenAdapter
    {
        public bool IsAdAvailable => false;

        public bool IsShowingAd => false;

        public void LoadAd() => Log.Info("[Norvane.Ads.AppOpenAdapter.EditorAdapter.LoadAd]");

        public void ShowAdIfAvailable() => Log.Info("[Norvane.Ads.AppOpenAdapter.EditorAdapter.ShowAdIfAvailable]");
    }
}

namespace Norvane.Ads.AudioAdapter
{
    public interface IAudioAdapter
    {
        bool IsAdAvailable { get; }
        bool IsShowingAd { get; }
        void LoadAd();
        void ShowAdIfAvailable(Action<bool> callback);
    }
}

namespace Norvane.Ads
{
    using Norvane.Ads.AppOpenAdapter;
    using Norvane.Ads.AudioAdapter;

    /// <summary>The app-open ad on resume; its only adapter never shows one.</summary>
    public sealed class AppOpenAdManager
    {
        private static AppOpenAdManager? _instance;
        private IAppOpenAdapter? _adapter;

        /// <summary>
        /// After a reset the next use of Instance builds a new manager with a new adapter.
        /// </summary>
        static AppOpenAdManager() => EngineStatics.RegisterReset(() => _instance = null);

        public static AppOpenAdManager Instance
        {
            get
            {
                if (_instance is null)
                {
                    _instance = new AppOpenAdManager();
                    _instance.InitAdapter();
                }
                return _instance;
            }
        }

        /// <summary>
        /// The namespace prefix tells this class from the EditorAdapter of the same name that
        /// implements IAdapter.
        /// </summary>
        private void InitAdapter() => _adapter = new AppOpenAdapter.EditorAdapter();

        /// <summary>
        /// A missing adapter reads as no ad available rather than failing.
        /// </summary>
        public bool IsAdAvailable => _adapter?.IsAdAvailable ?? false;

        public bool IsShowingAd => _adapter?.IsShowingAd ?? false;

        public void LoadAd() => _adapter?.LoadAd();

        public void ShowAdIfAvailable() => _adapter?.ShowAdIfAvailable();
    }

    /// <summary>The audio ad manager: no adapter exists, so nothing is ever shown or answered.</summary>
    public sealed class AudioAdManager
    {
        private static AudioAdManager? _instance;
        private IAudioAdapter? _adapter = null;

        static AudioAdManager() => EngineStatics.RegisterReset(() => _instance = null);

        /// <summary>
        /// Unlike AppOpenAdManager.Instance, creating the manager does not call InitAdapter.
        /// </summary>
        public static AudioAdManager Instance => _instance ??= new AudioAdManager();

        public void InitAdapter()
        {
        }

        public bool IsAdAvailable => _adapter?.IsAdAvailable ?? false;

        public bool IsShowingAd => _adapter?.IsShowingAd ?? false;

        public void LoadAd() => _adapter?.LoadAd();

        public void ShowAdIfAvailable(Action<bool> callback) => _adapter?.ShowAdIfAvailable(callback);
    }
}
