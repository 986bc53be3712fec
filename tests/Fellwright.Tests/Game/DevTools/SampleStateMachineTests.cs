/*
 * Walks the nested sample state machine with simulated key presses and reads its progress from the
 * log. The machine is assigned before the first step, because that step enters the first leaf, Q.
 */
using AdvancedStateMachine.Samples;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Tests.Engine;

namespace Fellwright.Tests.Game.DevTools;

public class SampleStateMachineTests
{
    /// <summary>
    /// Other log output is filtered out, so only state entries and the finish are compared.
    /// </summary>
    private static IEnumerable<string> Lines(TestWorld world) => world.Messages(LogType.Log).Where(m => m.StartsWith("Enter Click", StringComparison.Ordinal) || m == "Finished");

    [Fact]
    public void The_twelve_keys_in_order_walk_every_leaf_and_finish_once()
    {
        using var world = new TestWorld();
        world.Create<SampleNestedStateMachine>("Sample")._stateMachine = Fellwright.Content.Gallery.GallerySamples.KeyMachine();
        world.Step();
        Assert.Equal(new[] { "Enter Click Q Key State" }, Lines(world));
        // Only the active leaf's key counts.
        world.PressKey(KeyCode.W);
        world.PressKey(KeyCode.Q);
        Assert.Equal(new[] { "Enter Click Q Key State", "Enter Click W Key State" }, Lines(world));
        // Q has already been pressed, so these eleven keys add ten entries and then "Finished" on
        // H.
        foreach (var key in new[] { KeyCode.W, KeyCode.E, KeyCode.R, KeyCode.T, KeyCode.Y, KeyCode.A, KeyCode.S, KeyCode.D, KeyCode.F, KeyCode.G, KeyCode.H })
            world.PressKey(key);
        var expected = "QWERTYASDFGH".Select(c => "Enter Click " + c + " Key State").Append("Finished").ToArray();
        Assert.Equal(expected, Lines(world));
        // Neither the last key nor the first may add a line now: a finished machine does not
        // restart.
        world.PressKey(KeyCode.H);
        world.PressKey(KeyCode.Q);
        Assert.Equal(expected, Lines(world));
    }
}
