using System.Globalization;

namespace Fellwright.Engine;

public enum RuntimePlatform
{
    Desktop,
    Android,
    Editor,
}

/// <summary>What the game asks of the app around it: folders, identity, URLs and quitting.</summary>
public static class Application
{
    private static string? _persistentDataPath;

    static Application() => EngineStatics.RegisterReset(ResetStatics);

    /// <summary>The app's data folder (set by --data on the desktop, a temporary folder in tests).</summary>
    public static string PersistentDataPath
    {
        get => _persistentDataPath ??= DefaultDataPath();
        internal set => _persistentDataPath = value;
    }

    private const string DefaultIdentifier = "com.fellwright.idle";
    private const string DefaultVersion = "1.0.0";
    private const string DefaultProductName = "Fellwright";

    public static string Identifier { get; internal set; } = DefaultIdentifier;
    public static string Version { get; internal set; } = DefaultVersion;
    public static string ProductName { get; internal set; } = DefaultProductName;
    public static RuntimePlatform Platform { get; internal set; } = RuntimePlatform.Desktop;
    public static bool IsDevelopmentBuild { get; internal set; }
    public static bool IsEditor => Platform == RuntimePlatform.Editor;
    public static bool IsMobilePlatform => Platform == RuntimePlatform.Android;
    public static string SystemLanguage { get; internal set; } = CultureInfo.InstalledUICulture.EnglishName;
    public static bool IsPlaying { get; internal set; }
    public static bool IsFocused { get; internal set; } = true;
    public static bool QuitRequested { get; private set; }

    /// <summary>Raised when something asks the app to quit; the host ends the loop after this frame.</summary>
    public static event Action? QuitRequestedEvent;

    /// <summary>URLs the app was asked to open, newest last (the desktop opens only http and https).</summary>
    public static IReadOnlyList<string> OpenedUrls => OpenedUrlList;
    private static readonly List<string> OpenedUrlList = new();

    /// <summary>Set by the desktop to hand a checked URL to the system browser.</summary>
    internal static Action<string>? UrlOpener { get; set; }

    public static void OpenURL(string url)
    {
        // Only the scheme and host reach the log: an address may carry user:password@ or tokens in its query.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("OpenURL refused a non-web address" + (uri is null ? string.Empty : " (" + uri.Scheme + ":)"));
            return;
        }
        OpenedUrlList.Add(uri.AbsoluteUri);
        Log.Info("OpenURL " + uri.Scheme + "://" + uri.Host);
        UrlOpener?.Invoke(uri.AbsoluteUri);
    }

    public static void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        QuitRequestedEvent?.Invoke();
    }

    private static string DefaultDataPath()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(root)) root = Path.GetTempPath();
        string path = Path.Combine(root, "Fellwright");
        Directory.CreateDirectory(path);
        return path;
    }

    private static void ResetStatics()
    {
        _persistentDataPath = null;
        Identifier = DefaultIdentifier;
        Version = DefaultVersion;
        ProductName = DefaultProductName;
        SystemLanguage = CultureInfo.InstalledUICulture.EnglishName;
        IsDevelopmentBuild = false;
        IsPlaying = false;
        IsFocused = true;
        QuitRequested = false;
        QuitRequestedEvent = null;
        OpenedUrlList.Clear();
        UrlOpener = null;
        Platform = RuntimePlatform.Desktop;
    }
}
