/*
 * Routes analytics events from the game to the services' handlers. A delegator's Init runs a fixed
 * series of hooks, and each concrete class overrides those for which it has a handler, so the
 * order of the hooks sets the order of delivery. The public event methods hold no logic of their
 * own: they pack their arguments into a tuple and pass it to Fan, which calls the handlers one
 * after another on the caller's thread. Events sent before Init or after Release find no list and
 * are dropped silently. AnalyticsSender creates the delegators and calls Init on them.
 */
using Fellwright.Engine;
using Norvane.Core.AnalyticsV2.Handlers;

namespace Norvane.Core.AnalyticsV2.Delegator
{
    /// <summary>
    /// Non-generic on purpose of use: AnalyticsSender can create, start and release delegators of
    /// differing handler types through one generic method constrained to this interface.
    /// </summary>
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
        /// <summary>
        /// Null means not started or already released; Fan, Init and Release all go by that.
        /// </summary>
        protected List<T>? _handlers;

        /// <summary>The handlers in the order they are called.</summary>
        public IReadOnlyList<T> Handlers => _handlers ?? (IReadOnlyList<T>)Array.Empty<T>();

        /// <summary>
        /// A second call does nothing while the list exists. The sequence below is the delivery
        /// order, so moving a line changes which service hears of an event first, for all kinds
        /// that override the two hooks.
        /// </summary>
        public virtual void Init()
        {
            if (_handlers is not null) return;
            // Created before the hooks run, so a kind that overrides none of them still counts as
            // started, with an empty list.
            _handlers = new List<T>();
            TryAddDummyHandler();
            TryAddGameAnalyticsHandler();
            TryAddFirebaseHandler();
            TryAddAdjust();
            TryAddFunnel();
            TryAddByteBrew();
        }

        /// <summary>
        /// Can be called twice or before Init. Clearing comes before dropping the reference, so
        /// someone still holding the list from Handlers sees it empty; a later Init builds a new
        /// list with new handlers.
        /// </summary>
        public virtual void Release()
        {
            if (_handlers is null) return;
            _handlers.Clear();
            _handlers = null;
        }

        /// <summary>
        /// The hooks do nothing by default, so a kind without a handler for a service simply leaves
        /// the hook alone. A hook stands for a position in the order; what it adds is up to the
        /// override.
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
        /// Meant for the hooks. Called before Init it would create the list itself, and Init,
        /// finding a list, would then return without running the hooks.
        /// </summary>
        protected void Add(T handler) => (_handlers ??= new List<T>()).Add(handler);

        /// <summary>Calls every handler, each on its own.</summary>
        protected void Fan(string operation, Action<T> call) => Fan(operation, call, static (h, c) => c(h));

        /// <summary>As above, the call's arguments handed over as a state, so a static lambda needs no closure object a call.</summary>
        protected void Fan<TState>(string operation, TState state, Action<T, TState> call)
        {
            var handlers = _handlers;
            if (handlers is null) return;
            // Taken once before the loop, so a handler added while an event is being delivered is
            // first called for the next event.
            int count = handlers.Count;
            for (int i = 0; i < count; i++)
            {
                var handler = handlers[i];
                // Sits inside the loop, so an exception ends one handler's turn and the loop moves
                // on to the next; around the loop it would cut off the remaining handlers.
                try
                {
                    call(handler, state);
                }
                catch (Exception e)
                {
                    // GetType names the concrete delegator, so a failure in a banner's Show reads
                    // "BannerEventDelegator.Show" followed by the handler's class. The exception's
                    // type and message are logged, not its stack trace, and the caller is not told
                    // of the failure.
                    Log.Error("[Norvane.AnalyticsV2.Delegator." + GetType().Name + "." + operation + "] " + handler.GetType().Name + " failed: "
                        + e.GetType().Name + ": " + e.Message);
                }
            }
        }
    }

    /// <summary>
    /// The ad kinds share this whole set of events and differ in the handlers they add. An event is
    /// passed on as it comes: no order between Load, Loaded, Show and the others is checked, so the
    /// ad code has to report them in a sensible sequence.
    /// </summary>
    public abstract class AdsEventDelegator : EventDelegator<IAdsEventHandler>
    {
        public virtual void Prompt(string placement) => Fan(nameof(Prompt), placement, static (h, s) => h.Prompt(s));

        public virtual void Load(string placement) => Fan(nameof(Load), placement, static (h, s) => h.Load(s));

        /// <summary>
        /// Two arguments travel as one tuple, and the static lambda unpacks them again. Being
        /// static, the lambda cannot capture placement or errorInfo, so the compiler rejects an
        /// edit that would bring back a closure per call.
        /// </summary>
        public virtual void FailedToLoad(string placement, ErrorInfo errorInfo) => Fan(nameof(FailedToLoad), (placement, errorInfo), static (h, s) => h.FailedToLoad(s.Item1, s.Item2));

        /// <summary>
        /// Wraps the loose error values in an ErrorInfo and goes on through the overload above, so
        /// a subclass that overrides that one catches both forms. The other failure events with
        /// loose values do the same.
        /// </summary>
        public virtual void FailedToLoad(string placement, EErrorFromType fromType, int errorCode, string errorStr) =>
            FailedToLoad(placement, new ErrorInfo(fromType, errorCode, errorStr));

        public virtual void Loaded(string placement) => Fan(nameof(Loaded), placement, static (h, s) => h.Loaded(s));

        public virtual void Start(string placement) => Fan(nameof(Start), placement, static (h, s) => h.Start(s));

        public virtual void FailedToStart(string placement, ErrorInfo errorInfo) => Fan(nameof(FailedToStart), (placement, errorInfo), static (h, s) => h.FailedToStart(s.Item1, s.Item2));

        /// <summary>
        /// Takes no error text, unlike its siblings, and passes null for it; handlers of
        /// FailedToStart must therefore cope with an ErrorInfo made without one.
        /// </summary>
        public virtual void FailedToStart(string placement, EErrorFromType fromType, int errorCode) =>
            FailedToStart(placement, new ErrorInfo(fromType, errorCode, null));

        public virtual void Show(string placement) => Fan(nameof(Show), placement, static (h, s) => h.Show(s));

        public virtual void FailedToShow(string placement, ErrorInfo errorInfo) => Fan(nameof(FailedToShow), (placement, errorInfo), static (h, s) => h.FailedToShow(s.Item1, s.Item2));

        public virtual void FailedToShow(string placement, EErrorFromType fromType, int errorCode, string errorStr) =>
            FailedToShow(placement, new ErrorInfo(fromType, errorCode, errorStr));

        public virtual void Complete(string placement) => Fan(nameof(Complete), placement, static (h, s) => h.Complete(s));

        public virtual void FailedToComplete(string placement, ErrorInfo errorInfo) =>
            Fan(nameof(FailedToComplete), (placement, errorInfo), static (h, s) => h.FailedToComplete(s.Item1, s.Item2));

        public virtual void FailedToComplete(string placement, EErrorFromType fromType, int errorCode, string errorStr) =>
            FailedToComplete(placement, new ErrorInfo(fromType, errorCode, errorStr));

        /// <summary>
        /// Click and RevenuePaid are keyed by the ad unit's id, where the events above take a
        /// placement; both are strings, so the compiler does not notice a mix-up.
        /// </summary>
        public virtual void Click(string adUnitId) => Fan(nameof(Click), adUnitId, static (h, s) => h.Click(s));

        public virtual void RevenuePaid(string adUnitId, RevenuePaidInfo info) => Fan(nameof(RevenuePaid), (adUnitId, info), static (h, s) => h.RevenuePaid(s.Item1, s.Item2));
    }

    /// <summary>
    /// Handlers are called in the order GameAnalytics, Firebase, Adjust, ByteBrew, as Init runs the
    /// hooks, whatever the order of the overrides here.
    /// </summary>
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
        /// The hooks' names do not match what they add here: the GameAnalytics hook runs first and
        /// the Firebase hook second, so exchanging the handlers is what puts Firebase ahead.
        /// Matching them up by name would reverse the delivery order.
        /// </summary>
        protected override void TryAddGameAnalyticsHandler() => Add(new RewardedEventHandler_Firebase());
        protected override void TryAddFirebaseHandler() => Add(new RewardedEventHandler_GameAnalytics());
        protected override void TryAddAdjust() => Add(new RewardedEventHandler_Adjust());
        protected override void TryAddByteBrew() => Add(new RewardedEventHandler_ByteBrew());
    }

    /// <summary>
    /// Native ads reach two services; the hooks for Adjust and ByteBrew stay empty, so a native
    /// ad's RevenuePaid goes to neither of them through this delegator.
    /// </summary>
    public sealed class NativeAdEventDelegator : AdsEventDelegator
    {
        protected override void TryAddGameAnalyticsHandler() => Add(new NativeAdEventHandler_GameAnalytics());
        protected override void TryAddFirebaseHandler() => Add(new NativeAdEventHandler_Firebase());
    }

    /// <summary>
    /// App-open ads go to Firebase and then ByteBrew; without an override for GameAnalytics or
    /// Adjust, those two hooks add nothing.
    /// </summary>
    public sealed class OpenAdEventDelegator : AdsEventDelegator
    {
        protected override void TryAddFirebaseHandler() => Add(new OpenAdEventHandler_Firebase());
        protected override void TryAddByteBrew() => Add(new OpenAdEventHandler_ByteBrew());
    }

    /// <summary>
    /// Carries the start, completion and failure of stages, each with six overloads from a bare
    /// stage id up to named world, stage and state. Every overload maps to the handler method of
    /// the same shape, so a new one needs a counterpart in IStageEventHandler and its
    /// implementations.
    /// </summary>
    public sealed class StageEventDelegator : EventDelegator<IStageEventHandler>
    {
        protected override void TryAddGameAnalyticsHandler() => Add(new StageEventHandler_GameAnalytics());
        protected override void TryAddFirebaseHandler() => Add(new StageEventHandler_Firebase());
        protected override void TryAddAdjust() => Add(new StageEventHandler_Adjust());

        // Without a settings asset the defaults hold, and the auto-funnel is on by default.
        protected override void TryAddFunnel()
        {
            // Decided once, while the list is built, which is why the settings must be loaded
            // before Init. Turning the option on or off later has no effect until the delegator is
            // built again.
            if (AnalyticsSender.Settings?.UseStageAutoFunnel ?? true) Add(new StageEventHandler_Funnel());
        }

        /// <summary>
        /// Runs after the funnel hook, so ByteBrew is served last, with or without the funnel
        /// handler in the list.
        /// </summary>
        protected override void TryAddByteBrew() => Add(new StageEventHandler_ByteBrew());

        public void StartStage(int stageId) => Fan(nameof(StartStage), stageId, static (h, s) => h.StartStage(s));
        /// <summary>
        /// Two ints mean world, then stage: StartStage(2, 7) is stage 7 of world 2.
        /// </summary>
        public void StartStage(int worldId, int stageId) => Fan(nameof(StartStage), (worldId, stageId), static (h, s) => h.StartStage(s.Item1, s.Item2));
        public void StartStage(int worldId, int stageId, string stateName) => Fan(nameof(StartStage), (worldId, stageId, stateName), static (h, s) => h.StartStage(s.Item1, s.Item2, s.Item3));
        /// <summary>
        /// With a text first, the single number is the stage's and no world is passed; the overload
        /// that names both takes the world's type and id before the stage's.
        /// </summary>
        public void StartStage(string stageType, int stageId) => Fan(nameof(StartStage), (stageType, stageId), static (h, s) => h.StartStage(s.Item1, s.Item2));
        public void StartStage(string worldType, int worldId, string stageType, int stageId) =>
            Fan(nameof(StartStage), (worldType, worldId, stageType, stageId), static (h, s) => h.StartStage(s.Item1, s.Item2, s.Item3, s.Item4));
        public void StartStage(string worldType, int worldId, string stageType, int stageId, string stateName) =>
            Fan(nameof(StartStage), (worldType, worldId, stageType, stageId, stateName), static (h, s) => h.StartStage(s.Item1, s.Item2, s.Item3, s.Item4, s.Item5));

        /// <summary>
        /// The score comes last in all CompleteStage overloads, so two ints mean something else
        /// here than in StartStage and FailStage: CompleteStage(3, 500) is stage 3 with score 500,
        /// while FailStage(3, 500) is stage 500 of world 3.
        /// </summary>
        public void CompleteStage(int stageId, int score) => Fan(nameof(CompleteStage), (stageId, score), static (h, s) => h.CompleteStage(s.Item1, s.Item2));
        public void CompleteStage(int worldId, int stageId, int score) => Fan(nameof(CompleteStage), (worldId, stageId, score), static (h, s) => h.CompleteStage(s.Item1, s.Item2, s.Item3));
        public void CompleteStage(int worldId, int stageId, string stateName, int score) =>
            Fan(nameof(CompleteStage), (worldId, stageId, stateName, score), static (h, s) => h.CompleteStage(s.Item1, s.Item2, s.Item3, s.Item4));
        public void CompleteStage(string stageType, int stageId, int score) => Fan(nameof(CompleteStage), (stageType, stageId, score), static (h, s) => h.CompleteStage(s.Item1, s.Item2, s.Item3));
        public void CompleteStage(string worldType, int worldId, string stageType, int stageId, int score) =>
            Fan(nameof(CompleteStage), (worldType, worldId, stageType, stageId, score), static (h, s) => h.CompleteStage(s.Item1, s.Item2, s.Item3, s.Item4, s.Item5));
        public void CompleteStage(string worldType, int worldId, string stageType, int stageId, string stateName, int score) =>
            Fan(nameof(CompleteStage), (worldType, worldId, stageType, stageId, stateName, score), static (h, s) => h.CompleteStage(s.Item1, s.Item2, s.Item3, s.Item4, s.Item5, s.Item6));

        public void FailStage(int stageId) => Fan(nameof(FailStage), stageId, static (h, s) => h.FailStage(s));
        /// <summary>
        /// A failure carries no score, so the parameters line up with StartStage, not with
        /// CompleteStage.
        /// </summary>
        public void FailStage(int worldId, int stageId) => Fan(nameof(FailStage), (worldId, stageId), static (h, s) => h.FailStage(s.Item1, s.Item2));
        public void FailStage(int worldId, int stageId, string stateName) => Fan(nameof(FailStage), (worldId, stageId, stateName), static (h, s) => h.FailStage(s.Item1, s.Item2, s.Item3));
        public void FailStage(string stageType, int stageId) => Fan(nameof(FailStage), (stageType, stageId), static (h, s) => h.FailStage(s.Item1, s.Item2));
        public void FailStage(string worldType, int worldId, string stageType, int stageId) =>
            Fan(nameof(FailStage), (worldType, worldId, stageType, stageId), static (h, s) => h.FailStage(s.Item1, s.Item2, s.Item3, s.Item4));
        public void FailStage(string worldType, int worldId, string stageType, int stageId, string stateName) =>
            Fan(nameof(FailStage), (worldType, worldId, stageType, stageId, stateName), static (h, s) => h.FailStage(s.Item1, s.Item2, s.Item3, s.Item4, s.Item5));
    }

    public sealed class CustomEventDelegator : EventDelegator<ICustomEventHandler>
    {
        protected override void TryAddFirebaseHandler() => Add(new CustomEventHandler_Firebase());
        protected override void TryAddByteBrew() => Add(new CustomEventHandler_ByteBrew());

        /// <summary>
        /// Lists left out arrive at the handlers as null, not as empty lists, so a handler has to
        /// allow for that. All handlers receive the same list objects in turn: one that changed a
        /// list would change what the next one sends.
        /// </summary>
        public void Send(string eventName, List<CustomEventStringParam>? stringParams = null, List<CustomEventLongParam>? longParams = null,
            List<CustomEventDoubleParam>? doubleParams = null) =>
            Fan(nameof(Send), (eventName, stringParams, longParams, doubleParams), static (h, s) => h.SendCustomEvent(s.Item1, s.Item2, s.Item3, s.Item4));
    }

    /// <summary>
    /// Sends free-form events to GameAnalytics and ByteBrew. The overloads grow from a bare name to
    /// three category levels, each with or without a number.
    /// </summary>
    public sealed class DesignEventDelegator : EventDelegator<IDesignEventHandler>
    {
        protected override void TryAddGameAnalyticsHandler() => Add(new DesignEventHandler_GameAnalytics());
        protected override void TryAddByteBrew() => Add(new DesignEventHandler_ByteBrew());

        public void SendEvent(string eventName) => Fan(nameof(SendEvent), eventName, static (h, s) => h.SendEvent(s));
        public void SendEvent(string eventName, float eventValue) => Fan(nameof(SendEvent), (eventName, eventValue), static (h, s) => h.SendEvent(s.Item1, s.Item2));
        /// <summary>
        /// The last text is the event's name and those before it are categories from broad to
        /// narrow. The parts go on separately; joining them, if needed, is left to the handler.
        /// </summary>
        public void SendEvent(string category, string eventName) => Fan(nameof(SendEvent), (category, eventName), static (h, s) => h.SendEvent(s.Item1, s.Item2));
        /// <summary>
        /// The value is a float, so an int argument is converted implicitly, and whole numbers
        /// beyond 16,777,216 may be rounded.
        /// </summary>
        public void SendEvent(string category, string eventName, float eventValue) => Fan(nameof(SendEvent), (category, eventName, eventValue), static (h, s) => h.SendEvent(s.Item1, s.Item2, s.Item3));
        public void SendEvent(string mainCategory, string subCategory, string eventName) =>
            Fan(nameof(SendEvent), (mainCategory, subCategory, eventName), static (h, s) => h.SendEvent(s.Item1, s.Item2, s.Item3));
        public void SendEvent(string mainCategory, string subCategory, string eventName, float eventValue) =>
            Fan(nameof(SendEvent), (mainCategory, subCategory, eventName, eventValue), static (h, s) => h.SendEvent(s.Item1, s.Item2, s.Item3, s.Item4));
        public void SendEvent(string mainCategory, string subCategory1, string subCategory2, string eventName) =>
            Fan(nameof(SendEvent), (mainCategory, subCategory1, subCategory2, eventName), static (h, s) => h.SendEvent(s.Item1, s.Item2, s.Item3, s.Item4));
        public void SendEvent(string mainCategory, string subCategory1, string subCategory2, string eventName, float eventValue) =>
            Fan(nameof(SendEvent), (mainCategory, subCategory1, subCategory2, eventName, eventValue), static (h, s) => h.SendEvent(s.Item1, s.Item2, s.Item3, s.Item4, s.Item5));
    }

    /// <summary>
    /// Delivers explicitly sent funnel steps to GameAnalytics and ByteBrew. It is separate from the
    /// TryAddFunnel hook, which this class leaves empty and which the stage delegator uses to
    /// derive its funnel from stage events.
    /// </summary>
    public sealed class FunnelEventDelegator : EventDelegator<IFunnelEventHandler>
    {
        protected override void TryAddGameAnalyticsHandler() => Add(new FunnelEventHandler_GameAnalytics());
        protected override void TryAddByteBrew() => Add(new FunnelEventHandler_ByteBrew());

        public void SendFunnelEvent(EFunnelCategory category, EFunnelAction action, string eventLog) =>
            Fan(nameof(SendFunnelEvent), (category, action, eventLog), static (h, s) => h.SendFunnelEvent(s.Item1, s.Item2, s.Item3));
    }

    public sealed class ResourceEventDelegator : EventDelegator<IResourceEventHandler>
    {
        protected override void TryAddGameAnalyticsHandler() => Add(new ResourceEventHandler_GameAnalytics());
        protected override void TryAddFirebaseHandler() => Add(new ResourceEventHandler_Firebase());
        protected override void TryAddByteBrew() => Add(new ResourceEventHandler_ByteBrew());

        /// <summary>
        /// The amount is passed on unchanged; whether currency was gained or spent is told by the
        /// choice between Source and Sink, not by a sign added here.
        /// </summary>
        public void Source(string currency, int amount, string placement, string itemId) => Fan(nameof(Source), (currency, amount, placement, itemId), static (h, s) => h.Source(s.Item1, s.Item2, s.Item3, s.Item4));
        public void Sink(string currency, int amount, string placement, string itemId) => Fan(nameof(Sink), (currency, amount, placement, itemId), static (h, s) => h.Sink(s.Item1, s.Item2, s.Item3, s.Item4));
    }

    /// <summary>
    /// Firebase is the one service with a handler for this kind, so if that handler throws, the
    /// event reaches nobody and the logged error is the sole trace.
    /// </summary>
    public sealed class MobileNotificationEventDelegate : EventDelegator<IMobileNotificationEventHandler>
    {
        protected override void TryAddFirebaseHandler() => Add(new MobileNotificationEventHandler_Firebase());

        public void Send(string action, string placement) => Fan(nameof(Send), (action, placement), static (h, s) => h.Send(s.Item1, s.Item2));
    }
}
