using Fellwright.Engine;
using Norvane.Util;

namespace Fellwright.Tests.Game.Framework;

public class LoggingTests : IDisposable
{
    private const string Tag = "[Norvane.AdsHelper.RewardedVideo._ShowRewardedVideo] ";

    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("ff8c00", "#ff8c00")]
    [InlineData("#afeeee", "#afeeee")]
    public void ColourGetsOneLeadingHash(string given, string expected) =>
        Assert.Equal(expected, new LogClassPrinter("X", given).ColorHex);

    public static TheoryData<Action<FuncLogPrinter>, string> StepLines => new()
    {
        { p => p.Begin(), "BEGIN" },
        { p => p.Begin("placement: shop"), "BEGIN | placement: shop" },
        { p => p.Proc(), "PROC" },
        { p => p.Proc("step 2"), "PROC | step 2" },
        { p => p.Stop(null), "STOP" },
        { p => p.Stop("time-out"), "STOP | time-out" },
        { p => p.End(), "END" },
        { p => p.End("done"), "END | done" },
        { p => p.Call("AdManager.ShowRewardedVideo"), "CALL | AdManager.ShowRewardedVideo" },
        { p => p.Call("AdManager.ShowRewardedVideo", "x"), "CALL | AdManager.ShowRewardedVideo | x" },
        { p => p.Callback("AdManager.ShowRewardedVideo"), "CALLBACK | AdManager.ShowRewardedVideo" },
        { p => p.Callback("AdManager.ShowRewardedVideo", "rewarded"), "CALLBACK | AdManager.ShowRewardedVideo | rewarded" },
        { p => p.Log("WAIT", "frame"), "WAIT | frame" },
        { p => p.Log("WAIT", ""), "WAIT" },
        { p => p.Log("plain text"), "plain text" },
    };

    [Theory]
    [MemberData(nameof(StepLines))]
    public void StepLinesCarryTheTagAndStepWord(Action<FuncLogPrinter> write, string text)
    {
        var printer = new LogClassPrinter("AdsHelper.RewardedVideo", "#afeeee").GetFuncPrinter("_ShowRewardedVideo");
        write(printer);
        Assert.Equal(new[] { (LogType.Log, Tag + text) }, _world.LogLines);
    }

    [Fact]
    public void WarningAndErrorWriteTheTextAtTheirLevels()
    {
        _world.ExpectErrors("broken");
        var cls = new LogClassPrinter("Admanager", "ff6347");
        cls.GetFuncPrinter("Init").Warning("careful");
        cls.Error("Init", "broken");
        Assert.Equal(new[]
        {
            (LogType.Warning, "[Norvane.Admanager.Init] careful"),
            (LogType.Error, "[Norvane.Admanager.Init] broken"),
        }, _world.LogLines);
    }

    [Fact]
    public void FunctionPrintersAreCachedPerName()
    {
        var cls = new LogClassPrinter("AdsHelper.Interstitial", "#afeeee");
        var a = cls.GetFuncPrinter("Show");
        Assert.Same(a, cls.GetFuncPrinter("Show"));
        var b = cls.GetFuncPrinter("Load");
        Assert.NotSame(a, b);
        a.End();
        b.End();
        Assert.Equal(new[] { "[Norvane.AdsHelper.Interstitial.Show] END", "[Norvane.AdsHelper.Interstitial.Load] END" },
            _world.LogLines.Select(l => l.Message));
    }

    [Fact]
    public void DisabledClassPrinterSilencesItsFunctionPrinters()
    {
        var cls = new LogClassPrinter("App", "#ffffff");
        var func = cls.GetFuncPrinter("Start");
        cls.Enable = false;
        func.Begin("x");
        func.Warning("x");
        func.Error("x");
        cls.Log("Start", "x");
        cls.Error("Start", "x");
        Assert.Empty(_world.LogLines);

        cls.Enable = true;
        func.Begin();
        Assert.Equal(new[] { "[Norvane.App.Start] BEGIN" }, _world.LogLines.Select(l => l.Message));
    }

    [Fact]
    public void FunctionPrinterWithoutParentWritesNothing()
    {
        new FuncLogPrinter(null, "Orphan").Begin("x");
        Assert.Empty(_world.LogLines);
    }

    [Fact]
    public void TaviLoggerWritesTheMessageUntagged()
    {
        _world.ExpectErrors("boom");
        TaviLogger.LogMessage(42);
        TaviLogger.LogWarning("careful");
        TaviLogger.LogError("boom");
        Assert.Equal(new[] { (LogType.Log, "42"), (LogType.Warning, "careful"), (LogType.Error, "boom") }, _world.LogLines);
    }
}
