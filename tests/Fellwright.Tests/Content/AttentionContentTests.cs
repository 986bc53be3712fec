using System.Numerics;
using Fellwright.Content;
using Fellwright.Content.Progression;
using Fellwright.Engine;
using Fellwright.Model;
using Fellwright.Progression;
using Fellwright.Bench;
using static Fellwright.Tests.SceneUi;

namespace Fellwright.Tests.Content;

/// <summary>Level 1's guidance kit as a new player meets it: the pointers the lessons use and the camera visits of new buildings.</summary>
public class AttentionContentTests
{
    private static Transform? Shown()
    {
        var camera = AttentionCamera.Instance!;
        return camera._camera1!.SceneObject.ActiveSelf ? camera._camera1.Follow : camera._camera2!.SceneObject.ActiveSelf ? camera._camera2.Follow : null;
    }

    /// <summary>
    /// Driving, the lessons' line starts from the tractor (the walker stands parked by the gate):
    /// at the Cut step and on the way back. The arrow stays over the gate, and while the gate is off
    /// screen a marker at the screen's edge points home, covering no button; back in view it goes.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void DrivingTheLessonsLineStartsFromTheTractorAndAnEdgeMarkerPointsToAnOffScreenGoal(int width, int height)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        Screen.SetSize(width, height);
        world.StartGame();
        var pilot = new LevelPilot(world);
        var path = EngineObject.FindFirstObjectByType<WorldSpaceAttentionPath>()!;
        var arrow = EngineObject.FindFirstObjectByType<WorldSpaceAttentionPointer>()!;
        var edge = EngineObject.FindFirstObjectByType<UI_AttentionEdgeMarker>()!;
        var strip = Object("Attention Path").Transform;
        string Step() => TutorialSystem.Instance!.ActiveGroup?.CurrentStep?.Id ?? "none";
        void StripStartsAt(Transform source)
        {
            Assert.Same(source, path.Source);
            Assert.Equal(0f, Vector3.Distance(strip.Position with { Y = 0f }, source.Position with { Y = 0f }), 2);
        }

        world.Step();
        StripStartsAt(pilot.Player.Transform);
        pilot.EnterForest();
        Tap(world, Object("Saw Button"));
        Assert.Equal("cut_tree", Step());
        world.Step();
        StripStartsAt(pilot.Tractor.Transform);
        Assert.True(pilot.FellNearestTree());
        Assert.Equal("choose_vacuum", Step());
        world.StepSeconds(0.5);
        Tap(world, Object("Vacuum Button"));
        pilot.VacuumFloor();
        Assert.Equal("leave_forest", Step());

        // Far into the forest: the gate is behind the camera's view.
        var gate = arrow.Target!;
        pilot.GoTo(new Vector3(0f, 0f, 40f), 2f, 20);
        world.Step(2);
        StripStartsAt(pilot.Tractor.Transform);
        Assert.Equal(gate.Position, arrow.Transform.Position);
        Assert.True(edge.IsShown);
        var marker = Object("Edge Marker").RectTransform!;
        // Below the middle of the screen, toward the gate at the bottom (above the tool row and the quest panel).
        Assert.True(marker.Position.Y < Screen.Height * 0.5f, "marker at " + marker.Position);
        // It covers no button and stays off the quest panel and the driven tractor.
        var at = RectTransformUtility.ScreenRect(marker);
        var driven = Camera.Main!.WorldToScreenPoint(pilot.Driven.Position);
        Assert.False(driven.X >= at.X && driven.X <= at.X + at.Width && driven.Y >= at.Y && driven.Y <= at.Y + at.Height, "the edge marker " + at + " covers the tractor at " + driven);
        var onScreen = EngineObject.FindObjectsByType<Button>().Where(b => b.SceneObject.ActiveInHierarchy && b.SceneObject.GetComponentInParent<Canvas>() is { RenderMode: not RenderMode.WorldSpace })
            .Select(b => b.SceneObject.RectTransform!).Append(Object("Quest Panel").RectTransform!);
        foreach (var other in onScreen)
        {
            var r = RectTransformUtility.ScreenRect(other);
            Assert.False(at.X < r.X + r.Width && r.X < at.X + at.Width && at.Y < r.Y + r.Height && r.Y < at.Y + at.Height, "the edge marker " + at + " covers " + other.SceneObject.Name + " " + r);
        }

        // On the way back the gate comes into view, and the marker goes before the gate is reached.
        pilot.PushUntil(() => Level1Pilot.GateOut, () => !edge.IsShown, 20);
        Assert.True(pilot.Tractor.IsActive);
        Assert.True(pilot.Driven.Position.Z > Level1Pilot.GateOut.Z + 2f, "hid only at " + pilot.Driven.Position);
        pilot.PushUntil(() => Level1Pilot.GateOut, () => !pilot.Tractor.IsActive, 20);
        world.StepSeconds(0.6);
        StripStartsAt(pilot.Player.Transform);
    }

    /// <summary>A goal off to either side of the driven tractor: the edge marker stands beside it, never over it.</summary>
    [Theory]
    [InlineData(540, 960, 30f)]
    [InlineData(540, 960, -30f)]
    [InlineData(960, 540, 30f)]
    [InlineData(960, 540, -30f)]
    public void TheEdgeMarkerForAGoalToTheSideLeavesTheTractorClear(int width, int height, float side)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        Screen.SetSize(width, height);
        world.StartGame();
        var pilot = new LevelPilot(world);
        pilot.EnterForest();
        world.StepSeconds(0.5);
        var goal = new SceneObject("Side Goal");
        goal.Transform.Position = pilot.Driven.Position + new Vector3(side, 0f, 0f);
        AttentionPointer.SetTarget(new AttentionPointerSettings { TargetTransform = goal.Transform, Pointer = PointerFlags.Arrow | PointerFlags.Path });
        world.Step(3);
        Assert.True(EngineObject.FindFirstObjectByType<UI_AttentionEdgeMarker>()!.IsShown);

        var at = RectTransformUtility.ScreenRect(Object("Edge Marker").RectTransform!);
        var bounds = pilot.Tractor.GetComponentsInChildren<Collider>().Where(c => !c.IsTrigger).Select(c => c.Bounds).First();
        var camera = Camera.Main!;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? bounds.Min.X : bounds.Max.X, (i & 2) == 0 ? bounds.Min.Y : bounds.Max.Y, (i & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
            var p = camera.WorldToScreenPoint(corner);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X); minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        Assert.False(at.X < maxX && minX < at.X + at.Width && at.Y < maxY && minY < at.Y + at.Height,
            $"the edge marker {at} covers the tractor at x {minX}..{maxX}, y {minY}..{maxY}");
    }

    /// <summary>Driven straight on through the gate, the tractor fells the first tree before the saw is chosen: the Cut lesson then points at a tree still standing.</summary>
    [Fact]
    public void TheCutLessonPointsAtAStandingTreeWhenTheFirstFellBeforeItBegan()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        world.StartGame();
        var pilot = new LevelPilot(world);
        var first = pilot.Level.Trees[0];
        pilot.EnterForest();
        pilot.PushUntil(() => first.Transform.Position, () => first.IsDead || !first.SceneObject.ActiveInHierarchy, 8);
        world.StepSeconds(0.5);
        Tap(world, Object("Saw Button"));
        Assert.Equal("cut_tree", TutorialSystem.Instance!.ActiveGroup?.CurrentStep?.Id);
        world.Step(2);
        var target = EngineObject.FindFirstObjectByType<WorldSpaceAttentionPointer>()!.Target!;
        Assert.NotSame(first.Transform, target);
        Assert.True(target.SceneObject.ActiveInHierarchy && target.SceneObject.GetComponent<Fellwright.Forest.ChoppableBase>() is { IsDead: false }, target.SceneObject.Name);
        Assert.Same(target, EngineObject.FindFirstObjectByType<WorldSpaceAttentionPath>()!.Destination);
    }

    [Fact]
    public void TheArrowLeadsToTheFirstLessonsPlaceAfterEveryStartAndTheBuildingsAreShownAsTheyOpen()
    {
        string data = TestWorld.NewDataPath();
        try
        {
            Play(data);
            using var again = new TestWorld(ContentRoot.BuildList, dataPath: data);
            again.StartGame();
            again.StepSeconds(2.0);
            // Opened before: no visit; the unfinished lesson points the way again.
            Assert.Null(Shown());
            Assert.Equal("Gate Marker", EngineObject.FindFirstObjectByType<WorldSpaceAttentionPointer>()!.Target?.SceneObject.Name);
            Assert.True(Object("Arrow").ActiveSelf);
            Assert.False(Object("UI Pointer").ActiveSelf);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    private static void Play(string data)
    {
        using var world = new TestWorld(ContentRoot.BuildList, dataPath: data);
        world.StartGame();
        world.Step();
        var arrow = EngineObject.FindFirstObjectByType<WorldSpaceAttentionPointer>()!;
        Assert.Equal("Gate Marker", arrow.Target?.SceneObject.Name);
        Assert.True(Object("Arrow").ActiveSelf);
        Assert.Equal(TutorialContent.EnterText, Object("Arrow Text").GetComponent<TextLabel>()!.Text);
        Assert.True(Object("Attention Path").ActiveSelf);
        // Built showing, hidden before the first frame is drawn.
        Assert.False(Object("UI Pointer").ActiveSelf);
        Assert.Null(Shown());

        // The sawmill bought: the camera shows the mill, then the yard that follows it, then the stop, then play again.
        UnlockableManager.UnlockObject(ProgressionContent.SawmillId);
        world.Step();
        Assert.Equal("Sawmill", Shown()?.SceneObject.Name);
        world.StepSeconds(3.05);
        Assert.Equal("Log Yard", Shown()?.SceneObject.Name);
        // The mill's first line opens the mini-truck's stop, shown after the yard.
        world.StepSeconds(2.55);
        Assert.Equal("Mini Truck Parking", Shown()?.SceneObject.Name);
        world.StepSeconds(2.55);
        Assert.Null(Shown());
        Assert.False(AttentionCamera.HasAttention);
        SaveSystem.SaveManager.ForceSave();
    }
}
