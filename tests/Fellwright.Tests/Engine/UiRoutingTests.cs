/*
 * Clicks, drags and hovers are fed into a test world, and the tests check which UI element, button
 * listener or world object receives them. Each test builds its canvas through UiTestKit, sends
 * input through _world, and then reads either _clicks, where the buttons write their names, or the
 * callbacks stored by a PointerRecorder. Click and Drag run a whole gesture, whereas Touch and
 * Hover set the input and are followed by Step, which lets the event system act on it. Because
 * _clicks keeps its order and accumulates within a test, a second click is checked together with
 * the first.
 */
using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

public sealed class UiRoutingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so the world and the click
    /// list start fresh and Dispose ends the world after each case.
    /// </summary>
    private readonly TestWorld _world = new();
    private readonly List<string> _clicks = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// With Size this covers x 150 to 250 and y 270 to 330 on screen, since canvas units are pixels
    /// here; the offsets in the tests are chosen against these edges.
    /// </summary>
    private static readonly Vector2 Centre = new(200, 300);
    private static readonly Vector2 Size = new(100, 60);

    [Fact]
    public void A_click_goes_to_the_later_of_two_overlapping_siblings_only()
    {
        var canvas = UiTestKit.Canvas();
        UiTestKit.Button(canvas.Transform, "Below", Centre, Size, _clicks);
        UiTestKit.Button(canvas.Transform, "Above", Centre + new Vector2(20, 0), Size, _clicks);

        // The second button is shifted to x 170 to 270, so both cover x = 200 here, while x = 155
        // in the next click lies left of it.
        _world.Click(Centre);
        _world.Click(Centre - new Vector2(45, 0)); // only the lower button reaches here

        Assert.Equal(new[] { "Above", "Below" }, _clicks);
    }

    [Fact]
    public void A_child_draws_and_hits_over_its_parent_and_passes_its_click_to_the_parent_button()
    {
        var canvas = UiTestKit.Canvas();
        var button = UiTestKit.Button(canvas.Transform, "Button", Centre, Size, _clicks);
        // The label sits at (50, 30) from the button's bottom-left corner, which is the middle of
        // a 100 by 60 button, so the click lands on the label. It has no click handler of its own,
        // and the event has to climb to the parent.
        var label = UiTestKit.Rect(button.Transform, "Label", new Vector2(50, 30), new Vector2(80, 40)).SceneObject.AddComponent<TextLabel>();
        label.Text = "OK";

        _world.Click(Centre);

        Assert.Equal(new[] { "Button" }, _clicks);
    }

    [Fact]
    public void An_image_scaled_to_nothing_on_a_higher_canvas_does_not_take_clicks_anywhere()
    {
        var below = UiTestKit.Canvas("Below", 0);
        UiTestKit.Button(below.Transform, "Button", Centre, Size, _clicks);
        var above = UiTestKit.Canvas("Above", 5);
        // The image is placed far from the click on purpose. A zero scale has no inverse, so a hit
        // test that maps the pointer into the image's own space could wrongly accept a point
        // anywhere on the screen.
        var shrunk = UiTestKit.Image(above.Transform, "Shrunk", new Vector2(500, 900), Size);
        shrunk.RectTransform.LocalScale = Vector3.Zero;

        _world.Click(Centre);

        Assert.Equal(new[] { "Button" }, _clicks);
    }

    /// <summary>
    /// The 5, 0 row puts the canvas created first on top, which shows that sort order outranks
    /// creation order.
    /// </summary>
    [Theory]
    [InlineData(5, 0, "First")]
    [InlineData(0, 5, "Second")]
    [InlineData(0, 0, "Second")] // equal orders: the canvas enabled later is on top
    public void Canvas_sort_order_decides_which_canvas_gets_the_click(int firstOrder, int secondOrder, string expected)
    {
        var first = UiTestKit.Canvas("A", firstOrder);
        UiTestKit.Button(first.Transform, "First", Centre, Size, _clicks);
        var second = UiTestKit.Canvas("B", secondOrder);
        UiTestKit.Button(second.Transform, "Second", Centre, Size, _clicks);

        _world.Click(Centre);

        Assert.Equal(new[] { expected }, _clicks);
    }

    [Fact]
    public void A_nested_canvas_with_override_sorting_gets_pointers_above_a_higher_ordered_canvas()
    {
        var back = UiTestKit.Canvas("Back", 0);
        var panel = UiTestKit.Rect(back.Transform, "Popup", Centre, Size);
        var popupCanvas = panel.SceneObject.AddComponent<Canvas>();
        // The parent canvas has order 0 and would lose to Front at 5; with its own order of 10 the
        // popup has to win although it is nested in the lower canvas.
        popupCanvas.OverrideSorting = true;
        popupCanvas.SortingOrder = 10;
        // Positions inside the panel count from its bottom-left corner, so (50, 30) puts this
        // button back at Centre.
        UiTestKit.Button(panel, "Popup button", new Vector2(50, 30), Size, _clicks);
        var front = UiTestKit.Canvas("Front", 5);
        UiTestKit.Button(front.Transform, "Front", Centre, Size, _clicks);

        _world.Click(Centre);

        Assert.Equal(new[] { "Popup button" }, _clicks);
    }

    [Fact]
    public void A_graphic_that_is_no_raycast_target_lets_the_click_through()
    {
        var canvas = UiTestKit.Canvas();
        UiTestKit.Button(canvas.Transform, "Below", Centre, Size, _clicks);
        // The cover is a sibling of the button, not its child, so a click it catches doesn't climb
        // to the button and the first click is lost.
        var cover = UiTestKit.Image(canvas.Transform, "Cover", Centre, Size);

        _world.Click(Centre);
        Assert.Empty(_clicks);

        cover.RaycastTarget = false;
        _world.Click(Centre);
        Assert.Equal(new[] { "Below" }, _clicks);
    }

    [Fact]
    public void A_canvas_group_that_does_not_block_raycasts_lets_its_whole_branch_be_clicked_through()
    {
        var canvas = UiTestKit.Canvas();
        UiTestKit.Button(canvas.Transform, "Below", Centre, Size, _clicks);
        var panel = UiTestKit.Rect(canvas.Transform, "Panel", Centre, Size);
        // The group sits on the panel while the button is a child of it, so the setting has to
        // reach down the hierarchy.
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        UiTestKit.Button(panel, "Above", new Vector2(50, 30), Size, _clicks);

        // The same click is sent under both settings; the order "Below", "Above" shows that
        // switching the flag back restores blocking.
        group.BlocksRaycasts = false;
        _world.Click(Centre);
        group.BlocksRaycasts = true;
        _world.Click(Centre);

        Assert.Equal(new[] { "Below", "Above" }, _clicks);
    }

    [Fact]
    public void A_non_interactable_group_blocks_the_click_without_passing_it_on()
    {
        var canvas = UiTestKit.Canvas();
        UiTestKit.Button(canvas.Transform, "Below", Centre, Size, _clicks);
        var panel = UiTestKit.Rect(canvas.Transform, "Panel", Centre, Size);
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var above = UiTestKit.Button(panel, "Above", new Vector2(50, 30), Size, _clicks);
        // BlocksRaycasts is left as it is, so the panel's button still catches the pointer even
        // though it may not react.
        group.Interactable = false;

        _world.Click(Centre);

        // An empty list covers both halves of the rule: "Above" did not fire, and "Below" did not
        // get the click in its place.
        Assert.Empty(_clicks);
        Assert.False(above.IsInteractable());
        Assert.Equal(SelectionState.Disabled, above.CurrentSelectionState);
    }

    [Fact]
    public void A_non_interactable_button_ignores_clicks_but_its_object_still_receives_them()
    {
        var canvas = UiTestKit.Canvas();
        var button = UiTestKit.Button(canvas.Transform, "Buy", Centre, Size, _clicks);
        // The recorder shares the button's object, so it shows whether the event arrived even when
        // the button's own OnClick stays silent.
        var watcher = button.SceneObject.AddComponent<PointerRecorder>();
        button.Interactable = false;

        _world.Click(Centre);
        Assert.Empty(_clicks);
        Assert.Contains("click", watcher.Calls);

        button.Interactable = true;
        _world.Click(Centre);
        Assert.Equal(new[] { "Buy" }, _clicks);
    }

    [Fact]
    public void Disabled_tint_follows_interactable_and_uses_the_disabled_colour()
    {
        var canvas = UiTestKit.Canvas();
        var button = UiTestKit.Button(canvas.Transform, "Buy", Centre, Size);
        button.Colors = ColorBlock.Default with { DisabledColor = new Color(0.5f, 0.5f, 0.5f, 0.4f) };
        button.Interactable = false;
        // The tint is read after a step, once the change of state has had a frame to reach the
        // image.
        _world.Step();
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.4f), button.Image!.TintColor);
        button.Interactable = true;
        _world.Step();
        Assert.Equal(Color.White, button.Image!.TintColor);
    }

    [Fact]
    public void Releasing_elsewhere_is_no_click_and_inactive_buttons_are_not_hit()
    {
        var canvas = UiTestKit.Canvas();
        var button = UiTestKit.Button(canvas.Transform, "Button", Centre, Size, _clicks);

        _world.Touch(0, Centre);
        _world.Step();
        _world.Touch(0, Centre + new Vector2(5, 0)); // under the drag threshold, still on the button
        _world.Step();
        // The finger lifts at (400, 800), well outside the button, so press and release are on
        // different targets.
        _world.Touch(0, new Vector2(400, 800), down: false);
        _world.Step();
        Assert.Empty(_clicks);

        // From here the click is a complete press and release on the button's place, so an empty
        // list can come only from the object being inactive.
        button.SceneObject.SetActive(false);
        _world.Click(Centre);
        Assert.Empty(_clicks);
    }

    [Fact]
    public void Dragging_begins_past_the_threshold_drags_each_move_and_ends_on_release_without_a_click()
    {
        var canvas = UiTestKit.Canvas();
        // The pad reaches from (50, 150) to (350, 450), so the whole drag to (280, 260) stays on
        // it.
        var target = UiTestKit.Image(canvas.Transform, "Pad", Centre, new Vector2(300, 300));
        var recorder = target.SceneObject.AddComponent<PointerRecorder>();

        _world.Drag(Centre, Centre + new Vector2(80, -40), moves: 4);

        // Enter and exit depend on hovering, not on the drag, and would shift the positions
        // checked below.
        var calls = recorder.Calls.Where(c => c is not ("enter" or "exit")).ToList();
        Assert.Equal("down", calls[0]);
        Assert.Equal("begin", calls[1]);
        Assert.Equal(1, calls.Count(c => c == "begin"));
        Assert.True(calls.Count(c => c == "drag") >= 4);
        // The release is reported before the end of the drag, and handlers may come to rely on
        // that order.
        Assert.Equal(new[] { "up", "end" }, calls.TakeLast(2));
        Assert.DoesNotContain("click", calls);
        // The deltas must add up to the full path, so the distance moved before the threshold was
        // passed may not be lost.
        Assert.Equal(new Vector2(80, -40), recorder.DragTotal);
    }

    [Fact]
    public void A_drag_taken_over_by_a_parent_lets_go_of_the_button_inside_and_clicks_nothing()
    {
        var canvas = UiTestKit.Canvas();
        var pad = UiTestKit.Image(canvas.Transform, "Pad", new Vector2(250, 400), new Vector2(400, 400));
        var recorder = pad.SceneObject.AddComponent<PointerRecorder>();
        // The pad's bottom-left corner is at (50, 200), so (200, 200) inside it is (250, 400) on
        // screen, the point touched below.
        var button = UiTestKit.Button(pad.Transform, "Item", new Vector2(200, 200), Size, _clicks);
        var at = new Vector2(250, 400);

        _world.Touch(0, at);
        _world.Step();
        Assert.Equal(SelectionState.Pressed, button.CurrentSelectionState);
        // Moving 30 units passes the drag threshold. The button is pressed but the pad handles
        // drags, so the pad takes the pointer over.
        _world.Touch(0, at + new Vector2(0, 30));
        _world.Step();
        Assert.Contains("begin", recorder.Calls);
        Assert.NotEqual(SelectionState.Pressed, button.CurrentSelectionState);
        // The finger returns to where it started before lifting, so the release is over the button
        // again and would count as a click if the press had survived.
        _world.Touch(0, at, down: false);
        _world.Step();

        Assert.Empty(_clicks);
        Assert.Contains("end", recorder.Calls);
    }

    [Fact]
    public void Pointer_over_ui_is_known_to_game_code_and_world_taps_go_to_the_world_raycaster()
    {
        var canvas = UiTestKit.Canvas();
        UiTestKit.Button(canvas.Transform, "Button", Centre, Size, _clicks);
        var ground = _world.Create("Ground");
        var groundRecorder = ground.AddComponent<PointerRecorder>();
        var events = EventSystem.Current!;
        // This raycaster reports the ground at every position, so the UI has to be asked first or
        // the ground would compete for the button's click.
        events.WorldRaycaster = new FixedRaycaster(ground);

        _world.Touch(0, Centre);
        _world.Step();
        // Asked while the finger is still down, because a lifted finger is no longer over
        // anything.
        Assert.True(events.IsPointerOverUI(0));
        Assert.True(events.IsPointerOverGameObject());
        _world.Release();
        _world.Step();

        // The point (450, 50) lies outside the button, so the tap falls through to the world
        // raycaster.
        _world.Click(new Vector2(450, 50));
        Assert.False(events.IsPointerOverUI(0));
        Assert.Equal(new[] { "Button" }, _clicks);
        Assert.Contains("click", groundRecorder.Calls);
    }

    [Fact]
    public void A_hovering_mouse_enters_and_exits_and_a_finger_exits_when_lifted()
    {
        var canvas = UiTestKit.Canvas();
        var image = UiTestKit.Image(canvas.Transform, "Spot", Centre, Size);
        var recorder = image.SceneObject.AddComponent<PointerRecorder>();

        _world.Hover(Centre);
        _world.Step();
        _world.Hover(new Vector2(500, 900));
        _world.Step();
        Assert.Equal(new[] { "enter", "exit" }, recorder.Calls);

        // The mouse is taken away and the list cleared before the touch, so the calls checked
        // below come from the finger alone.
        InputFeed.SetMouse(Vector2.Zero, present: false);
        recorder.Calls.Clear();
        _world.Click(Centre);
        // A finger can't hover, so enter comes with the press and exit follows the click.
        Assert.Equal(new[] { "enter", "down", "up", "click", "exit" }, recorder.Calls);
    }

    [Fact]
    public void A_throwing_click_handler_is_logged_and_other_handlers_still_run()
    {
        var canvas = UiTestKit.Canvas();
        var button = UiTestKit.Button(canvas.Transform, "Button", Centre, Size);
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        // The recorder is on the same object as the failing button, so it sees the click only if
        // the exception is caught around the button's handler.
        var watcher = button.SceneObject.AddComponent<PointerRecorder>();
        _world.ExpectErrors("boom");

        _world.Click(Centre);

        Assert.Contains("click", watcher.Calls);
        Assert.Contains(_world.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void A_disabled_event_system_routes_nothing()
    {
        var canvas = UiTestKit.Canvas();
        UiTestKit.Button(canvas.Transform, "Button", Centre, Size, _clicks);
        EventSystem.Current!.Enabled = false;
        _world.Click(Centre);
        // Current is read again while the system is disabled, so disabling must not clear it. The
        // single entry at the end also shows that the first click was dropped and not kept for
        // later.
        EventSystem.Current!.Enabled = true;
        _world.Click(Centre);
        Assert.Equal(new[] { "Button" }, _clicks);
    }

    /// <summary>
    /// Stands in for a world raycast by returning the given object for any screen position, so no
    /// colliders or camera are needed.
    /// </summary>
    private sealed class FixedRaycaster(SceneObject hit) : IWorldPointerRaycaster
    {
        public bool Raycast(Vector2 screenPosition, out RaycastResult result)
        {
            result = new RaycastResult(hit, false, 10f, Vector3.Zero, 0);
            return true;
        }
    }
}
