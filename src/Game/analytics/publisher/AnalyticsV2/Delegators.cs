/*
 * Fans analytics events out to per-service handlers. EventDelegator<T> owns the handler list: Init
 * builds it by running a fixed series of TryAdd hooks, which subclasses override to add their
 * handlers, and Release drops it. The public event methods do little more than hand Fan a lambda
 * that calls the matching handler method. Init must come before the first event, since with no
 * list Fan returns without calling or logging anything. Handlers run synchronously on the caller's
 * thread, and the list is used without a lock.
 */
using Fellwright.Engine;
using Norvane.Core.AnalyticsV2.Handlers;

namespace Norvane.Core.AnalyticsV2.Delegator
{
    public interface IEventDelegator
    {
        void Init();
        void Release();
    }

    /// <summary>
    /// Passes each event of one kind on to one handler per analytics service, in list order. A
    /// handler that throws is logged and the others are still served: one broken service must not
    /// take the caller (the ad path, say) down with it, nor hide the event from the others.
    /// </summary>
    public abstract class EventDelegator<T> : IEventDelegator where T : class, IEventHandler
    {
        protected List<T>? _handlers;

        /// <summary>The handlers in the order they are called.</summary>
        public IReadOnlyList<T> Handlers => _handlers ?? (IReadOnlyList<T>)Array.Empty<T>();

        public virtual void Init()
        {
            // A second Init returns here, so handlers are not added twice and events are not
            // reported in duplicate.
            if (_handlers is not null) return;
            // The list is set before the hooks run because Add appends to it, and the hook order
            // below becomes the calling order. For interstitials that gives GameAnalytics,
            // Firebase, Adjust, ByteBrew, as the dummy and funnel hooks stay empty there.
            _handlers = new List<T>();
            TryAddDummyHandler();
            TryAddGameAnalyticsHandler();
            TryAddFirebaseHandler();
            TryAddAdjust();
            TryAddFunnel();
            TryAddByteBrew();
        }

        public virtual void Release()
        {
            if (_handlers is null) return;
            // Handlers hands out this same list, so clearing it also empties the view of a caller
            // who kept it. The null set next lets a later Init build new handlers.
            _handlers.Clear();
            _handlers = null;
        }

        /// <summary>
        /// The hooks are empty rather than abstract, so a delegator overrides just those it has a
        /// handler for; a hook left alone adds nothing.
        /// </summary>
        protected virtual void TryAddDummyHandler()
        {
        }

        protected virtual void TryAddGameAnalyticsHandler()
        {
        }

        protected virtual void TryAddFirebaseHandler()
        {
        }

        protected virtual void TryAddAdjust()
        {
        }

        protected virtual void TryAddFunnel()
        {
        }

        protected virtual void TryAddByteBrew()
        {
        }

        /// <summary>
        /// Meant for the hooks, where the list exists. Called before Init it would create the list
        /// itself, and Init would then return early without running any hook.
        /// </summary>
        protected void Add(T handler) => (_handlers ??= new List<T>()).Add(handler);

        /// <summary>Calls every handler, each on its own.</summary>
        protected void Fan(string operation, Action<T> call)
        {
            var handlers = _handlers;
            if (handlers is null) return;
            // The count is taken once, so a handler added while an event is being sent first hears
            // the next event.
            int count = handlers.Count;
            for (int i = 0; i < count; i++)
            {
                var handler = handlers[i];
                // The try sits inside the loop, so an exception costs just this handler's call.
                // With three handlers where the second throws, the first has already run, the
                // second is logged, and the third is still called.
                try
                {
                    call(handler);
                }
                catch (Exception e)
                {
                    // GetType gives the concrete delegator, so a failing funnel handler shows as
                    // StageEventDelegator.StartStage followed by StageEventHandler_Funnel.
                    // Overloads share one operation name, so the line doesn't tell which of them
                    // was called.
                    Log.Error("[Norvane.AnalyticsV2.Delegator." + GetType().Name + "." + operation + "] " + handler.GetType().Name + " failed: "
                        + e.GetType().Name + ": " + e.Message);
                }
            }
        }
    }

    /// <summary>
    /// The event set shared by the ad kinds; subclasses only choose the handlers. Nothing here
    /// checks order or pairing, so a Complete without a Show is passed on as it comes.
    /// </summary>
    public abstract class AdsEventDelegator : EventDelegator<IAdsEventHandler>
    {
        public virtual void Prompt(string placement) => Fan(nameof(Prompt), h => h.Prompt(placement));

        public virtual void Load(string placement) => Fan(nameof(Load), h => h.Load(placement));

        public virtual void FailedToLoad(string placement, ErrorInfo errorInfo) => Fan(nameof(FailedToLoad), h => h.FailedToLoad(placement, errorInfo));

        /// <summary>
        /// Packs the loose values into an ErrorInfo and calls the overload above, so handlers see
        /// one form of error and an override of that overload covers both.
        /// </summary>
        public virtual void FailedToLoad(string placement, EErrorFromType fromType, int errorCode, string errorStr) =>
            FailedToLoad(placement, new ErrorInfo(fromType, errorCode, errorStr));

        public virtual void Loaded(string placement) => Fan(nameof(Loaded), h => h.Loaded(placement));

        public virtual void Start(string placement) => Fan(nameof(Start), h => h.Start(placement));

        public virtual void FailedToStart(string placement, ErrorInfo errorInfo) => Fan(nameof(FailedToStart), h => h.FailedToStart(placement, errorInfo));

        /// <summary>
        /// Unlike the other failure overloads this one takes no error text, so the ErrorInfo is
        /// built with null in that place.
        /// </summary>
        public virtual void FailedToStart(string placement, EErrorFromType fromType, int errorCode) =>
            FailedToStart(placement, new ErrorInfo(fromType, errorCode, null));

        public virtual void Show(string placement) => Fan(nameof(Show), h => h.Show(placement));

        public virtual void FailedToShow(string placement, ErrorInfo errorInfo) => Fan(nameof(FailedToShow), h => h.FailedToShow(placement, errorInfo));

        public virtual void FailedToShow(string placement, EErrorFromType fromType, int errorCode, string errorStr) =>
            FailedToShow(placement, new ErrorInfo(fromType, errorCode, errorStr));

        public virtual void Complete(string placement) => Fan(nameof(Complete), h => h.Complete(placement));

        public virtual void FailedToComplete(string placement, ErrorInfo errorInfo) =>
            Fan(nameof(FailedToComplete), h => h.FailedToComplete(placement, errorInfo));

        public virtual void FailedToComplete(string placement, EErrorFromType fromType, int errorCode, string errorStr) =>
            FailedToComplete(placement, new ErrorInfo(fromType, errorCode, errorStr));

        /// <summary>
        /// Click and RevenuePaid are keyed by ad unit id, the events before them by placement; both
        /// are plain strings, so the compiler won't catch a mix-up.
        /// </summary>
        public virtual void Click(string adUnitId) => Fan(nameof(Click), h => h.Click(adUnitId));

        public virtual void RevenuePaid(string adUnitId, RevenuePaidInfo info) => Fan(nameof(RevenuePaid), h => h.RevenuePaid(adUnitId, info));
    }

    public sealed class BannerEventDelegator : AdsEventDelegator
    {
        protected override void TryAddGameAnalyticsHandler() => Add(new BannerEventHandler_GameAnalytics());
        protected override void TryAddFirebaseHandler() => Add(new BannerEventHandler_Firebase());
        protected override void TryAddAdjust() => Add(new BannerEventHandler_Adjust());
        protected override void TryAddByteBrew() => Add(new BannerEventHandler_ByteBrew());
    }

    public sealed class InterstitialEventDelegator : AdsEventDelegator
    {
        protected override void TryAddGameAnalyticsHandler() => Add(new InterstitialEventHandler_GameAnalytics());
        protected override void TryAddFirebaseHandler() => Add(new InterstitialEventHandler_Firebase());
        protected override void TryAddAdjust() => Add(new InterstitialEventHandler_Adjust());
        protected override void TryAddByteBrew() => Add(new InterstitialEventHandler_ByteBrew());
    }

    /// <summary>The rewarded kind calls Firebase before GameAnalytics, unlike the other ad kinds.</summary>
    public sealed class RewardedEventDelegator : AdsEventDelegator
    {
        /// <summary>
        /// The order comes from the hooks: Init runs this one before the Firebase one, so the
        /// handler added here is called first. Moving the handlers to the hooks of their own names
        /// would reverse that.
        /// </summary>
        protected override void TryAddGameAnalyticsHandler() => Add(new RewardedEventHandler_Firebase());
        protected override void TryAddFirebaseHandler() => Add(new RewardedEventHandler_GameAnalytics());
        protected override void TryAddAdjust() => Add(new RewardedEventHandler_Adjust());
        protected override void TryAddByteBrew() => Add(new RewardedEventHandler_ByteBrew());
    }

    /// <summary>
    /// Overrides two hooks, so Adjust and ByteBrew get no native ad events, revenue included.
    /// </summary>
    public sealed class NativeAdEventDelegator : AdsEventDelegator
    {
        protected override void TryAddGameAnalyticsHandler() => Add(new NativeAdEventHandler_GameAnalytics());
        protected override void TryAddFirebaseHandler() => Add(new NativeAdEventHandler_Firebase());
    }

    public sealed class OpenAdEventDelegator : AdsEventDelegator
    {
        protected override void TryAddFirebaseHandler() => Add(new OpenAdEventHandler_Firebase());
        protected override void TryAddByteBrew() => Add(new OpenAdEventHandler_ByteBrew());
    }

    public sealed class StageEventDelegator : EventDelegator<IStageEventHandler>
    {
        protected override void TryAddGameAnalyticsHandler() => Add(new StageEventHandler_GameAnalytics());
        protected override void TryAddFirebaseHandler() => Add(new StageEventHandler_Firebase());
        protected override void TryAddAdjust() => Add(new StageEventHandler_Adjust());

        // Without a settings asset the defaults hold, and the auto-funnel is on by default.
        protected override void TryAddFunnel()
        {
            // Read once, during Init: a setting changed later takes effect after Release and a new
            // Init. The handler is left out just when a settings object exists and its flag is
            // false.
            if (AnalyticsSender.Settings?.UseStageAutoFunnel ?? true) Add(new StageEventHandler_Funnel());
        }

        protected override void TryAddByteBrew() => Add(new StageEventHandler_ByteBrew());

        /// <summary>
        /// The overloads differ in how a stage is named, and each calls the handler overload of the
        /// same shape. A missing world, type or state is not filled in here but left to the
        /// handler.
        /// </summary>
        public void StartStage(int stageId) => Fan(nameof(StartStage), h => h.StartStage(stageId));
        public void StartStage(int worldId, int stageId) => Fan(nameof(StartStage), h => h.StartStage(worldId, stageId));
        public void StartStage(int worldId, int stageId, string stateName) => Fan(nameof(StartStage), h => h.StartStage(worldId, stageId, stateName));
        public void StartStage(string stageType, int stageId) => Fan(nameof(StartStage), h => h.StartStage(stageType, stageId));
        public void StartStage(string worldType, int worldId, string stageType, int stageId) =>
            Fan(nameof(StartStage), h => h.StartStage(worldType, worldId, stageType, stageId));
        public void StartStage(string worldType, int worldId, string stageType, int stageId, string stateName) =>
            Fan(nameof(StartStage), h => h.StartStage(worldType, worldId, stageType, stageId, stateName));

        /// <summary>
        /// The score comes last, which shifts the meaning of plain integers: CompleteStage(3, 120)
        /// is stage 3 with score 120, while StartStage(3, 120) is world 3, stage 120.
        /// CompleteStage(2, 3, 120) is world 2, stage 3, score 120.
        /// </summary>
        public void CompleteStage(int stageId, int score) => Fan(nameof(CompleteStage), h => h.CompleteStage(stageId, score));
        public void CompleteStage(int worldId, int stageId, int score) => Fan(nameof(CompleteStage), h => h.CompleteStage(worldId, stageId, score));
        public void CompleteStage(int worldId, int stageId, string stateName, int score) =>
            Fan(nameof(CompleteStage), h => h.CompleteStage(worldId, stageId, stateName, score));
        public void CompleteStage(string stageType, int stageId, int score) => Fan(nameof(CompleteStage), h => h.CompleteStage(stageType, stageId, score));
        public void CompleteStage(string worldType, int worldId, string stageType, int stageId, int score) =>
            Fan(nameof(CompleteStage), h => h.CompleteStage(worldType, worldId, stageType, stageId, score));
        public void CompleteStage(string worldType, int worldId, string stageType, int stageId, string stateName, int score) =>
            Fan(nameof(CompleteStage), h => h.CompleteStage(worldType, worldId, stageType, stageId, stateName, score));

        /// <summary>
        /// A failure carries no score, so the integers read as in StartStage: FailStage(2, 3) is
        /// world 2, stage 3.
        /// </summary>
        public void FailStage(int stageId) => Fan(nameof(FailStage), h => h.FailStage(stageId));
        public void FailStage(int worldId, int stageId) => Fan(nameof(FailStage), h => h.FailStage(worldId, stageId));
        public void FailStage(int worldId, int stageId, string stateName) => Fan(nameof(FailStage), h => h.FailStage(worldId, stageId, stateName));
        public void FailStage(string stageType, int stageId) => Fan(nameof(FailStage), h => h.FailStage(stageType, stageId));
        public void FailStage(string worldType, int worldId, string stageType, int stageId) =>
            Fan(nameof(FailStage), h => h.FailStage(worldType, worldId, stageType, stageId));
        public void FailStage(string worldType, int worldId, string stageType, int stageId, string stateName) =>
            Fan(nameof(FailStage), h => h.FailStage(worldType, worldId, stageType, stageId, stateName));
    }

    public sealed class CustomEventDelegator : EventDelegator<ICustomEventHandler>
    {
        protected override void TryAddFirebaseHandler() => Add(new CustomEventHandler_Firebase());
        protected override void TryAddByteBrew() => Add(new CustomEventHandler_ByteBrew());

        /// <summary>
        /// The same list objects go to both handlers, Firebase first, so a handler that changed a
        /// list would change what the next one sees. Omitted lists arrive as null.
        /// </summary>
        public void Send(string eventName, List<CustomEventStringParam>? stringParams = null, List<CustomEventLongParam>? longParams = null,
            List<CustomEventDoubleParam>? doubleParams = null) =>
            Fan(nameof(Send), h => h.SendCustomEvent(eventName, stringParams, longParams, doubleParams));
    }

    public sealed class DesignEventDelegator : EventDelegator<IDesignEventHandler>
    {
        protected override void TryAddGameAnalyticsHandler() => Add(new DesignEventHandler_GameAnalytics());
        protected override void TryAddByteBrew() => Add(new DesignEventHandler_ByteBrew());

        /// <summary>
        /// The event name is the last string, with any categories before it: SendEvent("shop",
        /// "open") is event open in category shop. Without a value the handler's valueless overload
        /// is called, so no value and a value of 0 stay distinct.
        /// </summary>
        public void SendEvent(string eventName) => Fan(nameof(SendEvent), h => h.SendEvent(eventName));
        public void SendEvent(string eventName, float eventValue) => Fan(nameof(SendEvent), h => h.SendEvent(eventName, eventValue));
        public void SendEvent(string category, string eventName) => Fan(nameof(SendEvent), h => h.SendEvent(category, eventName));
        public void SendEvent(string category, string eventName, float eventValue) => Fan(nameof(SendEvent), h => h.SendEvent(category, eventName, eventValue));
        public void SendEvent(string mainCategory, string subCategory, string eventName) =>
            Fan(nameof(SendEvent), h => h.SendEvent(mainCategory, subCategory, eventName));
        public void SendEvent(string mainCategory, string subCategory, string eventName, float eventValue) =>
            Fan(nameof(SendEvent), h => h.SendEvent(mainCategory, subCategory, eventName, eventValue));
        public void SendEvent(string mainCategory, string subCategory1, string subCategory2, string eventName) =>
            Fan(nameof(SendEvent), h => h.SendEvent(mainCategory, subCategory1, subCategory2, eventName));
        public void SendEvent(string mainCategory, string subCategory1, string subCategory2, string eventName, float eventValue) =>
            Fan(nameof(SendEvent), h => h.SendEvent(mainCategory, subCategory1, subCategory2, eventName, eventValue));
    }

    public sealed class FunnelEventDelegator : EventDelegator<IFunnelEventHandler>
    {
        protected override void TryAddGameAnalyticsHandler() => Add(new FunnelEventHandler_GameAnalytics());
        protected override void TryAddByteBrew() => Add(new FunnelEventHandler_ByteBrew());

        public void SendFunnelEvent(EFunnelCategory category, EFunnelAction action, string eventLog) =>
            Fan(nameof(SendFunnelEvent), h => h.SendFunnelEvent(category, action, eventLog));
    }

    public sealed class ResourceEventDelegator : EventDelegator<IResourceEventHandler>
    {
        protected override void TryAddGameAnalyticsHandler() => Add(new ResourceEventHandler_GameAnalytics());
        protected override void TryAddFirebaseHandler() => Add(new ResourceEventHandler_Firebase());
        protected override void TryAddByteBrew() => Add(new ResourceEventHandler_ByteBrew());

        /// <summary>
        /// Source and Sink have the same signature, so the direction lies in the method alone; the
        /// amount is passed on as given, with no sign added for Sink.
        /// </summary>
        public void Source(string currency, int amount, string placement, string itemId) => Fan(nameof(Source), h => h.Source(currency, amount, placement, itemId));
        public void Sink(string currency, int amount, string placement, string itemId) => Fan(nameof(Sink), h => h.Sink(currency, amount, placement, itemId));
    }

    public sealed class MobileNotificationEventDelegate : EventDelegator<IMobileNotificationEventHandler>
    {
        /// <summary>
        /// No other hook is overridden, so notification events reach Firebase alone.
        /// </summary>
        protected override void TryAddFirebaseHandler() => Add(new MobileNotificationEventHandler_Firebase());

        public void Send(string action, string placement) => Fan(nameof(Send), h => h.Send(action, placement));
    }
}
