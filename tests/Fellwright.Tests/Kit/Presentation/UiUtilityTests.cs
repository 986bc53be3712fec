/*
 * Checks a set of UI helpers: safe-area anchoring, visibility culling, particle drawing and a
 * scrolling raw image. The sheet and corner calculations are static and are called directly with
 * numbers. The component tests build their objects in a TestWorld, set the fields by hand, step
 * some frames and read the anchors, reports or vertices that result.
 */
using System.Numerics;
using Fellwright.Engine;
using Norvane.UI.Culling;
using Norvane.UI.Util;

namespace Fellwright.Tests.Game.Presentation;

public class UiUtilityTests
{
    /// <summary>
    /// The safe area leaves 80 of 2400 pixels free at the top, so its upper edge is at 2320 / 2400
    /// = 0.9667. The inner fit stops there, the outer Top fit covers the strip above it, and None
    /// spans the full height.
    /// </summary>
    [Theory]
    [InlineData(false, SafeAreaFitter.AreaType.Vertical, 0f, 0.9667f)]
    [InlineData(true, SafeAreaFitter.AreaType.Top, 0.9667f, 1f)]
    [InlineData(true, SafeAreaFitter.AreaType.None, 0f, 1f)]
    public void Safe_area_fitter_anchors_to_a_top_notch(bool outer, SafeAreaFitter.AreaType type, float minY, float maxY)
    {
        using var world = new TestWorld();
        Fellwright.Engine.Screen.Width = 1080;
        Fellwright.Engine.Screen.Height = 2400;
        Fellwright.Engine.Screen.SetSafeArea(new Rect(0, 0, 1080, 2320));
        var rect = new SceneObject("Panel", rect: true).RectTransform!;
        var fitter = rect.SceneObject.AddComponent<SafeAreaFitter>();
        fitter.isOuter = outer;
        fitter.type = type;
        world.Step();
        Assert.Equal(minY, rect.AnchorMin.Y, 4);
        Assert.Equal(maxY, rect.AnchorMax.Y, 4);
        Assert.Equal(0f, rect.AnchorMin.X);
        Assert.Equal(1f, rect.AnchorMax.X);
    }

    /// <summary>
    /// Feeds the culler from plain fields, which stay null until the test sets them, and records
    /// each report in order.
    /// </summary>
    private sealed class TestCuller : UICuller
    {
        public RectTransform? Target;
        public RectTransform? View;
        public readonly List<bool> Changes = new();
        protected override RectTransform? RTF => Target;
        protected override RectTransform? Viewport => View;
        protected override void OnChangeVisible(bool visible) => Changes.Add(visible);
    }

    [Fact]
    public void A_culler_reports_only_changes_and_a_flat_viewport_never_shows_anything()
    {
        using var world = new TestWorld();
        var canvas = UiTestKit.Canvas();
        var view = UiTestKit.Rect(canvas.Transform, "View", new Vector2(100, 100), new Vector2(200, 200));
        var item = UiTestKit.Rect(canvas.Transform, "Item", new Vector2(100, 100), new Vector2(50, 50));
        var culler = item.SceneObject.AddComponent<TestCuller>();
        culler.Target = item;
        culler.View = view;
        // Three visible frames must give a single true. Moving the item to x = 500, well outside
        // the 200-wide view, then gives a single false over two frames.
        world.Step(3);
        item.AnchoredPosition = new Vector2(500, 100);
        world.Step(2);
        Assert.Equal(new[] { true, false }, culler.Changes);

        // Same centre as the item but zero width, so the two overlap in position and still count
        // as not visible. A missing item gives false as well.
        var flat = UiTestKit.Rect(canvas.Transform, "Flat", new Vector2(100, 100), new Vector2(0, 200));
        Assert.False(UICullingHelper.CalculateVisibility(item, flat));
        Assert.False(UICullingHelper.CalculateVisibility(null, view));
    }

    [Fact]
    public void A_four_by_two_sheet_at_sixty_percent_shows_the_first_frame_of_the_second_row()
    {
        // 0.6 of 8 frames is 4.8, so frame 4: second row, first column. V runs upwards, so the
        // second of two rows is 0 to 0.5.
        var (uMin, vMin, uMax, vMax) = UIParticle.SheetRect(0.6f, 4, 2, TextureSheetMode.WholeSheet, 0);
        Assert.Equal((0f, 0f, 0.25f, 0.5f), (uMin, vMin, uMax, vMax));
        // In a single row, 0.3 of 4 frames is 1.2, so column 1 of the top row.
        Assert.Equal((0.25f, 0.5f, 0.5f, 1f), UIParticle.SheetRect(0.3f, 4, 2, TextureSheetMode.SingleRow, 0));
    }

    [Fact]
    public void Particle_quads_turn_about_their_centre()
    {
        var quad = new UIVertex[4];
        // The sizes are half extents: 10 - 2 = 8 and 10 + 2 = 12. Index 0 is the bottom-left
        // corner and 2 the opposite one.
        UIParticle.Corners(10, 10, 2, 2, 0f, quad);
        Assert.Equal(new Vector3(8, 8, 0), quad[0].Position);
        Assert.Equal(new Vector3(12, 12, 0), quad[2].Position);
        UIParticle.Corners(0, 0, 2, 2, 90f, quad);
        // Turning must keep each corner at its distance from the centre, the square root of 2² +
        // 2².
        Assert.All(quad, v => Assert.Equal(MathF.Sqrt(8f), v.Position.Length(), 3));
        Assert.Equal(-2f, quad[0].Position.X, 4); // the bottom-left corner turned a quarter clockwise
        Assert.Equal(2f, quad[0].Position.Y, 4);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_ui_particle_on_unscaled_time_keeps_running_while_the_game_is_paused(bool unscaled, bool runs)
    {
        using var world = new TestWorld();
        var canvas = UiTestKit.Canvas();
        var holder = UiTestKit.Rect(canvas.Transform, "Sparks", new Vector2(100, 100), new Vector2(50, 50)).SceneObject;
        var system = holder.AddComponent<ParticleSystem>();
        system.Main.UseUnscaledTime = unscaled;
        var graphic = holder.AddComponent<UIParticle>();
        Time.TimeScale = 0f;
        // Half a second of real time passes while scaled time stands still, so vertices appear
        // only if the system runs on the unscaled clock.
        world.Step(30, 1f / 60f);
        Assert.Equal(runs, graphic.Vertices.Count > 0);
    }

    [Fact]
    public void A_flowing_image_shifts_by_its_speed_and_stands_still_at_time_scale_zero()
    {
        using var world = new TestWorld();
        var raw = new SceneObject("Raw", rect: true).AddComponent<RawImage>();
        var flow = raw.SceneObject.AddComponent<FlowingRawImage>();
        flow._rawImage = raw;
        // Ten seconds at the component's preset speed move the image by about one full texture,
        // left in X and up in Y. The ranges leave room for summed rounding.
        world.Step(600, 1f / 60f);
        Assert.InRange(raw.UvRect.X, -1.01f, -0.97f);
        Assert.InRange(raw.UvRect.Y, 0.97f, 1.01f);
        Time.TimeScale = 0f;
        var before = raw.UvRect;
        world.Step(60);
        Assert.Equal(before, raw.UvRect);
    }
}
