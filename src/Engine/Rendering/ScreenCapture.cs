namespace Fellwright.Engine;

/// <summary>Saves what the screen shows to a PNG file at the end of the frame.</summary>
public static class ScreenCapture
{
    static ScreenCapture() => EngineStatics.RegisterReset(() =>
    {
        Backend = null;
        TextureBackend = null;
    });

    /// <summary>Set by the desktop: queues a capture of the current frame to a full path.</summary>
    internal static Action<string>? Backend { get; set; }

    /// <summary>
    /// Captures the frame being drawn to a PNG. A relative name is put in the app's data folder,
    /// so a capture never lands in some random working directory. Headless runs have no screen:
    /// they log a warning and write nothing.
    /// </summary>
    public static void CaptureScreenshot(string filename, int superSize = 1)
    {
        if (string.IsNullOrWhiteSpace(filename))
        {
            Log.Error("CaptureScreenshot needs a file name");
            return;
        }
        var backend = Backend;
        if (backend is null)
        {
            Log.Warning("CaptureScreenshot(" + filename + ") skipped: no screen in a headless run");
            return;
        }
        string path = Path.IsPathRooted(filename) ? filename : Path.Combine(Application.PersistentDataPath, filename);
        backend(Path.GetFullPath(path));
    }

    /// <summary>Set by the desktop (or a test): captures the frame being drawn into a texture and answers with it.</summary>
    internal static Action<Action<Texture2D?>>? TextureBackend { get; set; }

    /// <summary>
    /// Captures the whole screen once the frame is drawn and hands the image to <paramref name="onCaptured"/>
    /// on the main thread. Headless runs have no screen: the answer is none, at once.
    /// </summary>
    public static void CaptureScreenshotIntoTexture(Action<Texture2D?> onCaptured)
    {
        var backend = TextureBackend;
        if (backend is null)
        {
            onCaptured(null);
            return;
        }
        backend(onCaptured);
    }
}
