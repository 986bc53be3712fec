namespace Fellwright.Logistics;

/// <summary>A payment point that pulls a resource from carriers until it holds the needed value.</summary>
public interface IValueCollector
{
    /// <summary>The first source began paying.</summary>
    event Action OnCollectStarted;

    /// <summary>The last source left (or the collector filled and let its sources go).</summary>
    event Action OnCollectEnded;

    /// <summary>The amount just credited.</summary>
    event Action<int> OnValueReceived;

    /// <summary>The credited value as it was written, before any clamping.</summary>
    event Action<int> OnCollectAmountChanged;

    /// <summary>Raised once when the needed value is reached (a collector restored complete raises it on the next frame, unless it had before the save).</summary>
    event Action OnCollectCompleted;

    /// <summary>Restores a saved state; may run before the collector has woken.</summary>
    void Initialize(int value, bool hasInvokedCollectCompletedEvent);

    /// <summary>Still missing; objects in flight count as missing.</summary>
    int RemainingValue { get; }

    /// <summary>Value of the objects still flying in.</summary>
    int PendingValue { get; }

    int NeededValue { get; }

    int CurrentValue { get; }

    int RemainingValueIncludingPending { get; }

    int CurrentValueIncludingPending { get; }

    bool IsCollectedIncludingPending { get; }

    /// <summary>The collected value has reached the needed value.</summary>
    bool IsCollected { get; }
}
