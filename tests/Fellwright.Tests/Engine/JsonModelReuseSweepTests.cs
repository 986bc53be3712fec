/*
 * Fuzzes the JsonModel conversion that reuses an earlier tree. RandomValue builds a value for a
 * type, Mutate changes part of it, and Slots gives both of them the settable members through
 * reflection. After each change the test converts the value twice, once from nothing and once over
 * the previous tree, and compares the texts. The reused tree then becomes the previous one, so an
 * error in it can surface many steps later. Each test draws from one seeded Random, so a failure
 * can be replayed, but adding or moving a draw changes everything after it.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json.Nodes;
using Fellwright.Engine.Json;

namespace Fellwright.Tests.Engine;

/// <summary>
/// Random values of every kind changed at random, in place or replaced, over a tree made by
/// conversion or parsed back from text: the reused tree always writes as a fresh conversion, and a
/// conversion that reports no change never hides a changed text (a change that is never saved).
/// </summary>
public class JsonModelReuseSweepTests
{
    /// <summary>
    /// The three enums differ in underlying type and hold values that do not fit an int, so a
    /// conversion that narrows them would show.
    /// </summary>
    public enum LongMood : long { A = 1, B = long.MaxValue, C = -5 }
    public enum ByteMood : byte { A, B = 200 }
    public enum UMood : uint { A, B = uint.MaxValue }

    /// <summary>
    /// A struct mixing fields and properties, with another struct inside. Reflection hands out
    /// boxed copies of it, so a change counts only once it is stored back in its owner.
    /// </summary>
    public struct Part
    {
        public float F;
        public double D;
        public int I;
        public string? S;
        public long L { get; set; }
        public bool B { get; set; }
        public LongMood M;
        public int? N;
        public object? O;
        public PartInner Inner;
    }

    public struct PartInner
    {
        public float X;
        public string? T { get; set; }
        public decimal Money;
    }

    public class WholeBase
    {
        public int BaseI;
        public float BaseF { get; set; }
        public virtual string? V { get; set; }
    }

    public class Whole : WholeBase
    {
        public override string? V { get; set; }
        /// <summary>
        /// Hides the base property instead of overriding it, so one object holds two separate BaseF
        /// values; V, by contrast, is a true override.
        /// </summary>
        public new float BaseF { get; set; }
        public string? S;
        public char C;
        public byte By;
        public sbyte Sb;
        public short Sh;
        public ushort Us;
        public uint Ui;
        public ulong Ul;
        public decimal Dec;
        public DateTime When;
        public DateTimeOffset WhenOff;
        public Guid Id;
        public TimeSpan Span;
        public byte[]? Bytes;
        public ByteMood BM;
        public UMood UM;
        public LongMood LM { get; set; }
        public float? NF;
        public double? ND;
        public object? Any;
        public Part St;
        public Part[]? StArr;
        public List<Part>? StList;
        public Dictionary<string, Part>? StDict;
        public Dictionary<int, Whole?>? Kids;
        public Dictionary<LongMood, float>? ByMood;
        public Dictionary<Guid, string?>? ByGuid;
        public Dictionary<string, object?>? Bag;
        public List<List<int>>? Nested;
        public int[][]? Jag;
        public HashSet<string>? Set;
        public Queue<double>? Q;
        public SortedDictionary<string, float>? Sorted;
        public IReadOnlyList<float>? RO;
        public IList<string?>? IL;
        public List<object?>? Objs;
        public Box<int>? BoxI;
        public Box<string>? BoxS;
        public Box<Part>? BoxSt;
        public float[]? Fs;
        public List<double>? Ds;
        public string?[]? Strs;
        public List<long>? Ls;
        public bool[]? Bs;
        public LongMood[]? Moods;
        public List<UMood>? UMoods;
        /// <summary>
        /// Has no setter, so Slots leaves it out. It changes only through I2: an I2 of 2 makes it
        /// 4.
        /// </summary>
        public int Computed => I2 * 2;
        public int I2;
    }

    /// <summary>
    /// T is unconstrained, so T? adds no Nullable wrapper for a value type: Box&lt;int&gt;.Value is
    /// a plain int and starts at 0.
    /// </summary>
    public class Box<T>
    {
        public T? Value;
        public T? Prop { get; set; }
    }

    /// <summary>
    /// Includes words that look like numbers or special floats, a quote that needs escaping, and
    /// text beyond ASCII.
    /// </summary>
    private static readonly string[] Words = ["", "a", "NaN", "Infinity", "树", "🌲", "x\"y", "1"];

    /// <summary>
    /// Picks a value by type: simple types first, then containers, then any other class or struct
    /// member by member. Reference types may come back null, and depth grows with each level so
    /// that types holding themselves come to an end.
    /// </summary>
    private static object? RandomValue(Type t, Random r, int depth)
    {
        var under = Nullable.GetUnderlyingType(t);
        if (under is not null)
        {
            if (r.Next(4) == 0) return null;
            t = under;
        }
        // Copying through a span makes a new instance of a non-empty word, so equal text does not
        // mean the same reference.
        if (t == typeof(string)) return r.Next(6) == 0 ? null : new string(Words[r.Next(Words.Length)].AsSpan());
        if (t == typeof(float)) return (float)SpecialDouble(r);
        if (t == typeof(double)) return SpecialDouble(r);
        if (t == typeof(int)) return r.Next(4) switch { 0 => 0, 1 => -1, 2 => int.MaxValue, _ => r.Next(-3, 3) };
        if (t == typeof(long)) return r.Next(3) switch { 0 => 0L, 1 => long.MinValue, _ => (long)r.Next(-3, 3) };
        if (t == typeof(bool)) return r.Next(2) == 0;
        // The last symbol takes two chars, so the string holds six. Index 4, the highest drawn,
        // gives the first half of that pair on its own.
        if (t == typeof(char)) return "a树\0\"🌲"[r.Next(5)];
        if (t == typeof(byte)) return (byte)r.Next(3);
        if (t == typeof(sbyte)) return (sbyte)r.Next(-2, 2);
        if (t == typeof(short)) return (short)r.Next(-2, 2);
        if (t == typeof(ushort)) return (ushort)r.Next(3);
        if (t == typeof(uint)) return r.Next(2) == 0 ? uint.MaxValue : (uint)r.Next(3);
        if (t == typeof(ulong)) return r.Next(2) == 0 ? ulong.MaxValue : (ulong)r.Next(3);
        // 1.5, 1.50 and 1.500 compare equal but keep their own scale and so write different text.
        // A plain equality check would miss that change.
        if (t == typeof(decimal)) return r.Next(5) switch { 0 => 1.5m, 1 => 1.50m, 2 => 0m, 3 => -0.0m, _ => 1.500m };
        // The kind is drawn too: DateTime equality compares ticks only and ignores the kind.
        if (t == typeof(DateTime)) return new DateTime(2026, 1, 1, 0, 0, 0, (DateTimeKind)r.Next(3)).AddTicks(r.Next(3));
        if (t == typeof(DateTimeOffset)) return new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.FromHours(r.Next(2))).AddTicks(r.Next(2));
        if (t == typeof(Guid)) return r.Next(2) == 0 ? Guid.Empty : new Guid(1, 2, 3, 4, 5, 6, 7, 8, 9, 10, (byte)r.Next(2));
        if (t == typeof(TimeSpan)) return TimeSpan.FromTicks(r.Next(3));
        if (t == typeof(byte[])) return r.Next(5) == 0 ? null : Enumerable.Range(0, r.Next(4)).Select(i => (byte)r.Next(2)).ToArray();
        if (t.IsEnum)
        {
            var values = Enum.GetValues(t);
            return values.GetValue(r.Next(values.Length));
        }
        if (t == typeof(object))
        {
            if (depth > 3) return null;
            // Lets an object member change its runtime type between conversions, for example from
            // an int to a long of the same value.
            var pick = new[] { typeof(int), typeof(long), typeof(float), typeof(double), typeof(string), typeof(LongMood), typeof(bool), typeof(PartInner), typeof(List<int>), typeof(TimeSpan), typeof(char), typeof(uint), typeof(short) };
            return RandomValue(pick[r.Next(pick.Length)], r, depth + 1);
        }
        // Ends the recursion, for instance through Whole.Kids, which holds more Whole objects.
        // Structs stop at their default, since they cannot be null.
        if (depth > 4) return t.IsValueType ? Activator.CreateInstance(t) : null;
        if (!t.IsValueType && r.Next(8) == 0) return null;
        if (t.IsArray)
        {
            var e = t.GetElementType()!;
            var a = Array.CreateInstance(e, r.Next(3));
            for (int i = 0; i < a.Length; i++) a.SetValue(RandomValue(e, r, depth + 1), i);
            return a;
        }
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            var args = t.GetGenericArguments();
            // The two interfaces cannot be instantiated, so a List stands behind them.
            if (def == typeof(List<>) || def == typeof(IReadOnlyList<>) || def == typeof(IList<>))
            {
                var l = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(args))!;
                int n = r.Next(3);
                for (int i = 0; i < n; i++) l.Add(RandomValue(args[0], r, depth + 1));
                return l;
            }
            if (def == typeof(Dictionary<,>) || def == typeof(SortedDictionary<,>))
            {
                var d = (IDictionary)Activator.CreateInstance(t)!;
                int n = r.Next(3);
                for (int i = 0; i < n; i++)
                {
                    var k = RandomValue(args[0], r, depth + 1);
                    // A string key can be drawn as null, which a dictionary refuses, so that entry
                    // is skipped. A repeated key overwrites, so there may be fewer than n entries.
                    if (k is null) continue;
                    d[k] = RandomValue(args[1], r, depth + 1);
                }
                return d;
            }
            if (def == typeof(HashSet<>))
            {
                var s = new HashSet<string>();
                // The bound is drawn again on each pass: the first needs a 1 or 2, the second a 2,
                // and a third cannot happen. Repeated words also collapse in the set.
                for (int i = 0; i < r.Next(3); i++) s.Add(Words[r.Next(Words.Length)]);
                return s;
            }
            if (def == typeof(Queue<>))
            {
                var q = new Queue<double>();
                for (int i = 0; i < r.Next(3); i++) q.Enqueue(SpecialDouble(r));
                return q;
            }
        }
        var obj = Activator.CreateInstance(t)!;
        foreach (var (set, type) in Slots(t))
            if (r.Next(2) == 0) obj = set(obj, RandomValue(type, r, depth + 1));
        return obj;
    }

    /// <summary>
    /// Favours values that equality handles badly: 0.0 equals -0.0 though the sign differs, and NaN
    /// does not equal itself. Cast to float, 1e300 becomes infinity.
    /// </summary>
    private static double SpecialDouble(Random r) => r.Next(9) switch
    {
        0 => 0.0,
        1 => -0.0,
        2 => double.NaN,
        3 => double.PositiveInfinity,
        4 => double.NegativeInfinity,
        5 => 0.1,
        6 => 1e300,
        7 => BitConverter.Int64BitsToDouble(unchecked((long)0xFFF8000000000001)), // another NaN
        _ => r.Next(3),
    };

    /// <summary>
    /// Lists the settable public members, fields first. Fields include inherited ones such as
    /// BaseI, but properties count only if t declares them, so a Whole offers its own BaseF and V
    /// and not the base versions.
    /// </summary>
    private static IEnumerable<(Func<object, object?, object>, Type)> Slots(Type t)
    {
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public))
            yield return ((o, v) => { f.SetValue(o, v); return o; }, f.FieldType);
        foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            if (p.SetMethod is not null && p.DeclaringType == t)
                yield return ((o, v) => { p.SetValue(o, v); return o; }, p.PropertyType);
    }

    // Mutates in place where it can; returns the (possibly boxed copy of the) value to put back.
    private static object? Mutate(object? v, Type declared, Random r, int depth)
    {
        // Also replaces an existing value outright one time in five, which may turn it into null.
        if (v is null || r.Next(5) == 0 || depth > 6) return RandomValue(declared, r, depth);
        var t = v.GetType();
        if (t.IsPrimitive || v is string or decimal or DateTime or DateTimeOffset or Guid or TimeSpan or Enum || t == typeof(byte[]))
        {
            if (v is byte[] b && b.Length > 0 && r.Next(2) == 0)
            {
                // Flips a byte inside the same array, so a check by reference would wrongly report
                // no change.
                b[r.Next(b.Length)] ^= 1;
                return b;
            }
            // Same text in a new instance: a replacement that leaves the output as it was.
            if (v is string s && r.Next(3) == 0) return new string(s.AsSpan());
            // Uses the runtime type, so a value in an object member keeps its kind here. Only the
            // reroll at the top draws from the declared type.
            return RandomValue(t, r, depth);
        }
        // Has to come before the IList branch: arrays implement IList too, but have no generic
        // argument to read there.
        if (v is Array a)
        {
            if (a.Length == 0) return RandomValue(declared, r, depth);
            int i = r.Next(a.Length);
            a.SetValue(Mutate(a.GetValue(i), t.GetElementType()!, r, depth + 1), i);
            return a;
        }
        if (v is IDictionary d)
        {
            var args = t.GetGenericArguments();
            // Copied to a list so that a key can be picked by index and the dictionary changed
            // afterwards.
            var keys = d.Keys.Cast<object>().ToList();
            if (keys.Count == 0 || r.Next(4) == 0)
            {
                // Replace a key with another, keeping the count.
                if (keys.Count > 0) d.Remove(keys[r.Next(keys.Count)]);
                // The count holds only if the new key is neither null nor already present. From
                // {a, b}, removing a and drawing b leaves one entry, while an empty dictionary can
                // gain one.
                var k = RandomValue(args[0], r, depth + 1);
                if (k is not null) d[k] = RandomValue(args[1], r, depth + 1);
                return d;
            }
            var key = keys[r.Next(keys.Count)];
            d[key] = Mutate(d[key], args[1], r, depth + 1);
            return d;
        }
        if (v is IList l)
        {
            var e = t.GetGenericArguments()[0];
            if (l.Count == 0) { l.Add(RandomValue(e, r, depth + 1)); return l; }
            int i = r.Next(l.Count);
            l[i] = Mutate(l[i], e, r, depth + 1);
            return l;
        }
        // Sets and queues offer no access by index or key, so they are rebuilt whole.
        if (v is IEnumerable) return RandomValue(declared, r, depth);
        var slots = Slots(t).ToList();
        // Uses the same queries and filter in the same order as Slots, so one index picks the
        // getter and setter of the same member. A change to either must be made to both.
        var getters = t.GetFields(BindingFlags.Instance | BindingFlags.Public).Select(f => (Func<object, object?>)f.GetValue)
            .Concat(t.GetProperties(BindingFlags.Instance | BindingFlags.Public).Where(p => p.SetMethod is not null && p.DeclaringType == t).Select(p => (Func<object, object?>)p.GetValue)).ToList();
        // Needs a type with at least one settable member; with none, Next(0) returns 0 and the
        // lookup fails.
        int at = r.Next(slots.Count);
        return slots[at].Item1(v, Mutate(getters[at](v), slots[at].Item2, r, depth + 1));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void AReusedTreeAlwaysWritesAsAFreshOneAndNoChangeIsNeverHidden(int seed)
    {
        var r = new Random(seed);
        int ch = 0, un = 0;
        for (int round = 0; round < 120; round++)
        {
            object value = RandomValue(typeof(Whole), r, 0) ?? new Whole();
            var previous = JsonModel.FromObject(value);
            // Even rounds start from a tree parsed from text, which knows nothing of the .NET
            // types it came from.
            if (round % 2 == 0) previous = JsonModel.Parse(JsonModel.ToIndentedString(previous));
            for (int step = 0; step < 30; step++)
            {
                // Written out before the conversion, because the new tree may reuse parts of the
                // previous one.
                string before = JsonModel.ToIndentedString(previous);
                // Can yield null despite the "!": a reroll at the top may draw a null Whole. The
                // conversion must accept that, and the next Mutate draws a new value.
                value = Mutate(value, typeof(Whole), r, 0)!;
                if (r.Next(3) == 0) value = Mutate(value, typeof(Whole), r, 0)!;
                string fresh = JsonModel.ToIndentedString(JsonModel.FromObject(value));
                var reused = JsonModel.FromObject(value, previous, out bool changed);
                string got = JsonModel.ToIndentedString(reused);
                Assert.True(fresh == got, $"round {round} step {step}\nfresh:\n{fresh}\ngot:\n{got}");
                // Tested in one direction only: reporting a change when the text is the same is
                // allowed, but the opposite would lose a save.
                if (!changed) Assert.True(before == fresh, $"unchanged but text differs round {round} step {step}\nbefore:\n{before}\nfresh:\n{fresh}");
                previous = reused;
                if (changed) ch++; else un++;
            }
        }
        // Both outcomes are exercised.
        Assert.True(ch > 100 && un > 100, $"changed {ch}, unchanged {un}");
    }

    [Fact]
    public void APlainValueSavedOnItsOwnIsComparedExactly()
    {
        var r = new Random(5);
        var types = new[] { typeof(int), typeof(long), typeof(float), typeof(double), typeof(string), typeof(LongMood), typeof(ByteMood), typeof(bool), typeof(char), typeof(decimal), typeof(DateTime), typeof(Guid), typeof(TimeSpan), typeof(byte[]), typeof(uint), typeof(Part), typeof(List<float>), typeof(object), typeof(Dictionary<string, float>), typeof(float[]) };
        // Starts with no tree, so both the conversion and the text writer must accept null.
        JsonNode? previous = null;
        for (int i = 0; i < 3000; i++)
        {
            // Each pass may draw another type, so the previous tree is often of a different shape.
            // Skipped nulls leave it as it was.
            var v = RandomValue(types[r.Next(types.Length)], r, 0);
            if (v is null) continue;
            string before = JsonModel.ToIndentedString(previous);
            string fresh = JsonModel.ToIndentedString(JsonModel.FromObject(v));
            var reused = JsonModel.FromObject(v, previous, out bool changed);
            Assert.Equal(fresh, JsonModel.ToIndentedString(reused));
            if (!changed) Assert.True(before == fresh, $"{v.GetType()} {before} vs {fresh}");
            previous = reused;
        }
    }
}
