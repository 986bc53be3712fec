using Fellwright.Engine;

namespace Norvane.Util;

/// <summary>
/// Writes the publisher's tagged lines for one class: "[Norvane.{class}.{function}] {text}".
/// Usually kept in a static field of the class that logs through it.
/// </summary>
public sealed class LogClassPrinter
{
    public const string NorvaneSign = "Norvane";

    // Filled on demand and never emptied, so a function that logs on every call reuses its printer.
    private readonly Dictionary<string, FuncLogPrinter> _funcPrinters = new(StringComparer.Ordinal);

    public LogClassPrinter(string className, string colorHex)
    {
        ArgumentException.ThrowIfNullOrEmpty(colorHex);
        ClassName = className ?? string.Empty;
        ColorHex = colorHex[0] == '#' ? colorHex : "#" + colorHex;
    }

    /// <summary>The class path after the publisher's namespace, dots included ("AdsHelper.RewardedVideo").</summary>
    public string ClassName { get; }

    /// <summary>Console colour of the class; kept for tooling, never written into a line.</summary>
    public string ColorHex { get; }

    /// <summary>When false, neither this printer nor any of its function printers writes anything.</summary>
    public bool Enable { get; set; } = true;

    public void Log(string funcName, string? log)
    {
        if (Enable) Fellwright.Engine.Log.Info(Tag(funcName) + log);
    }

    public void Warning(string funcName, string? log)
    {
        if (Enable) Fellwright.Engine.Log.Warning(Tag(funcName) + log);
    }

    public void Error(string funcName, string? log)
    {
        if (Enable) Fellwright.Engine.Log.Error(Tag(funcName) + log);
    }

    public FuncLogPrinter GetFuncPrinter(string funcName)
    {
        funcName ??= string.Empty;
        if (!_funcPrinters.TryGetValue(funcName, out var printer))
        {
            printer = new FuncLogPrinter(this, funcName);
            _funcPrinters.Add(funcName, printer);
        }
        return printer;
    }

    private string Tag(string funcName) => "[" + NorvaneSign + "." + ClassName + "." + funcName + "] ";
}
