using System.Collections;
using System.Text.Json.Nodes;
using Fellwright.Engine;
using Fellwright.Engine.Json;
using Fellwright.Platform;
using Fellwright.Platform.Device;
using Fellwright.Platform.Http;
using Norvane.BuildTools;
using TaviGames.Development;

namespace Norvane.Core;

/// <summary>
/// Development builds post each new error to the developers' chat channel: a main message with the
/// error, a thread reply with the device and the call stack, and a screenshot in the same thread.
/// One report per distinct stack trace a run. Its own failures are information lines, never
/// errors, so it never reports itself; the bot token goes into the form and nowhere else.
/// </summary>
public static class SlackLogger
{
    public const string JNN_COLOR = "color";
    public const string JNN_TITLE = "title";
    public const string JNN_TEXT = "text";
    public const string JNN_THREAD_TS = "ts";
    public const string PLATFORM_TYPE = "Android";
    public const string ScreenshotFile = "/screen_shot.png";

    // The log hook runs on whichever thread logged.
    private static readonly object Gate = new();
    private static readonly List<int> _reportedHashes = new();
    private static readonly List<JsonObject> _additionalDatas = new();
    private static volatile bool _inited;
    private static bool _saidNotConfigured;
    private static int _mainThread;

    static SlackLogger() => EngineStatics.RegisterReset(() =>
    {
        lock (Gate)
        {
            _inited = false;
            _saidNotConfigured = false;
            _mainThread = 0;
            _reportedHashes.Clear();
            _additionalDatas.Clear();
        }
    });

    public static bool IsInited => _inited;

    public static string SlackChannelId => BuildSetting.SLACK;
    public static string SlackUserId => BuildSetting.DEVELOPER_ID;

    /// <summary>Token, channel and address all set: with a placeholder nothing is sent, not even a name look-up.</summary>
    public static bool IsConfigured => DevSecrets.AllSet(BuildSetting.SLACK_BOT_TOKEN, BuildSetting.SLACK_API_URL, BuildSetting.SLACK);

    internal static int ReportedCount
    {
        get
        {
            lock (Gate) return _reportedHashes.Count;
        }
    }

    public static void Init()
    {
        lock (Gate)
        {
            if (_inited) return;
            _inited = true;
            _mainThread = Environment.CurrentManagedThreadId;
            _additionalDatas.Add(Attachment("5040ff", "Device Name", "- " + Environment.MachineName));
            _additionalDatas.Add(Attachment("5040ff", "Device Model", "- " + DeviceModel));
            _additionalDatas.Add(Attachment("5040ff", "Operating System", "- " + SystemInfo.OperatingSystem));
        }
    }

    private static string DeviceModel => OperatingSystem.IsLinux() ? "Linux desktop" : OperatingSystem.IsWindows() ? "Windows desktop" : OperatingSystem.IsMacOS() ? "Mac desktop" : "Desktop";

    private static JsonObject Attachment(string color, string title, string text) => new()
    {
        [JNN_COLOR] = color,
        [JNN_TITLE] = title,
        [JNN_TEXT] = text,
    };

    public static void Send(string condition, string stackTrace)
    {
        if (!BuildSetting.IS_DEV) return;
        Init();
        condition ??= "";
        stackTrace ??= "";
        if (!IsConfigured)
        {
            bool say;
            lock (Gate)
            {
                say = !_saidNotConfigured;
                _saidNotConfigured = true;
            }
            if (say) Log.Info("SEND_TO_SLACK] Not configured (the chat token, channel or address is a placeholder); errors are not posted");
            return;
        }
        int h = stackTrace.GetHashCode(StringComparison.Ordinal);
        lock (Gate)
        {
            if (_reportedHashes.Contains(h)) return;
            _reportedHashes.Add(h);
        }
        if (!condition.ToLowerInvariant().Contains("anzu")) SendErrorEvent();
        if (Environment.CurrentManagedThreadId == _mainThread) App.Coroutine(Co_Send(condition, stackTrace));
        else MainThread.Post(() => App.Coroutine(Co_Send(condition, stackTrace)));
    }

    /// <summary>The error marker in the realtime database; sent and not awaited.</summary>
    public static void SendErrorEvent()
    {
        if (!Uri.TryCreate(BuildSetting.FIREBASE_URL, UriKind.Absolute, out var database) || DevSecrets.IsPlaceholder(BuildSetting.FIREBASE_URL)) return;
        string platform = Application.Platform == RuntimePlatform.Android ? "aos" : "ios";
        string url = database.GetLeftPart(UriPartial.Authority) + "/error_log/" + Application.Identifier.Replace('.', '_') + "/" + platform + "/"
            + Application.Version.Replace('.', '_') + ".json";
        WebRequest.Put(url, "1").Send();
    }

    internal static string AlertText()
    {
        var ex = BuildSetting.EX_DEVELOPER_IDS;
        string mentions = "";
        if (ex is not null)
        {
            foreach (var id in ex) mentions += " <@" + id + ">";
        }
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "`Alert!`  `{0}`  {1}  v{2}  {3}\n<@{4}>{5}",
            BuildSetting.IS_DeployAll ? "QA" : "DEV", PLATFORM_TYPE, Application.Version, Application.ProductName, BuildSetting.DEVELOPER_ID, mentions);
    }

    private static string Api(string method) => BuildSetting.SLACK_API_URL.TrimEnd('/') + "/" + method;

    public static IEnumerator Co_Send(string condition, string stackTrace)
    {
        Log.Info("SEND_TO_SLACK] Begin.");
        string token = BuildSetting.SLACK_BOT_TOKEN;
        string icon = ":" + BuildSetting.CODE + ":";
        string username = Application.ProductName;

        var main = new WebForm();
        main.AddField("token", token);
        main.AddField("channel", SlackChannelId);
        main.AddField("text", AlertText());
        main.AddField("attachments", JsonModel.ToCompactString(new JsonArray(Attachment("ff5040", "Exception type", condition))));
        main.AddField("icon_emoji", icon);
        main.AddField("username", username);
        var first = WebRequest.Post(Api("chat.postMessage"), main);
        first.Send();
        yield return new WaitUntil(() => first.IsDone);
        if (!Answered(first, "SEND_TO_SLACK] Failed to send main message.", "SEND_TO_SLACK] Failed to parse thread ts", out string? ts))
            yield break;
        Log.Info("SEND_TO_SLACK] Send main message.");

        var attachments = new JsonArray();
        lock (Gate)
        {
            foreach (var data in _additionalDatas) attachments.Add(data.DeepClone());
        }
        attachments.Add(Attachment("50ff40", "Callstack", stackTrace));
        var reply = new WebForm();
        reply.AddField("token", token);
        reply.AddField("thread_ts", ts ?? "");
        reply.AddField("channel", SlackChannelId);
        reply.AddField("attachments", JsonModel.ToCompactString(attachments));
        reply.AddField("icon_emoji", icon);
        reply.AddField("username", username);
        var second = WebRequest.Post(Api("chat.postMessage"), reply);
        second.Send();
        yield return new WaitUntil(() => second.IsDone);
        if (!Answered(second, "SEND_TO_SLACK] Failed to send thread message.", "SEND_TO_SLACK] Failed to parse thread ts2", out string? ts2))
            yield break;
        Log.Info("SEND_TO_SLACK] Send thread message.");
        ts = ts2 ?? ts;

        yield return new WaitForEndOfFrame();
        Texture2D? shot = null;
        bool captured = false;
        ScreenCapture.CaptureScreenshotIntoTexture(texture =>
        {
            shot = texture;
            captured = true;
        });
        yield return new WaitUntil(() => captured);
        yield return new WaitForEndOfFrame();
        // This report's own picture: a report that starts meanwhile overwrites the file, not these bytes.
        byte[]? png = shot?.EncodeToPNG();
        if (png is not null)
        {
            try
            {
                File.WriteAllBytes(Application.PersistentDataPath + ScreenshotFile, png);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                png = null;
            }
        }
        yield return new WaitForSeconds(2f);
        if (png is null || !File.Exists(Application.PersistentDataPath + ScreenshotFile))
        {
            Log.Info("SEND_TO_SLACK] Failed to make a Screenshop");
            yield break;
        }
        var upload = new WebForm();
        upload.AddField("token", token);
        upload.AddField("thread_ts", ts ?? "");
        upload.AddField("channels", SlackChannelId);
        upload.AddField("icon_emoji", icon);
        upload.AddField("username", username);
        upload.AddBinaryData("file", png, "screenshot.png", "image/png");
        var third = WebRequest.Post(Api("files.upload"), upload);
        third.Send();
        yield return new WaitUntil(() => third.IsDone);
        if (!Answered(third, "SEND_TO_SLACK] Failed to send screenshop message.", null, out _)) yield break;
        Log.Info("SEND_TO_SLACK] Send screenshop message.");
        Log.Info("SEND_TO_SLACK] End");
    }

    /// <summary>
    /// Transport, a body, a JSON object, and the service's own "ok": an answer that says it failed
    /// is a failure, logged at information level with the service's reason.
    /// </summary>
    private static bool Answered(WebRequest request, string failedLine, string? parseLine, out string? ts)
    {
        ts = null;
        if (request.Result != WebRequestResult.Success || string.IsNullOrEmpty(request.ResponseText))
        {
            Log.Info(failedLine);
            return false;
        }
        JsonObject? answer = null;
        try
        {
            answer = JsonModel.Parse(request.ResponseText) as JsonObject;
        }
        catch (Exception e) when (e is JsonModelException or System.Text.Json.JsonException or FormatException)
        {
        }
        if (answer is null)
        {
            Log.Info(parseLine ?? failedLine);
            return false;
        }
        if (answer["ok"] is JsonValue ok && ok.TryGetValue(out bool okValue) && !okValue)
        {
            string reason = answer["error"] is JsonValue e && e.TryGetValue(out string? text) ? text ?? "" : "";
            Log.Info(failedLine + " The service answered: " + reason);
            return false;
        }
        ts = answer[JNN_THREAD_TS] is JsonValue v && v.TryGetValue(out string? stamp) ? stamp : null;
        return true;
    }
}
