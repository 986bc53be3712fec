/*
 * Makes one handler of an engine event throw and checks that the error is logged, the neighbouring
 * handlers run and the load still completes. The first test loads scene A, starts loading B and
 * subscribes before stepping, so the handlers hear only B's events. The second test checks how the
 * log names a handler's owner, both for a handler called at completion and for one added
 * afterwards.
 */
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

/// <summary>A handler of an engine event that throws is logged with its owner; the others and the frame go on.</summary>
public class EngineEventGuardTests
{
    public sealed class Thrower : Component
    {
        public void Boom() => throw new InvalidOperationException("boom");

        /// <summary>
        /// Takes the operation so that it can be subscribed directly as a method group. The
        /// delegate's target is then the component itself, not a lambda's closure.
        /// </summary>
        public void BoomOn(AsyncOperation _) => Boom();
    }

    /// <summary>
    /// Two scenes are needed: loading B over A is what raises the unload and active-scene events.
    /// </summary>
    private static SceneDefinition[] Scenes() => new[]
    {
        new SceneDefinition("A", _ => new SceneObject("a")),
        new SceneDefinition("B", _ => new SceneObject("b")),
    };

    [Theory]
    [InlineData("SceneLoaded")]
    [InlineData("SceneUnloaded")]
    [InlineData("ActiveSceneChanged")]
    [InlineData("AsyncOperation.Completed")]
    public void AThrowingHandlerIsLoggedWithItsOwnerAndTheOthersStillRun(string eventName)
    {
        using var world = new TestWorld(Scenes());
        world.ExpectErrors("boom");
        var thrower = new SceneObject("Listener").AddComponent<Thrower>();
        // Keeps the throwing component alive through both scene changes.
        EngineObject.DontDestroyOnLoad(thrower.SceneObject);
        var heard = new List<string>();
        Action boom = thrower.Boom;

        var first = SceneManager.LoadSceneAsync("A")!;
        world.Step(2);
        Assert.True(first.IsDone);
        var second = SceneManager.LoadSceneAsync("B")!;
        switch (eventName)
        {
            case "SceneLoaded":
                SceneManager.SceneLoaded += (s, _) => heard.Add("before " + s.Name);
                SceneManager.SceneLoaded += (_, _) => boom();
                SceneManager.SceneLoaded += (s, _) => heard.Add("after " + s.Name);
                break;
            case "SceneUnloaded":
                SceneManager.SceneUnloaded += s => heard.Add("before " + s.Name);
                SceneManager.SceneUnloaded += _ => boom();
                SceneManager.SceneUnloaded += s => heard.Add("after " + s.Name);
                break;
            case "ActiveSceneChanged":
                SceneManager.ActiveSceneChanged += (_, s) => heard.Add("before " + s.Name);
                SceneManager.ActiveSceneChanged += (_, _) => boom();
                SceneManager.ActiveSceneChanged += (_, s) => heard.Add("after " + s.Name);
                break;
            default:
                second.Completed += _ => heard.Add("before done");
                second.Completed += _ => boom();
                second.Completed += _ => heard.Add("after done");
                break;
        }
        // Subscribed in every case, to show that the operation reaches its own completion even
        // when a scene event's handler threw earlier in the load.
        second.Completed += _ => heard.Add("waiter");

        world.Step(2); // nothing escapes the frame
        Assert.True(second.IsDone);
        Assert.Contains("waiter", heard);
        // Exactly one "before" and one "after" entry, so each event fired once. The next check
        // also needs a scene event to be raised ahead of Completed, or "waiter" would come first.
        Assert.Equal(2, heard.Count(h => h != "waiter"));
        Assert.StartsWith("before", heard[0]);
        // The theory's string doubles as the expected start of the log line, so it must match the
        // name the engine logs.
        Assert.Contains(world.Errors, e => e.StartsWith(eventName + " handler ", StringComparison.Ordinal) && e.Contains("threw: boom"));
        Assert.Equal("B", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void AThrowingHandlerNamesTheComponentThatOwnsIt()
    {
        using var world = new TestWorld(Scenes());
        world.ExpectErrors("boom");
        var thrower = new SceneObject("Listener").AddComponent<Thrower>();
        var op = SceneManager.LoadSceneAsync("A")!;
        op.Completed += _ => thrower.Boom(); // a lambda: owned by the test
        world.Step(2);
        op.Completed += thrower.BoomOn; // added after the end: runs at once, guarded too
        Assert.Contains(world.Errors, e => e.Contains("AsyncOperation.Completed handler 'Listener' (Thrower.BoomOn) threw: boom"));
        Assert.Equal(2, world.Errors.Count(e => e.Contains("threw: boom")));
    }
}
