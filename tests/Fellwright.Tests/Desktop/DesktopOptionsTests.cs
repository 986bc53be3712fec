using Fellwright.Desktop;

namespace Fellwright.Tests.Desktop;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void EveryFlagIsRead()
    {
        Assert.True(DesktopOptions.TryParse(
            new[] { "--headless", "--frames", "600", "--screenshot", "out/shot.png", "--data", "/tmp/d", "--fixed-delta", "0.02", "--dev", "--scene", "S_Level_1", "--report-fps", "--size", "720x1280" },
            out var o, out var error), error);
        Assert.True(o.Headless);
        Assert.Equal(600, o.Frames);
        Assert.Equal("out/shot.png", o.ScreenshotPath);
        Assert.Equal("/tmp/d", o.DataPath);
        Assert.Equal(0.02f, o.FixedDelta);
        Assert.True(o.Development);
        Assert.Equal("S_Level_1", o.Scene);
        Assert.True(o.ReportFps);
        Assert.Equal((720, 1280), (o.Width, o.Height));
    }

    [Fact]
    public void TheDrawingFlagsAreRead()
    {
        Assert.True(DesktopOptions.TryParse(new[] { "--unbatched", "--compare-batching", "--screenshot-unbatched", "out/one-by-one.png" }, out var o, out var error), error);
        Assert.True(o.Unbatched);
        Assert.True(o.CompareBatching);
        Assert.Equal("out/one-by-one.png", o.UnbatchedScreenshotPath);
        Assert.True(DesktopOptions.TryParse(Array.Empty<string>(), out var d, out _));
        Assert.False(d.Unbatched || d.CompareBatching);
        Assert.False(DesktopOptions.TryParse(new[] { "--screenshot-unbatched" }, out _, out var missing));
        Assert.Contains("--screenshot-unbatched", missing);
    }

    [Fact]
    public void DefaultsAreAPortraitWindowOnTheWallClockAndHeadlessStepsAtSixtyHertz()
    {
        Assert.True(DesktopOptions.TryParse(Array.Empty<string>(), out var o, out _));
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.Null(o.SteppingDelta);
        Assert.True(DesktopOptions.TryParse(new[] { "--headless" }, out var h, out _));
        Assert.Equal(DesktopOptions.DefaultFixedDelta, h.SteppingDelta);
        Assert.True(DesktopOptions.TryParse(new[] { "--frames=5", "--fixed-delta=0.1" }, out var eq, out _));
        Assert.Equal(5, eq.Frames);
        Assert.Equal(0.1f, eq.SteppingDelta);
    }

    [Theory]
    [InlineData("--frames", "--frames")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames -3", "--frames")]
    [InlineData("--frames ten", "--frames")]
    [InlineData("--fixed-delta 0", "--fixed-delta")]
    [InlineData("--fixed-delta NaN", "--fixed-delta")]
    [InlineData("--fixed-delta 5", "--fixed-delta")]
    [InlineData("--fixed-delta 1e-45", "--fixed-delta")]
    [InlineData("--dev=0", "--dev is a switch")]
    [InlineData("--headless=false", "--headless is a switch")]
    [InlineData("--report-fps=yes", "--report-fps is a switch")]
    [InlineData("--unbatched=1", "--unbatched is a switch")]
    [InlineData("--report-startup=0", "--report-startup is a switch")]
    [InlineData("--screenshot", "--screenshot")]
    [InlineData("--data --headless", "--data")]
    [InlineData("--size 12x", "--size")]
    [InlineData("--size 10x10", "--size")]
    [InlineData("--fullscreen", "--fullscreen")]
    [InlineData("stray", "stray")]
    public void BadArgumentsAreRefusedNamingTheArgument(string line, string named)
    {
        Assert.False(DesktopOptions.TryParse(line.Split(' '), out _, out var error));
        Assert.Contains(named, error, StringComparison.Ordinal);
    }

    [Fact]
    public void ADataFolderThatIsAFileIsRefused()
    {
        string file = Path.GetTempFileName();
        try
        {
            Assert.False(DesktopOptions.TryParse(new[] { "--data", file }, out _, out var error));
            Assert.Contains("which is a file", error, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
