using Fellwright.Engine;
using Fellwright.Game.Framework;
using Norvane.Ads.Adapter;

namespace Norvane.Ads
{
    /// <summary>
    /// The publisher's ad manager: one persistent component over one ad-network adapter. This form
    /// has what the start-up and the loading screen call; showing ads comes with the ad stack.
    /// </summary>
    public sealed class AdManager : Component
    {
        private static AdManager? singleton;

        [RuntimeOnly] internal IAdapter? _adapter;

        static AdManager() => EngineStatics.RegisterReset(() =>
        {
            singleton = null;
            Enable = false;
            EnablePauseAd = false;
        });

        public static bool Enable { get; set; }

        /// <summary>When set, a return to the app after more than 90 s away asks for a "paused" interstitial.</summary>
        public static bool EnablePauseAd { get; set; }

        internal static AdManager? Singleton => singleton.IsAlive() ? singleton : null;

        public static void Init(Action? doneCallback = null)
        {
            Log.Info("[Norvane.Admanager.Init] Begin");
            if (singleton.IsAlive()) Log.Info("[Norvane.Admanager.Init] Stop. already inited");
            else Create();
            doneCallback?.Invoke();
        }

        private static void Create()
        {
            Log.Info("[Norvane.Admanager._Init] Begin.");
            var go = new SceneObject("AdManager");
            singleton = go.AddComponent<AdManager>();
            singleton._adapter = new ApplovinAdapter();
            Enable = true;
            singleton._adapter.Init();
            DontDestroyOnLoad(go);
            Log.Info("[Norvane.Admanager._Init] End.");
        }

        protected override void Awake()
        {
            if (singleton.IsAlive() && singleton != this) Destroy(SceneObject);
        }

        protected override void OnApplicationPause(bool paused) => _adapter?.OnApplicationPause(paused);

        /// <summary>False without a manager or an adapter; the switch is not consulted.</summary>
        public static bool IsInterstitialReady() => singleton.IsAlive() && singleton._adapter is { } adapter && adapter.IsInterstitialReady();

        /// <summary>The paced interstitial request; <paramref name="callback"/> runs once when the attempt is over.</summary>
        public static void ShowInterstitialByCondition(Action? callback = null, string placement = "")
        {
            // No ad network behind the adapter yet: the attempt ends at once without an ad.
            Log.Info("[Norvane.AdManager.ShowInterstitialByCondition] placement: " + placement);
            callback?.Invoke();
        }
    }

    /// <summary>The development ad test panel, made once from the "AdTestUI" template.</summary>
    public sealed class AdTestUI : Component
    {
        public const string TemplatePath = "AdTestUI";

        private static AdTestUI? _it;
        private static bool _reportedMissing;

        static AdTestUI() => EngineStatics.RegisterReset(() =>
        {
            _it = null;
            _reportedMissing = false;
        });

        public static AdTestUI? Current => _it.IsAlive() ? _it : null;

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

        protected override void Start() => DontDestroyOnLoad(SceneObject);

        public void OnClose()
        {
            if (_it == this) _it = null;
            Destroy(SceneObject);
        }
    }
}

namespace Norvane.Ads.Adapter
{
    /// <summary>What the ad manager asks of an ad network.</summary>
    public interface IAdapter
    {
        void OnApplicationPause(bool pauseStatus);
        void Init();
        bool IsInterstitialReady();
    }

    /// <summary>
    /// The mediation adapter. With no mediation SDK on the desktop yet it starts nothing and never
    /// has an interstitial loaded, so the loading screen runs its whole gauge.
    /// </summary>
    public sealed class ApplovinAdapter : IAdapter
    {
        public void OnApplicationPause(bool pauseStatus)
        {
        }

        public void Init()
        {
        }

        public bool IsInterstitialReady() => false;
    }
}
