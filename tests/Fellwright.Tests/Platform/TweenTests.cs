/*
 * Checks the tween library from outside, through scene objects, UI components, materials and plain
 * variables whose values are read back after simulated frames. A test starts tweens, moves time on
 * with Step or StepSeconds on its own TestWorld, then asserts on values, callback order or the
 * state of the tween handle. Between those step calls values change only through calls that act at
 * once, such as From, Restart or a completing Kill. One data-driven test covers the end values of
 * a long list of tweens; the others cover easing, loops, callbacks, pausing, pooling and errors.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Platform;
using Fellwright.Platform.Tweening;

namespace Fellwright.Tests.Platform;

public class TweenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case and disposes it afterwards, so
    /// each row of a theory gets a fresh world and no tween carries over on this field.
    /// </summary>
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Compares by the angle between the two rotations, not component by component, because a
    /// quaternion and its negation stand for the same orientation. The small tolerance absorbs
    /// rounding from the Euler conversions; positions and scales are compared exactly instead.
    /// </summary>
    private static void AssertRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(Rot.Angle(expected, actual) < 0.01f, $"expected {expected.ToEuler()} got {actual.ToEuler()}");

    /// <summary>
    /// Each string is one test case and must match a case label in the switch below. A name without
    /// a label throws there, and a label missing from this list is simply not run, so a new
    /// operation has to be added in both places.
    /// </summary>
    public static TheoryData<string> Operations => new()
    {
        "move", "local-move", "move-x", "move-y", "local-move-z", "scale-vector", "scale-uniform", "scale-y",
        "rotate-shortest", "local-rotate-shortest", "rotate-quaternion", "local-rotate-beyond-360", "local-axis-add",
        "world-axis-add", "relative-beyond-360", "look-at-y", "anchor-pos", "jump", "local-jump", "follow",
        "float", "int", "vector", "color", "alpha", "from-value", "from-current", "out-back", "in-out-sine", "custom-ease",
        "curve-ease", "virtual-camera-fov", "image-color", "text-fade", "image-fill", "canvas-group", "camera-fov", "material-emission", "material-float",
        "layer-weight",
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void EveryOperationEndsExactlyAtItsEndValue(string operation)
    {
        var parent = _world.Create("parent").Transform;
        // The parent is moved and turned so that local and world values differ. A local tween that
        // wrote world coordinates, or the reverse, would then miss its expected value.
        parent.Position = new Vector3(1f, 2f, 3f);
        parent.Rotation = Rot.Euler(0f, 30f, 0f);
        var obj = _world.Create("obj").Transform;
        obj.Position = new Vector3(0.5f, 0.25f, -1f);
        // The starting heading of 10 degrees enters the expected results of the additive and
        // relative rotation cases below.
        obj.LocalEulerAngles = new Vector3(0f, 10f, 0f);
        // These locals are captured by the getter and setter lambdas, so the tween writes to the
        // same variables that the check reads later.
        float f = 2f;
        int n = 3;
        var v = new Vector3(1f, 1f, 1f);
        var c = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        // The check is only stored here and runs after the last step. It reads the live object at
        // that time, not a copy made when the tween was created.
        Action check;
        Tween tween;
        switch (operation)
        {
            case "move":
                tween = obj.TweenMove(new Vector3(3.3f, -1.7f, 9.1f), 0.5f);
                check = () => Assert.Equal(new Vector3(3.3f, -1.7f, 9.1f), obj.Position);
                break;
            case "local-move":
                obj.SetParent(parent);
                tween = obj.TweenLocalMove(new Vector3(0.7f, 0.1f, -2.3f), 0.5f);
                check = () => Assert.Equal(new Vector3(0.7f, 0.1f, -2.3f), obj.LocalPosition);
                break;
            case "move-x":
                tween = obj.TweenMoveX(7.77f, 0.5f);
                // Y and Z must still be the starting 0.25 and -1, which shows that a single-axis
                // tween writes only its own axis.
                check = () => Assert.Equal(new Vector3(7.77f, 0.25f, -1f), obj.Position);
                break;
            case "move-y":
            {
                // another tween moves x at the same time; the y move leaves it alone
                obj.TweenMoveX(4f, 0.5f);
                tween = obj.TweenMoveY(-3.1f, 0.5f);
                // X must reach 4 as well. If the Y tween wrote back a whole position remembered
                // from its start, it would undo the other tween's progress on X.
                check = () => Assert.Equal(new Vector3(4f, -3.1f, -1f), obj.Position);
                break;
            }
            case "local-move-z":
                obj.SetParent(parent);
                // Read after SetParent, because the expected X and Y are those relative to the
                // parent. Only Z is replaced in the expected value.
                var local = obj.LocalPosition;
                tween = obj.TweenLocalMoveZ(5.5f, 0.5f);
                check = () => Assert.Equal(local with { Z = 5.5f }, obj.LocalPosition);
                break;
            case "scale-vector":
                tween = obj.TweenScale(new Vector3(1.3f, 0.7f, 2.1f), 0.5f);
                check = () => Assert.Equal(new Vector3(1.3f, 0.7f, 2.1f), obj.LocalScale);
                break;
            case "scale-uniform":
                tween = obj.TweenScale(1.1f, 0.5f);
                check = () => Assert.Equal(new Vector3(1.1f), obj.LocalScale);
                break;
            case "scale-y":
                tween = obj.TweenScaleY(1.25f, 0.5f);
                check = () => Assert.Equal(new Vector3(1f, 1.25f, 1f), obj.LocalScale);
                break;
            case "rotate-shortest":
                tween = obj.TweenRotate(new Vector3(-300f, 200f, 45f), 0.5f);
                // The end angles lie outside the usual range on purpose: -300 degrees of pitch is
                // the same orientation as 60, and the comparison by angle accepts either form.
                check = () => AssertRotation(Rot.Euler(-300f, 200f, 45f), obj.Rotation);
                break;
            case "local-rotate-shortest":
                obj.SetParent(parent);
                tween = obj.TweenLocalRotate(new Vector3(0f, 0f, 80f), 0.5f);
                check = () => AssertRotation(Rot.Euler(0f, 0f, 80f), obj.LocalRotation);
                break;
            case "rotate-quaternion":
                tween = obj.TweenRotate(Rot.Euler(10f, 20f, 30f), 0.5f);
                check = () => AssertRotation(Rot.Euler(10f, 20f, 30f), obj.Rotation);
                break;
            case "local-rotate-beyond-360":
                tween = obj.TweenLocalRotate(new Vector3(0f, 730f, 0f), 0.5f, RotateMode.Beyond360);
                // 730 degrees is two full turns plus 10, so the final orientation is a heading of
                // 10 degrees.
                check = () => AssertRotation(Rot.Euler(0f, 10f, 0f), obj.LocalRotation);
                break;
            case "local-axis-add":
                tween = obj.TweenLocalRotate(new Vector3(90f, 0f, 0f), 0.5f, RotateMode.LocalAxisAdd);
                // The added turn stands on the right of the product, which applies it in the
                // object's own axes, after the starting heading of 10 degrees.
                check = () => AssertRotation(Rot.Euler(0f, 10f, 0f) * Rot.Euler(90f, 0f, 0f), obj.LocalRotation);
                break;
            case "world-axis-add":
                tween = obj.TweenRotate(new Vector3(0f, 0f, 400f), 0.5f, RotateMode.WorldAxisAdd);
                // Here the added turn stands on the left, which applies it about the world axes.
                // 400 degrees is one full turn plus 40, hence the 40 in the expected value.
                check = () => AssertRotation(Rot.Euler(0f, 0f, 40f) * Rot.Euler(0f, 10f, 0f), obj.Rotation);
                break;
            case "relative-beyond-360":
                tween = obj.TweenLocalRotate(new Vector3(0f, 360f, 90f), 0.5f, RotateMode.Beyond360).SetRelative();
                // SetRelative adds the given angles to the start: (0, 10, 0) plus (0, 360, 90)
                // gives (0, 370, 90), the same orientation as (0, 10, 90).
                check = () => AssertRotation(Rot.Euler(0f, 10f, 90f), obj.LocalRotation);
                break;
            case "look-at-y":
                obj.LocalEulerAngles = new Vector3(20f, 0f, 0f);
                // The point is 1 along X and 5 up. Without the Y constraint the height would also
                // tilt the object towards it.
                tween = obj.TweenLookAt(obj.Position + new Vector3(1f, 5f, 0f), 0.5f, AxisConstraint.Y);
                check = () =>
                {
                    // only the heading turns (to face +x); the pitch of 20 is kept
                    AssertRotation(Rot.Euler(20f, 90f, 0f), obj.Rotation);
                };
                break;
            case "anchor-pos":
            {
                // The cast relies on rect: true, which gives the object a RectTransform in place
                // of a plain Transform.
                var rect = (RectTransform)new SceneObject("rect", rect: true).Transform;
                tween = rect.TweenAnchorPos(new Vector2(120.5f, -33.25f), 0.5f);
                check = () => Assert.Equal(new Vector2(120.5f, -33.25f), rect.AnchoredPosition);
                break;
            }
            case "jump":
                tween = obj.TweenJump(new Vector3(4f, 1f, 2f), 2f, 3, 0.5f);
                check = () => Assert.Equal(new Vector3(4f, 1f, 2f), obj.Position);
                break;
            case "local-jump":
                obj.SetParent(parent);
                tween = obj.TweenLocalJump(new Vector3(-1f, 0f, 0.3f), 1.5f, 1, 0.5f);
                check = () => Assert.Equal(new Vector3(-1f, 0f, 0.3f), obj.LocalPosition);
                break;
            case "follow":
            {
                var goal = _world.Create("goal").Transform;
                goal.Position = new Vector3(5f, 0f, 0f);
                // The goal itself moves during the first half of the follow tween. The expected
                // end is therefore its later position, with Z at 8, and not the Z of 0 it had when
                // the tween was created.
                goal.TweenMove(new Vector3(5f, 0f, 8f), 0.25f).SetEase(Ease.Linear);
                tween = obj.TweenMove(goal, 0.5f);
                check = () => Assert.Equal(new Vector3(5f, 0f, 8f), obj.Position);
                break;
            }
            case "float":
                tween = Tweens.To(() => f, x => f = x, 0.37f, 0.5f);
                check = () => Assert.Equal(0.37f, f);
                break;
            case "int":
                tween = Tweens.To(() => n, x => n = x, 1234, 0.5f);
                check = () => Assert.Equal(1234, n);
                break;
            case "vector":
                tween = Tweens.To(() => v, x => v = x, new Vector3(0.1f, 0.2f, 0.3f), 0.5f);
                check = () => Assert.Equal(new Vector3(0.1f, 0.2f, 0.3f), v);
                break;
            case "color":
                tween = Tweens.To(() => c, x => c = x, new Color(0.9f, 0.1f, 0.3f, 0.7f), 0.5f);
                check = () => Assert.Equal(new Color(0.9f, 0.1f, 0.3f, 0.7f), c);
                break;
            case "alpha":
                tween = Tweens.ToAlpha(() => c, x => c = x, 0.05f, 0.5f);
                // Only alpha changes; red, green and blue keep the values that c was given at the
                // top.
                check = () => Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.05f), c);
                break;
            case "from-value":
                tween = obj.TweenMove(new Vector3(2f, 2f, 2f), 0.5f).From(new Vector3(-9f, 0f, 0f));
                // From with a value applies the start at once, before any step, so the object is
                // never seen at its old place. The end value given to TweenMove stays the target.
                Assert.Equal(new Vector3(-9f, 0f, 0f), obj.Position);
                check = () => Assert.Equal(new Vector3(2f, 2f, 2f), obj.Position);
                break;
            case "from-current":
                // From without a value swaps the two ends: the given 0 becomes the start, applied
                // at once, and the scale the object had, 1, becomes the end.
                tween = obj.TweenScale(0f, 0.5f).From();
                Assert.Equal(Vector3.Zero, obj.LocalScale);
                check = () => Assert.Equal(Vector3.One, obj.LocalScale);
                break;
            case "out-back":
                // This ease runs past the target before it settles, so the case checks that the
                // overshoot leaves nothing behind at the end.
                tween = obj.TweenMove(new Vector3(1.9f, 0.3f, 0.1f), 0.5f).SetEase(Ease.OutBack, 2.5f);
                check = () => Assert.Equal(new Vector3(1.9f, 0.3f, 0.1f), obj.Position);
                break;
            case "in-out-sine":
                tween = obj.TweenScale(new Vector3(0.3f), 0.5f).SetEase(Ease.InOutSine);
                check = () => Assert.Equal(new Vector3(0.3f), obj.LocalScale);
                break;
            case "custom-ease":
                tween = Tweens.To(() => f, x => f = x, 9.5f, 0.5f).SetEase(t => t * t * t);
                check = () => Assert.Equal(9.5f, f);
                break;
            case "curve-ease":
                // The keys run from 0 to 2 while the tween lasts 0.5 s, so the curve has to be
                // fitted to the tween's length to end on its last key, whose value 1 means the
                // full end value of 4.
                tween = Tweens.To(() => f, x => f = x, 4f, 0.5f).SetEase(new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(2f, 1f)));
                check = () => Assert.Equal(4f, f);
                break;
            case "virtual-camera-fov":
            {
                var camera = _world.Create<VirtualCamera>("follow");
                tween = camera.TweenFieldOfView(50f, 0.5f);
                check = () => Assert.Equal(50f, camera.Lens.FieldOfView);
                break;
            }
            case "image-color":
            {
                var image = new SceneObject("img", rect: true).AddComponent<Image>();
                tween = image.TweenColor(new Color(0.1f, 0.2f, 0.3f, 0.4f), 0.5f);
                check = () => Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), image.Color);
                break;
            }
            case "text-fade":
            {
                var text = new SceneObject("txt", rect: true).AddComponent<TextLabel>();
                text.Color = new Color(1f, 0.5f, 0.25f, 1f);
                tween = text.TweenFade(0.3f, 0.5f);
                // The colour channels differ from one another, so a fade that wrote anything but
                // alpha would show.
                check = () => Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.3f), text.Color);
                break;
            }
            case "image-fill":
            {
                var image = new SceneObject("bar", rect: true).AddComponent<Image>();
                tween = image.TweenFill(0.65f, 0.5f);
                check = () => Assert.Equal(0.65f, image.FillAmount);
                break;
            }
            case "canvas-group":
            {
                var group = new SceneObject("group", rect: true).AddComponent<CanvasGroup>();
                tween = group.TweenFade(0.2f, 0.5f);
                check = () => Assert.Equal(0.2f, group.Alpha);
                break;
            }
            case "camera-fov":
            {
                var camera = _world.Create<Camera>("cam");
                tween = camera.TweenFieldOfView(45f, 0.5f);
                check = () => Assert.Equal(45f, camera.FieldOfView);
                break;
            }
            case "material-emission":
            {
                var material = new Material(Color.White);
                tween = material.TweenColor(new Color(1f, 0.2f, 0f, 1f), Material.EmissionColorProperty, 0.5f);
                // Read back through the same property that was tweened, so writing the material's
                // main colour instead would not satisfy it.
                check = () => Assert.Equal(new Color(1f, 0.2f, 0f, 1f), material.GetColor(Material.EmissionColorProperty));
                break;
            }
            case "material-float":
            {
                var material = new Material(Color.White);
                tween = material.TweenFloat(2.5f, "_ScrollingScale", 0.5f);
                check = () => Assert.Equal(2.5f, material.GetFloat("_ScrollingScale"));
                break;
            }
            case "layer-weight":
            {
                var controller = DataAsset.Create<AnimatorController>("c");
                controller.AddLayer("Base Layer").AddState("Idle", 1f, loop: true);
                controller.AddLayer("Arms").AddState("Carry", 1f, loop: true);
                var animator = _world.Create<Animator>("hero");
                animator.RuntimeAnimatorController = controller;
                // Layer indexes count from 0 in the order of the AddLayer calls, so 1 is "Arms".
                tween = animator.TweenLayerWeight(1, 0.75f, 0.5f);
                check = () => Assert.Equal(0.75f, animator.GetLayerWeight(1));
                break;
            }
            default:
                // Besides catching a misspelt name, the throw lets the compiler see tween and
                // check as assigned on every path that reaches the code below.
                throw new ArgumentOutOfRangeException(nameof(operation));
        }
        bool completed = false;
        // Attached after the switch so that one line serves all cases. No case may set its own
        // OnComplete, because this call would replace it.
        tween.OnComplete(() => completed = true);
        // The 40 default steps have to last longer than the 0.5 s used by the cases. A case with a
        // longer duration or a delay would need more steps.
        _world.Step(40);
        Assert.True(completed);
        // A tween is killed by itself once it completes, so the handle is inactive by now, and the
        // check that follows also shows that the end value outlives the tween.
        Assert.False(tween.IsActive());
        check();
    }

    [Fact]
    public void ValuesFollowTheEaseOnTheWay()
    {
        float linear = 0f, quad = 0f;
        Tweens.To(() => linear, x => linear = x, 1f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => quad, x => quad = x, 1f, 1f).SetEase(Ease.InQuad);
        _world.Step(2, 0.25f); // a frame's delta is capped at 1/3 s
        Assert.Equal(0.5f, linear, 5);
        // After 0.5 s of a 1 s tween the progress is 0.5. Linear leaves it at 0.5, and InQuad
        // squares it to 0.25.
        Assert.Equal(0.25f, quad, 5);
    }

    [Theory]
    [InlineData(4, LoopType.Yoyo, 0f)]
    [InlineData(3, LoopType.Yoyo, 1f)]
    [InlineData(3, LoopType.Restart, 1f)]
    [InlineData(2, LoopType.Incremental, 2f)]
    public void LoopsRaiseAStepPerLoopAndOneCompletion(int loops, LoopType type, float expectedEnd)
    {
        float value = 0f;
        int steps = 0, completes = 0;
        Tweens.To(() => value, x => value = x, 1f, 1f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        _world.Step(6, 0.25f);
        // After 1.5 s the second loop is half done. Yoyo is on its way back at 0.5, Restart is on
        // its way up at 0.5, and Incremental has its first full distance plus half of the next,
        // 1.5.
        float mid = type == LoopType.Yoyo ? 0.5f : type == LoopType.Incremental ? 1.5f : 0.5f;
        Assert.Equal(mid, value, 4);
        Assert.Equal(1, steps);
        // Another 6 s brings the total to 7.5 s, more than the 4 s of the longest row. The extra
        // frames would expose a second completion or a surplus step callback.
        _world.Step(60, 0.1f);
        Assert.Equal(loops, steps);
        Assert.Equal(1, completes);
        Assert.Equal(expectedEnd, value);
    }

    [Fact]
    public void EndlessYoyoNeverCompletes()
    {
        var obj = _world.Create().Transform;
        int steps = 0;
        bool complete = false;
        var t = obj.TweenMoveY(2f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnStepComplete(() => steps++).OnComplete(() => complete = true);
        // 41 frames of 0.25 s make 10.25 s, which is ten finished loops of 1 s and a quarter of
        // the eleventh. That gives ten step callbacks and a height of 0.25 * 2 = 0.5.
        for (int i = 0; i < 41; i++) _world.Step(1, 0.25f);
        Assert.Equal(10, steps);
        Assert.False(complete);
        Assert.True(t.IsPlaying());
        Assert.Equal(0.5f, obj.Position.Y, 4); // 10.25 s: on the way up again
        Assert.True(float.IsPositiveInfinity(t.Duration()));
    }

    [Fact]
    public void CompletingAnAutoKilledTweenRaisesCompleteThenKill()
    {
        var order = new List<string>();
        float v = 0f;
        var t = Tweens.To(() => v, x => v = x, 1f, 0.2f).OnComplete(() => order.Add("complete")).OnKill(() => order.Add("kill"));
        _world.Step(20);
        Assert.Equal(new[] { "complete", "kill" }, order);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void KillWithoutCompletingRaisesOnlyKillAndLeavesTheValue()
    {
        var order = new List<string>();
        float v = 0f;
        var t = Tweens.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => order.Add("complete")).OnKill(() => order.Add("kill"));
        _world.Step(2, 0.25f);
        t.Kill();
        // The second kill must do nothing, which is why "kill" may appear only once in the list.
        t.Kill();
        _world.Step(10);
        Assert.Equal(new[] { "kill" }, order);
        // The value stays at the 0.5 reached after two frames of 0.25 s, although ten more frames
        // have passed since the kill.
        Assert.Equal(0.5f, v, 4);
    }

    [Fact]
    public void KillWithCompletingJumpsToTheEndAndRaisesBothOnce()
    {
        var order = new List<string>();
        float v = 0f;
        var t = Tweens.To(() => v, x => v = x, 1f, 1f).OnComplete(() => order.Add("complete")).OnKill(() => order.Add("kill"));
        _world.Step(1, 0.1f);
        t.Kill(complete: true);
        // Asserted without another step, so both callbacks and the jump to the end value have to
        // happen inside the Kill call.
        Assert.Equal(new[] { "complete", "kill" }, order);
        Assert.Equal(1f, v);
    }

    [Fact]
    public void WithoutAutoKillACompletedTweenStaysUntilKilled()
    {
        var order = new List<string>();
        float v = 0f;
        var t = Tweens.To(() => v, x => v = x, 1f, 0.2f).SetAutoKill(false).OnComplete(() => order.Add("complete")).OnKill(() => order.Add("kill"));
        _world.Step(20);
        Assert.Equal(new[] { "complete" }, order);
        // A finished tween that is not auto-killed is active and complete but not playing. Its
        // owner has to kill it, and only then is the kill callback raised.
        Assert.True(t.IsActive());
        Assert.True(t.IsComplete());
        Assert.False(t.IsPlaying());
        t.Kill();
        Assert.Equal(new[] { "complete", "kill" }, order);
    }

    [Fact]
    public void SettingACallbackReplacesTheEarlierOneWhileAddKeepsBoth()
    {
        var calls = new List<string>();
        float a = 0f, b = 0f;
        Tweens.To(() => a, x => a = x, 1f, 0.1f).OnComplete(() => calls.Add("first")).OnComplete(() => calls.Add("second"));
        Tweens.To(() => b, x => b = x, 1f, 0.1f).OnComplete(() => calls.Add("set")).AddOnComplete(() => calls.Add("added"))
            .OnKill(() => calls.Add("kill-set")).AddOnKill(() => calls.Add("kill-added"));
        _world.Step(10);
        // "first" is missing because the second OnComplete replaced it. Both tweens end on the
        // same frame and raise their callbacks in the order they were created, with the completion
        // callbacks of a tween ahead of its kill callbacks.
        Assert.Equal(new[] { "second", "set", "added", "kill-set", "kill-added" }, calls);
    }

    [Fact]
    public void UnscaledTweensRunAtTimeScaleZeroAndScaledOnesStandStill()
    {
        var scaled = _world.Create("scaled").Transform;
        var unscaled = _world.Create("unscaled").Transform;
        Time.TimeScale = 0f;
        scaled.TweenMoveX(1f, 1f);
        // Passing true makes this tween use unscaled time, so it finishes within the 1.1 s while
        // the other one waits at its start. That one is not lost: it runs to its end once the
        // scale is back at 1.
        unscaled.TweenMoveX(1f, 1f).SetUpdate(true);
        _world.StepSeconds(1.1);
        Assert.Equal(0f, scaled.Position.X);
        Assert.Equal(1f, unscaled.Position.X);
        Time.TimeScale = 1f;
        _world.StepSeconds(1.1);
        Assert.Equal(1f, scaled.Position.X);
    }

    [Fact]
    public void AJumpRisesByItsPowerOncePerJump()
    {
        var obj = _world.Create().Transform;
        obj.TweenJump(new Vector3(4f, 0f, 0f), 2f, 3, 1f).SetEase(Ease.Linear);
        var heights = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            _world.Step(1, 1f / 120f);
            heights.Add(obj.Position.Y);
        }
        int peaks = 0;
        for (int i = 1; i < heights.Count - 1; i++)
        {
            // Strictly higher than the sample before but only at least as high as the one after,
            // so a top made of two equal samples counts as one peak and not as none.
            if (heights[i] > heights[i - 1] && heights[i] >= heights[i + 1]) peaks++;
        }
        Assert.Equal(3, peaks);
        Assert.Equal(2f, heights.Max(), 3);
        // Sample i is taken after i + 1 frames of 1/120 s, so index 19 stands for 20/120 = 1/6 s
        // and index 39 for 40/120 = 1/3 s.
        Assert.Equal(2f, heights[19], 3); // t = 1/6: the middle of the first jump
        Assert.Equal(0f, heights[39], 3); // t = 1/3: landed between jumps
        // 120 additions of 1/120 may add up to slightly less than 1 s, so two more frames make
        // sure the tween has ended before the exact comparison.
        _world.Step(2);
        Assert.Equal(new Vector3(4f, 0f, 0f), obj.Position);
    }

    [Fact]
    public void PunchesSwingOutAndReturnExactlyToTheStart()
    {
        var obj = _world.Create().Transform;
        obj.LocalScale = new Vector3(1f, 2f, 1f);
        obj.LocalEulerAngles = new Vector3(0f, 45f, 0f);
        var start = obj.LocalRotation;
        obj.TweenPunchScale(new Vector3(0.2f, 0.2f, 0.2f), 0.25f, 10, 1f).SetEase(Ease.Linear);
        obj.TweenPunchRotation(new Vector3(0f, 0f, 30f), 0.25f);
        // The minimum starts far above any scale the punch can reach, so the first sample replaces
        // it.
        float maxX = 0f, minX = 9f;
        for (int i = 0; i < 40; i++)
        {
            // 40 frames of 1/240 s cover about 0.17 s of the 0.25 s. The short frames keep the
            // samples close enough together to catch the swing near its peak of 1 + 0.2.
            _world.Step(1, 1f / 240f);
            maxX = MathF.Max(maxX, obj.LocalScale.X);
            minX = MathF.Min(minX, obj.LocalScale.X);
        }
        Assert.Equal(1.2f, maxX, 2);
        Assert.True(minX < 0.95f, "elasticity 1 swings past the start");
        _world.Step(30);
        Assert.Equal(new Vector3(1f, 2f, 1f), obj.LocalScale);
        AssertRotation(start, obj.LocalRotation);
    }

    [Fact]
    public void ShakesStayWithinTheirStrengthAndReturnToTheStart()
    {
        // A fixed seed gives the shake the same random directions on each run, so the limits below
        // are tested on repeatable values.
        Rng.InitState(7);
        var obj = _world.Create().Transform;
        obj.LocalPosition = new Vector3(10f, 1f, 10f);
        obj.TweenShakePosition(0.5f, new Vector3(0.3f, 0f, 0.3f), 15, 30f);
        float maxOffset = 0f;
        bool moved = false;
        for (int i = 0; i < 40; i++)
        {
            _world.Step();
            var d = obj.LocalPosition - new Vector3(10f, 1f, 10f);
            // The Y strength is 0, so Y must not move at all, while X and Z may each reach 0.3
            // either way.
            Assert.Equal(0f, d.Y);
            maxOffset = MathF.Max(maxOffset, MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Z)));
            moved |= d != Vector3.Zero;
        }
        Assert.True(moved);
        // The small allowance covers float rounding, since the offset is recovered by subtracting
        // a start value of 10.
        Assert.True(maxOffset <= 0.3f + 1e-4f);
        Assert.Equal(new Vector3(10f, 1f, 10f), obj.LocalPosition);

        var snapped = _world.Create().Transform;
        snapped.TweenShakePosition(0.5f, 3f, 10, 90f, snapping: true);
        for (int i = 0; i < 10; i++)
        {
            _world.Step();
            var p = snapped.LocalPosition;
            // With snapping the offset is rounded to whole units, and since this object starts at
            // the origin its position is whole on each frame too.
            Assert.Equal(MathF.Round(p.X), p.X);
            Assert.Equal(MathF.Round(p.Z), p.Z);
        }
    }

    [Fact]
    public void RestartGoesBackToTheStartAndWaitsTheDelayAgain()
    {
        var obj = _world.Create().Transform;
        int starts = 0;
        var t = obj.TweenMoveX(1f, 0.5f).SetDelay(0.5f).SetAutoKill(false).OnStart(() => starts++);
        _world.StepSeconds(0.3);
        Assert.Equal(0f, obj.Position.X);
        Assert.Equal(0, starts);
        _world.StepSeconds(1);
        Assert.Equal(1f, obj.Position.X);
        Assert.Equal(1, starts);
        t.Restart();
        // Restart puts the start value back at once, without waiting for a step or for the delay
        // to pass.
        Assert.Equal(0f, obj.Position.X);
        _world.StepSeconds(0.4);
        Assert.Equal(0f, obj.Position.X);
        _world.StepSeconds(0.7);
        Assert.Equal(1f, obj.Position.X);
        // Restarting raises OnStart again, once per run and only after the delay, hence 2.
        Assert.Equal(2, starts);

        t.Restart(includeDelay: false);
        _world.StepSeconds(0.25);
        // A quarter of a second is half of the tween's run. Had the 0.5 s delay been waited again,
        // X would still be 0 and fall outside the range.
        Assert.InRange(obj.Position.X, 0.1f, 0.95f);
    }

    [Fact]
    public void PausedTweensHoldAndPlayResumes()
    {
        var obj = _world.Create().Transform;
        var t = obj.TweenMoveX(1f, 1f).SetEase(Ease.Linear).Pause();
        _world.StepSeconds(0.5);
        Assert.Equal(0f, obj.Position.X);
        Assert.False(t.IsPlaying());
        t.Play();
        Assert.True(t.IsPlaying());
        _world.Step(1, 0.25f);
        Assert.Equal(0.25f, obj.Position.X, 4);
        // Elapsed counts only the time played; the 0.5 s spent paused is not part of it.
        Assert.Equal(0.25f, t.Elapsed(), 4);
        t.Pause();
        _world.StepSeconds(1);
        Assert.Equal(0.25f, obj.Position.X, 4);
    }

    [Fact]
    public void ChangeEndValueWithASnappedStartRetargetsAPreparedTween()
    {
        var model = _world.Create().Transform;
        var sway = model.TweenLocalRotate(Vector3.Zero, 0.2f).SetAutoKill(false);
        _world.StepSeconds(0.3);
        sway.ChangeEndValue(new Vector3(10f, 0f, 0f), 0.4f, snapStartValue: true).Restart();
        Assert.Equal(0.4f, sway.Duration());
        _world.StepSeconds(0.5);
        AssertRotation(Rot.Euler(10f, 0f, 0f), model.LocalRotation);
        // No duration is passed, so the 0.4 s set earlier stays. The snapped start is the present
        // 10 degrees; with the old start of 0 the tween would run from 0 to 0 and the halfway
        // check would fail.
        sway.ChangeEndValue(Vector3.Zero, snapStartValue: true).Restart();
        _world.StepSeconds(0.2);
        float halfway = model.LocalEulerAngles.X;
        Assert.InRange(halfway, 0.5f, 9.5f);
        _world.StepSeconds(0.3);
        AssertRotation(Quaternion.Identity, model.LocalRotation);
    }

    [Fact]
    public void AKilledHandleStaysDeadAfterItsTweenIsRecycled()
    {
        var a = _world.Create("a").Transform;
        var b = _world.Create("b").Transform;
        var old = a.TweenMoveX(1f, 1f).SetAutoKill(false);
        old.Kill();
        // The step gives the system a frame to take the killed tween back, so that the next tween
        // can reuse the same storage.
        _world.Step();
        var fresh = b.TweenMoveX(5f, 1f).SetEase(Ease.Linear);
        // Calls on a dead handle do nothing and still return a handle, so the chain is valid. If
        // the handle reached the recycled tween, this would pause or kill the fresh one.
        old.Pause().Restart().Kill();
        Assert.False(old.IsActive());
        Assert.True(fresh.IsActive());
        Assert.NotEqual(old, fresh);
        _world.StepSeconds(1.1);
        Assert.Equal(5f, b.Position.X);
    }

    [Fact]
    public void KilledTweensGoBackToThePoolAndAreReused()
    {
        Tweens.SetCapacity(512, 128);
        var obj = _world.Create().Transform;
        for (int i = 0; i < 10; i++) obj.TweenMoveX(i, 0.1f);
        _world.StepSeconds(0.2);
        Assert.Equal(0, Tweens.ActiveCount);
        int pooled = Tweens.System.PooledCount;
        Assert.True(pooled >= 10);
        for (int i = 0; i < 10; i++) obj.TweenMoveX(i, 0.1f);
        // Starting ten tweens must lower the pool by exactly ten, which shows that they were taken
        // from it and not newly allocated.
        Assert.Equal(pooled - 10, Tweens.System.PooledCount);
    }

    [Fact]
    public void DestroyingTheTargetEndsItsTweensSilently()
    {
        var obj = _world.Create("doomed");
        bool completed = false;
        var t = obj.Transform.TweenMoveX(1f, 1f).OnComplete(() => completed = true);
        var panel = new SceneObject("panel", rect: true);
        var fade = panel.AddComponent<Image>().TweenFade(0f, 1f).OnComplete(() => completed = true);
        _world.Step(5);
        EngineObject.Destroy(obj);
        EngineObject.Destroy(panel);
        // Enough frames to take the tweens past their 1 s duration, so a tween that outlived its
        // target would have had time to complete.
        _world.Step(70);
        Assert.False(completed);
        Assert.False(t.IsActive());
        Assert.False(fade.IsActive());
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void KillByTargetEndsEveryTweenOfThatTransformOnly()
    {
        var a = _world.Create("a").Transform;
        var b = _world.Create("b").Transform;
        a.TweenMoveX(1f, 1f);
        a.TweenScale(2f, 1f);
        var other = b.TweenMoveX(1f, 1f);
        Assert.True(Tweens.IsTweening(a));
        Assert.Equal(2, a.TweenKill());
        Assert.False(Tweens.IsTweening(a));
        Assert.True(other.IsActive());
        // The tween was made on the Transform but is found through its SceneObject. The return
        // value is the number of tweens ended, and completing moves X to its end without a step.
        Assert.Equal(1, Tweens.Kill(b.SceneObject, complete: true));
        Assert.Equal(1f, b.Position.X);
    }

    [Fact]
    public void ACallbackThatThrowsIsLoggedAndTheFrameGoesOn()
    {
        // The expected error is announced before it can occur. The second tween shares the frames
        // with the throwing callback and must still reach its end.
        _world.ExpectErrors("boom");
        float v = 0f;
        var other = _world.Create().Transform;
        Tweens.To(() => v, x => v = x, 1f, 0.1f).OnComplete(() => throw new InvalidOperationException("boom"));
        other.TweenMoveX(3f, 0.1f);
        _world.Step(20);
        Assert.Equal(1f, v);
        Assert.Equal(3f, other.Position.X);
        Assert.Single(_world.Errors);
    }

    [Fact]
    public void ASetterThatThrowsEndsItsTween()
    {
        _world.ExpectErrors("broken");
        var t = Tweens.To(() => 0f, _ => throw new InvalidOperationException("broken"), 1f, 1f);
        _world.Step(10);
        Assert.False(t.IsActive());
        // Ten frames pass but only one error is logged, because the tween ends at the first throw
        // and does not call the setter again.
        Assert.Single(_world.Errors);
    }

    [Fact]
    public void ACurveEaseIsStretchedOverItsKeys()
    {
        float v = 0f;
        // the curve runs over 0..2 s of its own time: at half the tween it is at its middle key
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 0.8f), new Keyframe(2f, 1f));
        Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(curve);
        _world.Step(2, 0.25f);
        // Half of the 1 s tween maps to time 1 on the curve, where the key is 0.8, so the value is
        // about 8.
        Assert.Equal(curve.Evaluate(1f) * 10f, v, 3);
    }

    [Fact]
    public void KillingEveryTweenOfAMaterialLeavesItsColourWhereItWas()
    {
        var material = new Material(Color.White);
        material.TweenColor(Color.Red, Material.EmissionColorProperty, 1f).SetEase(Ease.Linear);
        material.TweenColor(Color.Black, 1f);
        _world.Step(2, 0.25f);
        var emission = material.GetColor(Material.EmissionColorProperty);
        // Both tweens belong to the same material though they drive different properties, so one
        // call ends the two of them.
        Assert.Equal(2, material.TweenKill());
        _world.Step(20);
        Assert.Equal(emission, material.GetColor(Material.EmissionColorProperty));
    }

    [Fact]
    public void IdleTweensCostNothingAndTheSystemStaysOut()
    {
        _world.Step(3);
        // No tween is started in this test, so the system must not have been added to the host
        // just because frames ran.
        Assert.Null(_world.Host.FindSystem<TweenSystem>());
        Assert.Equal(0, Tweens.ActiveCount);
    }
}
