/*
 * Checks the tweened animations: scale pulses shared through an asset, moves, turns, punches, hit
 * flashes, the unlock pop and the button press. Frames are mostly run with a fixed length such as
 * 0.05 s, so a number of steps stands for a known time on the tween's course. Results are read
 * from transforms and materials, and from Tweens, which tells whether a target is animated and how
 * many tweens exist. A shared pulse needs its object registered before Animate, because
 * registration prepares the tween that later pulses replay.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Platform.Tweening;

namespace Fellwright.Tests.Game.Framework;

public class SharedAnimationTests : IDisposable
{
    /// <summary>
    /// Needs no body, as what it inherits already satisfies ITransformHolder; it serves as the
    /// plainest object that can be registered with a pulse.
    /// </summary>
    public sealed class Holder : Component, ITransformHolder;

    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, "expected " + expected + " but was " + actual);

    /// <summary>
    /// Makes a fresh asset per call, so registrations do not carry over between tests. Duration and
    /// strength keep their defaults, and the step counts below depend on those.
    /// </summary>
    private static SharedPunchscaleAnimation Pulse(bool animateIfTweening = false)
    {
        var pulse = DataAsset.Create<SharedPunchscaleAnimation>("StackPulse");
        pulse._animateIfTweening = animateIfTweening;
        return pulse;
    }

    [Theory]
    [InlineData(false, false)] // the second request fell inside the first pulse and was dropped
    [InlineData(true, true)]   // the second request restarted the pulse
    public void ARequestDuringAPulseRestartsItOnlyWhenAskedTo(bool animateIfTweening, bool playingAfterFirstPulse)
    {
        var pulse = Pulse(animateIfTweening);
        var stack = _world.Create<Holder>("stack");
        pulse.RegisterAnimatedObject(stack);

        // The second request comes at 0.05 s. At 0.2 s the first pulse is over, but one restarted
        // at 0.05 s is still running; by 0.3 s that has ended too.
        pulse.Animate(stack);
        _world.Step(1, 0.05f);
        pulse.Animate(stack);
        _world.Step(3, 0.05f); // 0.2 s after the first request

        // The prepared tween is kept after a pulse for the next one, so the question is limited to
        // tweens that are playing.
        Assert.Equal(playingAfterFirstPulse, Tweens.IsTweening(stack.Transform, playingOnly: true));
        _world.Step(2, 0.05f);
        Assert.False(Tweens.IsTweening(stack.Transform, playingOnly: true));
        Near(Vector3.One, stack.Transform.LocalScale);
    }

    [Fact]
    public void APulsePunchesTheScaleAndEveryPulseReusesTheSameTween()
    {
        var pulse = Pulse();
        var stack = _world.Create<Holder>("stack");
        pulse.RegisterAnimatedObject(stack);
        // Taken after the first registration, so it includes the prepared tween; neither
        // registering again nor pulsing may raise it.
        int tweens = Tweens.ActiveCount;
        pulse.RegisterAnimatedObject(stack); // a second registration keeps the first tween
        Assert.Equal(tweens, Tweens.ActiveCount);

        // Repeated because a tween used up by its first run would pass one round and fail the
        // second.
        for (int i = 0; i < 3; i++)
        {
            pulse.Animate(stack);
            _world.Step(1, 0.05f);
            Assert.True(stack.Transform.LocalScale.X > 1.01f);
            _world.Step(4, 0.05f);
            Near(Vector3.One, stack.Transform.LocalScale);
        }
        Assert.Equal(tweens, Tweens.ActiveCount);
    }

    [Fact]
    public void AnimatingAnObjectThatIsNotRegisteredLogsAnError()
    {
        _world.ExpectErrors("Animated object is not registered for animation!");
        var pulse = Pulse();
        var stack = _world.Create<Holder>("stack");
        pulse.Animate(stack);
        pulse.RegisterAnimatedObject(stack);
        pulse.UnregisterAnimatedObject(stack);
        pulse.Animate(stack);
        // One error comes from the request before registration and one from the request after
        // unregistering.
        Assert.Equal(2, _world.Errors.Count(e => e.StartsWith("Animated object is not registered for animation!", StringComparison.Ordinal)));
        _world.Step(2, 0.05f);
        Assert.Equal(Vector3.One, stack.Transform.LocalScale);
    }

    [Fact]
    public void APulseWhoseTweenWasKilledFromOutsideIsPreparedAgain()
    {
        var pulse = Pulse();
        var stack = _world.Create<Holder>("stack");
        pulse.RegisterAnimatedObject(stack);
        // Kills the tween by its target while the object stays registered, so the pulse is left
        // with a dead tween that Animate must replace.
        stack.Transform.TweenKill();

        pulse.Animate(stack);
        _world.Step(1, 0.05f);
        Assert.True(stack.Transform.LocalScale.X > 1.01f);
    }

    [Fact]
    public void TheDelayedAnimatorPulsesItsTransformAfterItsDelayAndRegistersWhileEnabled()
    {
        var pulse = Pulse();
        var holder = _world.Create("pile");
        // The animated child is separate from the holder, so the test can tell which of the two
        // gets scaled.
        var visual = holder.CreateChild("visual");
        // Switched off until animation, transform and delay are set, because enabling registers
        // the animator with the pulse.
        holder.SetActive(false);
        var animator = holder.AddComponent<DelayedSharedAnimator>();
        animator._animation = pulse;
        animator._animatedTransform = visual.Transform;
        animator._delay = 0.1f;
        holder.SetActive(true);
        _world.Step(1, 0.05f);

        animator.Animate();
        // The delay is 0.1 s: at 0.05 s nothing plays yet, and at 0.15 s the pulse is under way.
        _world.Step(1, 0.05f);
        Assert.False(Tweens.IsTweening(visual.Transform, playingOnly: true));
        _world.Step(2, 0.05f);
        Assert.True(Tweens.IsTweening(visual.Transform, playingOnly: true));
        Assert.Equal(Vector3.One, holder.Transform.LocalScale);

        _world.ExpectErrors("Animated object is not registered for animation!");
        animator.Enabled = false;
        // The pulse knows the animator component itself, not the child it scales. Disabling has
        // already removed it without a frame passing, so this direct request logs the error.
        pulse.Animate(animator);
        Assert.Single(_world.Errors);
    }

    [Fact]
    public void AMoveWithAnIgnoredAxisKeepsThatCoordinate()
    {
        var mover = _world.Create<TransformMoveAnimation>("crate");
        mover.Transform.Position = new Vector3(0, 2, 0);
        var destination = _world.Create("dock").Transform;
        // Differs from the start on all three axes, so the kept height of 2 can come only from the
        // ignored axis.
        destination.Position = new Vector3(6, 9, -3);
        mover._destination = destination;
        mover._ignoredAxis = Axis.Y;
        mover._duration = 0.5f;
        mover._ease = Ease.InOutSine;

        mover.Play();
        _world.Step(2, 0.25f);
        Near(new Vector3(6, 2, -3), mover.Transform.Position);
    }

    [Fact]
    public void ALookLimitedToTheYAxisOnlyTurnsTheHeading()
    {
        var look = _world.Create<TransformLookAnimation>("turret");
        look._axisConstraint = AxisConstraint.Y;
        look._duration = 0.5f;
        look.Play(); // no point to look at: nothing
        _world.Step(1, 0.25f);
        Assert.Equal(Quaternion.Identity, look.Transform.Rotation);

        // Seen from the origin this point lies along +x and upwards. The heading must become 90,
        // while the upward tilt a free look would add must stay 0.
        look.Play(new Vector3(10, 10, 0));
        _world.Step(3, 0.25f);
        var euler = look.Transform.EulerAngles;
        Assert.Equal(90f, euler.Y, 2);
        Assert.Equal(0f, Mathf.DeltaAngle(0f, euler.X), 2);
    }

    [Fact]
    public void ThePunchAnimationPreparesOneTweenAndReplaysIt()
    {
        var punch = _world.Create<TransformPunchScaleAnimation>("sign");
        punch._duration = 0.2f;
        punch._scale = new Vector3(0.3f, 0.3f, 0.3f);
        // Duration and scale are set before this call because it prepares the tween, which both
        // plays then reuse. The count that follows therefore includes it.
        var tween = punch.GetTween();
        int tweens = Tweens.ActiveCount;

        for (int i = 0; i < 2; i++)
        {
            punch.Play();
            _world.Step(1, 0.05f);
            Assert.True(punch.Transform.LocalScale.X > 1.01f);
            _world.Step(4, 0.05f);
            Near(Vector3.One, punch.Transform.LocalScale);
        }
        Assert.Equal(tween, punch.GetTween());
        Assert.Equal(tweens, Tweens.ActiveCount);
    }

    [Fact]
    public void AHitFlashesTheObjectsOwnMaterialsAndTheyStopWithIt()
    {
        // Used in both slots of the tree and by the neighbour, so a flash that wrote to the shared
        // material instead of the tree's own copies would show.
        var shared = new Material(Color.White);
        var tree = _world.Create("tree");
        var renderer = tree.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = new[] { shared, shared };
        var neighbour = _world.Create("neighbour").AddComponent<MeshRenderer>();
        neighbour.SharedMaterial = shared;
        tree.SetActive(false);
        var flash = tree.AddComponent<DamageEffectFlash>();
        flash._renderers = new List<Renderer> { renderer };
        flash._flashColor = new Color(1f, 0.2f, 0.2f, 1f);
        flash._flashIn = 0.1f;
        flash._flashOut = 0.1f;
        tree.SetActive(true);
        _world.Step(1, 0.05f);

        // Held in a local so the same material instances can still be examined after the tree is
        // destroyed.
        var own = renderer.Materials;
        // Emission is already on before any hit; the flash itself then only has to change the
        // colour.
        Assert.All(own, m => Assert.True(m.IsKeywordEnabled("_EMISSION")));
        Assert.False(shared.IsKeywordEnabled("_EMISSION"));

        flash.HitFlash();
        // Two steps make 0.1 s, the whole of the fade in, so the colour is at its peak. Three more
        // pass the 0.2 s at which the fade out ends.
        _world.Step(2, 0.05f);
        Assert.All(own, m => Assert.Equal(new Color(1f, 0.2f, 0.2f, 1f), m.GetColor("_EmissionColor")));
        _world.Step(3, 0.05f);
        Assert.All(own, m => Assert.Equal(new Color(0f, 0f, 0f, 1f), m.GetColor("_EmissionColor")));
        Assert.NotEqual(new Color(1f, 0.2f, 0.2f, 1f), shared.GetColor("_EmissionColor"));

        // The second flash is half way through its fade in when the tree is destroyed, so the
        // clean-up is tested with a tween still running.
        flash.HitFlash();
        _world.Step(1, 0.05f);
        EngineObject.Destroy(tree);
        _world.Step(1, 0.05f);
        Assert.All(own, m => Assert.False(m.IsKeywordEnabled("_EMISSION")));
        Assert.All(own, m => Assert.False(Tweens.IsTweening(m)));
    }

    [Fact]
    public void TheUnlockPopEndsSwitchedOffBelowTheGroundAtScaleZero()
    {
        var sign = _world.Create<UnlockPopAnimationTween>("sign");
        sign.Transform.Position = new Vector3(2, 1, 4);
        sign.Transform.LocalScale = new Vector3(2, 2, 2);

        sign.PlayUnlockAnimation();
        _world.Step(8, 0.05f); // 0.4 s: up and back to its scale
        // It has risen by 3, from y = 1 to y = 4, and is back at its own scale of 2 rather than at
        // one.
        Near(new Vector3(2, 4, 4), sign.Transform.Position);
        Near(new Vector3(2, 2, 2), sign.Transform.LocalScale);
        _world.Step(6, 0.05f); // 0.7 s: shrunk away
        Near(Vector3.Zero, sign.Transform.LocalScale);
        // Already invisible at scale zero but still active: switching off belongs to the end of
        // the sequence, after the drop to y = -7.
        Assert.True(sign.SceneObject.ActiveSelf);
        _world.Step(8, 0.05f); // 1.1 s
        Assert.False(sign.SceneObject.ActiveSelf);
        Near(new Vector3(2, -7, 4), sign.Transform.Position);
        Near(Vector3.Zero, sign.Transform.LocalScale);
    }

    [Fact]
    public void TwoQuickPressesOverlapAndEachPutsTheScaleBack()
    {
        var root = new SceneObject("upgrade", rect: true);
        // Not one, and different on z, so that returning to a scale of one or punching the z axis
        // would be noticed.
        root.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        var visual = root.CreateChild("visual", rect: true);
        root.SetActive(false);
        var button = root.AddComponent<Button>();
        var click = root.AddComponent<ButtonClick>();
        click._button = button;
        click._upgradeVisual = visual;
        click.scaleDuration = 0.2f;
        root.SetActive(true);

        button.OnClick.Invoke(); // alone: the visual pops and shakes back to rest
        _world.Step(6, 0.05f); // the shake follows the pop
        Assert.NotEqual(Quaternion.Identity, visual.Transform.LocalRotation);
        _world.StepSeconds(0.3, 0.05f);
        Near(Vector3.One, visual.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, visual.Transform.LocalRotation);

        button.OnClick.Invoke();
        _world.Step(1, 0.05f);
        Assert.NotEqual(1.5f, root.Transform.LocalScale.X, 3); // punched
        Assert.Equal(1f, root.Transform.LocalScale.Z); // not on z
        _world.Step(1, 0.05f);
        button.OnClick.Invoke();
        _world.Step(1, 0.05f);
        // Each press starts its own pair instead of reusing the running one. The total of 4 also
        // shows that nothing is left of the earlier lone press.
        Assert.Equal(4, Tweens.ActiveCount); // two punches and two visual sequences
        _world.StepSeconds(0.6, 0.05f);
        // The second press began while the root was punched. Had it taken that scale as its
        // resting one, the root would not end at exactly 1.5.
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), root.Transform.LocalScale);
    }
}
