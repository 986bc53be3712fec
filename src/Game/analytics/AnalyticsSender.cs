/*
 * Keeps one delegator for custom events and one for interstitial prompts, both made on the first
 * Init and shared by callers until the engine's static reset drops them. The two properties run
 * Init themselves, so sending needs no start-up order. The delegators only append to in-memory
 * lists, which their read-only properties expose in sending order.
 */
using Fellwright.Engine;

namespace Norvane.Core.AnalyticsV2
{
    /// <summary>
    /// The publisher's analytics facade. This form has the delegators the start-up and the screens
    /// call and keeps the events they send in memory; the services behind them come with analytics.
    /// </summary>
    public static class AnalyticsSender
    {
        private static bool _inited;
        private static Delegator.CustomEventDelegator? _customEvent;
        private static Delegator.AdsInterstitialEventDelegator? _adsInterstitialEvent;

        static AnalyticsSender() => EngineStatics.RegisterReset(() =>
        {
            // The flag and the delegators are cleared together: a flag left true would make Init
            // return early and the properties hand out null.
            _inited = false;
            _customEvent = null;
            _adsInterstitialEvent = null;
        });

        public static bool IsInited => _inited;

        public static void Init()
        {
            if (_inited) return;
            _inited = true;
            _customEvent = new Delegator.CustomEventDelegator();
            _adsInterstitialEvent = new Delegator.AdsInterstitialEventDelegator();
        }

        public static Delegator.CustomEventDelegator CustomEvent
        {
            get
            {
                // Init has filled the field by the time it returns, which is what the
                // null-forgiving operator below relies on.
                Init();
                return _customEvent!;
            }
        }

        public static Delegator.AdsInterstitialEventDelegator AdsInterstitialEvent
        {
            get
            {
                Init();
                return _adsInterstitialEvent!;
            }
        }
    }
}

namespace Norvane.Core.AnalyticsV2.Delegator
{
    /// <summary>One custom event as it was sent.</summary>
    public sealed record CustomEventRecord(
        string EventName,
        IReadOnlyList<KeyValuePair<string, string>>? StringParams,
        IReadOnlyList<KeyValuePair<string, long>>? LongParams,
        IReadOnlyList<KeyValuePair<string, double>>? DoubleParams);

    public sealed class CustomEventDelegator
    {
        private readonly List<CustomEventRecord> _sent = new();

        public IReadOnlyList<CustomEventRecord> Sent => _sent;

        /// <summary>
        /// The parameter lists are stored by reference, so a list changed after sending changes the
        /// record too; an omitted one stays null.
        /// </summary>
        public void Send(
            string eventName,
            IReadOnlyList<KeyValuePair<string, string>>? stringParams = null,
            IReadOnlyList<KeyValuePair<string, long>>? longParams = null,
            IReadOnlyList<KeyValuePair<string, double>>? doubleParams = null) =>
            _sent.Add(new CustomEventRecord(eventName, stringParams, longParams, doubleParams));
    }

    public sealed class AdsInterstitialEventDelegator
    {
        private readonly List<string> _prompts = new();

        public IReadOnlyList<string> Prompts => _prompts;

        /// <summary>
        /// A null placement is stored as an empty string, so the count still matches the number of
        /// calls.
        /// </summary>
        public void Prompt(string placement) => _prompts.Add(placement ?? "");
    }
}
