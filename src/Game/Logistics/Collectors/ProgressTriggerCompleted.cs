/*
 * Listens to a progress zone from Awake to OnDestroy; when it fills, the scene event is raised
 * first and the collector's current value is then set to its needed value, whatever had been paid.
 */
using Fellwright.Engine;
using Fellwright.Game.Framework;

namespace Fellwright.Logistics;

/// <summary>Completes a collector outright once its progress zone fills (a free unlock for standing there).</summary>
public class ProgressTriggerCompleted : Component
{
    internal ProgressTrigger? _progressTrigger;
    internal BasicResourceObjectCollector? _collector;
    public EngineEvent ResponseOnProgressCompleted = new();
    [RuntimeOnly] private Action? _onCompleted;

    protected override void Awake()
    {
        if (_progressTrigger is null) return;
        _onCompleted = HandleProgressCompleted;
        _progressTrigger.ProgressCompleted += _onCompleted;
    }

    protected override void OnDestroy()
    {
        if (_progressTrigger is not null && _onCompleted is not null) _progressTrigger.ProgressCompleted -= _onCompleted;
    }

    private void HandleProgressCompleted()
    {
        ResponseOnProgressCompleted.Invoke();
        // Assigned, not added: with 20 of 50 paid the value becomes 50, never 70.
        if (_collector is not null) _collector.CurrentValue = _collector.NeededValue;
    }
}
