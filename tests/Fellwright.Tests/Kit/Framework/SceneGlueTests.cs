/*
 * Runs scene components (camera registry, camera-facing signs, doors, follower and activator
 * groups) in a simulated world and checks what they leave behind. Tests build objects through
 * _world, advance it by frames or seconds, then read transforms, flags and component state. The
 * door tests share helpers: Door builds a door at the origin, Body a collider waiting outside, and
 * Move carries that collider in or out of the trigger. Several objects are switched off while
 * their fields are filled in, so that they are enabled with the setup complete.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Norvane.Util;

namespace Fellwright.Tests.Game.Framework;

public class SceneGlueTests : IDisposable
{
    // The finder's object is built before the registry's: only the registry's order makes it wake first.
    private readonly TestWorld _world = new(new[]
    {
        new SceneDefinition("Level", _ =>
        {
            var canvas = new SceneObject("Canvas", rect: true);
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<CanvasCameraFinder>();
            var camera = new SceneObject("Camera");
            camera.AddComponent<Camera>();
            camera.AddComponent<MainCamera>();
        }),
    });

    public void Dispose() => _world.Dispose();

    [Fact]
    public void CanvasFinderGetsTheCameraBecauseTheRegistryWakesFirst()
    {
        SceneManager.LoadScene("Level");
        _world.Step(2);
        var camera = SceneObject.Find("Camera")!.GetComponent<Camera>()!;
        // The static slot is checked before the canvas, so a failure here points at the registry
        // and one on the next line at the finder.
        Assert.Same(camera, MainCamera.Camera);
        Assert.Same(camera, SceneObject.Find("Canvas")!.GetComponent<Canvas>()!.WorldCamera);
    }

    [Fact]
    public void ALaterRegistryReplacesTheSlotsWhichOutliveTheirObject()
    {
        var first = _world.Create("first");
        first.Transform.Position = new Vector3(1f, 2f, 3f);
        first.AddComponent<Camera>();
        first.AddComponent<MainCamera>();
        // No frame has run yet: adding the component to an active object is enough to fill the
        // slots.
        Assert.Equal(new Vector3(1f, 2f, 3f), MainCamera.Position);

        EngineObject.Destroy(first);
        _world.Step();
        // Destruction does not clear the slot, so a reader can still be handed the transform of a
        // destroyed object until another registry wakes.
        Assert.Same(first.Transform, MainCamera.Transform);

        var second = _world.Create("second");
        var camera = second.AddComponent<Camera>();
        second.AddComponent<MainCamera>();
        Assert.Same(camera, MainCamera.Camera);
        Assert.Equal(Vector3.Zero, MainCamera.Position);
    }

    [Fact]
    public void SignsTurnAwayFromOrTowardTheCamera()
    {
        var cam = _world.Create("cam");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        cam.AddComponent<Camera>();
        cam.AddComponent<MainCamera>();
        var away = _world.Create<LookAtCamera>("away");
        var toward = _world.Create<LookAtCameraNEW>("toward");
        toward.Transform.Position = new Vector3(0f, 0f, 5f);
        _world.Step();
        // With the camera at z = -10, the sign at the origin faces away along +z, while the one at
        // z = 5 faces back along -z.
        AssertNear(Vec.Forward, away.Transform.Forward);
        AssertNear(-Vec.Forward, toward.Transform.Forward);

        // A replacement camera is found once the cached one is gone.
        EngineObject.Destroy(cam);
        var other = _world.Create("other");
        // This camera gets no MainCamera component, so the registry does not learn of it; the tag
        // is set so that the signs can find it.
        other.Tag = Camera.MainCameraTag;
        other.Transform.Position = new Vector3(0f, 0f, 15f);
        other.AddComponent<Camera>();
        _world.Step(2);
        // The sign at z = 5 now has its camera at z = 15, on its other side, so the expected
        // direction is the reverse of the earlier one.
        AssertNear(Vec.Forward, toward.Transform.Forward);
    }

    /// <summary>
    /// Builds the door with a trigger box 2 units deep around the origin, so a body at z = 0.5 or
    /// -0.5 is inside and one at z = 20 is far outside.
    /// </summary>
    private (DoorController Door, Transform Leaf) Door(float closeDelay = 2f, bool invert = false)
    {
        var obj = _world.Create("door");
        // Kept inactive until the counter, leaf, delay and direction are assigned; otherwise the
        // controller would wake with those fields unset.
        obj.SetActive(false);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 2f, 2f);
        box.IsTrigger = true;
        var counter = obj.AddComponent<TriggerCounter>();
        counter._triggerType = TriggerType.Layer;
        var leaf = obj.CreateChild("leaf").Transform;
        var door = obj.AddComponent<DoorController>();
        door._triggerCounter = counter;
        door._doorTransform = leaf;
        door._closeDelay = closeDelay;
        door._invertDirection = invert;
        obj.SetActive(true);
        _world.Step();
        return (door, leaf);
    }

    /// <summary>
    /// Starts the body well outside the door's trigger. It is kinematic, so its position comes from
    /// the test and not from forces.
    /// </summary>
    private SceneObject Body(string name)
    {
        var obj = _world.Create(name);
        obj.Transform.Position = new Vector3(0f, 0f, 20f);
        obj.AddComponent<SphereCollider>().Radius = 0.25f;
        obj.AddComponent<Rigidbody>().IsKinematic = true;
        return obj;
    }

    /// <summary>
    /// Places the body and runs two frames so that the trigger notices and the door reacts before
    /// the caller asserts. Those frames also use up part of any delay being timed.
    /// </summary>
    private void Move(SceneObject body, float z)
    {
        body.Transform.Position = new Vector3(0f, 0f, z);
        _world.Step(2);
    }

    /// <summary>
    /// Turns the Euler angle into a signed one, so a leaf at 270 degrees reads as -90 and can be
    /// compared with the expected values.
    /// </summary>
    private static float LeafAngle(Transform leaf) => Mathf.DeltaAngle(0f, leaf.LocalEulerAngles.Y);

    [Theory]
    [InlineData(-0.5f, false, 90f)] // from behind: swings away along the forward side
    [InlineData(0.5f, false, -90f)] // from the front
    [InlineData(-0.5f, true, -90f)]
    [InlineData(0.5f, true, 90f)]
    public void DoorSwingsAwayFromWhoeverComesThrough(float z, bool invert, float expected)
    {
        var (door, leaf) = Door(invert: invert);
        var body = Body("A");
        Move(body, z);
        Assert.True(door.IsOpen);
        // The swing has to be finished within 0.6 s, because the angle is then compared to three
        // decimals.
        _world.StepSeconds(0.6);
        Assert.Equal(expected, LeafAngle(leaf), 3);
    }

    [Fact]
    public void DoorClosesTwoSecondsAfterTheLastExit()
    {
        var (door, leaf) = Door();
        var a = Body("A");
        var b = Body("B");
        Move(a, -0.5f);
        Move(b, -0.3f);
        _world.StepSeconds(0.6);
        Move(a, 20f);
        // Longer than the 2 s delay: a countdown wrongly started by the first exit would have
        // closed the door by now.
        _world.StepSeconds(3);
        Assert.True(door.IsOpen); // one is still inside
        Assert.Equal(90f, LeafAngle(leaf), 3);

        Move(b, 20f);
        // The two waits bracket the delay: 1.9 s plus the frames of Move is still under 2 s, and
        // another 0.2 s takes it past.
        _world.StepSeconds(1.9);
        Assert.True(door.IsOpen);
        _world.StepSeconds(0.2);
        Assert.False(door.IsOpen);
        _world.StepSeconds(0.6);
        Assert.Equal(0f, LeafAngle(leaf), 3);
        // The exact comparison demands that closing ends on the rest rotation itself, not merely
        // near it.
        Assert.Equal(Quaternion.Identity, leaf.LocalRotation);
    }

    [Fact]
    public void EnteringDuringTheCountdownKeepsTheDoorOpenAndDuringTheCloseReopensIt()
    {
        var (door, leaf) = Door();
        var a = Body("A");
        Move(a, -0.5f);
        _world.StepSeconds(0.6);
        Move(a, 20f);
        _world.StepSeconds(1);
        Move(a, -0.5f); // within the 2 s: the close is cancelled
        Move(a, 20f);
        // More than 2.5 s have passed since the first exit, so a countdown that survived the
        // re-entry would already have closed the door.
        _world.StepSeconds(1.5);
        Assert.True(door.IsOpen); // the countdown began again at the second exit

        _world.StepSeconds(0.75); // closing, half way
        Assert.False(door.IsOpen);
        float halfWay = LeafAngle(leaf);
        Assert.InRange(halfWay, 10f, 80f);
        Move(a, -0.5f); // opens again, from where it stands
        Assert.True(door.IsOpen);
        _world.StepSeconds(0.6);
        // The range reaches beyond 90 because the new swing may be added to the angle where the
        // leaf was caught: from 45 it would end at 135.
        Assert.InRange(LeafAngle(leaf), 90f, 180f);
    }

    [Fact]
    public void DoorWithoutDelayClosesInTheFrameOfTheLastExit()
    {
        var (door, _) = Door(closeDelay: 0f);
        var a = Body("A");
        Move(a, -0.5f);
        Assert.True(door.IsOpen);
        // Set directly instead of through Move, whose two fixed frames would pass before the door
        // is looked at. StepUntil checks from the start and allows three frames at most.
        a.Transform.Position = new Vector3(0f, 0f, 20f);
        _world.StepUntil(() => !door.IsOpen, maxFrames: 3);
        Assert.False(door.IsOpen);
    }

    [Fact]
    public void IgnoredAxisKeepsItsHeadingWhileFollowingTheParentsTilt()
    {
        var parent = _world.Create("parent");
        var child = parent.CreateChild("child");
        child.Transform.LocalEulerAngles = new Vector3(0f, 30f, 0f);
        var keeper = child.AddComponent<TransformIgnoreParentRotation>();
        keeper._ignoredRotationAxis = Axis.Y;
        // A frame runs while the parent is still unrotated, so the child's world heading is 30
        // before the parent first turns.
        _world.Step();

        foreach (float heading in new[] { 45f, 120f, -60f })
        {
            // The 10 degree tilt must reach the child while the changing heading must not, so the
            // expected world angles stay (10, 30, 0) in each round.
            parent.Transform.EulerAngles = new Vector3(10f, heading, 0f);
            _world.Step();
            var euler = child.Transform.EulerAngles;
            Assert.Equal(10f, euler.X, 2);
            Assert.Equal(30f, euler.Y, 2);
            Assert.Equal(0f, Mathf.DeltaAngle(0f, euler.Z), 2);
        }
    }

    [Fact]
    public void FollowersShowOneFrameAfterEnableAndHideAtOnce()
    {
        var a = _world.Create("a");
        var b = _world.Create("b");
        a.SetActive(false);
        b.SetActive(false);
        var obj = _world.Create("follower");
        obj.SetActive(false);
        var follower = obj.AddComponent<VisibleFollower>();
        // The empty entry must be skipped without stopping b, which comes after it, from being
        // switched.
        follower._followers = new List<SceneObject?> { a, null, b };
        obj.SetActive(true);
        Assert.False(a.ActiveSelf);
        _world.Step();
        Assert.True(a.ActiveSelf && b.ActiveSelf);

        follower.Enabled = false;
        // No frame is run in between: hiding happens inside the disabling itself, unlike showing.
        Assert.False(a.ActiveSelf || b.ActiveSelf);

        // Enabled and disabled in the same frame: never shown.
        follower.Enabled = true;
        follower.Enabled = false;
        // Gives a show that was left pending time to happen, so the check would catch one that
        // disabling had not cancelled.
        _world.Step(3);
        Assert.False(a.ActiveSelf || b.ActiveSelf);
    }

    [Fact]
    public void ActivatorsSwitchTheirGroupsAtOnceOrAfterTheDelay()
    {
        var a = _world.Create("a");
        var b = _world.Create("b");
        var activator = _world.Create<ObjectActivator>("activator");
        activator._delay = 1f;
        activator._objects = new List<SceneObject?> { a, null, b };

        activator.DeactivateObjects();
        Assert.False(a.ActiveSelf || b.ActiveSelf);
        activator.ActivateDelayed();
        // 0.9 s is short of the 1 s delay and the next 0.2 s takes the total to 1.1 s, so the
        // switch must fall between the two checks.
        _world.StepSeconds(0.9);
        Assert.False(a.ActiveSelf);
        _world.StepSeconds(0.2);
        Assert.True(a.ActiveSelf && b.ActiveSelf);

        // Switched off first, the activator's delayed call never happens.
        activator.DeactivateDelayed();
        activator.SceneObject.SetActive(false);
        _world.StepSeconds(1.5);
        Assert.True(a.ActiveSelf && b.ActiveSelf);

        var debug = _world.Create("debugTool");
        debug.SetActive(false);
        var holder = _world.Create("debug");
        holder.SetActive(false);
        holder.AddComponent<DebugObjectsActivator>()._debugObjects = new List<SceneObject?> { debug };
        holder.SetActive(true);
        // Checked without a step: the list is switched on while the holder is being activated,
        // which is why it was filled beforehand.
        Assert.True(debug.ActiveSelf);
    }

    [Fact]
    public void StepObserverRaisesEachFoot()
    {
        var observer = _world.Create<CharacterStepObserver>("walker");
        observer.LeftStep(); // nobody listens: nothing happens
        var steps = new List<string>();
        observer.OnLeftStep += () => steps.Add("left");
        observer.OnRightStep += () => steps.Add("right");
        observer.LeftStep();
        observer.RightStep();
        Assert.Equal(new[] { "left", "right" }, steps);
    }

    /// <summary>
    /// Compares by distance, since directions computed from rotations carry rounding errors.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, "expected " + expected + ", got " + actual);
}
