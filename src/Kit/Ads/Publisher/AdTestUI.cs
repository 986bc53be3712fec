using System.Globalization;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Platform.Ads;
using Norvane.BuildTools;
using Norvane.Core;
using Norvane.Pravine.Ads;
using TaviGames.Monetization;
using TaviGames.Monetization.Testing;

namespace Norvane.Ads
{
    /// <summary>
    /// The development ad test panel: show and hide the banner and the MREC, ask for an interstitial
    /// or a rewarded video by hand (around the facade and its pacing), with a log of what happened.
    /// Beside those, a paced interstitial through the facade, a stage step for the pacing's start
    /// stage and the simulated network's fill switch, so a tester can walk the pacing rules; and the
    /// studio's mock ads: the switch that puts them behind the game's ad facade from the next level
    /// load, and the mock's readiness and failure switches.
    /// </summary>
    public sealed class AdTestUI : Component
    {
        public const string TemplatePath = "AdTestUI";

        /// <summary>The log widget keeps the newest lines; older ones scroll out.</summary>
        public const int MaxLogLines = 11;

        private static AdTestUI? _it;
        private static bool _reportedMissing;

        internal TextLabel? _log;
        internal TextLabel? _fillCaption;
        internal TextLabel? _mockCaption;
        internal TextLabel? _mockRewardedCaption;
        internal TextLabel? _mockInterstitialCaption;
        internal TextLabel? _mockFailRewardedCaption;
        internal TextLabel? _mockFailInterstitialCaption;
        internal TextLabel? _mockFailLoadCaption;

        [RuntimeOnly] private string _text = "";

        static AdTestUI() => EngineStatics.RegisterReset(() =>
        {
            _it = null;
            _reportedMissing = false;
        });

        public static AdTestUI? Current => _it.IsAlive() ? _it : null;

        /// <summary>Everything appended since the panel opened or the log was cleared.</summary>
        internal string LogText => _text;

        public static void Create()
        {
            if (_it.IsAlive()) return;
            var template = Resources.Load<TemplateAsset>(TemplatePath)?.Template;
            if (!template.IsAlive())
            {
                if (!_reportedMissing) Log.Warning("[Norvane.Ads.AdTestUI.Create] no template at " + TemplatePath);
                _reportedMissing = true;
                return;
            }
            var panel = Instantiate(template);
            _it = panel.GetComponent<AdTestUI>() ?? panel.AddComponent<AdTestUI>();
        }

        protected override void Start()
        {
            DontDestroyOnLoad(SceneObject);
            ShowFill();
            ShowMock();
        }

        public void AppendLog(string text)
        {
            _text = _text + "\n" + text;
            if (!_log.IsAlive()) return;
            var lines = _text.Split('\n');
            _log.Text = lines.Length <= MaxLogLines ? _text : string.Join("\n", lines, lines.Length - MaxLogLines, MaxLogLines);
        }

        public void OnShowBanner()
        {
            AppendLog("AdManager.ShowBanner");
            if (!AdManager.Enable) AppendLog("AdManager is disabled");
            AdManager.ShowBanner();
        }

        public void OnHideBanner()
        {
            AppendLog("AdManager.HideBanner");
            AdManager.HideBanner();
        }

        public void OnShowInterstitial()
        {
            AppendLog("AdManager.ShowInterstitial");
            if (!AdManager.Enable)
            {
                AppendLog("AdManager is disabled");
                return;
            }
            if (!AdManager.IsInterstitialReady())
            {
                AppendLog("Interstitial is not ready");
                return;
            }
            AdManager.ShowInterstitial(shown => Answer("AdManager.ShowInterstitial.onComplete : " + shown), "", true, 5);
        }

        public void OnShowRewardVideo()
        {
            AppendLog("AdManager.ShowRewardedVideo");
            if (!AdManager.Enable)
            {
                AppendLog("AdManager is disabled");
                return;
            }
            if (!AdManager.IsRewardedAdReady())
            {
                AppendLog("RewardedVideo is not ready");
                return;
            }
            AdManager.ShowRewardedVideo(code => Answer("AdManager.ShowRewardedVideo.onComplete : " + code), "", true, 5);
        }

        public void OnShowMREC()
        {
            AppendLog("AdManager.ShowMREC");
            if (!AdManager.IsMRECReady()) AppendLog("MREC is not ready");
            AdManager.ShowMREC();
        }

        public void OnHideMREC()
        {
            AppendLog("AdManager.HideMREC");
            AdManager.HideMREC();
        }

        /// <summary>The game's way in: the facade and the publisher's pacing decide.</summary>
        public void OnShowPacedInterstitial()
        {
            AppendLog("AdsHelper.Interstitial.Show (stage " + User.Stage.ToString(CultureInfo.InvariantCulture) + ")");
            AdsHelper.Interstitial.Show(EInterstitialPlacement.Unknown, () => Answer("AdsHelper.Interstitial.onDone"));
        }

        public void OnNextStage()
        {
            User.Stage += 1;
            AppendLog("User.Stage : " + User.Stage.ToString(CultureInfo.InvariantCulture));
        }

        public void OnToggleFill()
        {
            var s = AdMediationSdk.Simulation;
            bool fill = !(s.FillInterstitial && s.FillRewarded && s.FillBanner && s.FillMRec);
            s.FillInterstitial = s.FillRewarded = s.FillBanner = s.FillMRec = fill;
            AppendLog("Network fill : " + (fill ? "on" : "off"));
            ShowFill();
        }

        private void ShowFill()
        {
            if (_fillCaption.IsAlive()) _fillCaption.Text = AdMediationSdk.Simulation.FillInterstitial ? "Fill: on" : "Fill: off";
        }

        /// <summary>The mock behind the facade now, when a level was loaded with mock ads on.</summary>
        private static MockAdsService? CurrentMock => AdsManager.Instance?.AdsService as MockAdsService;

        public void OnToggleMockAds()
        {
            AdsManager.UseMock = !AdsManager.UseMock;
            AppendLog("Mock ads : " + (AdsManager.UseMock ? "on" : "off") + " (from the next level load)");
            ShowMock();
        }

        public void OnMockRewardedReady() => Mock("rewarded ready", m => m.IsRewardedAdAvailable = !m.IsRewardedAdAvailable, m => m.IsRewardedAdAvailable);

        public void OnMockInterstitialReady() => Mock("interstitial ready", m => m.IsInterstitialAdAvailable = !m.IsInterstitialAdAvailable, m => m.IsInterstitialAdAvailable);

        public void OnMockFailRewarded() => Mock("rewarded fails", m => m.ForceFailRewardedAd = !m.ForceFailRewardedAd, m => m.ForceFailRewardedAd);

        public void OnMockFailInterstitial() => Mock("interstitial fails", m => m.ForceFailInterstitialAd = !m.ForceFailInterstitialAd, m => m.ForceFailInterstitialAd);

        public void OnMockFailLoad() => Mock("interstitial load fails", m => m.ForceFailLoadInterstitialAd = !m.ForceFailLoadInterstitialAd, m => m.ForceFailLoadInterstitialAd);

        private void Mock(string what, Action<MockAdsService> toggle, Func<MockAdsService, bool> state)
        {
            if (CurrentMock is not { } mock)
            {
                AppendLog("Mock ads are not in use in this level");
                return;
            }
            toggle(mock);
            AppendLog("Mock " + what + " : " + state(mock));
            ShowMock();
        }

        private void ShowMock()
        {
            var mock = CurrentMock;
            Caption(_mockCaption, "Mock ads: " + (AdsManager.UseMock ? "on" : "off"));
            Caption(_mockRewardedCaption, "Mock RV ready: " + OnOff(mock?.IsRewardedAdAvailable));
            Caption(_mockInterstitialCaption, "Mock IS ready: " + OnOff(mock?.IsInterstitialAdAvailable));
            Caption(_mockFailRewardedCaption, "Mock RV fails: " + OnOff(mock?.ForceFailRewardedAd));
            Caption(_mockFailInterstitialCaption, "Mock IS fails: " + OnOff(mock?.ForceFailInterstitialAd));
            Caption(_mockFailLoadCaption, "Mock load fails: " + OnOff(mock?.ForceFailLoadInterstitialAd));

            static string OnOff(bool? value) => value is null ? "-" : value.Value ? "on" : "off";

            static void Caption(TextLabel? label, string text)
            {
                if (label.IsAlive()) label.Text = text;
            }
        }

        // The panel may be closed before an answer comes.
        private void Answer(string line)
        {
            if (this.IsAlive()) AppendLog(line);
        }

        public void OnClearLog()
        {
            _text = "";
            if (_log.IsAlive()) _log.Text = "";
        }

        public void OnClose()
        {
            if (_it == this) _it = null;
            Destroy(SceneObject);
        }
    }

    /// <summary>
    /// Development builds: a small "Ads" button that opens the ad test panel in any scene, where
    /// a desktop has no three fingers to hold on the loading screen. Removes itself in other builds.
    /// </summary>
    public sealed class AdTestLauncher : Component
    {
        private static AdTestLauncher? _it;

        static AdTestLauncher() => EngineStatics.RegisterReset(() => _it = null);

        protected override void Awake()
        {
            if (!BuildSetting.IS_DEV || (_it.IsAlive() && _it != this))
            {
                Destroy(SceneObject);
                return;
            }
            _it = this;
            DontDestroyOnLoad(SceneObject);
        }

        public void OnOpen() => AdTestUI.Create();
    }
}
