/*
 * Checks the queue of camera focuses and one component that asks for them. In the first class,
 * static EnqueueAttentionTarget calls reach the AttentionCamera that Build puts in the scene; it
 * plays the requests in turn on two alternating cameras, and a journal records its events and the
 * callbacks. The second class builds a scene through ProgressFixture and checks when an unlocked
 * object asks for a focus. Time moves only through steps, so the assertions depend on the number
 * of frames taken before them.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Model;
using Fellwright.Platform;
using Fellwright.Progression;
using Fellwright.Tests.Game.Model;

namespace Fellwright.Tests.Game.Progression;

/// <summary>The attention camera's queue, its two cameras, its events and its sounds.</summary>
public class AttentionCameraTests : IDisposable
{
    private readonly TestWorld _world = new();
    /// <summary>
    /// Events and focus callbacks write to one list, so their order relative to each other can be
    /// asserted.
    /// </summary>
    private readonly List<string> _journal = new();

    public void Dispose() => _world.Dispose();

    private AttentionCamera Build(float startTimer = 0f, bool withSound = false)
    {
        var obj = _world.Create("Attention Camera");
        // Inactive until the cameras, the delay, the listeners and the optional sound are in
        // place, so that the components find them on waking.
        obj.SetActive(false);
        var camera = obj.AddComponent<AttentionCamera>();
        camera._camera1 = Focus("Focus 1");
        camera._camera2 = Focus("Focus 2");
        camera._startTimer = startTimer;
        camera.OnAttentionBegin.AddListener(() => _journal.Add("begin"));
        camera.OnAttentionChanged.AddListener(() => _journal.Add("changed"));
        camera.OnAttentionEnd.AddListener(() => _journal.Add("end"));
        if (withSound)
        {
            var sfx = obj.AddComponent<AttentionCameraSFX>();
            sfx._whooshInPlayableAudioId = "in";
            sfx._whooshOutPlayableAudioId = "out";
        }
        obj.SetActive(true);
        return camera;
    }

    private VirtualCamera Focus(string name)
    {
        var focus = _world.Create(name).AddComponent<VirtualCamera>();
        // In world space the offset is added without the target's rotation: a target at (5, 0, 0)
        // with the offset (0, 10, -10) puts the camera at (5, 10, -10).
        focus.Body.BindingMode = BindingMode.WorldSpace;
        focus.SceneObject.SetActive(false);
        return focus;
    }

    private AttentionCameraSettings Target(string name, Vector3 at, float seconds)
    {
        var target = _world.Create(name);
        target.Transform.Position = at;
        return new AttentionCameraSettings { TargetTransform = target.Transform, FollowOffset = new Vector3(0f, 10f, -10f), TrackedObjectOffset = new Vector3(0f, 1f, 0f), AttentionTime = seconds };
    }

    /// <summary>
    /// A quarter is exact in binary, so frames add up to whole and half seconds without rounding:
    /// an AttentionTime of 1 ends after exactly four steps.
    /// </summary>
    private void Step(int frames = 1) => _world.Step(frames, 0.25f);

    private static bool On(VirtualCamera? camera) => camera!.SceneObject.ActiveSelf;

    /// <summary>
    /// A, B and C last 1, 0.5 and 2 seconds, that is 4, 2 and 8 frames. For A and C the test stops
    /// one frame short and then takes the last frame alone, to pin the moment of the change.
    /// </summary>
    [Fact]
    public void ThreeRequestsPlayInTurnThroughAlternatingCamerasWithOneBeginAndOneEnd()
    {
        var camera = Build();
        var a = Target("A", new Vector3(5f, 0f, 0f), 1f);
        var b = Target("B", new Vector3(-5f, 0f, 3f), 0.5f);
        var c = Target("C", new Vector3(0f, 0f, 9f), 2f);
        AttentionCamera.EnqueueAttentionTarget(a, () => _journal.Add("focus A on " + (On(camera._camera2) ? "2" : "1")));
        AttentionCamera.EnqueueAttentionTarget(b, null);
        AttentionCamera.EnqueueAttentionTarget(c, () => _journal.Add("focus C"));
        // Queuing alone raises nothing: the camera takes requests up when the world steps.
        Assert.Empty(_journal);

        // Quarter-second frames keep the clock exact.
        Step();
        // The first focus of a run uses the second camera; the callback runs in the same frame as the switch.
        Assert.Equal(new[] { "begin", "changed", "focus A on 2" }, _journal);
        Assert.True(AttentionCamera.HasAttention);
        Assert.True(On(camera._camera2) && !On(camera._camera1));
        Assert.Same(a.TargetTransform, camera._camera2!.Follow);
        Assert.Same(a.TargetTransform, camera._camera2.LookAt);
        Assert.Equal(new Vector3(0f, 10f, -10f), camera._camera2.Body.FollowOffset);
        Assert.Equal(new Vector3(0f, 1f, 0f), camera._camera2.Aim.TrackedObjectOffset);
        Assert.Equal(new Vector3(5f, 10f, -10f), camera._camera2.Transform.Position);

        // A's second runs out: B starts on the first camera in that same frame; the second camera lets go of A.
        Step(3);
        Assert.Equal(3, _journal.Count);
        Step();
        Assert.Equal(new[] { "begin", "changed", "focus A on 2", "changed" }, _journal);
        Assert.True(On(camera._camera1) && !On(camera._camera2));
        Assert.Null(camera._camera2.Follow);
        Assert.Same(b.TargetTransform, camera._camera1!.Follow);

        Step(2);
        Assert.Equal(new[] { "begin", "changed", "focus A on 2", "changed", "changed", "focus C" }, _journal);
        Assert.True(On(camera._camera2));

        Step(7);
        Assert.DoesNotContain("end", _journal);
        Assert.True(AttentionCamera.HasAttention);
        Step();
        Assert.Equal("end", _journal[^1]);
        Assert.Single(_journal, "end");
        Assert.Single(_journal, "begin");
        Assert.False(AttentionCamera.HasAttention || On(camera._camera1) || On(camera._camera2));

        // Idle: nothing more happens; a new request begins a new run on the other camera.
        _world.StepSeconds(1.0);
        // One begin, three changes, two callbacks (B had none) and one end make seven entries.
        Assert.Equal(7, _journal.Count);
        AttentionCamera.EnqueueAttentionTarget(a, null);
        _world.Step();
        Assert.Equal(new[] { "begin", "changed" }, _journal.Skip(7));
        Assert.True(On(camera._camera1));
    }

    [Fact]
    public void AWaitingDuplicateIsRefusedOnceButTheRequestOnScreenMayComeAgain()
    {
        var camera = Build();
        var a = Target("A", Vector3.Zero, 1f);
        // The callbacks add 1, 100 and 10, so the total tells which of them ran: 11 at the end
        // means that the refused request's callback was dropped with it.
        int focused = 0;
        AttentionCamera.EnqueueAttentionTarget(a, () => focused++);
        AttentionCamera.EnqueueAttentionTarget(a, () => focused += 100);
        Assert.Equal(new[] { "Provided attention target is already in queue" }, _world.Warnings);
        Assert.Equal(1, camera.QueuedCount);

        Step();
        Assert.Equal(1, focused);
        // On screen now, so not waiting: accepted.
        AttentionCamera.EnqueueAttentionTarget(a, () => focused += 10);
        Assert.Single(_world.Warnings);
        Step(4);
        Assert.Equal(11, focused);
        // Showing the same target again still raises changed, but the run has not ended in
        // between, so there is no second begin.
        Assert.Equal(new[] { "begin", "changed", "changed" }, _journal);
        Step(4);
        Assert.Equal("end", _journal[^1]);
    }

    [Fact]
    public void TheStartDelayHoldsEveryFocusUntilItIsOver()
    {
        var camera = Build(startTimer: 3f);
        AttentionCamera.EnqueueAttentionTarget(Target("A", Vector3.Zero, 1f), null);
        // Twelve frames make the 3 seconds. After eleven, at 2.75, nothing has begun; the twelfth
        // both ends the delay and starts the focus.
        Step(11);
        Assert.Empty(_journal);
        Assert.False(On(camera._camera1) || On(camera._camera2));
        Step();
        Assert.Equal(new[] { "begin", "changed" }, _journal);
    }

    [Fact]
    public void ARequestWithoutATargetIsRefusedWithTheError()
    {
        var camera = Build();
        _world.ExpectErrors("Provided attention target transform is null");
        AttentionCamera.EnqueueAttentionTarget(new AttentionCameraSettings { AttentionTime = 2f }, () => _journal.Add("focus"));
        // A destroyed target is refused with the same error as a missing one. The frame after
        // Destroy lets the destruction take effect before the request is made.
        var gone = Target("Gone", Vector3.Zero, 1f);
        EngineObject.Destroy(gone.TargetTransform!.SceneObject);
        _world.Step();
        AttentionCamera.EnqueueAttentionTarget(gone, null);
        _world.StepSeconds(1.0);
        Assert.Equal(2, _world.Errors.Count());
        Assert.Equal(0, camera.QueuedCount);
        Assert.Empty(_journal);
    }

    [Fact]
    public void ATargetDestroyedWhileItWaitsStillGetsItsTimeWithTheCameraHeldStill()
    {
        var camera = Build();
        var a = Target("A", Vector3.Zero, 1f);
        var b = Target("B", new Vector3(3f, 0f, 0f), 1f);
        AttentionCamera.EnqueueAttentionTarget(a, null);
        AttentionCamera.EnqueueAttentionTarget(b, () => _journal.Add("focus B"));
        Step();
        // B was valid when it was queued. Losing its target afterwards does not take the request
        // out of the queue: its turn, its changed event and its callback still come.
        EngineObject.Destroy(b.TargetTransform!.SceneObject);
        Step(4);
        Assert.Equal(new[] { "begin", "changed", "changed", "focus B" }, _journal);
        // There is nothing to follow, yet B keeps its full second: four more frames pass before
        // the end.
        Assert.Null(camera._camera1!.Follow);
        Step(4);
        Assert.Equal("end", _journal[^1]);
    }

    [Fact]
    public void WithoutAnAttentionCameraARequestIsDroppedWithAWarning()
    {
        AttentionCamera.EnqueueAttentionTarget(Target("A", Vector3.Zero, 1f), () => _journal.Add("focus"));
        _world.Step();
        Assert.Empty(_journal);
        Assert.Contains(AttentionCamera.NoCameraWarning, _world.Warnings);
        Assert.False(AttentionCamera.HasAttention);
    }

    [Fact]
    public void ARunOfThreeFocusesWhooshesInThreeTimesAndOutOnce()
    {
        Build(withSound: true);
        // The scene has no AudioManager, so each attempt to play a sound logs this warning, and
        // counting warnings counts sounds. The count cannot tell the in sound from the out sound.
        int Sounds() => _world.Warnings.Count(w => w == "AudioManager has not yet been initialized");
        // Each request has its own settings and target; the same one queued three times would be
        // refused as a duplicate.
        for (int i = 0; i < 3; i++) AttentionCamera.EnqueueAttentionTarget(Target("T" + i, Vector3.Zero, 0.5f), null);
        Step();
        Assert.Equal(1, Sounds());
        // Four frames cover two focuses of half a second, so the second and third begin and the
        // count reaches 3. The next two frames end the run, and the out sound is the fourth.
        Step(4);
        Assert.Equal(3, Sounds());
        Step(2);
        Assert.Equal(4, Sounds());
        Assert.Equal("end", _journal[^1]);
    }

    [Fact]
    public void TheSoundWithoutAnAttentionCameraOnItsObjectLogsTheError()
    {
        _world.ExpectErrors(AttentionCameraSFX.NoCameraError);
        _world.Create<AttentionCameraSFX>("Lonely Sound");
        _world.Step();
        Assert.StartsWith(AttentionCameraSFX.NoCameraError, Assert.Single(_world.Errors), StringComparison.Ordinal);
    }

    /// <summary>
    /// Two levels of default differ here: a quest record comes with one camera setting of 2 seconds
    /// and a pointer with arrow and path, whereas bare settings have a time of 0 and draw nothing.
    /// Code that makes bare settings has to fill them in.
    /// </summary>
    [Fact]
    public void TheQuestRecordStartsWithTheOwnersDefaults()
    {
        var data = new QuestAttentionTargetData();
        Assert.Equal(AttentionFlags.FirstTimeAndPreview, data.CameraAttentionFlags);
        Assert.True(data.HasCameraAttention());
        var camera = Assert.Single(data.CameraSettings);
        Assert.Equal((2f, new Vector3(0f, 10f, -10f), Vector3.Zero), (camera.AttentionTime, camera.FollowOffset, camera.TrackedObjectOffset));
        Assert.Null(camera.TargetTransform);
        Assert.True(data.HasPointerAttention);
        Assert.False(data.IsUI);
        Assert.Equal((PointerFlags.Both, true, new Vector3(0f, 2f, 0f)), (data.PointerSettings.Pointer, data.PointerSettings.Follow, data.PointerSettings.PointerOffset));
        Assert.Equal(string.Empty, data.PointerSettings.Text);
        // Flags of 0 switch the camera part off, whatever camera settings the record holds.
        Assert.False(new QuestAttentionTargetData { CameraAttentionFlags = 0 }.HasCameraAttention());
        // A bare record draws nothing until its owner says what.
        Assert.False(new AttentionPointerSettings().DrawArrow || new AttentionPointerSettings().DrawPath);
        Assert.Equal(0f, new AttentionCameraSettings().AttentionTime);
    }
}

/// <summary>The focus on an unlockable object the moment it unlocks in play.</summary>
public class UnlockableObjectCameraAttentionTests
{
    /// <summary>
    /// The mill starts unlocked when its id is among unlockedByDefault. The configure action runs
    /// last in the building of the scene, so it can override what was set before it.
    /// </summary>
    private static ProgressFixture Fixture(Action<UnlockableObjectCameraAttention>? configure = null, params string[] unlockedByDefault)
    {
        var f = new ProgressFixture();
        f.Unlockables._unlockables = new[] { ProgressFixture.Entry("mill", unlockedByDefault.Contains("mill")) };
        f.Build = _ =>
        {
            new SceneObject("Delayed Actions").AddComponent<Fellwright.Game.Framework.DelayedAction>();
            var camera = new SceneObject("Attention Camera").AddComponent<AttentionCamera>();
            VirtualCamera Focus(string name)
            {
                var focus = new SceneObject(name).AddComponent<VirtualCamera>();
                focus.SceneObject.SetActive(false);
                return focus;
            }
            camera._camera1 = Focus("Focus 1");
            camera._camera2 = Focus("Focus 2");
            var mill = new SceneObject("Mill");
            mill.AddComponent<UnlockableObject>()._unlockableId = "mill";
            var focus = mill.AddComponent<UnlockableObjectCameraAttention>();
            // Just the target is set; the time on screen stays at the component's own default,
            // which the first test expects to be over after 2.1 seconds.
            focus._attentionCameraSettings.TargetTransform = mill.Transform;
            configure?.Invoke(focus);
        };
        return f;
    }

    /// <summary>
    /// Searched for at each call instead of kept, so that after f.Restart() the test asks the
    /// component present then.
    /// </summary>
    private static UnlockableObjectCameraAttention Focus() => EngineObject.FindFirstObjectByType<UnlockableObjectCameraAttention>(includeInactive: true)!;

    private static Transform? Shown()
    {
        var camera = AttentionCamera.Instance!;
        return camera._camera1!.SceneObject.ActiveSelf ? camera._camera1.Follow : camera._camera2!.SceneObject.ActiveSelf ? camera._camera2.Follow : null;
    }

    [Fact]
    public void AnUnlockInPlayIsShownForTwoSecondsAndARestoredUnlockIsNot()
    {
        using var f = Fixture().Start();
        var focus = Focus();
        Assert.Equal("mill", focus.UnlockableId);
        Assert.True(focus.Subscribed);
        Assert.Null(Shown());
        UnlockableManager.UnlockObject("mill");
        f.World.Step();
        Assert.Same(focus.Transform, Shown());
        f.World.StepSeconds(2.1);
        Assert.Null(Shown());

        // Asking again for an unlocked object raises nothing of its own: no second focus.
        UnlockableManager.UnlockObject("mill");
        f.World.Step();
        Assert.Null(Shown());

        // The restart restores the unlock, so the component finds the mill already unlocked, does
        // not subscribe and asks for no focus.
        f.Restart();
        Assert.False(Focus().Subscribed);
        f.World.StepSeconds(1.0);
        Assert.Null(Shown());
    }

    [Fact]
    public void PlayOnStartShowsAnObjectUnlockedAlready()
    {
        using var f = Fixture(c => c._playOnStart = true, "mill").Start();
        var focus = Focus();
        // The mill is unlocked already, so there is no unlock to wait for; the focus comes from
        // _playOnStart.
        Assert.False(focus.Subscribed);
        // The boot's frames ran past the start: the focus was shown then, though the mill was unlocked all along.
        Assert.Same(focus._attentionCameraSettings, AttentionCamera.Instance!.CurrentTarget.TargetSettings);
    }

    [Fact]
    public void WaitOneFrameQueuesTheFocusOnTheNextUpdate()
    {
        using var f = Fixture(c => c._waitOneFrame = true).Start();
        f.World.Host.Step(TestWorld.Frame);
        var camera = AttentionCamera.Instance!;
        Assert.Equal(0, camera.QueuedCount);
        UnlockableManager.UnlockObject("mill");
        // Still empty right after the unlock: the request is put off, not queued inside
        // UnlockObject.
        Assert.Equal(0, camera.QueuedCount);
        f.World.Step();
        // One frame lets the delayed request join the queue and a second lets the camera take it,
        // whichever of the two updates first.
        f.World.Step();
        Assert.Same(Focus().Transform, Shown());
    }
}
