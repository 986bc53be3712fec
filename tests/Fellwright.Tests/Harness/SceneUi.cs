using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Tests;

/// <summary>Finding scene objects by name and tapping them as a player would, shared by the content tests.</summary>
public static class SceneUi
{
    /// <summary>The first object of the active scene with this name, searching every depth.</summary>
    public static SceneObject Object(string name) => Fellwright.Bench.Level1Pilot.Find(name);

    /// <summary>A touchpad's quick tap at the middle of the target: pressed and released before the next frame.</summary>
    public static void QuickTap(TestWorld world, SceneObject target)
    {
        var point = Centre(target);
        InputFeed.PointerDown(0, point);
        InputFeed.PointerUp(0, point);
        world.Step(2);
    }

    /// <summary>The target's middle in screen pixels, after the canvases settled.</summary>
    public static Vector2 Centre(SceneObject target)
    {
        Canvas.ForceUpdateCanvases();
        var r = RectTransformUtility.ScreenRect(target.RectTransform!);
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    /// <summary>A press and release at the middle of the target, a frame each.</summary>
    public static void Tap(TestWorld world, SceneObject target) => Fellwright.Bench.Level1Pilot.Tap(() => world.Step(), target);

    /// <summary>From a running first level: the second is earned and entered, its loading screen gone.</summary>
    public static void EnterSecondLevel(TestWorld world)
    {
        Fellwright.App.LevelManager.LevelUp();
        Fellwright.App.LevelManager.LoadLevel(2);
        world.StepUntil(() => SceneManager.GetActiveScene().Name == "S_Level_2", 600);
        world.StepSeconds(1.5);
    }
}
