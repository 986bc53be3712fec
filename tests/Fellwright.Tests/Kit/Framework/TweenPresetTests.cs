/*
 * Presets are turned into tweens here and checked in two stages. A test fills a settings object,
 * calls the extension or create method that takes it, and reads the live tweener behind the
 * returned handle to see which values arrived. It then steps the test world and compares the
 * target with a value worked out from the easing functions. The live tweener is read before the
 * first step, while the tween is still running. Fixed single steps hit exact points such as the
 * half-way mark; longer runs go slightly past the duration to check the resting state.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Platform.Tweening;
using TaviGames.TweenExtensions;

namespace Fellwright.Tests.Game.Framework;

public class TweenPresetTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts with its
    /// own world and Dispose ends it. No tween or object is carried over through this field.
    /// </summary>
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Assert.IsType wants the exact runtime type, so a tweener of a derived type fails as well as
    /// a missing one. The cast result gives access to fields that the general tween handle does not
    /// show.
    /// </summary>
    private static T Core<T>(Tween tween) where T : class => Assert.IsType<T>(tween.Live);

    /// <summary>
    /// The tolerance applies to the length of the difference, not to single components. A NaN in
    /// either vector makes the distance NaN, the comparison false and the check fail, so a broken
    /// position cannot slip through.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, "expected " + expected + " but was " + actual);

    /// <summary>
    /// Tuples compare their floats exactly, which works because the expected literals are the same
    /// float constants and no arithmetic comes between. Changing a default in a settings class
    /// breaks this test even if the tweens themselves still work.
    /// </summary>
    [Fact]
    public void NewPresetsCarryTheirDesignerDefaults()
    {
        var jump = new ObjectJumpTweenSettings();
        Assert.Equal((0.4f, 1f, Ease.Linear, 1f, 1), (jump.Duration, jump.JumpPower, jump.Ease, jump.EaseOvershoot, jump.JumpCount));
        var move = new ObjectMoveTweenSettings();
        Assert.Equal((0.25f, Ease.InOutSine, 1f), (move.Duration, move.Ease, move.EaseOvershoot));
        var punch = new ObjectPunchScaleTweenSettings();
        Assert.Equal((0.25f, new Vector3(0.2f), 10, 1f, Ease.InOutSine, 1f), (punch.Duration, punch.Punch, punch.Vibrato, punch.Elasticity, punch.Ease, punch.EaseOvershoot));
        var scale = new ObjectScaleTweenSettings();
        Assert.Equal((0.25f, new Vector3(1.1f), Ease.InOutSine, 1f), (scale.Duration, scale.EndScale, scale.Ease, scale.EaseOvershoot));
        var shake = new ObjectShakeTweenSettings();
        Assert.Equal((0.25f, new Vector3(0.2f, 0f, 0.2f), 40, 90f, false, true, ShakeRandomness.Full),
            (shake.Duration, shake.Strength, shake.Vibrato, shake.Randomness, shake.Snapping, shake.FadeOut, shake.RandomnessMode));
        var travel = new ObjectTravelTweenSettings();
        Assert.Equal((TravelType.Jump, 1f, 1f, 1f, 1, false, Ease.Linear), (travel.TravelType, travel.Duration, travel.RotationDuration, travel.AnimPower, travel.AnimCount, travel.UseCurve, travel.Ease));
        Assert.Equal(AnimationCurve.Linear(0f, 0f, 1f, 1f), travel.Curve);
    }

    [Theory]
    [InlineData(0.4f, 1f, 1, Ease.Linear)]
    [InlineData(0.75f, 2.5f, 3, Ease.OutBack)]
    public void AJumpPresetJumpsWithItsPowerCountDurationAndEaseButNotItsOvershoot(float duration, float power, int count, Ease ease)
    {
        // The overshoot of 3 is a marker: it must not reach the tweener, which is expected to keep
        // EaseFunctions.DefaultOvershoot. The ease itself does get through, also for OutBack,
        // whose shape depends on the overshoot.
        var settings = new ObjectJumpTweenSettings { Duration = duration, JumpPower = power, JumpCount = count, Ease = ease, EaseOvershoot = 3f };
        var target = _world.Create("piece").Transform;
        var end = new Vector3(4, 0, 2);

        var tween = target.DOJump(settings, end);
        var core = Core<JumpTweener>(tween);
        Assert.Equal((duration, power, count, end, false, false), (core.Duration, core.Power, core.Count, core.EndRaw, core.Local, core.Snapping));
        Assert.Equal((ease, EaseFunctions.DefaultOvershoot), (core.Ease, core.Overshoot));

        // The extra 0.05 s carries the run past the end whatever the step size rounds to, for
        // example 0.45 s for the 0.4 s jump. The position is then the resting one.
        _world.StepSeconds(duration + 0.05);
        Near(end, target.Position);
    }

    /// <summary>
    /// With a parent argument the piece is moved under it before the jump; without one it stays
    /// under the parent it has. The end point is read in the space of whichever parent results. The
    /// piece starts at world (-4, 0, 0), and the end (0, 2, 0) means world (10, 3, 0) under the
    /// stack but (-5, 2, 0) under the old parent.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALocalJumpMovesUnderTheGivenParentFirstAndLandsInItsSpace(bool withParent)
    {
        var settings = new ObjectJumpTweenSettings();
        var oldParent = _world.Create("old").Transform;
        oldParent.Position = new Vector3(-5, 0, 0);
        var stack = _world.Create("stack").Transform;
        stack.Position = new Vector3(10, 1, 0);
        // The turn is about the vertical axis, so it leaves the purely vertical end offset alone,
        // while a piece that took over the stack's pose on reparenting would fail the world
        // position check.
        stack.LocalRotation = Rot.Euler(0, 90, 0);
        var piece = _world.Create("piece").Transform;
        piece.SetParent(oldParent, false);
        piece.LocalPosition = new Vector3(1, 0, 0);
        var world = piece.Position;

        var tween = withParent ? piece.DOLocalJump(settings, new Vector3(0, 2, 0), stack) : piece.DOLocalJump(settings, new Vector3(0, 2, 0));
        var space = withParent ? stack : oldParent;
        Assert.Same(space, piece.Parent);
        Near(world, piece.Position); // the move under the parent keeps the world position
        Assert.True(Core<JumpTweener>(tween).Local);

        // The default jump lasts 0.4 s, so half a second is enough to land.
        _world.StepSeconds(0.5);
        Near(space.TransformPoint(new Vector3(0, 2, 0)), piece.Position);
    }

    /// <summary>
    /// Bounds that are equal leave one possible draw, so power becomes 1 and duration 0.5 whatever
    /// state the random generator is in. That makes the two tweeners comparable field by field.
    /// </summary>
    [Fact]
    public void ARangedJumpWithEqualBoundsIsThePlainJump()
    {
        var ranged = new BetterObjectJumpTweenSettings { JumpPower = new Vector2(1, 1), Duration = new Vector2(0.5f, 0.5f), JumpCount = 2, Ease = Ease.OutQuad };
        var plain = new ObjectJumpTweenSettings { JumpPower = 1, Duration = 0.5f, JumpCount = 2, Ease = Ease.OutQuad };
        var a = Core<JumpTweener>(_world.Create("a").Transform.DOJump(ranged, Vector3.One));
        var b = Core<JumpTweener>(_world.Create("b").Transform.DOJump(plain, Vector3.One));
        Assert.Equal((b.Duration, b.Power, b.Count, b.Ease, b.EndRaw, b.Local), (a.Duration, a.Power, a.Count, a.Ease, a.EndRaw, a.Local));
    }

    /// <summary>
    /// The order of the two draws is part of the behaviour, because both come from one seeded
    /// sequence. A second source with the same seed repeats them: power from 1 to 3, then duration
    /// from 0.2 to 0.9. Swapping the draws in the preset would change both numbers.
    /// </summary>
    [Fact]
    public void ARangedJumpDrawsTheHeightFirstThenTheDuration()
    {
        var settings = new BetterObjectJumpTweenSettings { JumpPower = new Vector2(1, 3), Duration = new Vector2(0.2f, 0.9f) };
        Rng.InitState(1234);
        var expected = new RandomSource(1234);
        float power = expected.Range(1f, 3f);
        float duration = expected.Range(0.2f, 0.9f);

        // A null parent is accepted here, and the resulting jump still counts as local.
        var core = Core<JumpTweener>(settings.CreateLocalTween(_world.Create("piece").Transform, Vector3.Zero, null));
        Assert.Equal((power, duration, true), (core.Power, core.Duration, core.Local));
    }

    /// <summary>
    /// The parent sits at height 5, so the world and local cases travel different paths to the same
    /// numbers. A world move goes from (0, 5, 0) to (8, 0, 0); a local one goes from zero to (8, 0,
    /// 0) inside the parent. With InOutSine, which gives 0.5 at half time, the world case passes
    /// (4, 2.5, 0).
    /// </summary>
    [Theory]
    [InlineData(Ease.InOutSine, 1f, false)]
    [InlineData(Ease.OutBack, 1f, true)]
    [InlineData(Ease.OutBack, 2.5f, false)]
    public void AMovePresetMovesOverItsDurationWithItsEaseAndOvershoot(Ease ease, float overshoot, bool local)
    {
        var settings = new ObjectMoveTweenSettings { Duration = 0.25f, Ease = ease, EaseOvershoot = overshoot };
        var parent = _world.Create("parent").Transform;
        parent.Position = new Vector3(0, 5, 0);
        var piece = _world.Create("piece").Transform;
        piece.SetParent(parent, false);
        var end = new Vector3(8, 0, 0);

        var tween = local ? piece.DOLocalMove(settings, end) : piece.DOMove(settings, end);
        Assert.Equal((0.25f, ease, overshoot), (tween.Duration(), tween.Live!.Ease, tween.Live!.Overshoot));

        // The start is read after the tween was created but before any step, so this also relies
        // on creation leaving the piece where it was.
        Vector3 start = local ? Vector3.Zero : piece.Position;
        Vector3 Now() => local ? piece.LocalPosition : piece.Position;
        // One step of 0.125 s is exactly half the duration. Both numbers are exact in binary, so
        // the second step reaches the end without a rounding remainder.
        _world.Step(1, 0.125f);
        Near(start + (end - start) * EaseFunctions.Evaluate(ease, 0.5f, overshoot), Now());
        _world.Step(1, 0.125f);
        Near(end, Now());
    }

    /// <summary>
    /// Calling CreateTween with only the target leaves the end point at zero, so the piece travels
    /// from (3, 3, 3) to the origin instead of staying put.
    /// </summary>
    [Fact]
    public void AMoveWithoutAnEndPointGoesToTheOrigin()
    {
        var settings = new ObjectMoveTweenSettings();
        var piece = _world.Create("piece").Transform;
        piece.Position = new Vector3(3, 3, 3);
        settings.CreateTween(piece);
        _world.StepSeconds(0.3);
        Near(Vector3.Zero, piece.Position);
    }

    /// <summary>
    /// Each value given to the two presets differs from its default, so one that is dropped on the
    /// way shows up. The parts run in order: the punch begins only after the scale has finished,
    /// and it begins from (2, 3, 4), so a punch that returned to a scale of one would fail.
    /// </summary>
    [Fact]
    public void ScaleAndPunchPresetsUseEveryOneOfTheirValues()
    {
        var target = _world.Create("counter").Transform;
        var scale = new ObjectScaleTweenSettings { Duration = 0.5f, EndScale = new Vector3(2, 3, 4), Ease = Ease.OutBack, EaseOvershoot = 1.5f };
        var scaling = target.DOScale(scale);
        Assert.Equal((0.5f, Ease.OutBack, 1.5f), (scaling.Duration(), scaling.Live!.Ease, scaling.Live!.Overshoot));
        _world.Step(1, 0.25f);
        Near(Vector3.One + (new Vector3(2, 3, 4) - Vector3.One) * EaseFunctions.Evaluate(Ease.OutBack, 0.5f, 1.5f), target.LocalScale);
        _world.Step(1, 0.25f);
        Near(new Vector3(2, 3, 4), target.LocalScale);

        var punch = new ObjectPunchScaleTweenSettings { Duration = 0.3f, Punch = new Vector3(0.5f, 0.4f, 0.3f), Vibrato = 7, Elasticity = 0.6f, Ease = Ease.OutQuint, EaseOvershoot = 2f };
        var punching = target.DOPunchScale(punch);
        var core = Core<PunchTweener>(punching);
        Assert.Equal((0.3f, new Vector3(0.5f, 0.4f, 0.3f), 7, 0.6f, Ease.OutQuint, 2f),
            (core.Duration, core.Punch, core.Vibrato, core.Elasticity, core.Ease, core.Overshoot));
        Assert.Equal(VibrationTarget.LocalScale, core.Kind);
        _world.StepSeconds(0.35);
        Near(new Vector3(2, 3, 4), target.LocalScale); // a punch ends where it began
    }

    /// <summary>
    /// All seven settings differ from their defaults, so none can be lost unnoticed. This preset
    /// has no ease of its own, and the tweener is expected to be Linear with the default overshoot
    /// and no curve. The target returns to its start even with the fade-out turned off.
    /// </summary>
    [Fact]
    public void AShakePresetPassesItsSettingsAndSetsNoEase()
    {
        var settings = new ObjectShakeTweenSettings { Duration = 0.4f, Strength = new Vector3(1, 0, 2), Vibrato = 12, Randomness = 45, Snapping = true, FadeOut = false, RandomnessMode = ShakeRandomness.Harmonic };
        var target = _world.Create("tree").Transform;
        target.Position = new Vector3(1, 2, 3);
        var core = Core<ShakeTweener>(target.DOShakePosition(settings));
        Assert.Equal((0.4f, new Vector3(1, 0, 2), 12, 45f, true, false, ShakeRandomness.Harmonic, VibrationTarget.LocalPosition),
            (core.Duration, core.Strength, core.Vibrato, core.Randomness, core.Snapping, core.FadeOut, core.Mode, core.Kind));
        Assert.Equal((Ease.Linear, EaseFunctions.DefaultOvershoot, false), (core.Ease, core.Overshoot, core.CustomEase is not null));

        _world.StepSeconds(0.45);
        Near(new Vector3(1, 2, 3), target.Position);
    }

    /// <summary>
    /// The position part and the rotation both start at time 0, so the sequence lasts as long as
    /// the longer one: 0.75 s, not 0.5 + 0.75. The ease sits on the sequence as a whole. The order
    /// of the entries matters to the checks, with the position part at index 0 and the rotation at
    /// index 1.
    /// </summary>
    [Theory]
    [InlineData(TravelType.Jump)]
    [InlineData(TravelType.Move)]
    [InlineData(TravelType.Spawn)]
    public void ATravelRunsItsPositionPartAndItsRotationTogetherToTheSlot(TravelType type)
    {
        var settings = new ObjectTravelTweenSettings { TravelType = type, Duration = 0.5f, RotationDuration = 0.75f, AnimPower = 2f, AnimCount = 3, Ease = Ease.InOutSine };
        var stack = _world.Create("stack").Transform;
        var piece = _world.Create("piece").Transform;
        piece.SetParent(stack, false);
        piece.LocalPosition = new Vector3(0, 4, 0);
        var slot = new Vector3(1, 0.5f, 0);

        var sequence = settings.CreateLocalMoveSequence(piece, slot, new Vector3(0, 90, 0));
        var core = sequence.Live!;
        Assert.Equal((0.75f, Ease.InOutSine, false), (core.Duration, core.Ease, core.CustomEase is not null));
        Assert.Equal(2, core.Entries.Count);
        Assert.All(core.Entries, e => Assert.Equal(0f, e.Start));
        var rotation = Assert.IsType<RotationTweener>(core.Entries[1].Tween);
        Assert.Equal((0.75f, true), (rotation.Duration, rotation.Local));
        switch (type)
        {
            case TravelType.Jump:
                var jump = Assert.IsType<JumpTweener>(core.Entries[0].Tween);
                Assert.Equal((0.5f, 2f, 3, true, slot), (jump.Duration, jump.Power, jump.Count, jump.Local, jump.EndRaw));
                break;
            case TravelType.Move:
                var move = Assert.IsType<Vector3Tweener>(core.Entries[0].Tween);
                Assert.Equal((0.5f, Vector3Target.LocalPosition, slot), (move.Duration, move.Kind, move.EndRaw));
                break;
            default:
                // No step has run yet, so the piece was moved while the sequence was being built.
                // What animates in this case is the scale: AnimPower becomes the punch on all
                // three axes and AnimCount its vibrato.
                Near(slot, piece.LocalPosition); // placed at once
                var punch = Assert.IsType<PunchTweener>(core.Entries[0].Tween);
                Assert.Equal((0.5f, new Vector3(2f), 3, 1f, VibrationTarget.LocalScale), (punch.Duration, punch.Punch, punch.Vibrato, punch.Elasticity, punch.Kind));
                break;
        }

        // The run must outlast the rotation, which ends after the position part. The scale check
        // matters most for the spawn case, whose punch has to settle back to one.
        _world.StepSeconds(0.8);
        Near(slot, piece.LocalPosition);
        Assert.True(Rot.Angle(Rot.Euler(0, 90, 0), piece.LocalRotation) < 0.1f);
        Near(Vector3.One, piece.LocalScale);
    }

    /// <summary>
    /// Curve time is scaled by the curve's own length. For the length of 2, travel time 0.75 is
    /// read at curve time 1.5, so both rows must give the same motion.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)] // a curve authored over other key times is stretched over the travel
    public void ATravelEasedByItsCurveIgnoresItsEase(float curveLength)
    {
        // Holds still for the first half, then goes.
        var hold = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f * curveLength, 0f), new Keyframe(curveLength, 1f));
        var settings = new ObjectTravelTweenSettings { TravelType = TravelType.Move, Duration = 1f, RotationDuration = 1f, UseCurve = true, Curve = hold, Ease = Ease.OutBack };
        var piece = _world.Create("piece").Transform;
        settings.CreateLocalMoveSequence(piece, new Vector3(4, 0, 0), Vector3.Zero);

        // After 0.5 s the curve is still at 0, so the piece has not moved. OutBack would have
        // carried it far along by then, which shows that the Ease setting has no part in it.
        _world.Step(2, 0.25f);
        Near(Vector3.Zero, piece.LocalPosition);
        _world.Step(1, 0.25f);
        // The curve eases the sequence's time; the move inside keeps the library's default ease.
        Near(new Vector3(4f * EaseFunctions.Evaluate(Tweens.DefaultEase, hold.Evaluate(0.75f * curveLength)), 0, 0), piece.LocalPosition);
        _world.Step(1, 0.25f);
        Near(new Vector3(4, 0, 0), piece.LocalPosition);
    }

    [Fact]
    public void AFillPresetFillsTheImageOverItsDurationWithItsEase()
    {
        // The image is made directly, not through the test world, yet stepping that world still
        // drives its fill tween.
        var image = new SceneObject("bar", rect: true).AddComponent<Image>();
        image.FillAmount = 1f;
        var shared = DataAsset.Create<SharedImageFillTweenSettingsSO>("HealthFill");
        shared.Settings = new ImageFillTweenSettings { Duration = 0.5f, Ease = Ease.InQuad };

        var tween = image.DOFillAmount(shared, 0.2f);
        Assert.Equal((0.5f, Ease.InQuad), (tween.Duration(), tween.Live!.Ease));
        _world.Step(1, 0.25f);
        // InQuad at half time is 0.25, so the fill has dropped from 1 by 0.8 x 0.25 and stands at
        // 0.8.
        Assert.Equal(1f - 0.8f * EaseFunctions.Evaluate(Ease.InQuad, 0.5f), image.FillAmount, 4);
        _world.Step(1, 0.25f);
        Assert.Equal(0.2f, image.FillAmount, 5);
    }

    /// <summary>
    /// The start weight is the layer's current 0.8, not 1, so at half time the expected value
    /// scales 0.8 by what the ease has left. Two steps of 0.15 s make up the full 0.3 s, and the
    /// final weight must be exactly zero, with no rounding allowed.
    /// </summary>
    [Fact]
    public void DisablingALayerTakesItsWeightFromWhereItIsToZero()
    {
        var controller = DataAsset.Create<AnimatorController>("Tractor");
        controller.AddLayer("Base", 1f);
        controller.AddLayer("Saw", 0.8f);
        var animator = _world.Create("tractor").AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;

        var tween = animator.DOEnableLayer(1, false, 0.3f);
        Assert.Equal(0.3f, tween.Duration());
        Assert.Equal(Tweens.DefaultEase, tween.Live!.Ease);
        _world.Step(1, 0.15f);
        Assert.Equal(0.8f * (1f - EaseFunctions.Evaluate(Tweens.DefaultEase, 0.5f)), animator.GetLayerWeight(1), 4);
        _world.Step(1, 0.15f);
        Assert.Equal(0f, animator.GetLayerWeight(1));

        // The general form takes any weight as its goal. It starts from the zero left by the tween
        // above, so it also shows that a disabled layer can be raised again.
        animator.DOLayerWeight(1, 0.5f, 0.1f);
        _world.StepSeconds(0.15);
        Assert.Equal(0.5f, animator.GetLayerWeight(1), 5);
    }
}
