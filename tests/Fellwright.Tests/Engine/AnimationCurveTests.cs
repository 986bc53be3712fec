/*
 * Checks AnimationCurve with a table of samples and two direct tests. Each row of Cases names a
 * curve, a time and the value expected there; the theory has Make build the curve by that name and
 * evaluates it once. The other tests cover equality with hashing, and how keys are copied out and
 * inserted. Each test builds its own curves, so none depends on another.
 */
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

public class AnimationCurveTests
{
    /// <summary>
    /// Times outside the keys take the nearest end key's value, so linear gives 0 at -1 and 10 at
    /// 7. A curve without keys gives 0.
    /// </summary>
    public static TheoryData<string, float, float> Cases => new()
    {
        // linear 0..2 -> 0..10
        { "linear", -1f, 0f },
        { "linear", 0f, 0f },
        { "linear", 0.5f, 2.5f },
        { "linear", 1f, 5f },
        { "linear", 2f, 10f },
        { "linear", 7f, 10f },
        // ease in-out is the smoothstep 3t^2 - 2t^3 between its keys
        { "ease", 0.25f, 0.15625f },
        { "ease", 0.5f, 0.5f },
        { "ease", 0.75f, 0.84375f },
        { "ease", -3f, 0f },
        { "ease", 3f, 1f },
        { "constant", 0.5f, 7f },
        { "constant", 9f, 7f },
        // Hermite with an outgoing slope of 2 at the first key: 0.125 * 2 + 0.5 * 1
        { "tangent", 0.5f, 0.75f },
        // three keys, unsorted on input: segment (1,4)-(3,0) with flat tangents at its middle
        { "three", 2f, 2f },
        { "three", 1f, 4f },
        { "three", 0f, 0f },
        // an infinite tangent is a step
        { "step", 0.99f, 1f },
        { "step", 1f, 5f },
        { "single", -5f, 3f },
        { "single", 5f, 3f },
        { "empty", 1f, 0f },
    };

    /// <summary>
    /// A misspelt row name does not throw: it falls to the last arm and gets the keyless curve,
    /// just as "empty" does.
    /// </summary>
    private static AnimationCurve Make(string name) => name switch
    {
        "linear" => AnimationCurve.Linear(0f, 0f, 2f, 10f),
        "ease" => AnimationCurve.EaseInOut(0f, 0f, 1f, 1f),
        "constant" => AnimationCurve.Constant(0f, 1f, 7f),
        "tangent" => new AnimationCurve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(1f, 1f, 0f, 0f)),
        "three" => new AnimationCurve(new Keyframe(3f, 0f), new Keyframe(0f, 0f), new Keyframe(1f, 4f)),
        "step" => new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f, float.PositiveInfinity, 0f)),
        "single" => new AnimationCurve(new Keyframe(0f, 3f)),
        _ => new AnimationCurve(),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EvaluatesAtBetweenAndOutsideTheKeys(string curve, float time, float expected)
    {
        Assert.Equal(expected, Make(curve).Evaluate(time), 5);
    }

    [Fact]
    public void CurvesWithTheSameKeysAreEqualAndHashAlike()
    {
        var a = AnimationCurve.Linear(0f, 10f, 5f, 200f);
        var b = new AnimationCurve(a.Keys);
        Assert.True(a.Equals(b));
        Assert.True(a.Equals((object)b));
        Assert.Equal(a.GetHashCode(), b.GetHashCode());

        // The end points match a, but Linear slopes at (200 - 10) / 5 = 38 while the ease is flat
        // at its ends, so equality has to compare tangents as well as times and values.
        var c = AnimationCurve.EaseInOut(0f, 10f, 5f, 200f);
        Assert.False(a.Equals(c));
        Assert.False(a.Equals(null));
    }

    [Fact]
    public void KeysAreACopyAndAddKeyKeepsTimeOrder()
    {
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        var keys = curve.Keys;
        keys[0] = new Keyframe(0f, 99f);
        Assert.Equal(0f, curve.Evaluate(0f));

        // AddKey returns the index the key landed on, 1 between the keys at 0 and 1. A second key
        // at the same time is refused with -1 and the value 3 stays.
        Assert.Equal(1, curve.AddKey(0.5f, 3f));
        Assert.Equal(-1, curve.AddKey(0.5f, 4f));
        Assert.Equal(3, curve.Length);
        Assert.Equal(3f, curve.Evaluate(0.5f), 5);
    }
}
