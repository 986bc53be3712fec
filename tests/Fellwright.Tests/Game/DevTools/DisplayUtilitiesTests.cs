/*
 * Covers texture resizing, screenshot names, PNG encoding and the frame meter. ChangeScale resizes
 * the given texture in place and splits its target rows by processor count. The tests therefore
 * set ProcessorCountOverride before the call and read the static LastSlices after it. The meter
 * test instead steps frames and reads the line that FrameHelper leaves in the shared
 * ScreenLogPrinter.
 */
using Fellwright.Engine;
using Norvane.Util;

namespace Fellwright.Tests.Game.DevTools;

public class DisplayUtilitiesTests
{
    /// <summary>
    /// Red depends only on x and green only on y, so a pixel taken from the wrong place shows in
    /// its colour.
    /// </summary>
    private static Texture2D Gradient(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
            t.SetPixel(x, y, new Color((float)x / w, (float)y / h, 0.5f, 1f));
        return t;
    }

    /// <summary>
    /// There are never more slices than rows, so 8 cores with 1 row give one slice. With 8 cores
    /// and 25 rows a slice is 25 / 8 = 3 rows, and the last one, starting at 21, runs to 25 and
    /// takes the remainder.
    /// </summary>
    [Theory]
    [InlineData(8, 25, new[] { 0, 3, 6, 9, 12, 15, 18, 21 }, 25)]
    [InlineData(8, 1, new[] { 0 }, 1)]
    [InlineData(1, 40, new[] { 0 }, 40)]
    [InlineData(4, 10, new[] { 0, 2, 4, 6 }, 10)]
    public void The_rows_are_split_over_the_cores_and_the_calling_thread_takes_the_rest(int cores, int height, int[] starts, int lastEnd)
    {
        using var world = new TestWorld();
        TextureScaleUtil.ProcessorCountOverride = cores;
        var texture = Gradient(100, 100);
        TextureScaleUtil.ChangeScale(texture, 50, height, useBilinear: true);
        Assert.Equal(starts, TextureScaleUtil.LastSlices.Select(s => s.Start));
        Assert.Equal(lastEnd, TextureScaleUtil.LastSlices[^1].End);
        Assert.Equal((50, height), (texture.Width, texture.Height));
        // A single slice runs without worker threads, and the two log lines appear only for a
        // threaded run. Their spelling is matched as logged.
        bool threaded = starts.Length > 1;
        Assert.Equal(threaded, world.Messages(LogType.Log).Contains("Scaleing Process Begin."));
        Assert.Equal(threaded, world.Messages(LogType.Log).Contains("Scaleing Process End."));
    }

    [Fact]
    public void Threaded_and_single_thread_resizes_give_the_same_picture()
    {
        using var world = new TestWorld();
        var one = Gradient(64, 48);
        var many = Gradient(64, 48);
        TextureScaleUtil.ProcessorCountOverride = 1;
        TextureScaleUtil.ChangeScale(one, 20, 15, true);
        TextureScaleUtil.ProcessorCountOverride = 6;
        TextureScaleUtil.ChangeScale(many, 20, 15, true);
        // Exact equality: how the rows are sliced must not change any pixel.
        Assert.Equal(one.GetPixels(), many.GetPixels());
        // Bilinear: the first pixel is the source's first, an inner one lies between its neighbours.
        Assert.Equal(Gradient(64, 48).GetPixel(0, 0), one.GetPixel(0, 0));
        // Column 10 of 20 corresponds to source column 10 * 64 / 20 = 32, where red is 0.5; the
        // tolerance leaves room for blending.
        Assert.InRange(one.GetPixel(10, 0).R, Gradient(64, 48).GetPixel(32, 0).R - 0.05f, Gradient(64, 48).GetPixel(32, 0).R + 0.05f);
    }

    /// <summary>
    /// The size is checked before the texture is touched, so after the single error it still
    /// measures 4 by 4.
    /// </summary>
    [Theory]
    [InlineData(0, 5, "[TextureScaleUtil.ChangeScale] width 가 정상적이지 않습니다.")]
    [InlineData(5, 0, "[TextureScaleUtil.ChangeScale] height 가 정상적이지 않습니다.")]
    public void A_zero_size_is_refused_with_its_error(int width, int height, string error)
    {
        using var world = new TestWorld();
        world.ExpectErrors(error);
        var texture = Gradient(4, 4);
        TextureScaleUtil.ChangeScale(texture, width, height, false);
        Assert.Equal(new[] { error }, world.Errors);
        Assert.Equal((4, 4), (texture.Width, texture.Height));
    }

    /// <summary>
    /// The extension is added only if ".png" occurs nowhere in the name, which is why
    /// "shot.png.bak" stays as it is.
    /// </summary>
    [Theory]
    [InlineData("shot", "shot.png")]
    [InlineData("shot.png", "shot.png")]
    [InlineData("shot.png.bak", "shot.png.bak")]
    public void The_screenshot_name_gets_png_unless_it_names_it(string name, string written) =>
        Assert.Equal(written, ScreenShotUtil.WithPngExtension(name));

    [Fact]
    public void A_picture_encodes_as_a_png_of_its_size()
    {
        var png = Gradient(7, 3).EncodeToPNG();
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(png, 12, 4));
        // Width and height are big-endian and directly follow the IHDR tag at byte 12. The file
        // ends with the IEND tag and a four-byte checksum, hence the offset of 8 from the end
        // below.
        Assert.Equal((7, 3), ((png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19], (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23]));
        Assert.Equal("IEND", System.Text.Encoding.ASCII.GetString(png, png.Length - 8, 4));
    }

    [Fact]
    public void The_meter_writes_its_line_into_the_overlay_and_a_second_init_only_changes_the_settings()
    {
        using var world = new TestWorld(development: true);
        Fellwright.Content.App.AppScenes.RegisterAssets();
        FrameHelper.Init(false, 0);
        world.Step(5);
        var line = ScreenLogPrinter.Instance.GetPrinterHandler("FPS").Log;
        Assert.Matches(@"^MIN: \d+\.\d,  MAX: \d+\.\d,  FPS: \d+\.\d$", line);
        // The second call must reuse the existing component and handler; a duplicate of either
        // would fail the Single checks.
        FrameHelper.Init(true, 4);
        world.Step();
        Assert.Single(EngineObject.FindObjectsByType<FrameHelper._Comp>());
        Assert.Same(ScreenLogPrinter.Instance.GetPrinterHandler("FPS"), ScreenLogPrinter.Instance.Handlers.Single());
        Assert.True(ScreenLogPrinter.Instance.HasPrinter);
        ScreenLogPrinter.Instance.UseDebugLogScreen = false;
        Assert.False(ScreenLogPrinter.Instance.HasPrinter);
    }
}
