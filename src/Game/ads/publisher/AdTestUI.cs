using System.Globalization;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Platform.Ads;
using Norvane.BuildTools;
using Norvane.Core;
using Norvane.Pravine.Ads;

namespace Norvane.Ads
{
    /// <summary>
    /// The development ad test panel: show and hide the banner and the MREC, ask for an interstitial
    /// or a rewarded video by hand (around the facade and its pacing), with a log of what happened.
    /// Beside those, a paced interstitial through the facade, a stage step for the pacing's start
    /// stage and the simulated network's fill switch, so a tester can walk the pacing rules.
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
