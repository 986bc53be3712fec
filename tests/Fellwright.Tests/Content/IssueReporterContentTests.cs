/*
 * Works the issue reporter through its own panel in a development world, with a loopback HTTP
 * server standing where the tracker would be. Each test builds a TestWorld and starts the game
 * first, because the manager and panel are looked up in the running scene. The first test hands
 * the manager settings and follows a task from button tap to the two requests it causes. The
 * others leave the manager as the content sets it up and check the panel's own rules.
 */
using Fellwright.Content;
using Fellwright.Engine;
using Fellwright.Tests.Game.Analytics;
using Fellwright.Tests.Game.DevTools;
using TaviGames.Development.AsanaIntegration;

namespace Fellwright.Tests.Content;

/// <summary>The issue reporter of a --dev build, filing a task with its screenshot to a loopback tracker.</summary>
public class IssueReporterContentTests
{
    /// <summary>
    /// Call this after StartGame: a missing object is not reported here but fails as a null
    /// reference at its first use.
    /// </summary>
    private static (AsanaManager Manager, UI_AsanaTaskPanel Panel) Reporter() =>
        (EngineObject.FindFirstObjectByType<AsanaManager>(true)!, EngineObject.FindFirstObjectByType<UI_AsanaTaskPanel>(true)!);

    /// <summary>
    /// The token and developer id come back literally in the asserted requests, so change them
    /// together with those asserts.
    /// </summary>
    private static AsanaSettingsSO Settings(string host)
    {
        var s = DataAsset.Create<AsanaSettingsSO>("AsanaSettings (test)");
        s.PersonalAccessToken = "1/loopback-token";
        s.ProjectId = "42";
        s.DeveloperId = "dev-7";
        s.ApiBase = host;
        return s;
    }

    [Fact]
    public void The_report_button_captures_the_screen_and_sends_the_task_with_its_bearer_and_the_picture()
    {
        using var world = new TestWorld(ContentRoot.BuildList, development: true);
        // A path under the tasks route gets gid 555, which the upload must then name as its
        // parent; every other path gets empty data.
        using var server = new LoopbackHttpServer(r => (201, r.Path.StartsWith("/api/1.0/tasks", StringComparison.Ordinal) ? "{\"data\":{\"gid\":\"555\"}}" : "{\"data\":{}}"));
        world.StartGame();
        var (manager, panel) = Reporter();
        manager.Configure(Settings(server.Host));
        // Calls back at once with a 6 by 4 texture, so the panel has its screenshot as soon as the
        // report button is tapped.
        ScreenCapture.TextureBackend = done => done(new Texture2D(6, 4));

        SceneUi.Tap(world, EngineObject.FindObjectsByType<Button>().First(b => b.SceneObject.Name == "BTN_Dev").SceneObject);
        SceneUi.Tap(world, EngineObject.FindObjectsByType<Button>().First(b => b.SceneObject.Name == "BTN_Report").SceneObject);
        Assert.True(panel.IsOpen);
        Assert.NotNull(panel.TaskScreenshot);
        Assert.False(panel._addButton!.Interactable);
        panel._taskNameInputField!.Text = "Truck stuck";
        panel._taskDescriptionInputField!.Text = "at the west parking";
        panel._assigneeDropdown!.Value = (int)AsanaManager.AssigneeType.Developer;
        Assert.True(panel._addButton.Interactable);
        SceneUi.Tap(world, panel._addButton.SceneObject);
        Assert.False(panel.IsOpen);

        world.StepUntilAnswered(() => world.Messages(LogType.Log).Contains("Task Created Successfully"));
        // The picture goes out as a second request, so wait for both before indexing the list.
        server.WaitForRequests(2);
        var create = server.Requests[0];
        Assert.Equal("Bearer 1/loopback-token", create.Headers["Authorization"]);
        // Compared as one exact string, so field order counts too; choosing Developer in the
        // dropdown became the settings' dev-7.
        Assert.Equal("{\"data\":{\"parent\":null,\"name\":\"Truck stuck\",\"notes\":\"at the west parking\",\"assignee\":\"dev-7\"}}", create.Body);
        var attach = server.Requests[1];
        Assert.Equal("/api/1.0/attachments", attach.Path);
        Assert.Equal("Bearer 1/loopback-token", attach.Headers["Authorization"]);
        Assert.Equal("555", DevHttp.PartValue(attach.Body, "parent"));
        Assert.Contains("filename=screenshot.png", DevHttp.Part(attach.Body, "file"));
    }

    /// <summary>
    /// Spaces alone count as no name.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("Crash", true)]
    public void Only_a_name_with_text_lights_the_send_button(string name, bool lit)
    {
        using var world = new TestWorld(ContentRoot.BuildList, development: true);
        world.StartGame();
        var (_, panel) = Reporter();
        panel.Open();
        panel._taskNameInputField!.Text = name;
        Assert.Equal(lit, panel._addButton!.Interactable);
    }

    [Fact]
    public void The_shipped_placeholders_say_not_configured_and_nothing_is_sent()
    {
        using var world = new TestWorld(ContentRoot.BuildList, development: true);
        world.StartGame();
        var (manager, panel) = Reporter();
        Assert.False(manager.IsConfigured);
        panel.Open();
        world.Step();
        Assert.Equal("Not configured: nothing will be sent", panel._statusText!.Text);
        panel._taskNameInputField!.Text = "Crash";
        // Called directly rather than through the button, so the manager's unconfigured path
        // itself must answer with the log message.
        panel.AddTask();
        world.Step(2);
        Assert.Contains(AsanaClient.NotConfiguredMessage, world.Messages(LogType.Log));
    }
}
