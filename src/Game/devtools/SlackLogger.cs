using Fellwright.Engine;

namespace Norvane.Core;

/// <summary>
/// The development builds' error reporter to the developers' chat channel. This form prepares
/// itself and keeps the distinct stack traces it was handed, once each; posting them to the chat
/// service comes with the developer tools. It never writes the channel or the ids to the log.
/// </summary>
public static class SlackLogger
{
    // The log hook runs on whichever thread logged.
    private static readonly object Gate = new();
    private static volatile bool _inited;
    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);
    private static readonly List<string> PendingConditions = new();

    static SlackLogger() => EngineStatics.RegisterReset(() =>
    {
        lock (Gate)
        {
            _inited = false;
            Reported.Clear();
            PendingConditions.Clear();
        }
    });

    public static bool IsInited => _inited;

    /// <summary>The error lines that would be posted, oldest first.</summary>
    internal static IReadOnlyList<string> Pending
    {
        get
        {
            lock (Gate) return PendingConditions.ToArray();
        }
    }

    public static void Init() => _inited = true;

    public static void Send(string condition, string stackTrace)
    {
        if (!_inited || !BuildTools.BuildSetting.IS_DEV) return;
        lock (Gate)
        {
            if (Reported.Add(stackTrace ?? "")) PendingConditions.Add(condition ?? "");
        }
    }
}
