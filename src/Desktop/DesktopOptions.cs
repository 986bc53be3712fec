using System.Globalization;

namespace Fellwright.Desktop;

/// <summary>The command line of the desktop executable.</summary>
public sealed record DesktopOptions
{
    public const float DefaultFixedDelta = 1f / 60f;

    /// <summary>No window and no native drawing calls at all; frames step at the fixed delta.</summary>
    public bool Headless { get; init; }

    /// <summary>Stop after this many frames (then quit as a player would).</summary>
    public int? Frames { get; init; }

    /// <summary>Capture the last frame drawn to this PNG.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The app data folder (preferences, saves, logs).</summary>
    public string? DataPath { get; init; }

    /// <summary>A saved data folder whose files are copied into the data folder before the start (the folder itself is never written).</summary>
    public string? FromDataPath { get; init; }

    /// <summary>Step every frame by this many seconds instead of the measured frame time.</summary>
    public float? FixedDelta { get; init; }

    public bool Development { get; init; }

    /// <summary>The scene to start with, by name or build index (the first one otherwise).</summary>
    public string? Scene { get; init; }

    /// <summary>Run uncapped and print frames per second at exit.</summary>
    public bool ReportFps { get; init; }

    /// <summary>Print the time from process start to the first frame of a level, and leave there.</summary>
    public bool ReportStartup { get; init; }

    /// <summary>Draw every part of every model with its own call, as before merging and instancing (for comparing).</summary>
    public bool Unbatched { get; init; }

    /// <summary>With --report-fps: switch between merged and one-call-a-part drawing every few frames and report both.</summary>
    public bool CompareBatching { get; init; }

    /// <summary>Also draw the last frame one call a part and save it here, beside --screenshot.</summary>
    public string? UnbatchedScreenshotPath { get; init; }

    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    public bool ShowHelp { get; init; }

    public const string Usage =
        "Usage: Fellwright.Desktop [options]\n" +
        "  --headless          no window; step frames at the fixed delta\n" +
        "  --frames N          stop after N frames\n" +
        "  --screenshot PATH   save the last frame as a PNG\n" +
        "  --data DIR          app data folder (saves, preferences, logs)\n" +
        "  --from-data DIR     start from a copy of a saved data folder's files (into an empty --data)\n" +
        "  --fixed-delta S     step every frame by S seconds (deterministic runs)\n" +
        "  --dev               development build (debug tools on)\n" +
        "  --scene NAME        start with this scene (name or build index)\n" +
        "  --size WxH          window size (540x960 by default)\n" +
        "  --report-fps        run uncapped and print the frame rate at exit\n" +
        "  --report-startup    print the time from process start to the first level frame, and quit there\n" +
        "  --unbatched         draw one call a part (no merged scenery, no instancing)\n" +
        "  --compare-batching  with --report-fps, alternate batched and unbatched drawing and report both\n" +
        "  --screenshot-unbatched PATH  also save the last frame drawn one call a part\n" +
        "  --help              this text";

    /// <summary>The smallest fixed step: below it a frame's step rounds away and time stands still.</summary>
    public const float MinFixedDelta = 1e-4f;

    /// <summary>Parses the arguments; on failure returns false with a message naming the bad argument.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string? error)
    {
        options = new DesktopOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            string? Value()
            {
                if (inline is not null) return inline;
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }

            // A switch takes no value: "--dev=0" must not turn development on.
            if (inline is not null && arg is "--headless" or "--dev" or "--report-fps" or "--report-startup" or "--unbatched" or "--compare-batching" or "--help")
                return Fail(out error, arg + " is a switch and takes no value, got " + Show(inline) + " (leave the flag out to turn it off)");

            switch (arg)
            {
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--dev":
                    options = options with { Development = true };
                    break;
                case "--report-fps":
                    options = options with { ReportFps = true };
                    break;
                case "--report-startup":
                    options = options with { ReportStartup = true };
                    break;
                case "--unbatched":
                    options = options with { Unbatched = true };
                    break;
                case "--compare-batching":
                    options = options with { CompareBatching = true };
                    break;
                case "--screenshot-unbatched":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail(out error, "--screenshot-unbatched needs a file path");
                    options = options with { UnbatchedScreenshotPath = v };
                    break;
                }
                case "--help" or "-h":
                    options = options with { ShowHelp = true };
                    break;
                case "--frames":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                        return Fail(out error, "--frames needs a positive whole number, got " + Show(v));
                    options = options with { Frames = n };
                    break;
                }
                case "--fixed-delta":
                {
                    var v = Value();
                    // Below a tenth of a millisecond a frame's step is lost in the clock's rounding and time stands still.
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !float.IsFinite(s) || s < MinFixedDelta || s > 1f)
                        return Fail(out error, "--fixed-delta needs seconds between 0.0001 and 1, got " + Show(v));
                    options = options with { FixedDelta = s };
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail(out error, "--screenshot needs a file path");
                    options = options with { ScreenshotPath = v };
                    break;
                }
                case "--data":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail(out error, "--data needs a folder");
                    if (File.Exists(v)) return Fail(out error, "--data needs a folder, got " + Show(v) + ", which is a file");
                    options = options with { DataPath = v };
                    break;
                }
                case "--from-data":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail(out error, "--from-data needs a folder");
                    if (!Directory.Exists(v)) return Fail(out error, "--from-data needs a saved data folder, got " + Show(v) + ", which is " + (File.Exists(v) ? "a file" : "not there"));
                    options = options with { FromDataPath = v };
                    break;
                }
                case "--scene":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail(out error, "--scene needs a scene name or index");
                    options = options with { Scene = v };
                    break;
                }
                case "--size":
                {
                    var v = Value();
                    var parts = v?.Split('x', 'X');
                    if (parts is not { Length: 2 }
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                        || w < 64 || h < 64 || w > 8192 || h > 8192)
                        return Fail(out error, "--size needs WIDTHxHEIGHT (64 to 8192), got " + Show(v));
                    options = options with { Width = w, Height = h };
                    break;
                }
                default:
                    return Fail(out error, "Unknown argument " + Show(args[i]));
            }
        }
        return true;
    }

    /// <summary>The seconds each frame steps by when the clock is fixed (headless runs are always fixed).</summary>
    public float? SteppingDelta => FixedDelta ?? (Headless ? DefaultFixedDelta : null);

    private static string Show(string? value) => value is null ? "nothing" : "'" + value + "'";

    private static bool Fail(out string? error, string message)
    {
        error = message;
        return false;
    }
}
