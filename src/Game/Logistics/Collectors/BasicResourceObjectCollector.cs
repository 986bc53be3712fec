using Fellwright.Engine;
using Fellwright.Model;

namespace Fellwright.Logistics;

/// <summary>The collector of every payment point in the scenes: a resource balance paid in resource objects.</summary>
public class BasicResourceObjectCollector : GenericResourceObjectCollector<Resource, ResourceObject>
{
    internal bool _canRegisterInActiveCollectorsList;
    internal ActiveCollectorsHolderSO? _collectorsHolder;

    protected override void OnEnable()
    {
        if (_canRegisterInActiveCollectorsList) _collectorsHolder?.RegisterCollector(this);
    }

    protected override void OnDisable()
    {
        if (_canRegisterInActiveCollectorsList) _collectorsHolder?.UnregisterCollector(this);
    }
}

/// <summary>The payment points open now, shared by the features that size rewards or count buildings by them. Never saved.</summary>
public class ActiveCollectorsHolderSO : DataAsset
{
    [RuntimeOnly] private readonly List<BasicResourceObjectCollector> _activeCollectorsList = new();

    public int ActiveCollectorsCount => _activeCollectorsList.Count;

    /// <summary>The mean of the open collectors' remaining values, truncated; 0 when none is open.</summary>
    public int AverageRemainingValue
    {
        get
        {
            if (_activeCollectorsList.Count == 0) return 0;
            long sum = 0;
            foreach (var collector in _activeCollectorsList) sum += collector.RemainingValue;
            return (int)(sum / _activeCollectorsList.Count);
        }
    }

    public void RegisterCollector(BasicResourceObjectCollector collector)
    {
        if (!_activeCollectorsList.Contains(collector)) _activeCollectorsList.Add(collector);
    }

    public void UnregisterCollector(BasicResourceObjectCollector collector) => _activeCollectorsList.Remove(collector);
}
