using Fellwright.Bench;

namespace Fellwright.Tests.Bench;

/// <summary>The start-up bench times only a start that reached a built level: a level that failed to build starts quickly.</summary>
public class StartupBenchTests
{
    private const string Reached = "[Norvane.Loader.CO_Loading] End.\nstartup: 76 ms from process start to the first level frame (126 frames)\n";
    private const string Warnings = "[warning] Audio: no audio device available; the game runs without sound\n";
    // What the native build logged when its level tables could not be read.
    private const string BrokenLevel =
        "[Norvane.Loader.CO_Loading] Proc. AD_MONETIZATION\n" +
        "[exception] NotSupportedException: 'System.Text.Json.Serialization.Converters.ArrayConverter`2[System.Single[],System.Single]' is missing native code or metadata.\n" +
        "   at Internal.Reflection.Core.Execution.ExecutionEnvironment.GetMethodInvoker(RuntimeTypeInfo, QMethodDefinition, RuntimeTypeInfo[], MemberInfo, Exception&) + 0x8c\n" +
        "[error] Scene 'S_Level_1' failed to build; it loads with what was built\n";

    public static TheoryData<int, string, string, string?> Runs => new()
    {
        { 0, Reached, Warnings, null },
        { 1, Reached + "2 error(s) logged; exit code 1\n", BrokenLevel, "exit code 1: [exception] NotSupportedException: 'System.Text.Json.Serialization.Converters.ArrayConverter`2" },
        // An error in the log fails the run even where the exit code missed it.
        { 0, Reached, "[error] Scene 'S_Level_1' failed to build; it loads with what was built\r\n", "[error] Scene 'S_Level_1' failed to build; it loads with what was built" },
        { 0, "[Norvane.Loader.CO_Loading] End.\n", Warnings, "no level frame reached" },
        { -1, "the run did not end within a minute", "", "exit code -1" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void ARunCountsOnlyWhenItLeftCleanlyWithNoErrorAtALevelFrame(int exitCode, string output, string log, string? failure)
    {
        string? found = StartupBench.Failure(exitCode, output, log);
        if (failure is null) Assert.Null(found);
        else Assert.StartsWith(failure, found);
    }
}
