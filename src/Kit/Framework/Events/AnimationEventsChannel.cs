using Fellwright.Engine;

namespace Fellwright.Game.Framework;

/// <summary>An id that animation events name; its identity is the key, its name goes to the log.</summary>
public class AnimationTriggerId : DataAsset;

[Serializable]

public sealed class AnimationTriggerData
{
    internal AnimationTriggerId? TriggerId;
    internal EngineEvent? Response = new();
}

/// <summary>Lets animation clips of an object run authored responses by trigger id.</summary>
public class AnimationEventsChannel : Component
{
    public const string SUCCESS_STRING_FORMAT = "<color=green>Invoking Trigger Succeeded {0}</color>";
    public const string FAIL_STRING_FORMAT = "<color=red>Invoking Trigger Failed  {0}</color>";

    internal AnimationTriggerData[] _triggers = Array.Empty<AnimationTriggerData>();
    internal bool _logEvents;

    [NonSerialized]
    private Dictionary<AnimationTriggerId, EngineEvent?> _registeredTriggers = new();

    protected override void Awake()
    {
        _registeredTriggers = new Dictionary<AnimationTriggerId, EngineEvent?>(_triggers.Length);
        foreach (var trigger in _triggers)
        {
            // Ids are unique in every authored table; a repeat keeps the first response.
            if (trigger?.TriggerId is not null) _registeredTriggers.TryAdd(trigger.TriggerId, trigger.Response);
        }
    }

    /// <summary>Called by the animation events of the object's clips.</summary>
    public void TriggerEvent(AnimationTriggerId triggerId)
    {
        EngineEvent? response = null;
        bool found = triggerId is not null && _registeredTriggers.TryGetValue(triggerId, out response);
        if (_logEvents)
            TaviLogger.LogMessage(string.Format(found ? SUCCESS_STRING_FORMAT : FAIL_STRING_FORMAT, triggerId?.Name ?? "null"), triggerId);
        if (found) response?.Invoke();
    }
}
