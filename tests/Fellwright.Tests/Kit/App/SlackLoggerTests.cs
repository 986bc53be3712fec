/*
 * Runs the chat logger of a booted app against a loopback HTTP server and checks the requests it
 * sends. The nested Chat class boots a development build, points the build settings at the server
 * and answers each request; tests then start reports through Log.Error or SlackLogger.Send.
 * Reports run over later frames, so a test steps the world until a log line or request count shows
 * progress, and then reads the recorded requests. A full report is a main message, a thread reply,
 * a screenshot upload and, unless the message names ANZU, a marker sent by PUT.
 */
using Fellwright.Engine;
using Fellwright.Tests.Game.Analytics;
using Fellwright.Tests.Game.Boot;
using Norvane.BuildTools;
using Norvane.Core;

namespace Fellwright.Tests.Game.DevTools;

/// <summary>The chat logger of a development build against a loopback chat service.</summary>
public class SlackLoggerTests
{
    private const string BotToken = "chat-bot-token-for-the-loopback-test-0000000000000000000";

    /// <summary>
    /// The settings are written after the boot and two frames, so the start itself runs on the
    /// content's own build settings. A test that needs other answers passes mainAnswers, which gets
    /// the number of the chat message, counted from 1.
    /// </summary>
    private sealed class Chat : IDisposable
    {
        public readonly BootFixture Boot = new(development: true);
        public readonly LoopbackHttpServer Server;
        private int _posts;

        public Chat(Func<int, string>? mainAnswers = null, int shotWidth = 5)
        {
            Server = new LoopbackHttpServer(r =>
            {
                if (r.Method == "PUT") return (200, "null");
                if (r.Path.EndsWith("/files.upload", StringComparison.Ordinal)) return (200, "{\"ok\":true}");
                // Only requests that are neither a PUT nor an upload reach this count. The first
                // gets the stamp 100.5 and the second 200.5, so thread_ts tells which answer a
                // later request used.
                int n = Interlocked.Increment(ref _posts);
                return (200, mainAnswers?.Invoke(n) ?? "{\"ok\":true,\"ts\":\"" + n + "00.5\"}");
            });
            Boot.Boot();
            Boot.World.Step(2);
            var s = BuildSetting.singleton;
            s._slackBotToken = BotToken;
            s._slackApiUrl = Server.Host + "/api/";
            s._slack = "C0LOOPBACK";
            s._developerId = "U0DEV";
            s._exDeveloperIds = new List<string> { "U0QA", "U0ART" };
            s._firebaseUrl = Server.Host + "/statics/";
            int width = shotWidth;
            // Each capture is one pixel wider than the one before, 5 then 6 by default, so that
            // two screenshots of one test differ.
            ScreenCapture.TextureBackend = done => done(new Texture2D(width++, 3));
        }

        public TestWorld World => Boot.World;

        public IEnumerable<ReceivedRequest> Posts(string method) => Server.Requests.Where(r => r.Path.EndsWith("/" + method, StringComparison.Ordinal));

        public void Dispose()
        {
            Server.Dispose();
            Boot.Dispose();
        }
    }

    [Fact]
    public void A_new_error_posts_a_message_a_thread_reply_with_the_call_stack_and_its_screenshot()
    {
        using var chat = new Chat();
        chat.World.ExpectErrors("The saw jammed");
        Log.Error("The saw jammed");
        chat.World.StepUntilAnswered(() => chat.World.Messages(LogType.Log).Contains("SEND_TO_SLACK] End"));

        var posts = chat.Posts("chat.postMessage").ToList();
        Assert.Equal(2, posts.Count);
        var main = posts[0].Body;
        Assert.Equal(BotToken, DevHttp.PartValue(main, "token"));
        Assert.Equal("C0LOOPBACK", DevHttp.PartValue(main, "channel"));
        Assert.Equal("`Alert!`  `DEV`  Android  v1.0.0  Fellwright\n<@U0DEV> <@U0QA> <@U0ART>", DevHttp.PartValue(main, "text"));
        Assert.Equal("[{\"color\":\"ff5040\",\"title\":\"Exception type\",\"text\":\"The saw jammed\"}]", DevHttp.PartValue(main, "attachments"));
        Assert.Equal(":FW:", DevHttp.PartValue(main, "icon_emoji"));
        Assert.Equal("Fellwright", DevHttp.PartValue(main, "username"));

        var reply = posts[1].Body;
        Assert.Equal(BotToken, DevHttp.PartValue(reply, "token"));
        // 100.5 is the stamp of the main message, which puts the reply in its thread.
        Assert.Equal("100.5", DevHttp.PartValue(reply, "thread_ts"));
        string attachments = DevHttp.PartValue(reply, "attachments");
        Assert.StartsWith("[{\"color\":\"5040ff\",\"title\":\"Device Name\"", attachments);
        Assert.Contains("{\"color\":\"50ff40\",\"title\":\"Callstack\",\"text\":", attachments);

        var upload = chat.Posts("files.upload").Single().Body;
        Assert.Equal(BotToken, DevHttp.PartValue(upload, "token"));
        // 200.5 is the stamp the reply got, so the upload can start only after the second answer.
        Assert.Equal("200.5", DevHttp.PartValue(upload, "thread_ts"));
        Assert.Equal("C0LOOPBACK", DevHttp.PartValue(upload, "channels"));
        Assert.Contains("filename=screenshot.png", DevHttp.Part(upload, "file"));
        Assert.Contains("image/png", DevHttp.Part(upload, "file"));
        Assert.True(File.Exists(Application.PersistentDataPath + SlackLogger.ScreenshotFile));

        var marker = chat.Server.Requests.Single(r => r.Method == "PUT");
        Assert.Equal(("/error_log/com_fellwright_idle/ios/1_0_0.json", "1"), (marker.Path, marker.Body));
        // The token travels in the form only.
        Assert.DoesNotContain(chat.World.LogLines, l => l.Message.Contains(BotToken, StringComparison.Ordinal));
    }

    /// <summary>
    /// Three ways to get no thread stamp: a refusal with a reason, an empty body, and valid JSON
    /// without a ts. Each has its own log line, and the report stops there because the reply needs
    /// the stamp.
    /// </summary>
    [Theory]
    [InlineData("{\"ok\":false,\"error\":\"invalid_auth\"}", "SEND_TO_SLACK] Failed to send main message. The service answered: invalid_auth")]
    [InlineData("", "SEND_TO_SLACK] Failed to send main message.")]
    [InlineData("[1]", "SEND_TO_SLACK] Failed to parse thread ts")]
    public void A_main_message_the_service_refused_ends_the_report_at_information_level(string answer, string line)
    {
        using var chat = new Chat(_ => answer);
        chat.World.ExpectErrors("The saw jammed");
        Log.Error("The saw jammed");
        chat.World.StepUntilAnswered(() => chat.World.Messages(LogType.Log).Contains(line));
        // The extra frames give a wrongly sent reply or upload time to show up before the counts
        // are checked.
        chat.World.Step(30);
        Assert.Single(chat.Posts("chat.postMessage"));
        Assert.Empty(chat.Posts("files.upload"));
        Assert.DoesNotContain("SEND_TO_SLACK] End", chat.World.Messages(LogType.Log));
        // Its own failure is no error: the logger never reports itself.
        Assert.Equal(new[] { "The saw jammed" }, chat.World.Errors);
    }

    /// <summary>
    /// The stack trace decides what is a duplicate: the second call has a new message but a known
    /// trace and is dropped. Two reports remain with two chat messages each, so four posts, and
    /// only the first sets a marker.
    /// </summary>
    [Fact]
    public void One_report_per_stack_trace_and_a_message_naming_anzu_sets_no_marker()
    {
        using var chat = new Chat();
        SlackLogger.Send("first", "at Saw.Cut()");
        SlackLogger.Send("second", "at Saw.Cut()");
        SlackLogger.Send("ANZU banner failed", "at Anzu.Load()");
        chat.World.StepUntilAnswered(() => chat.World.Messages(LogType.Log).Count(m => m == "SEND_TO_SLACK] End") == 2);
        Assert.Equal(2, SlackLogger.ReportedCount);
        Assert.Equal(4, chat.Posts("chat.postMessage").Count());
        Assert.Single(chat.Server.Requests, r => r.Method == "PUT");
    }

    [Fact]
    public void Reports_in_flight_together_upload_each_its_own_picture()
    {
        using var chat = new Chat();
        // No frame is stepped between the two calls, so both reports are open at once.
        SlackLogger.Send("first", "at A()");
        SlackLogger.Send("second", "at B()");
        chat.World.StepUntilAnswered(() => chat.Posts("files.upload").Count() == 2);
        var pictures = chat.Posts("files.upload").Select(r => DevHttp.PartValue(r.Body, "file")).ToList();
        // Five and six pixels wide: one shared file would have sent the later picture twice.
        Assert.NotEqual(pictures[0], pictures[1]);
    }

    /// <summary>
    /// Each row breaks one condition for sending: the build is not a development build, or the
    /// token does not count as configured.
    /// </summary>
    [Theory]
    [InlineData(false, BotToken)]
    [InlineData(true, "chat-bot-token-placeholder")]
    [InlineData(true, "")]
    public void A_release_build_or_a_placeholder_token_sends_nothing(bool development, string token)
    {
        using var boot = new BootFixture(development);
        // These answers would let a whole report through, so an empty request list means the
        // logger itself held back.
        using var server = new LoopbackHttpServer(_ => (200, "{\"ok\":true,\"ts\":\"1\"}"));
        boot.Boot();
        boot.World.Step(2);
        var s = BuildSetting.singleton;
        s._slackBotToken = token;
        s._slackApiUrl = server.Host + "/api/";
        s._slack = "C0LOOPBACK";
        s._firebaseUrl = server.Host + "/statics/";
        SlackLogger.Send("boom", "at X()");
        boot.World.Step(30);
        Assert.Empty(server.Requests);
        Assert.Equal(0, SlackLogger.ReportedCount);
    }
}
