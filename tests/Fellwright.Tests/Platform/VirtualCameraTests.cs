/*
 * Checks how virtual cameras drive the real camera: which one is chosen, how the view blends
 * between them, and how following and aiming place them. The constructor puts a Camera and a
 * CameraBrain on one object, and Vcam adds the virtual cameras that compete for it. The tests
 * change priorities, activation or targets, step the world, and then read the result from the
 * brain's transform and the camera. Activation order matters, since it decides between equal
 * priorities.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Platform;

namespace Fellwright.Tests.Platform;

public class VirtualCameraTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly CameraBrain _brain;
    private readonly Camera _camera;

    public VirtualCameraTests()
    {
        var main = _world.Create("Main Camera");
        _camera = main.AddComponent<Camera>();
        _brain = main.AddComponent<CameraBrain>();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The object is switched off while it is set up, so the camera becomes active only once its
    /// priority, lens and position are in place. With active left true, the order of the calls is
    /// also the order of activation.
    /// </summary>
    private VirtualCamera Vcam(string name, Vector3 position, int priority = 10, float fov = 60f, bool active = true)
    {
        var obj = _world.Create(name);
        obj.SetActive(false);
        var cam = obj.AddComponent<VirtualCamera>();
        cam.Priority = priority;
        cam.Lens.FieldOfView = fov;
        obj.Transform.Position = position;
        obj.SetActive(active);
        return cam;
    }

    [Fact]
    public void BrainShowsTheHighestPriorityAndTheLatestActivatedOnATie()
    {
        var low = Vcam("Low", Vector3.Zero, priority: 5);
        var a = Vcam("A", Vector3.One, priority: 10);
        var b = Vcam("B", Vector3.One * 2, priority: 10);
        _brain.DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.Cut, 0f);
        _world.Step();
        Assert.Same(b, _brain.ActiveVirtualCamera);

        // Re-activating A makes it the latest.
        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);
        _world.Step();
        Assert.Same(a, _brain.ActiveVirtualCamera);
        Assert.True(a.IsLive);
        Assert.False(b.IsLive);

        // A changed priority counts from the next step, without activating the camera again. 20
        // beats the later activated cameras at 10.
        low.Priority = 20;
        _world.Step();
        Assert.Same(low, _brain.ActiveVirtualCamera);
        Assert.Equal(Vector3.Zero, _brain.Transform.Position);

        low.SceneObject.SetActive(false);
        // Disabling the component takes a camera out of the choice just as switching off its
        // object does, which leaves only B.
        a.Enabled = false;
        _world.Step();
        Assert.Same(b, _brain.ActiveVirtualCamera);
    }

    [Fact]
    public void BlendEasesPositionAndFieldOfViewAndLandsExactlyOnTheTarget()
    {
        var gameplay = Vcam("Gameplay", Vector3.Zero, fov: 40f);
        _world.Step();
        // The first camera has nothing to blend from, so its lens is applied in full after a
        // single step.
        Assert.Equal(40f, _camera.FieldOfView);
        Assert.False(_brain.IsBlending);

        var focus = Vcam("Focus", new Vector3(10f, 0f, 0f), priority: 20, fov: 60f);
        focus.Transform.Rotation = Rot.Euler(0f, 90f, 0f);
        var seen = new List<string>();
        // Subscribed after Gameplay is already showing, so the handler always has a camera to come
        // from and the null-forgiving marks hold.
        _brain.CameraActivated += (to, from) => seen.Add(from!.SceneObject.Name + "->" + to!.SceneObject.Name);
        _world.Step(60, 1f / 60f);
        Assert.Equal(new[] { "Gameplay->Focus" }, seen);
        // Halfway through the 2 s ease in-out the weight is one half.
        Assert.True(_brain.IsBlending);
        Assert.Equal(5f, _brain.Transform.Position.X, 2);
        Assert.Equal(50f, _camera.FieldOfView, 2);
        // The outgoing camera stays live while it still contributes to the picture, and stops only
        // when the blend has ended.
        Assert.True(gameplay.IsLive);

        _world.StepSeconds(1.05);
        Assert.False(_brain.IsBlending);
        Assert.Equal(new Vector3(10f, 0f, 0f), _brain.Transform.Position);
        Assert.Equal(focus.Transform.Rotation, _brain.Transform.Rotation);
        Assert.Equal(60f, _camera.FieldOfView);
        Assert.Equal(60f, _brain.FieldOfView);
        Assert.False(gameplay.IsLive);
    }

    [Fact]
    public void SwitchingMidBlendStartsFromWhatIsOnScreenAndCustomPairsOverrideTheDefault()
    {
        Vcam("Gameplay", Vector3.Zero);
        _world.Step();
        var focus = Vcam("Focus", new Vector3(10f, 0f, 0f), priority: 20);
        _world.StepSeconds(1.0);
        float x = _brain.Transform.Position.X;
        Assert.InRange(x, 4f, 6f);

        // The pair is matched by the names of the scene objects and by direction, so it applies to
        // leaving Focus for Gameplay and not to the way there.
        _brain.CustomBlends.Add(new CustomCameraBlend { From = "Focus", To = "Gameplay", Blend = new CameraBlendDefinition(CameraBlendStyle.Linear, 1f) });
        focus.SceneObject.SetActive(false);
        _world.Step(30, 1f / 60f);
        // Linear over 1 s from where the camera was, back to 0.
        Assert.Equal(x * 0.5f, _brain.Transform.Position.X, 1);
        // With the 30 steps before, this makes 61 frames of 1/60 s, just past the 1 s blend.
        _world.Step(31, 1f / 60f);
        Assert.Equal(Vector3.Zero, _brain.Transform.Position);
    }

    [Fact]
    public void FollowOffsetIsInTheTargetsHeadingAndAimTracksTheOffsetPoint()
    {
        var target = _world.Create("Player").Transform;
        target.Position = new Vector3(5f, 0f, 5f);
        target.Rotation = Rot.Euler(0f, 90f, 0f);
        var cam = Vcam("Follow", Vector3.Zero);
        cam.Follow = target;
        cam.LookAt = target;
        cam.Body.FollowOffset = new Vector3(0f, 10f, -10f);
        cam.Aim.TrackedObjectOffset = new Vector3(0f, 2f, 0f);
        _world.Step();

        // Facing +X, "behind" is -X; the first frame after activation is not damped.
        Assert.Equal(-5f, cam.Transform.Position.X, 4);
        Assert.Equal(10f, cam.Transform.Position.Y, 4);
        Assert.Equal(5f, cam.Transform.Position.Z, 4);
        var towardAim = Vector3.Normalize(new Vector3(5f, 2f, 5f) - cam.Transform.Position);
        Assert.True(Vector3.Dot(cam.Transform.Forward, towardAim) > 0.9999f);
        Assert.Equal(cam.Transform.Position, _brain.Transform.Position);

        cam.Body.BindingMode = BindingMode.WorldSpace;
        cam.PreviousStateIsValid = false;
        _world.Step();
        // In world space the target's heading is ignored: (5, 0, 5) + (0, 10, -10) = (5, 10, -5).
        // Marking the previous state invalid skips damping, so the camera gets there in one step.
        Assert.Equal(new Vector3(5f, 10f, -5f), cam.Transform.Position);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void FollowDampingConvergesAtTheSamePaceAtAnyFrameRate(int fps)
    {
        var target = _world.Create("Tractor").Transform;
        var cam = Vcam("Follow", Vector3.Zero);
        cam.Follow = target;
        cam.Body.BindingMode = BindingMode.WorldSpace;
        cam.Body.FollowOffset = new Vector3(0f, 5f, -10f);
        cam.Body.XDamping = 0f;
        cam.Body.YDamping = 0f;
        cam.Body.ZDamping = 3f;
        float dt = 1f / fps;
        _world.Step(1, dt);
        // The first step lands exactly on the offset despite the Z damping, which gives the later
        // measurements a known start of -10.
        Assert.Equal(new Vector3(0f, 5f, -10f), cam.Transform.Position);

        target.Position = new Vector3(4f, 1f, 20f);
        _world.Step(1, dt);
        // Undamped axes follow at once; z lags.
        Assert.Equal(4f, cam.Transform.Position.X, 4);
        Assert.Equal(6f, cam.Transform.Position.Y, 4);
        Assert.True(cam.Transform.Position.Z < 0f);

        // After the damping time 99% of the gap is closed, whatever the frame rate.
        _world.Step(fps * 3 - 1, dt);
        // This step count completes 3 s, counting the single frame above. The gap in Z was 20,
        // from -10 to 10, and 1% of it is 0.2, hence 9.8.
        Assert.Equal(9.8f, cam.Transform.Position.Z, 2);
        _world.Step(fps * 6, dt);
        Assert.Equal(10f, cam.Transform.Position.Z, 2);
    }

    [Fact]
    public void ZeroTimeScaleHoldsTheBlendUnlessTheBrainIgnoresIt()
    {
        Vcam("Gameplay", Vector3.Zero);
        _world.Step();
        Vcam("Focus", new Vector3(10f, 0f, 0f), priority: 20);
        Time.TimeScale = 0f;
        _world.StepSeconds(1.0);
        Assert.Equal(0f, _brain.Transform.Position.X);
        _brain.IgnoreTimeScale = true;
        // The held blend has not advanced, so it needs the full 2 s default from here, and 2.1 s
        // of unscaled time covers it although the time scale is still 0.
        _world.StepSeconds(2.1);
        Assert.Equal(10f, _brain.Transform.Position.X);
    }
}
