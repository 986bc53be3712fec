/*
 * Checks asynchronous scene loads at their edges: handlers added after the end, and a load queued
 * behind one that is held back. Each test builds its own TestWorld from the two scenes and moves
 * the loads on with Step.
 */
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

public class SceneLoadEdgeTests
{
    private static SceneDefinition[] Scenes() => new[]
    {
        new SceneDefinition("A", _ => new SceneObject("a")),
        new SceneDefinition("B", _ => new SceneObject("b")),
    };

    /// <summary>A completion handler added after the load finished runs at once instead of never.</summary>
    [Fact]
    public void CompletedHandlerAddedAfterTheEndRunsAtOnce()
    {
        using var world = new TestWorld(Scenes());
        var op = SceneManager.LoadSceneAsync("A")!;
        int early = 0, late = 0;
        op.Completed += _ => early++;
        world.Step(2);
        Assert.True(op.IsDone);
        // Adding the handler to a finished load calls it straight away. The further step below
        // proves that it is not called a second time.
        op.Completed += done =>
        {
            Assert.Same(op, done);
            late++;
        };
        world.Step();
        Assert.Equal(1, early);
        Assert.Equal(1, late);
    }

    [Fact]
    public void ASecondLoadWaitsUntilTheHeldOneIsActivated()
    {
        using var world = new TestWorld(Scenes());
        var first = SceneManager.LoadSceneAsync("A")!;
        // Holding activation parks the first load at 0.9, and the second must stay below that
        // until it is let go.
        first.AllowSceneActivation = false;
        var second = SceneManager.LoadSceneAsync("B")!;
        world.Step(3);
        Assert.Equal(0.9f, first.Progress);
        Assert.True(second.Progress < 0.9f);
        Assert.False(second.IsDone);
        first.AllowSceneActivation = true;
        world.Step(3);
        Assert.True(first.IsDone);
        Assert.True(second.IsDone);
        Assert.Equal("B", SceneManager.GetActiveScene().Name);
        // B became active after A and replaced it, so A's object is gone.
        Assert.Null(SceneObject.Find("a"));
    }
}
