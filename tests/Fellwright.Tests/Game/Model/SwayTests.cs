/*
 * Checks how a carried stack leans as its carrier moves, and how a grid scatters its objects at
 * random. Shifter wires a shift source to a settable intensity and to a joint. Each world step
 * lets the source turn the intensity into a force and a multiplier, and the stacks take
 * GetShiftAmount off the Z of their slot positions. The nested stack classes close the generic
 * stacks over Piece, so that they can be added as components.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Logistics;
using Fellwright.Model;

namespace Fellwright.Tests.Game.Model;

public class SwayTests : IDisposable
{
    public sealed class Piece : AnimatedPooledObject;

    public sealed class SwayingColumn : ShiftedSingleColumnStack<Piece>;

    public sealed class SwayingGrid : ShiftedMultiColumnStack<Piece>;

    public sealed class ScatteredGrid : RandomizedObjectStack<Piece>;

    public sealed class Intensity : MoveIntensitySource
    {
        public float Value;
        public override float MoveIntensity => Value;
    }

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own world
    /// before its first scene object and disposes of it afterwards.
    /// </summary>
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private (ObjectStackShiftSource Source, Intensity Intensity, Transform Joint) Shifter(SceneObject on)
    {
        var intensity = on.AddComponent<Intensity>();
        var joint = on.CreateChild("Joint").Transform;
        // The joint starts away from zero, so a zero position after the first step shows that the
        // source reset it.
        joint.LocalPosition = new Vector3(0.3f, 0.7f, 0.2f);
        var source = on.AddComponent<ObjectStackShiftSource>();
        source._shiftIntensitySource = intensity;
        source._shiftJoint = joint;
        return (source, intensity, joint);
    }

    [Fact]
    public void TheSwayBuildsWhileFastDecaysWhileSlowAndPassesToTheJointOnStopping()
    {
        var (source, intensity, joint) = Shifter(new SceneObject("Carrier"));
        _world.Step();
        Assert.Equal(Vector3.Zero, joint.LocalPosition);

        // At intensity 1 the force gains 1 a second: 30 steps of 1/60 s give 0.5. While the
        // carrier moves, the multiplier equals the force.
        intensity.Value = 1f;
        _world.Step(30, 1f / 60f);
        Assert.Equal(0.5f, source.CollectedForce, 3);
        Assert.Equal(0.5f, source.ShiftMultiplier, 3);
        intensity.Value = 0.25f;
        _world.Step(30, 1f / 60f); // falls at 0.5 a second
        Assert.Equal(0.25f, source.CollectedForce, 3);
        // Another second would take 0.5 from the 0.25 left, so the exact 0 shows that the force
        // stops at zero.
        _world.Step(60, 1f / 60f);
        Assert.Equal(0f, source.CollectedForce);

        intensity.Value = 1f;
        _world.Step(48, 1f / 60f);
        Assert.Equal(0.8f, source.CollectedForce, 3);
        // Stopping moves the gathered 0.8 to the joint's height within one step and empties the
        // force. The multiplier is then that height plus 0.1, which gives 0.9.
        intensity.Value = 0f;
        _world.Step();
        Assert.Equal(0.8f, joint.LocalPosition.Y, 3);
        Assert.Equal(0f, source.CollectedForce);
        Assert.Equal(0.9f, source.ShiftMultiplier, 3);
        Assert.Equal(0.9f * 3f, source.GetShiftAmount(10f), 3);
    }

    [Fact]
    public void AColumnLeansByItsIndexAndAGridByItsLayerWhileFlyingObjectsKeepTheirFlight()
    {
        var carrier = new SceneObject("Carrier");
        carrier.SetActive(false);
        var (source, _, _) = Shifter(carrier);
        var column = carrier.AddComponent<SwayingColumn>();
        column._receiveAnimationSettings = new ObjectTravelTweenSettings { TravelType = TravelType.Move, Duration = 0.5f, RotationDuration = 0.5f };
        var gridHolder = new SceneObject("Grid");
        var (gridSource, _, _) = Shifter(gridHolder);
        var grid = gridHolder.AddComponent<SwayingGrid>();
        carrier.SetActive(true);
        _world.Step();
        // Written after the step, because stepping recomputes the multiplier; the next step below
        // brings it to 0.1.
        source._shiftMultiplier = 0.5f;
        gridSource._shiftMultiplier = 0.5f;
        // Default curve 1, max height 40, multiplier 3: 1.5 whatever the height.
        Assert.Equal(new Vector3(0f, 2.5f, -1.5f), column.GetObjectPosition(10));
        // A grid's layer 0 is shifted by the amount for height 0, and layer 1 alike.
        Assert.Equal(-0.3f - 1.5f, grid.GetObjectPosition(0).Z, 4);
        // Nine slots fill a layer, so slot 9 opens layer 1 directly above slot 0 and shares its
        // unshifted Z of -0.3.
        Assert.Equal(-0.3f - 1.5f, grid.GetObjectPosition(9).Z, 4);

        var pieces = Enumerable.Range(0, 3).Select(i => new SceneObject("p" + i).AddComponent<Piece>()).ToArray();
        column.InitializeWithObjects(pieces);
        var flying = new SceneObject("flying").AddComponent<Piece>();
        // Far from its slot, so that one step later the piece is plainly still on its way.
        flying.Transform.Position = new Vector3(5f, 5f, 5f);
        column.ReceiveObject(flying);
        _world.Step();
        // Standing still with the joint at rest: the factor is the joint's height plus the correction.
        Assert.Equal(0.1f, source.ShiftMultiplier, 5);
        float amount = source.GetShiftAmount(0f);
        Assert.Equal(0.3f, amount, 5);
        Assert.Equal(new Vector3(0f, 0.25f, -amount), pieces[1].Transform.LocalPosition);
        Assert.True(flying.AnimationHandler.IsAnimating());
        Assert.NotEqual(new Vector3(0f, 0.75f, -amount), flying.Transform.LocalPosition);
        // Outlasts the 0.5 s flight. The piece joined three others, so its index is 3 and its
        // height 3 * 0.25 = 0.75.
        _world.StepSeconds(0.6);
        Assert.Equal(0.75f, flying.Transform.LocalPosition.Y, 3);
        Assert.Equal(-source.GetShiftAmount(3f), flying.Transform.LocalPosition.Z, 3);
    }

    [Fact]
    public void SlotsThatShareTheRepeatedCoordinateShareTheirRandomOffset()
    {
        var holder = new SceneObject("Pile");
        holder.SetActive(false);
        var grid = holder.AddComponent<ScatteredGrid>();
        // Only X is randomised and Y is the repeated coordinate, so slots at one height share an
        // offset: 0 to 8 have one, 9 to 17 another.
        grid._positionOptions = new RandomVectorOptions
        {
            min = new Vector3(-0.1f, 0f, 0f),
            max = new Vector3(0.1f, 0f, 0f),
            randomize = new Vector3Bool(true, false, false),
            repeat = new Vector3Bool(false, true, false),
            seedOffset = 7,
        };
        holder.SetActive(true);
        var plain = new SceneObject("Plain").AddComponent<SwayingGridlessPlain>();
        _world.Step();

        // Subtracting the same slot of an unscattered grid leaves just the random part of X; the
        // subtraction rounds, hence the tolerance in the comparisons below.
        float Offset(int i) => grid.GetObjectPosition(i).X - plain.GetObjectPosition(i).X;
        float first = Offset(0);
        Assert.InRange(first, -0.1f, 0.1f);
        for (int i = 1; i < 9; i++) Assert.Equal(first, Offset(i), 5);
        float second = Offset(9);
        for (int i = 10; i < 18; i++) Assert.Equal(second, Offset(i), 5);
        Assert.NotEqual(first, second);
        Assert.Equal(grid.GetObjectPosition(4), grid.GetObjectPosition(4)); // the same slot, the same value
        Assert.Equal(plain.GetObjectPosition(5).Y, grid.GetObjectPosition(5).Y);
        Assert.Equal(Vector3.Zero, grid.GetObjectRotation(3));
    }

    public sealed class SwayingGridlessPlain : MultiColumnStack<Piece>;
}
