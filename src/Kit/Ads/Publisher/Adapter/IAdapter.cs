using Fellwright.Engine;

namespace Norvane.Ads.Adapter
{
    /// <summary>What the ad manager asks of an ad network.</summary>
    public interface IAdapter
    {
        void OnApplicationPause(bool pauseStatus);
        void Init();
        void LoadBanner(AdManager.BannerPosiiton position);
        void HideBanner();
        void ShowBanner();
        void LoadInterstitial();
        void ShowInterstitial(Action<bool> callback, string interstitialPlacement = "", bool waitUntilLoaded = true, float timeOut = 5);
        void HideInterstitial();
        void CancelInterstitial();
        bool IsInterstitialReady();
        bool IsRewardedVideoReady();
        void ShowRewardedVideo(Action<AdManager.Code> callback, string placement = "", bool waitUntilLoaded = true, float timeOut = 5);
        bool IsMRECReady();
        void ShowMREC();
        void HideMREC();

        /// <summary>
        /// The pending rewarded request's video was asked to show and its answer has not been given:
        /// a newer request must not take its place.
        /// </summary>
        bool IsRewardedVideoShowing() => false;
    }
}

namespace Norvane.Ads
{
    /// <summary>The header-bidding SDK's app id and slot ids per platform, from "Norvane/AmazonSetting".</summary>
    public sealed class AmazonSetting : DataAsset
    {
        public const string ResourcePath = "Norvane/AmazonSetting";

        [Serializable]
        public sealed class SlotIdInfo
        {
            public string Banner = "";
            public string Interstitial = "";
            public string RewardedVideo = "";
        }

        [Serializable]
        public sealed class PlatformInfo
        {
            public string Id = "";
            public SlotIdInfo SlotIds = new();
        }

        internal PlatformInfo _aosPlatformInfo = new();
        internal PlatformInfo _iosPlatformInfo = new();

        private static AmazonSetting? _instance;
        private static AmazonSetting? _empty;

        static AmazonSetting() => EngineStatics.RegisterReset(() =>
        {
            _instance = null;
            _empty = null;
        });

        /// <summary>The asset; without one, an empty setting (header bidding then never starts).</summary>
        public static AmazonSetting Instance
        {
            get
            {
                if (_instance.IsAlive()) return _instance;
                _instance = Resources.Load<AmazonSetting>(ResourcePath);
                if (_instance.IsAlive()) return _instance;
                _instance = null;
                return _empty ??= Create<AmazonSetting>("AmazonSetting (empty)");
            }
        }

        public PlatformInfo CurPlatform => Application.Platform == RuntimePlatform.Android ? _aosPlatformInfo : _iosPlatformInfo;

        public string AppId => CurPlatform.Id ?? "";
        public string BannerSlotId => CurPlatform.SlotIds?.Banner ?? "";
        public string InterstitialSlotId => CurPlatform.SlotIds?.Interstitial ?? "";
        public string RewardedVideoSlotId => CurPlatform.SlotIds?.RewardedVideo ?? "";

        public override string ToString() => Name;
    }
}
