/*
 * Pins down the results of small extension methods on numbers, text, booleans, vectors, colours,
 * arrays, types and scene transforms. Most tests are tables of inputs and expected values that
 * call one helper directly. The tests on scene objects build them in a TestWorld and depend on its
 * frames: destroyed children are gone only after a step, and a turn is scaled by the length of the
 * step before it. The edge rows matter most, because they fix what a helper returns where plain C#
 * would throw or round differently.
 */
using System.Globalization;
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;

namespace Fellwright.Tests.Game.Framework;

public class StudioExtensionTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Only an exact half is a tie, and it goes to the even neighbour: 2.5 gives 2 and 3.5 gives 4,
    /// with the same pattern below zero. The rows 2.4999 and 2.5001 sit on either side of a tie and
    /// round normally.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(-0.5f, 0)]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.4999f, 2)]
    [InlineData(2.5001f, 3)]
    [InlineData(-3.5f, -4)]
    public void RoundToIntGoesHalfToEven(float value, int expected) => Assert.Equal(expected, value.RoundToInt());

    /// <summary>
    /// The negative row tells flooring from a plain int cast, which would cut -1.2 to -1 in both
    /// directions.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 1, 2)]
    [InlineData(-1.2f, -2, -1)]
    [InlineData(3f, 3, 3)]
    public void FloorAndCeil(float value, int floor, int ceil)
    {
        Assert.Equal(floor, value.FloorToInt());
        Assert.Equal(ceil, value.CeilToInt());
    }

    /// <summary>
    /// Surrounding spaces are accepted, but one stray letter or a decimal point fails the whole
    /// text instead of yielding the digits before it.
    /// </summary>
    [Theory]
    [InlineData("42", 42)]
    [InlineData(" -7 ", -7)]
    [InlineData("12a", -1)]
    [InlineData("", -1)]
    [InlineData(null, -1)]
    [InlineData("4.2", -1)]
    [InlineData("-1", -1)] // a stored -1 reads the same as a failure, which callers accept
    public void ToIntGivesMinusOneForTextThatDoesNotParse(string? text, int expected) => Assert.Equal(expected, text.ToInt());

    /// <summary>
    /// Group separators and exponents are accepted, so the rows need a culture with a comma for
    /// groups and a point for decimals.
    /// </summary>
    [Theory]
    [InlineData("1.5", 1.5f)]
    [InlineData("1,000.25", 1000.25f)]
    [InlineData("2E3", 2000f)]
    [InlineData("-0.5", -0.5f)]
    [InlineData("abc", -1f)]
    [InlineData(null, -1f)]
    public void ToFloatReadsTheAppCultureAndGivesMinusOneOtherwise(string? text, float expected) => Assert.Equal(expected, text.ToFloat());

    /// <summary>
    /// Case is ignored but spaces are not trimmed, unlike ToInt, which accepts " -7 ".
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData("True", true)]
    [InlineData("yes", false)]
    [InlineData("1", false)]
    [InlineData(" true", false)]
    [InlineData(null, false)]
    public void ToBoolIsTrueOnlyForTheWordTrue(string? text, bool expected) => Assert.Equal(expected, text.ToBool());

    /// <summary>
    /// An upper-case letter gets an underscore before it unless it comes first or already follows a
    /// separator, so "snake_Case" does not end up with two. A space turns into the underscore
    /// itself.
    /// </summary>
    [Theory]
    [InlineData("HelloWorld", "hello_world")]
    [InlineData("Hello World", "hello_world")]
    [InlineData("ABC", "a_b_c")]
    [InlineData("snake_Case", "snake_case")]
    [InlineData("already_snake", "already_snake")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void ToSnakeCase(string? text, string? expected) => Assert.Equal(expected, text.ToSnakeCase());

    [Fact]
    public void TextPredicates()
    {
        Assert.True(((string?)null).IsNullOrEmpty());
        Assert.True(" ".IsNotNullOrEmpty());
        Assert.True(" \t".IsNullOrWhiteSpace());
        Assert.True("x".IsNotNullOrWhiteSpace());
    }

    /// <summary>
    /// A zero divisor gives an answer instead of an exception: 0 counts as divisible by 0, and 5
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(5, 0, false)]
    [InlineData(-9, 3, true)]
    [InlineData(10, 4, false)]
    [InlineData(int.MinValue, -1, true)] // the remainder operator would throw here
    [InlineData(int.MinValue, 2, true)]
    public void IsDivisibleBy(int value, int other, bool expected) => Assert.Equal(expected, value.IsDivisibleBy(other));

    [Fact]
    public void ClampsAndPortions()
    {
        Assert.Equal(5, 3.AtLeast(5));
        Assert.Equal(3, 3.AtMost(5));
        Assert.Equal(10, 12.Clamp(0, 10));
        Assert.Equal(2f, 1f.AtLeast(2f));
        Assert.Equal(0f, (-3f).Clamp01());
        Assert.Equal(0.25f, 1.PortionOf(4));
        // The division is done in floating point, so a zero total gives infinity or NaN rather
        // than an exception, and callers have to cope with both.
        Assert.True(float.IsPositiveInfinity(1.PortionOf(0)));
        Assert.True(float.IsNaN(0.PortionOf(0)));
    }

    /// <summary>
    /// Layer 33 wraps to bit 1 and layer -1 to bit 31, the sign bit, which is the only bit set in
    /// int.MinValue. This matches how C# treats the shift count of an int.
    /// </summary>
    [Theory]
    [InlineData(0b10, 33, true)]  // layer taken modulo 32: bit 1
    [InlineData(0b10, 1, true)]
    [InlineData(0b10, 2, false)]
    [InlineData(int.MinValue, 31, true)]
    [InlineData(int.MinValue, -1, true)]
    public void IncludesTakesTheLayerModulo32(int mask, int layer, bool expected) =>
        Assert.Equal(expected, new LayerMask(mask).Includes(layer));

    [Fact]
    public void VectorComponents()
    {
        var v = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(0, 2, 0), v.IgnoreAxis(Axis.X | Axis.Z));
        // The named axis takes its value from the second vector, here 9 from (7, 9, 8); without
        // that vector it becomes 0.
        Assert.Equal(new Vector3(1, 9, 3), v.IgnoreAxis(Axis.Y, new Vector3(7, 9, 8)));
        Assert.Equal(new Vector3(1, 2, 5), v.WithZ(5));
        Assert.Equal(new Vector3(4, 5, 6), new Vector2(4, 5).WithZ(6));
        // The flat Y moves to Z, and the argument becomes the height.
        Assert.Equal(new Vector3(4, 0.5f, 5), new Vector2(4, 5).XyToXz(0.5f));
    }

    [Fact]
    public void RandomVectorsStayInTheirBoxes()
    {
        Rng.InitState(7);
        for (int i = 0; i < 200; i++)
        {
            var xz = VectorUtils.RandomXZ(-1f, 2f, 3f, 4f);
            Assert.InRange(xz.X, -1f, 2f);
            Assert.Equal(0f, xz.Y);
            Assert.InRange(xz.Z, 3f, 4f);
            // These arguments are half-extents around zero, unlike the min and max pairs of
            // RandomXZ above, so a 0 pins Y to exactly 0.
            var xyz = VectorUtils.RandomXYZ(1f, 0f, 2f);
            Assert.InRange(xyz.X, -1f, 1f);
            Assert.Equal(0f, xyz.Y);
            Assert.InRange(xyz.Z, -2f, 2f);
            // The extra 0.0001 allows for float rounding in the length of a point on the rim.
            Assert.InRange(VectorUtils.RandomInsideCircle(3f).Length(), 0f, 3.0001f);
            Assert.InRange(VectorUtils.RandomXY(new Vector2(5f, 6f)), 5f, 6f);
        }
    }

    /// <summary>
    /// Pure green counts as light and pure blue does not, so the channels are weighted; a plain
    /// average would put both at a third.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, true)]
    [InlineData(0.6f, 0.6f, 0.6f, true)]
    [InlineData(0.5f, 0.5f, 0.5f, false)] // 0.5 is not above 0.5
    [InlineData(0f, 0f, 1f, false)]
    [InlineData(0f, 1f, 0f, true)]
    public void ContrastPicksBlackOnLightColours(float r, float g, float b, bool black) =>
        Assert.Equal(black ? Color.Black : Color.White, new Color(r, g, b, 0.2f).Contrast());

    [Fact]
    public void BoolsColoursArraysAndAliases()
    {
        Assert.Equal("a", true.To("a", "b"));
        Assert.Equal(Color.Red, false.To(Color.Blue, Color.Red));
        Assert.Equal(1f, true.ToFloat01());
        Assert.Equal(0.25f, Color.White.WithA(0.25f).A);
        var array = new[] { 1, 2, 3 };
        array.Swap(0, 2);
        Assert.Equal(new[] { 3, 2, 1 }, array);
        Assert.Equal(2, array.LastIndex());
        // An empty array gives -1, so the result needs a check before it is used as an index.
        Assert.Equal(-1, Array.Empty<int>().LastIndex());
        Assert.Equal("ulong", typeof(ulong).AliasKeyword());
        // ushort has no alias here and falls back to its runtime name, as Vector3 does.
        Assert.Equal("UInt16", typeof(ushort).AliasKeyword());
        Assert.Equal("Vector3", typeof(Vector3).AliasKeyword());
    }

    [Fact]
    public void DestroyChildrenTakesEffectAtTheEndOfTheFrame()
    {
        var parent = _world.Create("parent");
        var children = new[] { parent.CreateChild("a"), parent.CreateChild("b"), parent.CreateChild("c") };
        parent.Transform.DestroyChildren();
        // Destruction is deferred, so code that runs in the same frame still finds and counts the
        // children.
        Assert.Equal(3, parent.Transform.ChildCount);
        Assert.All(children, c => Assert.True(c.IsAlive()));
        _world.Step();
        Assert.All(children, c => Assert.False(c.IsAlive()));
        Assert.True(parent.IsAlive());
    }

    [Fact]
    public void SmoothLookAtTurnsAtMostTheAngularSpeedAboutTheVertical()
    {
        var turner = _world.Create("turner");
        var target = _world.Create("target");
        target.Transform.Position = new Vector3(10, 5, 0); // right, and above: height is ignored
        _world.Step(1, 0.25f);
        var component = turner.AddComponent<Probe>();
        component.SmoothLookAt(target.Transform, 90f); // 22.5 degrees this frame
        Assert.Equal(22.5f, Rot.ToEuler(turner.Transform.Rotation).Y, 3);
        Assert.Equal(0f, Rot.ToEuler(turner.Transform.Rotation).X, 3);
        // A speed of 1000 over 0.25 s allows 250 degrees, but only 67.5 remain between 22.5 and
        // 90.
        component.SmoothLookAt(target.Transform, 1000f); // overshoot is clamped to the target
        Assert.Equal(90f, Rot.ToEuler(turner.Transform.Rotation).Y, 3);

        target.Transform.Position = turner.Transform.Position + new Vector3(0, 3, 0); // straight above: no heading
        component.SmoothLookAt(target.Transform, 90f);
        Assert.Equal(90f, Rot.ToEuler(turner.Transform.Rotation).Y, 3);
    }

    /// <summary>
    /// SmoothLookAt is called on a component and turns the object that holds it, so the turner
    /// needs one, even an empty one.
    /// </summary>
    private sealed class Probe : Component;
}
