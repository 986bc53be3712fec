/*
 * Checks UI behaviour that depends on the surroundings of a canvas: a camera and world objects
 * behind it, a scene event system that comes and goes, and the memory cost of a running frame. The
 * first two tests click at screen positions and look at who received the click. The last one
 * repeats a frame in which input, layout and text all change and requires that it allocates
 * nothing. AlwaysHits stands in for the world behind the UI in the first test.
 */
using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

public sealed class UiWorldSpaceTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_world_space_button_is_hit_where_the_camera_sees_it_and_before_the_world()
    {
        var cameraObject = _world.Create("Camera");
        var camera = cameraObject.AddComponent<Camera>();
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var canvas = new SceneObject("Label Canvas", rect: true).AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldCamera = camera;
        var rect = canvas.RectTransform;
        // A 4 x 2 canvas centred on (3, 1) covers x from 1 to 5 and y from 0 to 2, and the button
        // fills it. The second click, at x = -3, is therefore outside.
        rect.SizeDelta = new Vector2(4, 2);
        rect.Position = new Vector3(3, 1, 0);
        var clicks = new List<string>();
        UiTestKit.Button(rect, "Sign", new Vector2(2, 1), new Vector2(4, 2), clicks);
        var ground = _world.Create("Ground").AddComponent<PointerRecorder>();
        EventSystem.Current!.WorldRaycaster = new AlwaysHits(ground.SceneObject);

        // The click position is derived from the camera, so the test does not depend on the screen
        // size or the camera's default lens.
        var onScreen = camera.WorldToScreenPoint(new Vector3(3, 1, 0));
        _world.Click(new Vector2(onScreen.X, onScreen.Y));
        Assert.Equal(new[] { "Sign" }, clicks);
        // The raycaster would report the ground here as well, so its silence shows that the UI hit
        // took precedence.
        Assert.DoesNotContain("click", ground.Calls);

        var beside = camera.WorldToScreenPoint(new Vector3(-3, 1, 0));
        _world.Click(new Vector2(beside.X, beside.Y));
        Assert.Single(clicks);
        Assert.Contains("click", ground.Calls);
    }

    [Fact]
    public void A_scene_event_system_switched_off_stops_routing_until_the_next_scene_brings_its_own()
    {
        var canvas = UiTestKit.Canvas();
        var clicks = new List<string>();
        UiTestKit.Button(canvas.Transform, "B", new Vector2(100, 100), new Vector2(50, 50), clicks);
        var boot = _world.Create<SceneEventSystem>("EventSystem");

        boot.Enabled = false;
        // Destroying the disabled object must not bring routing back; the click below stays
        // unanswered until another scene event system is created.
        EngineObject.Destroy(boot.SceneObject);
        _world.Click(100, 100);
        Assert.Empty(clicks);

        _world.Create<SceneEventSystem>("EventSystem");
        _world.Click(100, 100);
        Assert.Equal(new[] { "B" }, clicks);
        Assert.NotNull(SceneEventSystem.Current);
    }

    [Fact]
    public void A_ui_frame_with_a_held_touch_a_layout_and_texts_allocates_nothing_once_warm()
    {
        var canvas = UiTestKit.Canvas();
        canvas.SceneObject.AddComponent<CanvasScaler>().UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        var list = UiTestKit.Rect(canvas.Transform, "List", new Vector2(200, 400), new Vector2(300, 600));
        list.SceneObject.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        var labels = new List<TextLabel>();
        for (int i = 0; i < 8; i++)
        {
            var b = UiTestKit.Button(list, "Row" + i, Vector2.Zero, new Vector2(300, 60));
            var label = UiTestKit.Rect(b.Transform, "Label", new Vector2(150, 30), new Vector2(280, 50)).SceneObject.AddComponent<TextLabel>();
            label.Text = "等级 " + i + " <color=#FFCC00>MAX</color>";
            labels.Add(label);
        }
        var items = new List<UiDrawItem>();
        _world.Touch(0, new Vector2(200, 400));
        InputFeed.SetMouse(new Vector2(200, 400));
        // Alternates between two states by parity, so touch position, colour and list width differ
        // from the previous frame and cached results cannot hide the work.
        void Frame(int i)
        {
            InputFeed.PointerMove(0, new Vector2(200, 400 + (i % 2)));
            labels[0].Color = i % 2 == 0 ? Color.Red : Color.White;
            list.SizeDelta = new Vector2(300 + (i % 2), 600); // the layout runs again each frame
            _world.Step();
            UiSystem.Find()!.BuildDrawList(items);
            // Reading TextInfo makes the text data part of the measured frame.
            foreach (var l in labels) _ = l.TextInfo;
        }
        // The warm-up runs both parities many times and lets reused buffers, such as the items
        // list, reach their final capacity before measuring.
        for (int i = 0; i < 30; i++) Frame(i);

        Assert.Equal(0, Allocations.LeastOfBatches(Frame, 60));
    }

    /// <summary>
    /// Reports the same object for any screen position, so whether that object hears a click
    /// depends on the UI alone.
    /// </summary>
    private sealed class AlwaysHits(SceneObject hit) : IWorldPointerRaycaster
    {
        public bool Raycast(Vector2 screenPosition, out RaycastResult result)
        {
            result = new RaycastResult(hit, false, 50f, Vector3.Zero, 0);
            return true;
        }
    }
}
