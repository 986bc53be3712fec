namespace Fellwright.Logistics;

/// <summary>A payment point that pulls a resource from carriers until it holds the needed value.</summary>
public interface IValueCollector
{
    /// <summary>The collected value has reached the needed value.</summary>
    bool IsCollected { get; }

    /// <summary>Raised once when the needed value is reached (a collector restored complete raises it on the next frame, unless it had before the save).</summary>
    event Action OnCollectCompleted;
}
