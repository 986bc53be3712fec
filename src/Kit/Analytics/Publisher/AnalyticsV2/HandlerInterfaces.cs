/*
 * Sets the contract between the code that raises analytics events and the handlers that pass them
 * to one service each. There is one interface for each kind of event, and all of them extend an
 * empty marker so that handlers of different kinds can be held under one type. The methods return
 * nothing, so a caller does not learn whether an event was sent, and an implementation may leave a
 * step empty when its service has no use for it.
 */
namespace Norvane.Core.AnalyticsV2.Handlers
{
    /// <summary>Marks a handler of one analytics service for one event kind.</summary>
    public interface IEventHandler
    {
    }

    public interface IAdsEventHandler : IEventHandler
    {
        void Load(string placement);
        void FailedToLoad(string placement, ErrorInfo errorInfo);
        void Loaded(string placement);
        void Prompt(string placement);
        void Start(string placement);
        void FailedToStart(string placement, ErrorInfo errorInfo);
        void Show(string placement);
        void FailedToShow(string placement, ErrorInfo errorInfo);
        void Complete(string placement);
        void FailedToComplete(string placement, ErrorInfo errorInfo);
        void Click(string adUnitId);
        /// <summary>
        /// The unit comes in twice, and the handlers differ in which one they send: the Adjust one
        /// uses info.AdUnitId, the ByteBrew one adUnitId. Pass the same unit in both, or the
        /// services will disagree.
        /// </summary>
        void RevenuePaid(string adUnitId, RevenuePaidInfo info);
    }

    /// <summary>
    /// The overloads differ only by argument types and count, so integers are easy to misplace.
    /// StartStage(3, 500) and FailStage(3, 500) mean world 3, stage 500, but CompleteStage(3, 500)
    /// means stage 3 with score 500.
    /// </summary>
    public interface IStageEventHandler : IEventHandler
    {
        void StartStage(int stageId);
        void StartStage(int worldId, int stageId);
        void StartStage(int worldId, int stageId, string stateName);
        void StartStage(string stageType, int stageId);
        void StartStage(string worldType, int worldId, string stageType, int stageId);
        void StartStage(string worldType, int worldId, string stageType, int stageId, string stateName);

        void CompleteStage(int stageId, int score);
        void CompleteStage(int worldId, int stageId, int score);
        void CompleteStage(int worldId, int stageId, string stateName, int score);
        void CompleteStage(string stageType, int stageId, int score);
        void CompleteStage(string worldType, int worldId, string stageType, int stageId, int score);
        void CompleteStage(string worldType, int worldId, string stageType, int stageId, string stateName, int score);

        void FailStage(int stageId);
        void FailStage(int worldId, int stageId);
        void FailStage(int worldId, int stageId, string stateName);
        void FailStage(string stageType, int stageId);
        void FailStage(string worldType, int worldId, string stageType, int stageId);
        void FailStage(string worldType, int worldId, string stageType, int stageId, string stateName);
    }

    public interface ICustomEventHandler : IEventHandler
    {
        /// <summary>
        /// A null list stands for no parameters of that type, so a caller need not build empty
        /// ones.
        /// </summary>
        void SendCustomEvent(string eventName, List<CustomEventStringParam>? stringParams, List<CustomEventLongParam>? longParams, List<CustomEventDoubleParam>? doubleParams);
    }

    /// <summary>
    /// Texts run from the broadest category to the event name, which is the last string:
    /// SendEvent("shop", "open") is event open in category shop.
    /// </summary>
    public interface IDesignEventHandler : IEventHandler
    {
        void SendEvent(string eventName);
        void SendEvent(string eventName, float eventValue);
        void SendEvent(string category, string eventName);
        void SendEvent(string category, string eventName, float eventValue);
        void SendEvent(string mainCategory, string subCategory, string eventName);
        void SendEvent(string mainCategory, string subCategory, string eventName, float eventValue);
        void SendEvent(string mainCategory, string subCategory1, string subCategory2, string eventName);
        void SendEvent(string mainCategory, string subCategory1, string subCategory2, string eventName, float eventValue);
    }

    public interface IFunnelEventHandler : IEventHandler
    {
        void SendFunnelEvent(EFunnelCategory category, EFunnelAction action, string eventLog);
    }

    /// <summary>
    /// The method called gives the direction, Source for gain and Sink for spending; the ByteBrew
    /// handler passes the amount on with its sign unchanged.
    /// </summary>
    public interface IResourceEventHandler : IEventHandler
    {
        void Source(string currency, int amount, string placement, string itemId);
        void Sink(string currency, int amount, string placement, string itemId);
    }

    public interface IMobileNotificationEventHandler : IEventHandler
    {
        void Send(string action, string placement);
    }
}
