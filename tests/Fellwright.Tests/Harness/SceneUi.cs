using Fellwright.Engine;

namespace Fellwright.Tests;

/// <summary>Finding scene objects by name and tapping them as a player would, shared by the content tests.</summary>
public static class SceneUi
{
    /// <summary>The first object of the active scene with this name, searching every depth.</summary>
    public static SceneObject Object(string name) => Fellwright.Bench.Level1Pilot.Find(name);

    /// <summary>A press and release at the middle of the target, a frame each.</summary>
    public static void Tap(TestWorld world, SceneObject target) => Fellwright.Bench.Level1Pilot.Tap(() => world.Step(), target);
}
