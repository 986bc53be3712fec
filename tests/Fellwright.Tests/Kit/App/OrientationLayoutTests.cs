/*
 * Checks components that pick a portrait or landscape layout from the screen's size. Each test
 * sets the static Screen size before it creates or enables a component, because enabling applies a
 * layout at once, then steps a TestWorld so that a later size change is noticed in a frame. A
 * recording probe covers when the base class calls its two display methods; the camera, rect and
 * object tests cover what real changers write to their targets.
 */
using System.Numerics;
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Platform;

namespace Fellwright.Tests.Game.App;

public class OrientationLayoutTests
{
    /// <summary>
    /// Records each call in order instead of changing anything, so a test can see a repeated or
    /// missing call as well as a wrong one.
    /// </summary>
    private sealed class Probe : StatsChangerScreenOrientationBase
    {
        public readonly List<string> Calls = new();
        public override void DisplayPortrait() => Calls.Add("portrait");
        public override void DisplayLandscape() => Calls.Add("landscape");
    }

    /// <summary>
    /// Portrait needs a height greater than the width, so the square 1080 by 1080 counts as
    /// landscape.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, "portrait")]
    [InlineData(1920, 1080, "landscape")]
    [InlineData(1080, 1080, "landscape")]
    public void AFirstEnableAppliesTheLayoutOfTheScreenAtOnce(int width, int height, string expected)
    {
        using var world = new TestWorld();
        Screen.SetSize(width, height);
        var probe = world.Create<Probe>();
        // No frame has been stepped, so this single call came from creation itself.
        Assert.Equal(new[] { expected }, probe.Calls);
    }

    [Fact]
    public void ALayoutIsAppliedInTheFirstFrameWithANewSizeAndNeverOnAnUnchangedOne()
    {
        using var world = new TestWorld();
        Screen.SetSize(540, 960);
        var probe = world.Create<Probe>();
        world.Step(3);
        Assert.Equal(new[] { "portrait" }, probe.Calls);
        Screen.SetSize(960, 540);
        world.Step();
        Assert.Equal(new[] { "portrait", "landscape" }, probe.Calls);
        world.Step(3);
        Screen.SetSize(961, 540); // still landscape, but a new size: applied again
        world.Step();
        // The third call shows that the size is compared, not the orientation: 960 to 961 wide is
        // enough.
        Assert.Equal(3, probe.Calls.Count);
    }

    [Fact]
    public void TheCameraChangerScalesTheOffsetByTheZoomAndReappliesOnEveryEnableAndZoomChange()
    {
        using var world = new TestWorld();
        Screen.SetSize(540, 960);
        var zoom = DataAsset.Create<FloatAsset>();
        zoom.Value = 1f;
        var cam = world.Create<VirtualCamera>("Cam");
        var changer = world.Create<CameraStatsChanger>();
        // Creation has already enabled the changer with its fields unset. Switching it off here
        // makes the enable below the first one that sees the zoom, camera and offsets.
        changer.Enabled = false;
        changer._multiplier = zoom;
        changer._virtualCams = new[] { cam };
        changer._portraitFollowOffset = new Vector3(0f, 10f, -8f);
        changer._landscapeFollowOffset = new Vector3(0f, 6f, -5f);
        changer.Enabled = true;
        Assert.Equal(new Vector3(0f, 10f, -8f), cam.Body.FollowOffset);
        zoom.Value = 1.5f;
        // The zoom's change reaches the camera without a frame: 10 × 1.5 = 15 and -8 × 1.5 = -12.
        Assert.Equal(new Vector3(0f, 15f, -12f), cam.Body.FollowOffset);
        Screen.SetSize(960, 540);
        world.Step();
        Assert.Equal(new Vector3(0f, 9f, -7.5f), cam.Body.FollowOffset);
        changer.Enabled = false;
        // Zeroed so that any write made while the changer is disabled would show.
        cam.Body.FollowOffset = Vector3.Zero;
        zoom.Value = 2f; // not listening while disabled
        Assert.Equal(Vector3.Zero, cam.Body.FollowOffset);
        changer.Enabled = true; // same size, applied anyway
        // The enable reads the zoom set in the meantime: 6 × 2 = 12 and -5 × 2 = -10.
        Assert.Equal(new Vector3(0f, 12f, -10f), cam.Body.FollowOffset);
    }

    [Fact]
    public void RectAndObjectChangersSwitchTheirLayouts()
    {
        using var world = new TestWorld();
        Screen.SetSize(540, 960);
        var rect = new SceneObject("Panel", rect: true).RectTransform!;
        var portraitObject = new SceneObject("Tall");
        var landscapeObject = new SceneObject("Wide");
        var host = world.Create("Layouts");
        // Components added to an inactive object are not enabled yet, so both changers can be
        // given their targets before SetActive(true) applies the first layout.
        host.SetActive(false);
        var rects = host.AddComponent<RectTransformStatsChanger>();
        rects._targetRectTransform = rect;
        // The arguments are size, anchored position, anchor minimum, anchor maximum and pivot, in
        // the order the landscape check below reads them back.
        rects._portraitStats = new RectTransformStats(new Vector2(100, 200), new Vector2(1, 2), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        rects._landscapeStats = new RectTransformStats(new Vector2(300, 100), new Vector2(-5, 0), Vector2.Zero, Vector2.One, new Vector2(0f, 0.5f));
        var objects = host.AddComponent<ObjectActivationChanger>();
        objects._portraitObject = portraitObject;
        objects._landscapeObject = landscapeObject;
        host.SetActive(true);
        Assert.Equal(new Vector2(100, 200), rect.SizeDelta);
        Assert.Equal(new Vector2(1, 2), rect.AnchoredPosition);
        Assert.True(portraitObject.ActiveSelf);
        Assert.False(landscapeObject.ActiveSelf);

        Screen.SetSize(1280, 720);
        world.Step();
        Assert.Equal((new Vector2(300, 100), new Vector2(-5, 0), Vector2.Zero, Vector2.One, new Vector2(0f, 0.5f)),
            (rect.SizeDelta, rect.AnchoredPosition, rect.AnchorMin, rect.AnchorMax, rect.Pivot));
        Assert.False(portraitObject.ActiveSelf);
        Assert.True(landscapeObject.ActiveSelf);

        rect.SizeDelta = new Vector2(7, 7);
        // Works the other way round: the rect's present values are copied into the stored
        // landscape stats.
        rects.SaveStats_Landscape();
        Assert.Equal(new Vector2(7, 7), rects._landscapeStats.sizeDelta);
    }
}
