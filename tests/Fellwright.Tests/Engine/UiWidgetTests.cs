/*
 * Builds UI widgets on a canvas in code, feeds them simulated pointer, keyboard and wheel input,
 * and checks their geometry, values and notifications. xUnit creates a new instance of the class
 * for each test case, so the world, the canvas and the click list start fresh every time. A
 * typical test assembles a widget through UiTestKit, acts through the world (Click, Drag, Type,
 * Step) and then reads the widget's state. The image fill tests need no input or frames and read
 * the geometry straight from the component. The scroll tests share ScrollList, whose buttons
 * record their names in _clicks.
 */
using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

public sealed class UiWidgetTests : IDisposable
{
    private readonly TestWorld _world = new();
    /// <summary>
    /// Field initialisers run in textual order, so the world exists before this canvas is created.
    /// Keep the two in this order.
    /// </summary>
    private readonly Canvas _canvas = UiTestKit.Canvas();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Serves both as a position on the canvas and as a pointer position. The tests rely on the two
    /// coordinate systems agreeing, so a click here lands on the widget placed here.
    /// </summary>
    private static readonly Vector2 Centre = new(270, 480);

    // ----- images -----

    [Theory]
    [InlineData(Image.FillMethods.Horizontal, 0, 0.25f, -100f, -50f, -50f, 50f)] // the left quarter of a 200 x 100 rect
    [InlineData(Image.FillMethods.Horizontal, 1, 0.25f, 50f, -50f, 100f, 50f)]
    [InlineData(Image.FillMethods.Vertical, 0, 0.5f, -100f, -50f, 100f, 0f)]
    [InlineData(Image.FillMethods.Vertical, 1, 0.1f, -100f, 40f, 100f, 50f)]
    public void Linear_fills_cut_the_rectangle_from_their_origin(Image.FillMethods method, int origin, float amount, float xMin, float yMin, float xMax, float yMax)
    {
        // The expected bounds are relative to the rectangle's centre, so 200 x 100 spans (-100,
        // -50) to (100, 50). Horizontal origin 1 fills from the right: 0.25 of 200 is 50, giving x
        // from 50 to 100. Vertical origin 0 fills from the bottom and 1 from the top: 0.1 of 100
        // is 10, giving y from 40 to 50.
        var image = UiTestKit.Image(_canvas.Transform, "Bar", Centre, new Vector2(200, 100));
        image.Type = Image.ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        // The caller owns the buffer, and GetFillPolygon returns how many points it wrote; entries
        // past that count are not part of the shape.
        Span<Vector2> p = stackalloc Vector2[Image.MaxFillPoints];
        Assert.Equal(4, image.GetFillPolygon(p));
        // Taking the extremes of all four corners keeps the check independent of the order in
        // which they are written.
        var min = Vector2.Min(Vector2.Min(p[0], p[1]), Vector2.Min(p[2], p[3]));
        var max = Vector2.Max(Vector2.Max(p[0], p[1]), Vector2.Max(p[2], p[3]));
        Assert.Equal(new Vector2(xMin, yMin), Round(min));
        Assert.Equal(new Vector2(xMax, yMax), Round(max));
    }

    [Fact]
    public void A_radial_fill_from_the_top_clockwise_covers_the_right_part_first()
    {
        var image = UiTestKit.Image(_canvas.Transform, "Timer", Centre, new Vector2(100, 100));
        image.Type = Image.ImageType.Filled;
        image.FillMethod = Image.FillMethods.Radial360;
        image.FillOrigin = 2; // top
        image.FillAmount = 0.25f;
        Span<Vector2> p = stackalloc Vector2[Image.MaxFillPoints];
        int n = image.GetFillPolygon(p);

        // A quarter is 90 degrees: the shape starts at the centre, goes to the middle of the top
        // edge, round the top-right corner and ends at the middle of the right edge.
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(0, 50), new Vector2(50, 50), new Vector2(50, 0) }, p[..n].ToArray().Select(Round));

        image.FillAmount = 0.7f; // 252 degrees: past the bottom-left corner, up the left edge
        n = image.GetFillPolygon(p);
        // 252 degrees stops 18 short of the left axis at 270, so the last point lies 50 * tan(18°)
        // = 16.246 below the centre on the left edge. The three corners already passed are
        // included in sweep order.
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(0, 50), new Vector2(50, 50), new Vector2(50, -50), new Vector2(-50, -50), new Vector2(-50, -16.246f) }, p[..n].ToArray().Select(Round));

        // An empty fill yields no points at all, not a shape collapsed onto the centre.
        image.FillAmount = 0f;
        Assert.Equal(0, image.GetFillPolygon(p));
    }

    /// <summary>
    /// Cuts trigonometric and float noise to three decimals so that whole point lists can be
    /// compared with exact equality.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rectangle()
    {
        var image = UiTestKit.Image(_canvas.Transform, "Icon", Centre, new Vector2(200, 100));
        image.Sprite = Sprite.CreateSwatch("wide", Color.White, 64, 64);
        image.PreserveAspect = true;
        // A square sprite in a 200 x 100 rectangle is limited by the height, so it becomes 100 x
        // 100 and stays centred, from (-50, -50).
        Assert.Equal(new Rect(-50, -50, 100, 100), image.GetDrawingRect());
        // Native size changes the rectangle itself to the sprite's 64 x 64, whereas preserving the
        // aspect changes only the area drawn inside it.
        image.SetNativeSize();
        Assert.Equal(new Vector2(64, 64), image.RectTransform.Size);
    }

    [Fact]
    public void The_draw_list_is_in_drawing_order_with_group_alpha_tints_and_mask_clips()
    {
        var back = UiTestKit.Image(_canvas.Transform, "Back", Centre, new Vector2(300, 300));
        back.Color = new Color(1, 0, 0, 0.8f);
        back.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        back.SceneObject.AddComponent<RectMask2D>();
        var child = UiTestKit.Image(back.Transform, "Child", new Vector2(150, 150), new Vector2(100, 100));
        var hidden = UiTestKit.Image(back.Transform, "Hidden", new Vector2(150, 150), new Vector2(10, 10));
        // A fully transparent graphic is left out of the draw list, which is why Hidden is missing
        // from the expected names.
        hidden.Color = Color.Clear;
        // The second canvas is created with order 3 and its graphic is expected after everything
        // on the first one.
        var top = UiTestKit.Canvas("Top", 3);
        var front = UiTestKit.Image(top.Transform, "Front", Centre, new Vector2(10, 10));
        _world.Step();

        var items = new List<UiDrawItem>();
        UiSystem.Find()!.BuildDrawList(items);

        Assert.Equal(new[] { "Back", "Child", "Front" }, items.Select(i => i.Graphic.Name));
        // The graphic's own alpha is multiplied by its group's: 0.8 * 0.5 = 0.4.
        Assert.Equal(0.4f, items[0].Color.A, 4);
        // The mask sits on Back itself but clips only what lies beneath it in the hierarchy, so
        // Back is unclipped and Child is clipped.
        Assert.False(items[0].Clipped);
        Assert.True(items[1].Clipped);
        // The clip is Back's rectangle given as minimum corner and size: 270 - 150 = 120 and 480 -
        // 150 = 330.
        Assert.Equal(new Rect(120, 330, 300, 300), items[1].Clip);
        // The group on Back also reaches its children: Child's full alpha of 1 becomes 0.5.
        Assert.Equal(0.5f, items[1].Color.A, 4);
        Assert.Same(top, items[2].Canvas);
    }

    // ----- toggles, sliders, dropdowns -----

    [Fact]
    public void Toggles_switch_on_click_notify_only_when_asked_and_a_group_keeps_one_on()
    {
        var group = _canvas.SceneObject.AddComponent<ToggleGroup>();
        var changes = new List<string>();
        // Builds a toggle with its check mark and joins it to the group before the listener is
        // added, so joining cannot leave an entry in the list of changes.
        Toggle Make(string name, Vector2 at)
        {
            var image = UiTestKit.Image(_canvas.Transform, name, at, new Vector2(50, 50));
            var t = image.SceneObject.AddComponent<Toggle>();
            t.Graphic = UiTestKit.Image(image.Transform, name + " Check", new Vector2(25, 25), new Vector2(20, 20));
            t.Group = group;
            t.OnValueChanged.AddListener(on => changes.Add(name + "=" + on));
            return t;
        }
        var a = Make("A", new Vector2(100, 100));
        var b = Make("B", new Vector2(200, 100));
        a.SetIsOnWithoutNotify(true);
        Assert.Empty(changes);

        _world.Click(200, 100);
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        // The order matters: the toggle that loses its place reports first, then the one that was
        // clicked.
        Assert.Equal(new[] { "A=False", "B=True" }, changes);
        // The check mark of a switched-off toggle is hidden through its fade alpha.
        Assert.Equal(0f, a.Graphic!.FadeAlpha);

        _world.Click(200, 100); // the last one on stays on
        Assert.True(b.IsOn);
        // With switching off allowed, the same click that was refused above now leaves the group
        // with nothing on.
        group.AllowSwitchOff = true;
        _world.Click(200, 100);
        Assert.False(b.IsOn);
    }

    [Fact]
    public void A_slider_follows_the_pointer_moves_its_fill_and_can_be_set_without_notifying()
    {
        var background = UiTestKit.Image(_canvas.Transform, "Slider", Centre, new Vector2(200, 20));
        var slider = background.SceneObject.AddComponent<Slider>();
        var fillArea = UiTestKit.Rect(background.Transform, "Fill Area", new Vector2(100, 10), new Vector2(200, 20));
        var fill = UiTestKit.Image(fillArea, "Fill", Vector2.Zero, Vector2.Zero).RectTransform;
        // With no size of its own, the fill takes its extent from its anchors, which the slider
        // moves.
        fill.SizeDelta = Vector2.Zero;
        slider.FillRect = fill;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        _world.Click(Centre.X + 50, Centre.Y); // three quarters along
        // The track is 200 wide and starts 100 left of the centre, so the click is at (100 + 50) /
        // 200 = 0.75 of the range 0 to 10, which is 7.5.
        Assert.Equal(7.5f, slider.Value, 3);
        Assert.Equal(0.75f, fill.AnchorMax.X, 3);

        slider.WholeNumbers = true;
        slider.SetValueWithoutNotify(3.2f);
        Assert.Equal(3f, slider.Value);
        // Still one entry: neither turning on whole numbers nor the silent set, which rounded 3.2
        // to 3, told the listener.
        Assert.Equal(new[] { 7.5f }, values);

        slider.Value = 42f;
        Assert.Equal(10f, slider.Value);
        // The listener receives the clamped 10, not the 42 that was assigned.
        Assert.Equal(10f, values[^1]);
    }

    [Fact]
    public void A_dropdown_opens_a_list_over_everything_and_picking_sets_and_notifies()
    {
        var image = UiTestKit.Image(_canvas.Transform, "Dropdown", Centre, new Vector2(200, 40));
        var dropdown = image.SceneObject.AddComponent<Dropdown>();
        var caption = UiTestKit.Rect(image.Transform, "Caption", new Vector2(100, 20), new Vector2(200, 40)).SceneObject.AddComponent<TextLabel>();
        dropdown.CaptionText = caption;
        dropdown.AddOptions(new List<string> { "Low", "Medium", "High" });
        var picked = new List<int>();
        dropdown.OnValueChanged.AddListener(picked.Add);
        // A button on a canvas of order 100 covers the spot clicked later. If the opened list were
        // not above it, the button would take the click and nothing would be picked.
        var top = UiTestKit.Canvas("Other", 100);
        UiTestKit.Button(top.Transform, "Elsewhere", new Vector2(Centre.X, Centre.Y - 100), new Vector2(200, 40));
        // Adding the options fills in the caption for value 0 straight away, without a click.
        Assert.Equal("Low", caption.Text);

        _world.Click(Centre);
        Assert.True(dropdown.IsExpanded);
        // Rows hang below the dropdown, 40 units each: the third row's centre is 100 below its centre.
        _world.Click(Centre.X, Centre.Y - 100);

        Assert.Equal(new[] { 2 }, picked);
        Assert.Equal("High", caption.Text);
        // The list is checked as closed only after a further frame, here and after the outside tap
        // below.
        _world.Step();
        Assert.False(dropdown.IsExpanded);

        _world.Click(Centre);
        _world.Click(500, 900); // a tap outside closes it without a change
        _world.Step();
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        dropdown.SetValueWithoutNotify(0);
        Assert.Equal("Low", caption.Text);
        // The silent set refreshed the caption but added nothing to the picks.
        Assert.Single(picked);
    }

    // ----- input fields -----

    [Fact]
    public void An_input_field_takes_typed_text_on_focus_and_ends_editing_on_return_or_a_tap_elsewhere()
    {
        var image = UiTestKit.Image(_canvas.Transform, "Field", Centre, new Vector2(300, 50));
        var field = image.SceneObject.AddComponent<InputField>();
        field.TextComponent = UiTestKit.Rect(image.Transform, "Text", new Vector2(150, 25), new Vector2(300, 50)).SceneObject.AddComponent<TextLabel>();
        field.CaretBlinkRate = 0f;
        field.Content = InputField.ContentType.IntegerNumber;
        field.CharacterLimit = 4;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);

        _world.Type("12");
        Assert.Equal(string.Empty, field.Text); // not focused yet

        _world.Click(Centre);
        Assert.True(field.IsFocused);
        _world.Type("-3a-4x56"); // letters and a second minus refused, cut at four characters
        // The characters kept are -, 3, 4 and 5; a, the second minus and x are refused without
        // using up the limit, and 6 comes after it is reached.
        Assert.Equal("-345", field.Text);
        _world.PressKey(KeyCode.Backspace);
        Assert.Equal("-34", field.Text);
        Assert.Equal("-34", field.TextComponent.Text);
        _world.PressKey(KeyCode.Return);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "-34" }, ended);

        _world.Click(Centre);
        // Focusing again keeps the existing text and typing appends to it, so -34 becomes -349.
        _world.Type("9");
        _world.Click(10, 10);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "-34", "-349" }, ended);
    }

    /// <summary>
    /// The text to restore is the one held when the field gained focus. The field has no text
    /// component here, so editing works on its own Text.
    /// </summary>
    [Fact]
    public void Escape_puts_the_old_text_back()
    {
        var image = UiTestKit.Image(_canvas.Transform, "Field", Centre, new Vector2(300, 50));
        var field = image.SceneObject.AddComponent<InputField>();
        field.Text = "Fell";
        _world.Click(Centre);
        _world.Type("wright");
        Assert.Equal("Fellwright", field.Text);
        _world.PressKey(KeyCode.Escape);
        Assert.Equal("Fell", field.Text);
        Assert.False(field.IsFocused);
    }

    // ----- scroll views -----

    private ScrollRect ScrollList(out RectTransform content, int items = 10)
    {
        // The view is 300 high and ten items of 100 make 1000, so with the default count the
        // content can travel 700. The tests' expected positions rest on these sizes.
        var view = UiTestKit.Image(_canvas.Transform, "Scroll View", Centre, new Vector2(200, 300));
        view.SceneObject.AddComponent<RectMask2D>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        content = view.SceneObject.CreateChild("Content", rect: true).RectTransform!;
        // Anchored and pivoted at the top edge, the content sits at y = 0 when scrolled to the
        // top, and its y grows as later items come into view.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        var group = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.ChildForceExpandHeight = false;
        // The layout leaves heights alone, so each button keeps its 100 and the fitter below can
        // add them up into the content's height.
        group.ChildControlHeight = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < items; i++) UiTestKit.Button(content, "Item" + i, Vector2.Zero, new Vector2(200, 100), _clicks);
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        // Without inertia the content stays where the drag left it, so positions can be compared
        // exactly.
        scroll.Inertia = false;
        return scroll;
    }

    private readonly List<string> _clicks = new();

    [Fact]
    public void A_scroll_view_reports_and_sets_its_vertical_position()
    {
        var scroll = ScrollList(out var content);
        // The layout and the fitter give the content its height during a frame; before this step
        // the scroll range is not yet known.
        _world.Step();
        Assert.Equal(1000f, content.Size.Y);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3); // at the top

        scroll.VerticalNormalizedPosition = 0f; // scrolled to the bottom
        // The normalized position runs from 1 at the top to 0 at the bottom, so y = (1 - position)
        // * 700: 700 at 0 and 350 at 0.5.
        Assert.Equal(700f, content.AnchoredPosition.Y, 3);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);

        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(350f, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Dragging_a_scroll_view_moves_its_content_within_bounds_and_clicks_no_item()
    {
        var scroll = ScrollList(out var content);
        var changes = new List<Vector2>();
        scroll.OnValueChanged.AddListener(changes.Add);
        _world.Step();

        _world.Drag(Centre, Centre + new Vector2(0, 120), moves: 4); // finger up: content up
        Assert.Equal(120f, content.AnchoredPosition.Y, 2);
        Assert.NotEmpty(changes);
        // The drag starts on top of a button, yet releasing it must not count as a click on that
        // button.
        Assert.Empty(_clicks);

        _world.Drag(Centre, Centre + new Vector2(0, 2000), moves: 4);
        Assert.Equal(700f, content.AnchoredPosition.Y, 2); // clamped at the bottom
        _world.Drag(Centre, Centre - new Vector2(0, 3000), moves: 4);
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);

        // Back at the top, the first item covers the 100 units below the view's upper edge at
        // +150, so its centre is at +100.
        _world.Click(Centre.X, Centre.Y + 100); // first item, still a button
        Assert.Equal(new[] { "Item0" }, _clicks);
    }

    [Fact]
    public void An_elastic_scroll_view_springs_back_after_overscrolling()
    {
        var scroll = ScrollList(out var content);
        scroll.Movement = ScrollRect.MovementType.Elastic;
        _world.Step();
        _world.Drag(Centre, Centre - new Vector2(0, 200), moves: 4);
        // At the top, a downward pull of 200 must move the content past its bound, but by less
        // than the finger moved.
        Assert.True(content.AnchoredPosition.Y < -1f);
        Assert.True(content.AnchoredPosition.Y > -200f, "rubber band stretches less than the finger");
        _world.StepSeconds(1.0);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void The_wheel_scrolls_the_view_under_the_mouse()
    {
        var scroll = ScrollList(out var content);
        _world.Hover(Centre);
        _world.Step();
        // The wheel goes to whatever the pointer is over, so the hover is processed in a frame of
        // its own before the scroll is fed.
        InputFeed.AddScroll(new Vector2(0, -2)); // turned down: shows what is below
        _world.Step();
        // Two notches move the content by twice the sensitivity, and turning down raises y just as
        // dragging up does.
        Assert.Equal(2 * scroll.ScrollSensitivity, content.AnchoredPosition.Y, 2);
    }
}
