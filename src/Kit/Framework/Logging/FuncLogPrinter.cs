namespace Norvane.Util;

/// <summary>
/// The tagged lines of one function of a class printer, with the step words BEGIN, PROC, STOP,
/// END, CALL and CALLBACK. Everything goes through the parent, so its <c>Enable</c> governs it.
/// </summary>
public sealed class FuncLogPrinter
{
    private const string Separator = " | ";

    private readonly LogClassPrinter? _parent;

    public FuncLogPrinter(LogClassPrinter? parent, string funcName)
    {
        _parent = parent;
        FuncName = funcName ?? string.Empty;
    }

    public string FuncName { get; }

    public void Begin(string? log = "") => Log("BEGIN", log);

    public void Proc(string? log = "") => Log("PROC", log);

    public void Stop(string? log = "") => Log("STOP", log);

    public void End(string? log = "") => Log("END", log);

    public void Call(string callFuncName, string? log = "") =>
        Log("CALL", string.IsNullOrEmpty(log) ? callFuncName : callFuncName + Separator + log);

    public void Callback(string callFuncName, string? log = "") =>
        Log("CALLBACK", string.IsNullOrEmpty(log) ? callFuncName : callFuncName + Separator + log);

    public void Log(string type, string? log) => Log(string.IsNullOrEmpty(log) ? type : type + Separator + log);

    public void Log(string? log = "") => _parent?.Log(FuncName, log);

    public void Warning(string? log = "") => _parent?.Warning(FuncName, log);

    public void Error(string? log = "") => _parent?.Error(FuncName, log);
}
