/*
 * Runs the task-tracker client against a loopback HTTP server, so that methods, paths, headers and
 * bodies are checked as they were really sent. A test that waits for an answer points the client
 * at the server's host, stores the result from a continuation and steps the world until that
 * variable is set. Only then does it read the recorded requests, which it takes in order of
 * arrival. The parsing and header tests call the code directly and need neither world nor server.
 */
using Fellwright.Engine;
using Fellwright.Tests.Game.Analytics;
using TaviGames.Development.AsanaIntegration;

namespace Fellwright.Tests.Game.DevTools;

public class AsanaClientTests
{
    /// <summary>
    /// Has to be a constant because it is also an attribute argument in the placeholder rows.
    /// </summary>
    private const string Token = "1/test-token-for-the-loopback";

    /// <summary>
    /// The drawing itself does not matter; the upload test only looks for PNG data in the attached
    /// part.
    /// </summary>
    private static Texture2D Picture()
    {
        var t = new Texture2D(4, 2);
        t.SetPixel(1, 1, Color.White);
        return t;
    }

    [Fact]
    public void A_task_is_created_with_the_bearer_and_its_screenshot_attached_to_the_new_task()
    {
        using var world = new TestWorld();
        // The two answers carry different ids, so the attachment can only name parent 1200 if the
        // client read it from the answer to the first request.
        using var server = new LoopbackHttpServer(r => r.Path.StartsWith("/api/1.0/tasks", StringComparison.Ordinal)
            ? (201, "{\"data\":{\"gid\":\"1200\",\"name\":\"Crash\"}}")
            : (200, "{\"data\":{\"gid\":\"9\"}}"));
        var client = new AsanaClient(Token, "42", server.Host);
        AsanaTaskCreateResponse? response = null;
        // The blank parent is deliberate: the body below must carry null for it, not the spaces.
        // The texture takes no part in that JSON and travels in the second request.
        client.CreateAsanaTask(r => r.AddName("Crash").AddDescription("on the pad").AddTexture(Picture()).AddAssignee("77").AddParent("  "))
            .ContinueWith(t => response = t.Result, TaskContinuationOptions.ExecuteSynchronously);
        // The answer reaches the main thread at a frame, so blocking on the task here instead of
        // stepping would keep it from completing.
        world.StepUntilAnswered(() => response is not null);

        var (create, attach) = (server.Requests[0], server.Requests[1]);
        Assert.Equal(("POST", "/api/1.0/tasks"), (create.Method, create.Path));
        Assert.Equal("Bearer " + Token, create.Headers["Authorization"]);
        Assert.Equal("text/plain", create.Headers["Content-Type"]);
        // Compared as exact text, so the order of the members and the absence of further ones are
        // checked too.
        Assert.Equal("{\"data\":{\"parent\":null,\"name\":\"Crash\",\"notes\":\"on the pad\",\"assignee\":\"77\"}}", create.Body);
        Assert.Equal(("POST", "/api/1.0/attachments"), (attach.Method, attach.Path));
        Assert.Equal("Bearer " + Token, attach.Headers["Authorization"]);
        Assert.StartsWith("multipart/form-data; boundary=", attach.Headers["Content-Type"]);
        Assert.Equal("1200", DevHttp.PartValue(attach.Body, "parent"));
        string file = DevHttp.Part(attach.Body, "file");
        Assert.Contains("filename=screenshot.png", file);
        Assert.Contains("Content-Type: image/png", file);
        // The PNG signature holds these three letters as plain ASCII, so they can be found even
        // with the binary body read as text.
        Assert.Contains("PNG", DevHttp.PartValue(attach.Body, "file"));
        Assert.True(response!.Success && response.HadImageToUpload && response.ImageUploadSuccess);
        Assert.Equal(("Task Created Successfully", "Image Uploaded Successfully"), (response.Message, response.ImageUploadMessage));
    }

    [Fact]
    public void A_refusal_carries_the_services_error_document_and_nothing_is_uploaded()
    {
        using var world = new TestWorld();
        // Every request is refused, so an upload attempted after the failed creation would show up
        // as a second recorded request.
        using var server = new LoopbackHttpServer(_ => (403, "{\"errors\":[{\"message\":\"Not Authorized\"}]}"));
        var client = new AsanaClient(Token, "42", server.Host);
        AsanaTaskCreateResponse? response = null;
        client.CreateAsanaTask(r => r.AddName("Crash").AddTexture(Picture())).ContinueWith(t => response = t.Result, TaskContinuationOptions.ExecuteSynchronously);
        world.StepUntilAnswered(() => response is not null);
        Assert.False(response!.Success);
        Assert.Equal("{\"errors\":[{\"message\":\"Not Authorized\"}]}", response.Message);
        Assert.False(response.ImageUploadSuccess);
        // This is the text the response holds while no upload has reported a result, which tells
        // "never tried" apart from "failed".
        Assert.Equal("Uninitialized Image Upload Message", response.ImageUploadMessage);
        Assert.Single(server.Requests);
    }

    /// <summary>
    /// The rows spoil one setting at a time. An empty address in a row is swapped for the loopback
    /// host, so in those rows the address is not the reason for the refusal.
    /// </summary>
    [Theory]
    [InlineData(AsanaSettingsSO.TokenPlaceholder, "42", "")]
    [InlineData(Token, "PROJECT_ID", "")]
    [InlineData(Token, "42", "https://tracker-placeholder.invalid")]
    [InlineData("", "42", "")]
    public void With_a_placeholder_the_client_is_not_configured_and_sends_nothing(string token, string project, string apiBase)
    {
        using var world = new TestWorld();
        using var server = new LoopbackHttpServer(_ => (200, "{}"));
        var client = new AsanaClient(token, project, apiBase == "" ? server.Host : apiBase);
        Assert.False(client.IsConfigured);
        var created = client.CreateAsanaTask(r => r.AddName("Crash"));
        var listed = client.GetParentTasks();
        // Both tasks must be complete before any frame has run, which also lets the Result reads
        // below return without blocking.
        Assert.True(created.IsCompleted && listed.IsCompleted);
        Assert.Equal(AsanaClient.NotConfiguredMessage, created.Result.Message);
        Assert.False(listed.Result.Success);
        // A request sent by mistake gets a few frames to go out before the server's list is
        // checked.
        world.Step(3);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void The_project_list_asks_for_names_and_parents_and_keeps_the_top_level_tasks()
    {
        using var world = new TestWorld();
        // Task B has a parent and must be dropped, while A and C have an explicit null parent and
        // stay, in the order of the answer.
        using var server = new LoopbackHttpServer(_ => (200,
            "{\"data\":[{\"gid\":\"1\",\"name\":\"A\",\"parent\":null},{\"gid\":\"2\",\"name\":\"B\",\"parent\":{\"gid\":\"1\"}},{\"gid\":\"3\",\"name\":\"C\",\"parent\":null}]}"));
        var client = new AsanaClient(Token, "42", server.Host);
        AsanaTasksGetResponse? response = null;
        client.GetParentTasks().ContinueWith(t => response = t.Result, TaskContinuationOptions.ExecuteSynchronously);
        world.StepUntilAnswered(() => response is not null);
        Assert.Equal(("GET", "/api/1.0/tasks?project=42&opt_fields=name,parent.name"), (server.Requests[0].Method, server.Requests[0].Path));
        Assert.Equal("Bearer " + Token, server.Requests[0].Headers["Authorization"]);
        Assert.True(response!.Success);
        Assert.Equal(new[] { ("1", "A"), ("3", "C") }, response.Tasks!.Select(t => (t.Id, t.Name)));
    }

    /// <summary>
    /// The first row has an id and a name but no parent member: a missing parent is an error,
    /// unlike a null one, and it fails the whole list. The others lack the data member, are not
    /// JSON, or have an array as their root.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":[{\"gid\":\"1\",\"name\":\"A\"}]}")]
    [InlineData("{\"items\":[]}")]
    [InlineData("not json")]
    [InlineData("[]")]
    public void A_list_that_does_not_read_fails_whole(string answer)
    {
        Assert.False(AsanaTasksGetRequest.TryParseTasks(answer, out var tasks));
        Assert.Null(tasks);
    }

    /// <summary>
    /// Nothing is sent here; only the text form of the header value is read, as it would appear if
    /// someone logged it.
    /// </summary>
    [Fact]
    public void The_header_value_never_shows_its_token_as_text() =>
        Assert.DoesNotContain(Token, new AsanaClient(Token, "42", "http://127.0.0.1:1").AuthHeaderValue.ToString());
}
