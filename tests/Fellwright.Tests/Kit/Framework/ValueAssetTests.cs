/*
 * These tests pin down when a shared value asset announces a change and how a reference chooses
 * between its own value and such an asset. For assets, a helper seeds the backing field, attaches
 * a listener and writes through the property, so the equality rule of each value type shows as an
 * event or as silence. For references, the _useValue flag selects the mode: local mode reads and
 * writes the reference's own field, asset mode reads the asset and refuses writes. The remaining
 * tests cover event order, failing handlers, destroyed assets and cloning.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;

namespace Fellwright.Tests.Game.Framework;

public class ValueAssetTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The start value goes straight into the backing field, so the setter's comparison and event
    /// play no part in the set-up. The returned list receives only what is announced afterwards.
    /// </summary>
    private static (TAsset Asset, List<T> Heard) Make<TAsset, T>(T start) where TAsset : ValueAsset<T>, new()
    {
        var asset = DataAsset.Create<TAsset>();
        asset._value = start;
        var heard = new List<T>();
        asset.ValueChanged += heard.Add;
        return (asset, heard);
    }

    /// <summary>
    /// The first argument is what the asset holds and the second is what gets written over it. The
    /// result is true when that single write led to exactly one event.
    /// </summary>
    private static bool Raises<TAsset, T>(T stored, T written) where TAsset : ValueAsset<T>, new()
    {
        var (asset, heard) = Make<TAsset, T>(stored);
        asset.Value = written;
        return heard.Count == 1;
    }

    [Theory]
    [InlineData(5, 5, false)]
    [InlineData(5, 6, true)]
    public void IntWritesRaiseOnlyOnChange(int stored, int written, bool raises) =>
        Assert.Equal(raises, Raises<IntAsset, int>(stored, written));

    /// <summary>
    /// This is the rule of float.Equals, not of the == operator. Under == a NaN differs from
    /// itself, so writing NaN over NaN would announce a change each time. Zero and negative zero
    /// are equal under both.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, float.NaN, false)]
    [InlineData(0f, -0f, false)]
    [InlineData(1.5f, 1.5f, false)]
    [InlineData(1.5f, float.NaN, true)]
    [InlineData(float.NaN, 0f, true)]
    public void FloatEqualityTreatsNaNAsEqualAndSignedZerosAsEqual(float stored, float written, bool raises) =>
        Assert.Equal(raises, Raises<FloatAsset, float>(stored, written));

    /// <summary>
    /// There is no tolerance: 3 against 3.0001 is a change. A NaN component behaves the opposite
    /// way to the float asset, since writing the same vector back announces again.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 3f, 1f, 2f, 3f, false)]
    [InlineData(1f, 2f, 3f, 1f, 2f, 3.0001f, true)]
    [InlineData(1f, float.NaN, 3f, 1f, float.NaN, 3f, true)] // a NaN component never equals
    [InlineData(0f, 0f, 0f, -0f, 0f, 0f, false)]
    public void Vector3ComparesComponentsWithPlainFloatEquality(float x, float y, float z, float nx, float ny, float nz, bool raises) =>
        Assert.Equal(raises, Raises<Vector3Asset, Vector3>(new Vector3(x, y, z), new Vector3(nx, ny, nz)));

    /// <summary>
    /// The two-component vector follows the same rule as the three-component one, so a stored NaN
    /// makes an identical write count as a change.
    /// </summary>
    [Theory]
    [InlineData(1f, float.NaN, 1f, float.NaN, true)]
    [InlineData(1f, 2f, 1f, 2f, false)]
    public void Vector2ComparesComponentsWithPlainFloatEquality(float x, float y, float nx, float ny, bool raises) =>
        Assert.Equal(raises, Raises<Vector2Asset, Vector2>(new Vector2(x, y), new Vector2(nx, ny)));

    /// <summary>
    /// The last row holds two texts that look alike on screen, but one is a letter plus a combining
    /// accent and the other a single character. Ordinal comparison sees two characters against one.
    /// </summary>
    [Theory]
    [InlineData("", "", false)]
    [InlineData("", null, false)]
    [InlineData(null, "", false)]
    [InlineData("", "a", true)]
    [InlineData("a", "", true)]
    [InlineData("abc", "abc", false)]
    [InlineData("abc", "ABC", true)]      // ordinal, case counts
    [InlineData("e\u0301", "\u00e9", true)] // ordinal, no normalisation
    public void StringComparesOrdinallyAndEmptyEqualsOnlyEmpty(string? stored, string? written, bool raises) =>
        Assert.Equal(raises, Raises<StringAsset, string>(stored!, written!));

    [Theory]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    public void BoolWritesRaiseOnlyOnChange(bool stored, bool written, bool raises) =>
        Assert.Equal(raises, Raises<BoolAsset, bool>(stored, written));

    /// <summary>
    /// Builds a curve from short text so that it can stand in an attribute, which cannot hold a
    /// curve object. Keys are split by semicolons and numbers by commas: time, value, then two
    /// optional tangents that default to 0. So "0,0,0,1" is a key at time 0 with value 0 and a
    /// second tangent of 1. The word null gives no curve at all.
    /// </summary>
    private static AnimationCurve? Curve(string keys) => keys == "null"
        ? null
        : new AnimationCurve(keys.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(k =>
        {
            // The invariant culture keeps the dot as the decimal sign on machines with other
            // regional settings.
            var v = k.Split(',').Select(x => float.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            return new Keyframe(v[0], v[1], v.Length > 2 ? v[2] : 0f, v.Length > 3 ? v[3] : 0f);
        }).ToArray());

    /// <summary>
    /// Curve builds a new object on each call, so a comparison by reference would announce a change
    /// in the very first row.
    /// </summary>
    [Theory]
    [InlineData("0,0;1,1", "0,0;1,1", false)]     // same keys in another object: content counts
    [InlineData("1,1;0,0", "0,0;1,1", false)]     // keys are kept in time order
    [InlineData("0,0;1,1", "0,0;1,2", true)]
    [InlineData("0,0;1,1", "0,0,0,1;1,1", true)]  // a tangent is part of the key
    [InlineData("0,0;1,1", "0,0", true)]
    [InlineData("null", "null", false)]
    [InlineData("null", "", false)]               // a missing curve and a curve without keys are both empty
    [InlineData("", "null", false)]
    [InlineData("null", "0,0", true)]
    [InlineData("0,0", "null", true)]
    public void CurvesCompareByKeysAndEmptyEqualsOnlyEmpty(string stored, string written, bool raises) =>
        Assert.Equal(raises, Raises<AnimationCurveAsset, AnimationCurve>(Curve(stored)!, Curve(written)!));

    /// <summary>
    /// The line from (0, 0) to (1, 10) gives 5 at its middle. A reference that was never set up
    /// returns a curve with no keys, so callers can use it without a null check.
    /// </summary>
    [Fact]
    public void CurveReferenceReadsTheSharedCurve()
    {
        var asset = DataAsset.Create<AnimationCurveAsset>();
        asset.Value = AnimationCurve.Linear(0, 0, 1, 10);
        var reference = new AnimationCurveReference { _useValue = false, _assetReference = asset };
        Assert.Equal(5f, reference.Value.Evaluate(0.5f), 3);
        Assert.Equal(0, new AnimationCurveReference().Value.Length);
    }

    /// <summary>
    /// The second handler reads the asset from inside the event, which works only if the value is
    /// stored before the announcement. The repeated write of 6 finds an equal value and stays
    /// silent.
    /// </summary>
    [Fact]
    public void AChangeIsStoredThenAnnouncedOnceWithTheNewValue()
    {
        var (asset, heard) = Make<IntAsset, int>(5);
        int seenInside = 0;
        asset.ValueChanged += _ => seenInside = asset.Value;
        asset.Value = 6;
        asset.Value = 6;
        Assert.Equal(new[] { 6 }, heard);
        Assert.Equal(6, seenInside);
    }

    [Fact]
    public void InvokeValueChangedEventAnnouncesTheCurrentValueWithoutAChange()
    {
        var (asset, heard) = Make<IntAsset, int>(6);
        asset.InvokeValueChangedEvent();
        Assert.Equal(new[] { 6 }, heard);
        DataAsset.Create<IntAsset>().InvokeValueChangedEvent(); // nobody listens: nothing happens
    }

    /// <summary>
    /// Writing 1 starts a raise; the first handler writes 2, and that inner raise runs through both
    /// handlers before the outer one reaches the second. The second handler therefore hears 1 last
    /// although the asset holds 2, so a handler that needs the current value must read the asset
    /// and not its argument. The check for 1 ends the recursion.
    /// </summary>
    [Fact]
    public void AHandlerThatWritesAgainNestsItsWriteBeforeTheRestOfTheRaise()
    {
        var asset = DataAsset.Create<IntAsset>();
        var order = new List<string>();
        asset.ValueChanged += v => { order.Add("first " + v); if (v == 1) asset.Value = 2; };
        asset.ValueChanged += v => order.Add("second " + v);
        asset.Value = 1;
        Assert.Equal(new[] { "first 1", "first 2", "second 2", "second 1" }, order);
        Assert.Equal(2, asset.Value);
    }

    /// <summary>
    /// Handlers run one after another, and an exception leaves the chain at that point and reaches
    /// the writer. The write itself is not rolled back, so a caller that catches the exception is
    /// left with the new value and some handlers not told.
    /// </summary>
    [Fact]
    public void AThrowingHandlerEndsTheRaiseAfterTheValueIsStored()
    {
        var asset = DataAsset.Create<IntAsset>();
        bool secondRan = false;
        asset.ValueChanged += _ => throw new InvalidOperationException("handler");
        asset.ValueChanged += _ => secondRan = true;
        Assert.Throws<InvalidOperationException>(() => asset.Value = 3);
        Assert.Equal(3, asset.Value);
        Assert.False(secondRan);
    }
}

public class ValueReferenceTests : IDisposable
{
    /// <summary>
    /// Warnings are collected by the world, and a new one per test keeps the exact checks on that
    /// list independent of other tests.
    /// </summary>
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static IntAsset Asset(int value)
    {
        var asset = DataAsset.Create<IntAsset>();
        asset._value = value;
        return asset;
    }

    /// <summary>
    /// Local mode has no equality check, unlike the asset: writing 3 over 3 is heard too. Handlers
    /// on a reference must therefore cope with an unchanged value.
    /// </summary>
    [Fact]
    public void LocalModeAnnouncesEveryWriteEvenAnEqualOne()
    {
        var reference = new IntReference { _value = 3 };
        var heard = new List<int>();
        reference.ValueChanged += heard.Add;
        reference.Value = 3;
        reference.Value = 4;
        Assert.Equal(new[] { 3, 4 }, heard);
        Assert.Equal(4, (int)reference);
    }

    /// <summary>
    /// A refused write is dropped completely. The asset stays at 7, and the reference's own field
    /// stays at 1 instead of quietly keeping the 9 for a later switch of mode.
    /// </summary>
    [Fact]
    public void AssetModeReadsTheAssetAndRefusesWritesWithAWarning()
    {
        var asset = Asset(7);
        var reference = new IntReference { _useValue = false, _value = 1, _assetReference = asset };
        Assert.Equal(7, reference.Value);

        reference.Value = 9;
        Assert.Equal(new[] { "You are trying to modify asset reference value!" }, _world.Warnings);
        Assert.Equal(7, asset.Value);
        Assert.Equal(7, reference.Value);
        Assert.Equal(1, reference._value);
    }

    [Fact]
    public void AssetModeHandlersHearOtherWritersChangesAndLeaveThroughTheSameReference()
    {
        var asset = Asset(7);
        var reference = new IntReference { _useValue = false, _assetReference = asset };
        var heard = new List<int>();
        reference.ValueChanged += heard.Add;
        asset.Value = 8;
        asset.Value = 8;
        // This makes a new delegate, but delegates with the same target and method are equal, so
        // it removes the one added above.
        reference.ValueChanged -= heard.Add;
        asset.Value = 9;
        Assert.Equal(new[] { 8 }, heard);
    }

    /// <summary>
    /// Both rows fall back to the local 4. Destroying the asset does not clear the field that
    /// points to it, so a plain null test on that field would not be enough to notice.
    /// </summary>
    [Theory]
    [InlineData(false)] // asset never assigned
    [InlineData(true)]  // assigned asset destroyed
    public void AssetModeWithoutALiveAssetReadsTheLocalValue(bool destroyed)
    {
        var reference = new IntReference { _useValue = false, _value = 4 };
        if (destroyed)
        {
            reference._assetReference = Asset(7);
            EngineObject.DestroyImmediate(reference._assetReference);
        }
        Assert.Equal(4, reference.Value);
    }

    /// <summary>
    /// In local mode an assigned asset is a one-time source: its 7 is copied and announced, but its
    /// later change to 8 is not followed. Assigning null clears the link, keeps the copied value
    /// and announces nothing.
    /// </summary>
    [Fact]
    public void AssigningAnAssetInLocalModeCopiesItsValueOnce()
    {
        var asset = Asset(7);
        var reference = new IntReference { _value = 1 };
        var heard = new List<int>();
        reference.ValueChanged += heard.Add;

        reference.AssetReference = asset;
        Assert.Equal(7, reference.Value);
        Assert.Equal(new[] { 7 }, heard);

        asset.Value = 8;
        Assert.Equal(7, reference.Value);
        Assert.Equal(new[] { 7 }, heard);

        reference.AssetReference = null;
        Assert.Null(reference.AssetReference);
        Assert.Equal(7, reference.Value);
        Assert.Equal(new[] { 7 }, heard);
    }

    /// <summary>
    /// Here the warning does not mean refusal, unlike a value write in the same mode: the asset is
    /// taken and read from then on.
    /// </summary>
    [Fact]
    public void AssigningAnAssetInAssetModeWarnsButTakesTheAsset()
    {
        var asset = Asset(7);
        var reference = new IntReference { _useValue = false };
        reference.AssetReference = asset;
        Assert.Single(_world.Warnings);
        Assert.Equal(7, reference.Value);
    }

    public sealed class Holder : Component
    {
        internal FloatReference Speed = new();
        internal IntReference Count = new();
    }

    /// <summary>
    /// Cloning must give the copy its own reference objects while both still point at one asset. If
    /// handlers were copied too, the write of 5 on the clone would land in the template's list. The
    /// final write of 6 shows that the template's subscription still works, so the empty list
    /// before it means something.
    /// </summary>
    [Fact]
    public void ClonedComponentKeepsTheSharedAssetButNotTheLocalHandlers()
    {
        var asset = DataAsset.Create<FloatAsset>();
        var template = SceneObject.CreateTemplate("t");
        var holder = template.AddComponent<Holder>();
        holder.Speed._useValue = false;
        holder.Speed._assetReference = asset;
        var heard = new List<int>();
        holder.Count.ValueChanged += heard.Add;

        var clone = EngineObject.Instantiate(template).GetComponent<Holder>()!;
        Assert.NotSame(holder.Speed, clone.Speed);
        Assert.Same(asset, clone.Speed._assetReference);
        clone.Count.Value = 5; // the template's handler must not hear its copy
        Assert.Empty(heard);
        holder.Count.Value = 6;
        Assert.Equal(new[] { 6 }, heard);
    }
}
