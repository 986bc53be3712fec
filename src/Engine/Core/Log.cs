using System.Diagnostics;
using System.Text;

namespace Fellwright.Engine;

public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>One message as the log-message event hands it out.</summary>
public delegate void LogMessageHandler(string condition, string stackTrace, LogType type);

/// <summary>
/// The engine log: console, a log file in the data folder and a message event.
/// Thread-safe; handlers run on the thread that logged.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    // Per thread: a handler that logs must not recurse into itself, but another thread's message
    // logged meanwhile must still reach the handlers.
    [ThreadStatic] private static bool _inHandler;

    static Log() => EngineStatics.RegisterReset(ResetStatics);

    /// <summary>Raised for every message that passes the filter.</summary>
    public static event LogMessageHandler? MessageReceived;

    /// <summary>Messages less severe than this are dropped (Error keeps errors, asserts and exceptions).</summary>
    public static LogType FilterLogType { get; set; } = LogType.Log;

    /// <summary>When false nothing is logged at all.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Written to standard output too; the desktop and tests keep it on, benches turn it off.</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static int ErrorCount { get; private set; }
    public static int WarningCount { get; private set; }

    public static void Info(object? message, EngineObject? context = null) => Write(LogType.Log, message, context, null);
    public static void Warning(object? message, EngineObject? context = null) => Write(LogType.Warning, message, context, null);
    public static void Error(object? message, EngineObject? context = null) => Write(LogType.Error, message, context, null);
    public static void Exception(Exception exception, EngineObject? context = null) =>
        Write(LogType.Exception, exception.GetType().Name + ": " + exception.Message, context, exception.StackTrace ?? string.Empty);

    /// <summary>True when a message of this type would get through the filter.</summary>
    public static bool IsLogTypeAllowed(LogType type)
    {
        if (!Enabled) return false;
        if (type == LogType.Exception) return true;
        return FilterLogType == LogType.Exception || type <= FilterLogType;
    }

    private static void Write(LogType type, object? message, EngineObject? context, string? stackTrace)
    {
        if (!IsLogTypeAllowed(type)) return;
        string text = message?.ToString() ?? "Null";
        if (context is not null && context.IsAlive()) text += " (" + context.Name + ")";
        bool isError = type is LogType.Error or LogType.Exception or LogType.Assert;
        stackTrace ??= isError ? new StackTrace(2, false).ToString() : string.Empty;

        LogMessageHandler? handler;
        lock (Gate)
        {
            if (isError) ErrorCount++;
            else if (type == LogType.Warning) WarningCount++;
            if (WriteToConsole)
            {
                var writer = isError ? Console.Error : Console.Out;
                writer.WriteLine(Prefix(type) + text);
            }
            if (_file is not null)
            {
                _file.WriteLine(Prefix(type) + text);
                if (isError && stackTrace.Length > 0) _file.WriteLine(stackTrace);
                _file.Flush();
            }
            if (_inHandler) return; // a handler that logs must not recurse into itself
            handler = MessageReceived;
        }
        if (handler is null) return;
        _inHandler = true;
        try
        {
            handler(text, stackTrace, type);
        }
        finally
        {
            _inHandler = false;
        }
    }

    private static string Prefix(LogType type) => type switch
    {
        LogType.Error => "[error] ",
        LogType.Exception => "[exception] ",
        LogType.Assert => "[assert] ",
        LogType.Warning => "[warning] ",
        _ => string.Empty,
    };

    /// <summary>Starts appending to a log file (the previous run's file is kept as .prev).</summary>
    internal static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            try
            {
                if (File.Exists(path)) File.Copy(path, path + ".prev", true);
                _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
            }
            catch (IOException e)
            {
                _file = null;
                Console.Error.WriteLine("[warning] log file unavailable: " + e.Message);
            }
        }
    }

    private static void ResetStatics()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            MessageReceived = null;
            FilterLogType = LogType.Log;
            Enabled = true;
            ErrorCount = 0;
            WarningCount = 0;
            _inHandler = false;
        }
    }
}
