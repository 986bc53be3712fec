/*
 * Forwards each call straight to the engine's Log at the matching severity, with the context
 * object passed along where the overload takes one. It keeps no state and does no null check or
 * filtering, so a null message or context reaches the engine as it is.
 */
using Fellwright.Engine;

/// <summary>The studio's logging facade: writes the message's text unchanged, no tag.</summary>
#pragma warning disable CA1050 // the studio keeps its facade in the global namespace
public static class TaviLogger
#pragma warning restore CA1050
{
    public const string LOGGING_ENABLED = "LOGGING_ENABLED";

    public static void LogMessage(object? message) => Log.Info(message);

    public static void LogMessage(object? message, EngineObject? context) => Log.Info(message, context);

    public static void LogWarning(object? message) => Log.Warning(message);

    public static void LogWarning(object? message, EngineObject? context) => Log.Warning(message, context);

    public static void LogError(object? message) => Log.Error(message);

    public static void LogError(object? message, EngineObject? context) => Log.Error(message, context);
}
