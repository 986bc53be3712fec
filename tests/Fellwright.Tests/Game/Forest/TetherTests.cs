/*
 * Drives the rope, the distance limiter and the scale-up animation in a TestWorld whose time moves
 * only when a test steps it. Components whose settings matter at start-up are added to an inactive
 * object, given their fields, and only then enabled. After that, each test alternates a change to
 * a transform or active flag with a step, and reads back the line points, move direction,
 * visibility or scale.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using TaviGames.CombatSystem;
using TaviGames.CombatSystem.Stats;

namespace Fellwright.Tests.Game.Forest;

/// <summary>The hose rope, the tether's pull and limit display, and the pop-in.</summary>
public class TetherTests
{
    /// <summary>
    /// Measures to the segment from a to b, not the endless line, because t is clamped to 0..1. For
    /// p (3,0,1), a (0,0,0) and b (6,0,0), t is 18/36 = 0.5, the nearest point is (3,0,0) and the
    /// result is 1. The two ends must differ, or the division gives NaN and the comparisons fail.
    /// </summary>
    private static float DistanceToLine(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }

    [Fact]
    public void TheRopeSettlesOnTheStraightLineAndTrailsWhenTheEndMovesAway()
    {
        using var world = new TestWorld();
        var anchor = world.Create("Anchor");
        var end = world.Create("End");
        end.Transform.Position = new Vector3(6f, 0f, 0f);
        var obj = world.Create("Rope");
        obj.SetActive(false);
        var line = obj.AddComponent<LineRenderer>();
        var rope = obj.AddComponent<Rope>();
        rope._lineRenderer = line;
        rope._fixedPoint = anchor.Transform;
        rope._player = end.Transform;
        obj.SetActive(true);
        world.Step();
        // No segment count is set here, so the 10 points come from the rope's own default; the
        // loops and index 9 below rely on it.
        Assert.Equal(10, line.PositionCount);

        world.StepSeconds(3);
        for (int i = 0; i < 10; i++) Assert.True(DistanceToLine(line.GetPosition(i), Vector3.Zero, end.Transform.Position) < 0.05f, "point " + i + " off the line");
        // The last point must match the end exactly, while the others only need to be within 0.05
        // of the line.
        Assert.Equal(end.Transform.Position, line.GetPosition(9));

        // A jump sideways: the inner points lag behind the end, then catch up.
        end.Transform.Position = new Vector3(6f, 0f, 8f);
        // A single step is the point of this check. A point 5/9 along the old line, at x = 3.33,
        // lies about 2.67 from the new one, so the 1 unit limit leaves room for some movement in
        // that step.
        world.Step();
        Assert.True(DistanceToLine(line.GetPosition(5), Vector3.Zero, end.Transform.Position) > 1f, "p5 " + line.GetPosition(5) + " p8 " + line.GetPosition(8));
        world.StepSeconds(10);
        for (int i = 0; i < 10; i++) Assert.True(DistanceToLine(line.GetPosition(i), Vector3.Zero, end.Transform.Position) < 0.05f, "point " + i + " did not catch up: " + line.GetPosition(i) + " d " + DistanceToLine(line.GetPosition(i), Vector3.Zero, end.Transform.Position));
    }

    [Fact]
    public void ARopeWithFewerThanTwoPointsSaysSoAndDrawsAStraightLine()
    {
        using var world = new TestWorld();
        world.ExpectErrors("fewer than its two ends");
        var end = world.Create("End");
        end.Transform.Position = new Vector3(0f, 0f, 4f);
        var obj = world.Create("Rope");
        obj.SetActive(false);
        var line = obj.AddComponent<LineRenderer>();
        var rope = obj.AddComponent<Rope>();
        rope._lineRenderer = line;
        rope._fixedPoint = obj.Transform;
        rope._player = end.Transform;
        // One is below the two ends a line needs. The rope must still draw two positions, the
        // second exactly on the end.
        rope._segmentCount = 1;
        obj.SetActive(true);
        world.Step(2);
        Assert.Equal(2, line.PositionCount);
        Assert.Equal(end.Transform.Position, line.GetPosition(1));
    }

    /// <summary>
    /// With a length of 20 and a threshold of 2, the rows at 18 and 20 sit exactly on the two
    /// limits, so both count as reached.
    /// </summary>
    [Theory]
    [InlineData(17f, 1f, false, false)]
    [InlineData(18f, 1f, true, false)] // the display shows from the length minus the threshold
    [InlineData(20f, 1f, true, true)]
    [InlineData(25f, 3f, true, true)] // a strength above 1 acts as 1
    [InlineData(25f, -1f, true, false)] // below 0 as 0: no bend, the display still shows
    [InlineData(25f, 0.5f, true, true)]
    public void PastTheTetherLengthTheDirectionBendsBackTowardTheAnchor(float distance, float strength, bool display, bool bent)
    {
        using var world = new TestWorld();
        var character = world.Create("Character");
        character.SetActive(false);
        character.Transform.Position = new Vector3(0f, 0f, distance);
        // A base speed of 0 keeps the move direction from carrying the character away from the
        // row's distance.
        character.AddComponent<Unit>()._statsByType = new[] { new Unit.TypedStat(UnitStatType.MoveSpeed, new UnitStatFloat { BaseValue = new FloatReference { _value = 0f } }) };
        var mover = character.AddComponent<UnitMovementDirection>();
        character.SetActive(true);
        var limit = world.Create("Limit");
        var hose = world.Create("Hose");
        var line = hose.AddComponent<LineRenderer>();
        var anchor = world.Create("Anchor");
        anchor.SetActive(false);
        var limiter = anchor.AddComponent<PlayerDistanceLimiter>();
        limiter._player = mover;
        limiter._distance = new FloatReference { _value = 20f };
        limiter._limitThreshHold = 2f;
        limiter._stretchStrength = strength;
        limiter._maxCanvas = limit;
        limiter._lineRenderer = line;
        anchor.SetActive(true);

        var away = new Vector3(1f, 0f, 0f);
        // Set before the step because the limiter rewrites this same property, which is then
        // compared.
        mover.MoveDirection = away;
        world.Step();
        Assert.Equal(display, limit.ActiveSelf);
        // Blends from the sideways direction to the unit vector back to the anchor, without
        // normalising. Strength 0.5 gives (0.5, 0, -0.5); strength 3 is clamped to 1 and gives (0,
        // 0, -1).
        var expected = bent ? away + (new Vector3(0f, 0f, -1f) - away) * Math.Clamp(strength, 0f, 1f) : away;
        Assert.True(Vector3.Distance(expected, mover.MoveDirection) < 1e-5f, "direction " + mover.MoveDirection);

        // A hidden character hides its hose only.
        character.SetActive(false);
        world.Step();
        Assert.False(hose.ActiveSelf);
        Assert.False(limiter.TetheredVisible);
        character.SetActive(true);
        world.Step();
        Assert.True(hose.ActiveSelf);
    }

    [Fact]
    public void APopInGrowsFromNothingAndOneCutShortGrowsToItsPartialSizeNextTime()
    {
        using var world = new TestWorld();
        var obj = world.Create("Pop");
        obj.SetActive(false);
        // Scale has to be set before the object is enabled, since the animation grows to the scale
        // it finds then.
        obj.Transform.LocalScale = new Vector3(2f);
        var pop = obj.AddComponent<OnEnableScaleUpAnimation>();
        pop._scaleDuration = 0.5f;
        pop._ease = Fellwright.Platform.Tweening.Ease.Linear;
        obj.SetActive(true);
        // Checked without a step: enabling alone must already have put the scale at zero.
        Assert.Equal(Vector3.Zero, obj.Transform.LocalScale);
        world.StepSeconds(0.6);
        Assert.True(Vector3.Distance(new Vector3(2f), obj.Transform.LocalScale) < 1e-4f);

        obj.SetActive(false);
        obj.SetActive(true);
        // Halfway through the 0.5 s linear growth to 2, the scale is near 1; the range below
        // allows for step size.
        world.StepSeconds(0.25);
        obj.SetActive(false);
        float partial = obj.Transform.LocalScale.X;
        Assert.InRange(partial, 0.5f, 1.5f);
        // The cut-short scale is now the one found on enabling, so the full run ends near 1 and
        // not at 2.
        obj.SetActive(true);
        world.StepSeconds(0.6);
        Assert.Equal(partial, obj.Transform.LocalScale.X, 4);
    }
}
