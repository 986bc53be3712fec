/*
 * Checks layout groups, the size fitter and the canvas scaler by their resulting rectangles. Most
 * tests build a canvas and a panel, set the components up and step the world, since the layout is
 * worked out during a frame and not when a property is set. FromTopLeft turns the results into
 * top-left coordinates, so the expected numbers read in the order in which the children are
 * stacked.
 */
using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

public sealed class UiLayoutTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>A child's rectangle in its parent's local space, measured from the parent's top-left corner (x right, y down).</summary>
    private static Rect FromTopLeft(RectTransform child)
    {
        // Local Y points up, so the top distance is taken from the parent's YMax. With both pivots
        // centred, a 100 by 30 child at (0, 165) in a 200 by 400 panel gives X = 0 - 50 + 100 = 50
        // and Y = 200 - (165 + 15) = 20.
        var parent = (RectTransform)child.Parent!;
        var pr = parent.Rect;
        var lp = child.LocalPosition;
        var r = child.Rect;
        return new Rect(lp.X + r.XMin - pr.XMin, pr.YMax - (lp.Y + r.YMax), r.Width, r.Height);
    }

    private static RectTransform Panel(Canvas canvas, Vector2 size) => UiTestKit.Rect(canvas.Transform, "Panel", size / 2f + new Vector2(10, 10), size);

    [Fact]
    public void A_vertical_group_stacks_fixed_size_children_from_the_top_with_padding_and_spacing()
    {
        var canvas = UiTestKit.Canvas();
        var panel = Panel(canvas, new Vector2(200, 400));
        var group = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 20, 0);
        group.Spacing = 5;
        // With control and forced expansion off, the children keep their own sizes and the spare
        // height stays empty below them.
        group.ChildControlWidth = false;
        group.ChildControlHeight = false;
        group.ChildForceExpandHeight = false;
        group.ChildAlignment = TextAnchor.UpperCenter;
        var a = UiTestKit.Rect(panel, "A", Vector2.Zero, new Vector2(100, 30));
        var b = UiTestKit.Rect(panel, "B", Vector2.Zero, new Vector2(60, 50));
        var hidden = UiTestKit.Rect(panel, "Hidden", Vector2.Zero, new Vector2(60, 50));
        hidden.SceneObject.SetActive(false);
        var c = UiTestKit.Rect(panel, "C", Vector2.Zero, new Vector2(100, 10));

        _world.Step();

        // Between the side paddings 180 units remain, so A starts at 10 + (180 - 100) / 2 = 50 and
        // B at 70. Downwards, B starts at 20 + 30 + 5 = 55 and C at 55 + 50 + 5 = 110; the
        // inactive child takes up neither height nor spacing.
        Assert.Equal(new Rect(50, 20, 100, 30), FromTopLeft(a));
        Assert.Equal(new Rect(70, 55, 60, 50), FromTopLeft(b));
        Assert.Equal(new Rect(50, 110, 100, 10), FromTopLeft(c));

        hidden.SceneObject.SetActive(true);
        _world.Step();
        // Once active, the child takes its place by sibling order between B and C, and pushes C
        // down by its height and one spacing: 110 + 50 + 5 = 165.
        Assert.Equal(new Rect(70, 110, 60, 50), FromTopLeft(hidden));
        Assert.Equal(165, FromTopLeft(c).Y);
    }

    [Fact]
    public void A_horizontal_group_that_controls_and_expands_gives_children_equal_shares()
    {
        var canvas = UiTestKit.Canvas();
        var panel = Panel(canvas, new Vector2(320, 50));
        var group = panel.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 10;
        group.Padding = new RectOffset(5, 5, 5, 5);
        // The items start at 10 by 10, so the sizes checked below can only come from the group.
        var items = Enumerable.Range(0, 3).Select(i => UiTestKit.Rect(panel, "Item" + i, Vector2.Zero, new Vector2(10, 10))).ToArray();

        _world.Step();

        // (320 - 10 padding - 20 spacing) / 3 = 96.67 each, full inner height.
        float w = (320f - 10f - 20f) / 3f;
        for (int i = 0; i < 3; i++)
        {
            var r = FromTopLeft(items[i]);
            // Each item starts one width and one spacing after the one before: 5, then about
            // 111.67, then about 218.33.
            Assert.Equal(5f + i * (w + 10f), r.X, 3);
            Assert.Equal(w, r.Width, 3);
            Assert.Equal(5f, r.Y, 3);
            Assert.Equal(40f, r.Height, 3);
        }
    }

    [Fact]
    public void A_grid_fills_rows_with_fixed_columns_and_a_fitter_sizes_a_list_to_its_rows()
    {
        var canvas = UiTestKit.Canvas();
        // The height of 10 is too small for the rows on purpose; the fitter has to replace it.
        var panel = Panel(canvas, new Vector2(300, 10));
        var grid = panel.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(50, 40);
        grid.Spacing = new Vector2(10, 5);
        grid.Constraint = GridLayoutGroup.ConstraintMode.FixedColumnCount;
        grid.ConstraintCount = 2;
        var fitter = panel.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 5).Select(i => UiTestKit.Rect(panel, "Cell" + i, Vector2.Zero, Vector2.One)).ToArray();

        _world.Step();

        // Five cells in two columns need three rows, the last only half full, with two gaps
        // between them: 130 units.
        Assert.Equal(3 * 40 + 2 * 5, panel.Size.Y);
        Assert.Equal(new Rect(0, 0, 50, 40), FromTopLeft(cells[0]));
        Assert.Equal(new Rect(60, 0, 50, 40), FromTopLeft(cells[1]));
        Assert.Equal(new Rect(0, 45, 50, 40), FromTopLeft(cells[2]));
        // Index 4 falls in column 0 of row 2, so its top is 2 * (40 + 5) = 90.
        Assert.Equal(new Rect(0, 90, 50, 40), FromTopLeft(cells[4]));
    }

    [Fact]
    public void A_fitted_vertical_list_grows_with_its_texts_and_items_added_later()
    {
        var canvas = UiTestKit.Canvas();
        var list = Panel(canvas, new Vector2(200, 0));
        var group = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.ChildForceExpandHeight = false;
        group.Spacing = 4;
        list.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var first = UiTestKit.Rect(list, "First", Vector2.Zero, Vector2.One).SceneObject.AddComponent<TextLabel>();
        first.FontSize = 20;
        first.Text = "One line";

        _world.Step();
        float oneLine = list.Size.Y;
        // A range and not an exact number, since the line height comes from the font's own
        // measures.
        Assert.True(oneLine > 20f && oneLine < 30f, "one line of size 20 is about 23 units tall, was " + oneLine);

        first.Text = "One line\nand a second";
        _world.Step();
        // The factor is a little below 2, because a second line need not add exactly as much
        // height as the first.
        Assert.True(list.Size.Y > oneLine * 1.8f);

        var element = UiTestKit.Rect(list, "Spacer", Vector2.Zero, Vector2.One).SceneObject.AddComponent<LayoutElement>();
        element.PreferredHeight = 50;
        _world.Step();
        // The list is as tall as the two-line text, one spacing of 4 and the spacer's preferred
        // 50; the new child is picked up without touching the group or the fitter.
        Assert.Equal(first.PreferredHeight + 4 + 50, list.Size.Y, 3);
    }

    /// <summary>
    /// Match 0 takes the width ratio and match 1 the height ratio. On a 1080 by 1080 screen these
    /// are 1080 / 1080 = 1 and 1080 / 1920 = 0.5625; where both ratios are equal, as at 540 by 960,
    /// the match makes no difference.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 540, 960, 0.5f)]
    [InlineData(1080, 1920, 1f, 540, 960, 0.5f)]
    [InlineData(1080, 1920, 0f, 1080, 1080, 1f)]
    [InlineData(1080, 1920, 1f, 1080, 1080, 0.5625f)]
    [InlineData(1080, 1920, 0.5f, 1080, 1080, 0.75f)] // geometric mean of 1 and 0.5625
    [InlineData(1280, 720, 0.5f, 1920, 1080, 1.5f)]
    public void The_scaler_matches_width_or_height_in_log_space(float refW, float refH, float match, int screenW, int screenH, float expected)
    {
        Screen.SetSize(screenW, screenH);
        var canvas = UiTestKit.Canvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(refW, refH);
        scaler.MatchWidthOrHeight = match;

        _world.Step();

        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // The canvas measures itself in its own units, so a smaller scale makes it larger: 1080
        // pixels at 0.5625 are 1920 units. PixelRect stays in screen pixels.
        Assert.Equal(screenW / expected, canvas.RectTransform.Size.X, 2);
        Assert.Equal(screenH / expected, canvas.RectTransform.Size.Y, 2);
        Assert.Equal(new Rect(0, 0, screenW, screenH), canvas.PixelRect);
    }

    [Fact]
    public void A_scaled_canvas_maps_its_units_to_screen_pixels_for_hits_and_follows_a_resize()
    {
        Screen.SetSize(1080, 1920);
        var canvas = UiTestKit.Canvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(540, 960);
        var clicks = new List<string>();
        // Anchored to the top-right corner, 50 units in: 100 pixels at scale 2.
        var button = UiTestKit.Button(canvas.Transform, "Corner", Vector2.Zero, new Vector2(40, 40), clicks);
        var rect = button.SceneObject.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = Vector2.One;
        rect.AnchoredPosition = new Vector2(-50, -50);

        // The button's centre lies 100 pixels in from the top-right corner: 1080 - 100 = 980 and
        // 1920 - 100 = 1820, with screen Y counted upwards.
        _world.Click(980, 1820);
        Assert.Equal(new[] { "Corner" }, clicks);

        Screen.SetSize(540, 960);
        // At 540 by 960 the scale is 1, so the same 50 units are 50 pixels: 540 - 50 = 490 and 960
        // - 50 = 910. No step comes between the resize and this click, so the click must already
        // meet the new layout.
        _world.Click(490, 910);
        Assert.Equal(2, clicks.Count);
        Assert.Equal(1f, canvas.ScaleFactor);
    }

    [Fact]
    public void A_safe_area_maps_to_anchors_through_the_canvas_pixel_rect()
    {
        var canvas = UiTestKit.Canvas();
        _world.Step();
        var pixels = canvas.PixelRect;
        var safe = Screen.SafeArea;
        // Dividing the safe area's corners by the canvas size in pixels gives anchors from 0 to 1.
        // Here the safe area covers the whole screen, so they come out as exactly zero and one.
        Assert.Equal(Vector2.Zero, new Vector2(safe.X / pixels.Width, safe.Y / pixels.Height));
        Assert.Equal(Vector2.One, new Vector2(safe.XMax / pixels.Width, safe.YMax / pixels.Height));
    }
}
