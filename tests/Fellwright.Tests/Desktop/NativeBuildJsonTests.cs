using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Emit;

namespace Fellwright.Tests.Desktop;

/// <summary>
/// The shipped build is native code with no code generation at run time: a System.Text.Json call that
/// needs it (a reflection read or write of a type, a value made from an object) works in the JIT build
/// and fails only there, as the level tables once did. Each such call in the game's code is named here
/// with why it is safe, so a new one is a failing test rather than a broken level in the shipped build.
/// </summary>
public class NativeBuildJsonTests
{
    private static readonly Dictionary<string, string> Known = new()
    {
        ["Fellwright.Platform.Analytics.AnalyticsRecorder.Quote -> Serialize"] = "a string: no type of the game's to generate code for",
        ["Norvane.Core.SlackLogger.Co_Send -> Add"] = "a JsonObject added as the node it is",
    };

    [Fact]
    public void TheGamesCodeCallsNoJsonMemberThatNeedsRunTimeCode()
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var assembly in GameAssemblies())
            foreach (var type in assembly.GetTypes())
                foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
                    foreach (var called in Calls(method))
                        if (called.DeclaringType?.Namespace?.StartsWith("System.Text.Json", StringComparison.Ordinal) == true
                            && Definition(called).IsDefined(typeof(RequiresDynamicCodeAttribute), false))
                            found.Add(Caller(type, method) + " -> " + called.Name);
        Assert.Empty(found.Where(f => !Known.ContainsKey(f)));
        // A call that went away is struck off, so the list never excuses a new one under an old name.
        Assert.Empty(Known.Keys.Where(k => !found.Contains(k)));
    }

    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static IEnumerable<Assembly> GameAssemblies() => new[]
    {
        typeof(Fellwright.Engine.Component).Assembly, typeof(Fellwright.Platform.Analytics.AnalyticsRecorder).Assembly, typeof(Norvane.Core.SlackLogger).Assembly,
        typeof(Fellwright.Model.MultiColumnResourceStack).Assembly, typeof(Fellwright.Content.Levels.LevelTable).Assembly, typeof(Fellwright.Desktop.DesktopOptions).Assembly,
    }.Distinct();

    /// <summary>A routine's or lambda's body by the method it was written in, not by the compiler's numbering.</summary>
    private static string Caller(Type type, MethodBase method)
    {
        var written = System.Text.RegularExpressions.Regex.Match(type.Name + " " + method.Name, "<([A-Za-z_][A-Za-z0-9_]*)>");
        var outer = type;
        while (outer.IsNested && outer.Name.Contains('<', StringComparison.Ordinal)) outer = outer.DeclaringType!;
        return outer.FullName + "." + (written.Success ? written.Groups[1].Value : method.Name);
    }

    private static MethodBase Definition(MethodBase m) => m is MethodInfo { IsGenericMethod: true } g ? g.GetGenericMethodDefinition() : m;

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>The methods a body calls or takes the address of, read from its IL.</summary>
    private static IEnumerable<MethodBase> Calls(MethodBase method)
    {
        byte[]? il;
        try { il = method.GetMethodBody()?.GetILAsByteArray(); }
        catch (BadImageFormatException) { yield break; }
        if (il is null) yield break;
        var typeArgs = method.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : null;
        var methodArgs = method is MethodInfo { IsGenericMethod: true } ? method.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            var op = OpCodesByValue[value];
            i += op.Size;
            if (op.OperandType == OperandType.InlineMethod)
            {
                MethodBase? called = null;
                try { called = method.Module.ResolveMethod(BitConverter.ToInt32(il, i), typeArgs, methodArgs); }
                catch (Exception e) when (e is ArgumentException or TypeLoadException or FileNotFoundException) { }
                if (called is not null) yield return called;
            }
            i += op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
        }
    }
}
