/*
 * Checks the ways of pointing the player at a target: an arrow and a path strip in the world,
 * driven by the static AttentionPointer; a marker on a canvas, driven by UI_AttentionPointer; and
 * the calculation that places a marker at the screen's edge. Build assembles the world pointer and
 * keeps its parts in fields; a test then calls SetTarget, steps the world and reads transforms and
 * active flags. SetTarget shows and places things at once, while following happens in the steps
 * after it.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Progression;

namespace Fellwright.Tests.Game.Progression;

/// <summary>The world pointer's arrow and path, and the screen pointer.</summary>
public class AttentionPointerTests : IDisposable
{
    private readonly TestWorld _world = new();
    /// <summary>
    /// Filled by Build, so these fields are null in the tests that do not call it: the one without
    /// pointers, the screen pointer's and the edge marker's.
    /// </summary>
    private WorldSpaceAttentionPointer _arrow = null!;
    private WorldSpaceAttentionPath _path = null!;
    private Transform _bobbing = null!;
    private TextLabel _text = null!;
    private Transform _strip = null!;
    private Transform _player = null!;

    public void Dispose() => _world.Dispose();

    private void Build(Vector3? meshScale = null)
    {
        var root = _world.Create("Attention Pointer");
        root.SetActive(false);
        var pointer = root.AddComponent<AttentionPointer>();
        // Two nested transforms share the work: the holder is placed on the target, and the child
        // inside it takes the offset and bobs in local space. With a single transform, following
        // and bobbing would overwrite each other.
        var holder = root.CreateChild("Arrow Holder");
        _arrow = holder.AddComponent<WorldSpaceAttentionPointer>();
        var bobbing = holder.CreateChild("Arrow");
        _bobbing = bobbing.Transform;
        _text = bobbing.CreateChild("Text", rect: true).AddComponent<TextLabel>();
        _arrow._animatedPointerTransform = _bobbing;
        _arrow._attentionText = _text;
        // Arrow, text and strip start hidden, so that a test can see which of them SetTarget turns
        // on.
        bobbing.SetActive(false);
        _text.SceneObject.SetActive(false);

        _player = _world.Create("Player").Transform;
        _player.Position = new Vector3(0f, 1f, 0f);
        _path = root.CreateChild("Path").AddComponent<WorldSpaceAttentionPath>();
        _strip = _world.Create("Strip").Transform;
        var mesh = _strip.SceneObject.CreateChild("Mesh");
        mesh.Transform.LocalScale = meshScale ?? new Vector3(2f, 1f, 4f);
        _path._sourceTransform = _player;
        _path._pathTransform = _strip;
        _path._meshTransform = mesh.Transform;
        _path._pathRenderer = mesh.AddComponent<MeshRenderer>();
        _strip.SceneObject.SetActive(false);
        pointer._attentionArrow = _arrow;
        pointer._attentionPath = _path;
        root.SetActive(true);
        _world.Step();
    }

    private Transform Target(Vector3 at)
    {
        var target = _world.Create("Target").Transform;
        target.Position = at;
        return target;
    }

    [Fact]
    public void APathOnlyTargetLeavesTheArrowAsItWasAndStretchesFromThePlayerAtGroundHeight()
    {
        Build();
        var target = Target(new Vector3(0f, 3f, 7f));
        AttentionPointer.SetTarget(new AttentionPointerSettings { TargetTransform = target, Pointer = PointerFlags.Path });
        Assert.False(_bobbing.SceneObject.ActiveSelf);
        Assert.True(_strip.SceneObject.ActiveSelf && _path.HasTarget);
        _world.Step();
        Assert.Equal(new Vector3(0f, 0.01f, 0f), _strip.Position);
        // Heights do not count: from (0, 1, 0) to (0, 3, 7) the strip is 7 long, not the 7.28 of
        // the straight line between the points.
        Assert.Equal(7f, _strip.LocalScale.Z, 4);
        Assert.Equal(new Vector3(0f, 0f, 1f), Vector3.Round(_strip.Forward));
        // Mesh (2, 1, 4): 1 × 2 × (2 ÷ 4) = 1 per metre, so 7 over 7 m.
        Assert.Equal(1f, _path.ScaleMultiplier);
        Assert.Equal(7f, _path.PathMaterial!.GetFloat(WorldSpaceAttentionPath.ScrollingScaleProperty), 4);

        _player.Position = new Vector3(0f, 0f, -3f);
        _world.Step();
        // The player has moved back to z = -3, so the length is 7 + 3 = 10. The strip is stretched
        // through its Z scale, one unit to the metre.
        Assert.Equal(10f, _strip.LocalScale.Z, 4);
        Assert.Equal(new Vector3(0f, 0.01f, -3f), _strip.Position);

        // An arrow-only target afterwards keeps the path.
        AttentionPointer.SetTarget(new AttentionPointerSettings { TargetTransform = Target(new Vector3(4f, 0f, 0f)), Pointer = PointerFlags.Arrow });
        Assert.True(_bobbing.SceneObject.ActiveSelf && _strip.SceneObject.ActiveSelf);

        AttentionPointer.ClearTarget();
        Assert.False(_bobbing.SceneObject.ActiveSelf || _strip.SceneObject.ActiveSelf || _text.SceneObject.ActiveSelf);
        Assert.False(_path.HasTarget);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheArrowRestsOnItsTargetAndFollowsItOnlyWhenAsked(bool follow)
    {
        Build();
        var target = Target(new Vector3(2f, 0f, 3f));
        AttentionPointer.SetTarget(new AttentionPointerSettings { TargetTransform = target, Pointer = PointerFlags.Both, Follow = follow, PointerOffset = new Vector3(0f, 2f, 0f) });
        // Placed by SetTarget itself, without a step. The offset of 2 is not part of this
        // position: it goes to the bobbing child.
        Assert.Equal(target.Position, _arrow.Transform.Position);
        target.Position = new Vector3(-5f, 0f, 1f);
        _world.Step();
        Assert.Equal(follow ? target.Position : new Vector3(2f, 0f, 3f), _arrow.Transform.Position);
        // The path follows the player and the target either way.
        Assert.Equal(new Vector3(-5f, 0.01f, 1f), _strip.Position + _strip.Forward * _strip.LocalScale.Z, new Vec3Comparer());
    }

    [Fact]
    public void TheArrowBobsBetweenItsOffsetAndAMetreAboveWithoutEndAndTheTextShowsOnlyWhenGiven()
    {
        Build();
        var target = Target(Vector3.Zero);
        var settings = new AttentionPointerSettings { TargetTransform = target, Pointer = PointerFlags.Arrow, PointerOffset = new Vector3(0f, 2f, 0f), Text = "解锁" };
        AttentionPointer.SetTarget(settings);
        Assert.True(_text.SceneObject.ActiveSelf);
        Assert.Equal("解锁", _text.Text);
        Assert.Equal(new Vector3(0f, 2f, 0f), _bobbing.LocalPosition);
        // Half a second up, from 2 to 3, and half a second down make a cycle of one second.
        _world.Step(2, 0.25f);
        Assert.Equal(3f, _bobbing.LocalPosition.Y, 3);
        _world.Step(2, 0.25f);
        Assert.Equal(2f, _bobbing.LocalPosition.Y, 3);
        _world.Step(1, 0.25f);
        // Sine in-out: half way in time is half way up.
        Assert.Equal(2.5f, _bobbing.LocalPosition.Y, 3);
        // 40 frames of 0.25 are ten whole cycles, so the arrow is back at the same point, half way
        // up.
        _world.Step(40, 0.25f);
        Assert.Equal(2.5f, _bobbing.LocalPosition.Y, 3);

        settings.Text = string.Empty;
        // The same settings object is changed and passed again: an empty text hides the label and
        // leaves the arrow on.
        AttentionPointer.SetTarget(settings);
        Assert.False(_text.SceneObject.ActiveSelf);
        Assert.True(_bobbing.SceneObject.ActiveSelf);

        // No target: the arrow hides, the text stays as it was.
        _text.SceneObject.SetActive(true);
        // Without a target the new text is not taken over either: the label keeps the empty string
        // from the call before instead of \"x\".
        AttentionPointer.SetTarget(new AttentionPointerSettings { Pointer = PointerFlags.Arrow, Text = "x" });
        Assert.False(_bobbing.SceneObject.ActiveSelf);
        Assert.Null(_arrow.Target);
        Assert.Equal(string.Empty, _text.Text);
    }

    [Fact]
    public void AShownArrowAndPathAllocateNothingAFrameOnceWarm()
    {
        Build();
        var target = Target(new Vector3(3f, 0f, 4f));
        AttentionPointer.SetTarget(new AttentionPointerSettings { TargetTransform = target, Pointer = PointerFlags.Both, Follow = true });
        _world.Step(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            // Both ends move in each frame, so position, direction and length have to be worked
            // out anew; a pointer at rest would prove less.
            _player.Position = new Vector3(i * 0.1f, 0f, 0f);
            target.Position = new Vector3(3f, 0f, 4f + i * 0.1f);
            _world.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void APathWhoseTargetIsDestroyedStopsButStaysUntilCleared()
    {
        Build();
        var target = Target(new Vector3(0f, 0f, 5f));
        AttentionPointer.SetTarget(new AttentionPointerSettings { TargetTransform = target, Pointer = PointerFlags.Path });
        _world.Step();
        EngineObject.Destroy(target.SceneObject);
        _world.Step();
        // With a live target the strip would now grow to 15; it keeps its 5, because a path
        // without a target no longer updates.
        _player.Position = new Vector3(0f, 0f, -10f);
        _world.Step();
        Assert.False(_path.HasTarget);
        Assert.True(_strip.SceneObject.ActiveSelf);
        Assert.Equal(5f, _strip.LocalScale.Z, 4);
    }

    [Fact]
    public void WithoutPointersInTheSceneSettingWarnsAndClearingIsQuiet()
    {
        // The two set calls warn once each, in this order. The clear calls add no warning, so a
        // caller may clear without checking first that a pointer exists.
        AttentionPointer.SetTarget(new AttentionPointerSettings { Pointer = PointerFlags.Both });
        UI_AttentionPointer.SetTarget(new UI_AttentionPointerSettings());
        AttentionPointer.ClearTarget();
        UI_AttentionPointer.ClearTarget();
        Assert.Equal(new[] { AttentionPointer.NoPointerWarning, UI_AttentionPointer.NoPointerWarning }, _world.Warnings);
    }

    [Fact]
    public void TheScreenPointerMarksOneWidgetAtATimeAndFollowsItWhileItMoves()
    {
        var holder = _world.Create("Pointer Canvas");
        holder.SetActive(false);
        var pointer = holder.AddComponent<UI_AttentionPointer>();
        var marker = holder.CreateChild("Pointer", rect: true);
        pointer._pointerObject = marker;
        marker.SetActive(false);
        holder.SetActive(true);
        var first = new SceneObject("First", rect: true).RectTransform!;
        first.Position = new Vector3(100f, 200f, 0f);
        var second = new SceneObject("Second", rect: true).RectTransform!;
        second.Position = new Vector3(400f, 50f, 0f);

        UI_AttentionPointer.SetTarget(new UI_AttentionPointerSettings { TargetTransform = first, PointerOffset = new Vector3(0f, 60f, 0f), Rotation = new Vector3(0f, 0f, 180f) });
        Assert.True(marker.ActiveSelf);
        // The widget's position plus the offset, 200 + 60 = 260, set by the call before any step.
        Assert.Equal(new Vector3(100f, 260f, 0f), marker.Transform.Position);
        Assert.Equal(180f, marker.Transform.LocalEulerAngles.Z, 3);
        var settings = new UI_AttentionPointerSettings { TargetTransform = second };
        UI_AttentionPointer.SetTarget(settings);
        // The new settings carry no offset, so the marker lands on the widget itself: nothing of
        // the first target's 60 is left.
        Assert.Equal(new Vector3(400f, 50f, 0f), marker.Transform.Position);
        second.Position = new Vector3(420f, 80f, 0f);
        _world.Step();
        Assert.Equal(new Vector3(420f, 80f, 0f), marker.Transform.Position);

        // A widget gone: the pointer stays where it stood.
        EngineObject.Destroy(second.SceneObject);
        _world.Step(2);
        Assert.Equal(new Vector3(420f, 80f, 0f), marker.Transform.Position);
        UI_AttentionPointer.ClearTarget();
        Assert.False(marker.ActiveSelf);
        Assert.Null(pointer.Target);
    }

    /// <summary>The strip starts from what the player controls: the tractor while it is driven, the walker (parked at the gate) otherwise.</summary>
    [Fact]
    public void ThePathStartsFromTheTractorWhileItIsDrivenAndFromTheWalkerOtherwise()
    {
        Build();
        var tractor = _world.Create("Tractor").AddComponent<Fellwright.Forest.Staff_Car>();
        tractor.Transform.Position = new Vector3(4f, 0f, 20f);
        // Build leaves the vehicle unset, so the other tests measure the path from the player
        // alone.
        _path._vehicle = tractor;
        var target = Target(new Vector3(0f, 0f, 2f));
        AttentionPointer.SetTarget(new AttentionPointerSettings { TargetTransform = target, Pointer = PointerFlags.Both, Follow = true });
        _world.Step();
        Assert.Same(_player, _path.Source);
        Assert.Equal(new Vector3(0f, 0.01f, 0f), _strip.Position);

        tractor.IsActive = true;
        _world.Step();
        Assert.Same(tractor.Transform, _path.Source);
        Assert.Equal(new Vector3(4f, 0.01f, 20f), _strip.Position);
        // From (4, 0, 20) to (0, 0, 2) the length is the root of 16 + 324, about 18.44.
        Assert.Equal(Vector3.Distance(new Vector3(4f, 0f, 20f), new Vector3(0f, 0f, 2f)), _strip.LocalScale.Z, 3);
        // The arrow stays over its target however far the driver is.
        Assert.Equal(target.Position, _arrow.Transform.Position);

        tractor.IsActive = false;
        _world.Step();
        Assert.Equal(new Vector3(0f, 0.01f, 0f), _strip.Position);
        // The path still refers to the vehicle when it is destroyed; the source has to remain the
        // player all the same.
        EngineObject.Destroy(tractor.SceneObject);
        _world.Step(2);
        Assert.Same(_player, _path.Source);
    }

    /// <summary>
    /// The edge marker's place on a 540x960 screen inset 80 at the sides and top and 150 at the
    /// bottom (clear of the quest panel), for a target at a viewport point (depth in z): on screen it
    /// hides; otherwise it stands on the inset edge in the target's direction from the centre, turned
    /// toward it (0 up, counter-clockwise); behind the camera the direction is mirrored.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 10f, false, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 10f, false, 0f, 0f, 0f)]
    [InlineData(1.5f, 0.5f, 10f, true, 460f, 480f, -90f)]
    [InlineData(-0.5f, 0.5f, 10f, true, 80f, 480f, 90f)]
    [InlineData(0.5f, -0.2f, 10f, true, 270f, 150f, 180f)]
    [InlineData(0.5f, 1.3f, 10f, true, 270f, 880f, 0f)]
    [InlineData(2f, 2f, 10f, true, 460f, 817.78f, -29.36f)]
    [InlineData(0.5f, 0.6f, -5f, true, 270f, 150f, 180f)]
    [InlineData(0.5f, 0.5f, -5f, true, 270f, 150f, 180f)]
    [InlineData(0.25f, -1f, 10f, true, 239.06f, 150f, 174.64f)]
    public void TheEdgeMarkerStandsOnTheScreensEdgeTowardAnOffScreenTarget(float x, float y, float depth, bool shown, float px, float py, float angle)
    {
        // The insets leave x from 80 to 460 and y from 150 to 880, but directions start at the
        // screen's own centre, (270, 480). For the point (2, 2) the direction is (810, 1440); it
        // meets the side first, at 190 / 810 of its length, which gives y = 480 + 337.78 = 817.78.
        bool off = UI_AttentionEdgeMarker.EdgePlacement(new Vector3(x, y, depth), new Vector2(540f, 960f), new Vector2(80f, 150f), new Vector2(80f, 80f), out var at, out float turn);
        // A point exactly on the screen's corner, such as (1, 0), counts as on screen although it
        // lies outside the insets. Behind the camera even the exact centre gets a marker; it has
        // no direction of its own and is sent to the bottom edge.
        Assert.Equal(shown, off);
        if (!shown) return;
        Assert.Equal(px, at.X, 1);
        Assert.Equal(py, at.Y, 1);
        // The remainder folds the difference into the range from -180 to 180, so turns of 180 and
        // -180 count as the same.
        Assert.Equal(0f, Math.Abs(Math.IEEERemainder(turn - angle, 360.0)), 1);
    }

    /// <summary>
    /// The strip's far end is computed from a direction and a length, which leaves rounding errors,
    /// so positions are compared within a thousandth.
    /// </summary>
    private sealed class Vec3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;

        /// <summary>
        /// Vectors that differ slightly can be equal here and must then share a hash; a constant
        /// guarantees it.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
