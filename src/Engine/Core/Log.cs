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
/// Thread-safe; handlers run on the thread that logged. It never throws into whoever logs: a full
/// disk, a file that cannot be opened or a throwing handler is reported once on the console and
/// the game goes on.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static bool _fileFailureReported;
    // After a failure (a full disk) the file is opened again, appending, on the next error line
    // once this much time has passed: the disk may have room again, and errors are what matter.
    private static Func<Stream>? _reopen;
    private static long _failedAt;
    internal static TimeSpan ReopenAfter = TimeSpan.FromSeconds(30);
    private static bool _handlerFailureReported;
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

    // Never inlined: an error's stack trace skips exactly this frame and Write's, so an inlined one
    // would cost the trace its caller (the line that logged).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public static void Info(object? message, EngineObject? context = null) => Write(LogType.Log, message, context, null);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public static void Warning(object? message, EngineObject? context = null) => Write(LogType.Warning, message, context, null);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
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

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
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
                try
                {
                    var writer = isError ? Console.Error : Console.Out;
                    writer.WriteLine(Prefix(type) + text);
                }
                catch (Exception)
                {
                    // A closed console has nowhere to report to; the file and the handlers still get it.
                }
            }
            if (_file is null && isError && _reopen is not null) TryReopen();
            if (_file is not null) WriteToFile(Prefix(type) + text, isError ? stackTrace : string.Empty);
            if (_inHandler) return; // a handler that logs must not recurse into itself
            handler = MessageReceived;
        }
        if (handler is null) return;
        _inHandler = true;
        try
        {
            // Each handler on its own: one that throws must cost neither the others nor the caller.
            if (handler.HasSingleTarget)
            {
                Deliver(handler, text, stackTrace, type);
            }
            else
            {
                foreach (var one in handler.GetInvocationList()) Deliver((LogMessageHandler)one, text, stackTrace, type);
            }
        }
        finally
        {
            _inHandler = false;
        }
    }

    private static void Deliver(LogMessageHandler handler, string text, string stackTrace, LogType type)
    {
        try
        {
            handler(text, stackTrace, type);
        }
        catch (Exception e)
        {
            bool first;
            lock (Gate)
            {
                first = !_handlerFailureReported;
                _handlerFailureReported = true;
            }
            if (first) ReportOnConsole("[error] a log handler threw " + e.GetType().Name + ": " + e.Message + " (reported once)");
        }
    }

    // Under the gate.
    private static void WriteToFile(string line, string stackTrace)
    {
        try
        {
            _file!.WriteLine(line);
            if (stackTrace.Length > 0) _file.WriteLine(stackTrace);
            _file.Flush();
        }
        catch (Exception e)
        {
            // A full disk or a vanished file: stop writing it rather than fail every caller.
            var broken = _file;
            _file = null;
            DisposeQuietly(broken);
            _failedAt = Stopwatch.GetTimestamp();
            ReportFileFailure("the log file can no longer be written (" + e.Message + "); logging goes on without it, and the next error after a while tries the file again");
        }
    }

    // Under the gate.
    private static void TryReopen()
    {
        if (Stopwatch.GetElapsedTime(_failedAt) < ReopenAfter) return;
        _failedAt = Stopwatch.GetTimestamp();
        try
        {
            _file = new StreamWriter(_reopen!(), new UTF8Encoding(false));
            _file.WriteLine("[warning] the log file is written again; lines logged while it could not be written are missing");
            _file.Flush();
            // A later failure is reported again.
            _fileFailureReported = false;
        }
        catch (Exception)
        {
            DisposeQuietly(_file);
            _file = null;
        }
    }

    private static void ReportFileFailure(string message)
    {
        if (_fileFailureReported) return;
        _fileFailureReported = true;
        ReportOnConsole("[warning] " + message);
    }

    private static void ReportOnConsole(string message)
    {
        try
        {
            Console.Error.WriteLine(message);
        }
        catch (Exception)
        {
            // Nothing left to report to.
        }
    }

    private static void DisposeQuietly(StreamWriter? writer)
    {
        if (writer is null) return;
        try
        {
            writer.Dispose();
        }
        catch (Exception)
        {
            // Its unwritten tail was already reported lost; disposing must not throw again.
            try
            {
                writer.BaseStream.Dispose();
            }
            catch (Exception)
            {
            }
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
            DisposeQuietly(_file);
            _file = null;
            _reopen = null;
            try
            {
                // The previous run's log is worth keeping, but not at the price of this run's.
                try
                {
                    if (File.Exists(path)) File.Copy(path, path + ".prev", true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    ReportOnConsole("[warning] the previous log could not be kept as " + Path.GetFileName(path) + ".prev: " + e.Message);
                }
                _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
                _reopen = () => new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            }
            catch (Exception e)
            {
                // Read-only folder, a read-only file, a directory in its place: play on without a file.
                _file = null;
                ReportFileFailure("log file unavailable: " + e.Message);
            }
        }
    }

    /// <summary>Writes the log to a stream of the caller's (tests use failing streams); <paramref name="reopen"/> gives the stream a retry opens.</summary>
    internal static void OpenStream(Stream stream, Func<Stream>? reopen = null)
    {
        lock (Gate)
        {
            DisposeQuietly(_file);
            _file = new StreamWriter(stream, new UTF8Encoding(false));
            _reopen = reopen;
        }
    }

    private static void ResetStatics()
    {
        lock (Gate)
        {
            DisposeQuietly(_file);
            _file = null;
            _reopen = null;
            _failedAt = 0;
            ReopenAfter = TimeSpan.FromSeconds(30);
            _fileFailureReported = false;
            _handlerFailureReported = false;
            MessageReceived = null;
            FilterLogType = LogType.Log;
            Enabled = true;
            WriteToConsole = true;
            ErrorCount = 0;
            WarningCount = 0;
            _inHandler = false;
        }
    }
}
