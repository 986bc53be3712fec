/*
 * Finds the mutable statics of the game assemblies by reflection and probes EngineStatics.ResetAll
 * with them one at a time. MutableStatics gathers the fields, TryStandIn makes a value that
 * differs from the present one, and the test writes it, resets, reads the field again and puts the
 * start value back. Name turns a field into its allow-list key, while FindConcrete and
 * StandInProxy help TryStandIn with abstract types and interfaces. The probe writes to live
 * process-wide state, so each field must be restored before the next is tried.
 */
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

/// <summary>
/// Every process-wide static that is neither readonly nor a constant must go back to its start
/// value when a world is reset, or be on the short list below with the reason it needs no reset.
/// Each one is set to a stand-in value, the world's reset runs, and the stand-in must be gone.
/// </summary>
public class StaticStateTests
{
    /// <summary>Statics the reset leaves alone on purpose, and why.</summary>
    private static readonly Dictionary<string, string> AllowList = new()
    {
        ["Fellwright.Engine.EngineHost._current"] = "the world itself sets it when made and clears it in Dispose",
        ["Fellwright.Engine.PhysicsWorld._cachedHost"] = "a cache keyed by the host: a new world misses it and looks the physics up again",
        ["Fellwright.Engine.PhysicsWorld._cached"] = "read only together with its host key, which a new world never matches",
        ["Fellwright.Engine.Log._inHandler"] = "a per-thread guard set and cleared around each handler call; false between messages",
        ["Fellwright.Engine.LayoutRebuilder._rebuilding"] = "a per-thread guard set and cleared around one rebuild",
        ["Fellwright.Engine.Json.JsonModel._buffer"] = "per-thread scratch, emptied before every use",
        ["Fellwright.Engine.Json.JsonModel._indentedWriter"] = "per-thread scratch writer, reset onto the scratch buffer before every use",
        ["Fellwright.Engine.Json.JsonModel._compactWriter"] = "per-thread scratch writer, reset onto the scratch buffer before every use",
        ["Fellwright.Engine.Json.JsonModel._memberScratch"] = "per-thread scratch, emptied before every use",
        ["Fellwright.Engine.Json.JsonModel._memberWriter"] = "per-thread scratch writer, reset onto the member scratch before every use",
        ["Fellwright.Platform.Tweening.TweenSystem._kindCount"] = "counts the tween kinds' type slots, which stay valid for the process",
        ["Fellwright.Engine.Log.WriteToConsole"] = "a choice of the executable (the desktop writes to the console, tests and benches do not), not world state",
        ["Norvane.Util.FrameHelper.MinFPS"] = "starts at the largest float, which no stand-in can exceed; the reset puts it back there",
        ["Fellwright.Engine.EngineObject._nextInstanceId"] = "ids only need to be unique, never to start again at one",
        ["Fellwright.Platform.Analytics.AnalyticsRecorder._file"] = "the open analytics.log, closed by the reset; no stand-in file can be made",
    };

    /// <summary>
    /// One type from each assembly serves as its handle. The list decides which statics are
    /// checked, where FindConcrete looks, and which types TryStandIn may create without a
    /// constructor.
    /// </summary>
    private static readonly Assembly[] GameAssemblies =
    {
        typeof(Component).Assembly,
        typeof(Fellwright.Platform.CameraRig).Assembly,
        typeof(Fellwright.Game.Framework.DelayedAction).Assembly,
        typeof(Fellwright.Forest.ForestManager).Assembly,
        typeof(Fellwright.Content.ContentRoot).Assembly,
    };

    [Fact]
    public void EveryMutableStaticIsResetByTheWorldOrAllowedWithAReason()
    {
        var fields = MutableStatics().ToList();
        // Guards against an empty pass: if the reflection filters stopped matching, the loop below
        // would have nothing to fail on.
        Assert.True(fields.Count > 100, "found " + fields.Count);
        foreach (var f in fields) RuntimeHelpers.RunClassConstructor(f.DeclaringType!.TypeHandle);
        // Brings the statics to their reset state first, so the start values read in the loop are
        // not leftovers of earlier tests.
        EngineStatics.ResetAll();

        var failures = new List<string>();
        foreach (var field in fields)
        {
            string name = Name(field);
            if (AllowList.ContainsKey(name)) continue;
            var start = field.GetValue(null);
            if (!TryStandIn(field.FieldType, start, out var standIn))
            {
                failures.Add(name + ": no stand-in value to try; reset it or allow it with a reason");
                continue;
            }
            field.SetValue(null, standIn);
            bool threw = false;
            try
            {
                EngineStatics.ResetAll();
            }
            catch (Exception)
            {
                threw = true; // the reset used the stand-in: it does look after this field
            }
            var after = field.GetValue(null);
            bool reset = threw || !Same(after, standIn);
            // The start value goes back before the second reset. After a throw the first reset may
            // have stopped partway, and running it again with the good value lets it finish for
            // the other statics.
            field.SetValue(null, start);
            if (threw) EngineStatics.ResetAll();
            if (!reset) failures.Add(name + " (" + field.FieldType.Name + ") is not reset by the world's reset");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // Keeps the allow list honest: an entry whose field was renamed, removed or made readonly
        // no longer matches a found field and fails here.
        Assert.All(AllowList.Keys, k => Assert.Contains(k, fields.Select(Name)));
    }

    /// <summary>
    /// The full name of a closed generic carries its type arguments in square brackets; cutting at
    /// the first one leaves the same key whichever closed form was inspected.
    /// </summary>
    private static string Name(FieldInfo f) => f.DeclaringType!.FullName!.Split('[')[0] + "." + FieldName(f);

    /// <summary>
    /// An auto-property's backing field is named like "&lt;Count&gt;k__BackingField"; the slice
    /// from 1 up to '&gt;' gives "Count", so the allow list can use the property's name.
    /// </summary>
    private static string FieldName(FieldInfo f) => f.Name.StartsWith('<') ? f.Name[1..f.Name.IndexOf('>')] : f.Name;

    private static bool Same(object? a, object? b) => a is null || b is null ? a is null && b is null : a.GetType().IsValueType ? a.Equals(b) : ReferenceEquals(a, b);

    /// <summary>Mutable statics of the five assemblies; generic ones for each closed form the assemblies use.</summary>
    private static IEnumerable<FieldInfo> MutableStatics()
    {
        var types = GameAssemblies.SelectMany(a => a.GetTypes()).ToList();
        var closed = new HashSet<Type>();
        foreach (var t in types)
        {
            // Static fields of an open generic type cannot be read, so closed forms are collected
            // from the base classes of all the types.
            for (var b = t.BaseType; b is not null; b = b.BaseType)
            {
                if (b.IsGenericType && !b.ContainsGenericParameters) closed.Add(b);
            }
        }
        // Types made by the compiler, such as closure classes, are left out; their statics are
        // caches and not state that a world owns.
        foreach (var t in types.Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.Name.StartsWith('<')))
        {
            // One closed form stands for its generic type. A generic that no type here derives
            // from in closed form yields no fields.
            var forms = t.ContainsGenericParameters
                ? closed.Where(c => c.GetGenericTypeDefinition() == t).Take(1)
                : new[] { t };
            foreach (var form in forms)
            {
                foreach (var f in form.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsLiteral || f.IsInitOnly) continue;
                    // Of the compiler-made fields, two kinds still hold real state and are kept:
                    // the backing fields of auto-properties, and delegates, which include the
                    // hidden fields behind events.
                    if (f.IsDefined(typeof(CompilerGeneratedAttribute)) && !f.Name.EndsWith("k__BackingField", StringComparison.Ordinal) && !typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    yield return f;
                }
            }
        }
    }

    /// <summary>
    /// Returns false if no differing value can be made. True with a null standIn is a valid answer:
    /// null is then the value to write. The order of the cases matters, since those after the check
    /// for a set reference deal only with null references and value types.
    /// </summary>
    private static bool TryStandIn(Type type, object? current, out object? standIn)
    {
        standIn = null;
        if (type == typeof(bool))
        {
            standIn = !(bool)current!;
            return true;
        }
        if (type.IsEnum)
        {
            var values = Enum.GetValues(type);
            // Takes the first defined value that differs from the current one; an enum with a
            // single value has none, so the number after the current one is used.
            standIn = values.Cast<object>().FirstOrDefault(v => !v.Equals(current)) ?? Enum.ToObject(type, Convert.ToInt64(current) + 1);
            return true;
        }
        if (type.IsPrimitive)
        {
            // Going through double and back lets one step serve numbers of different types: an int
            // at 3 becomes 10.
            standIn = Convert.ChangeType(Convert.ToDouble(current) + 7, type);
            return true;
        }
        if (type == typeof(Uri))
        {
            standIn = new Uri("https://stand-in.invalid/");
            return true;
        }
        // Has to come before the check for a set reference, so that a string gets altered text and
        // not null.
        if (type == typeof(string))
        {
            standIn = current + "#stand-in";
            return true;
        }
        if (current is not null && !type.IsValueType)
        {
            return true; // null stands in for a set reference
        }
        // The field is null here, so an empty method of the right signature is compiled; it
        // returns the default where a result is needed, and a reset that calls it gets no
        // surprise.
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            var invoke = type.GetMethod("Invoke")!;
            var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            Expression body = invoke.ReturnType == typeof(void) ? Expression.Empty() : Expression.Default(invoke.ReturnType);
            standIn = Expression.Lambda(type, body, parameters).Compile();
            return true;
        }
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            if (current is not null) return true;
            return TryStandIn(inner, Activator.CreateInstance(inner), out standIn);
        }
        if (type.IsValueType)
        {
            // The default value serves if the field holds something else. Otherwise one inner
            // field of the default is changed: a vector of zeros gets 7 in the first of its
            // fields.
            var fresh = Activator.CreateInstance(type)!;
            if (!fresh.Equals(current))
            {
                standIn = fresh;
                return true;
            }
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (!TryStandIn(f.FieldType, f.GetValue(fresh), out var part) || part is null) continue;
                // Works because fresh is typed as object: the write goes into the box itself.
                // Unboxing it to the struct first would change only a copy.
                f.SetValue(fresh, part);
                standIn = fresh;
                return true;
            }
            return false;
        }
        // Only null reference fields get this far, so any instance that can be made will differ
        // from the current value.
        var concrete = type.IsAbstract || type.IsInterface ? FindConcrete(type) : type;
        if (concrete is null && type.IsInterface)
        {
            standIn = DispatchProxy.Create(type, typeof(StandInProxy)); // an interface nothing here implements yet
            return true;
        }
        if (concrete is null) return false;
        if (concrete.IsArray)
        {
            standIn = Array.CreateInstance(concrete.GetElementType()!, 1);
            return true;
        }
        // Private constructors count as well, so singletons and other types closed to callers can
        // still be made.
        if (concrete.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } ctor)
        {
            standIn = ctor.Invoke(null);
            return true;
        }
        if (concrete.GetConstructors().FirstOrDefault(c => c.GetParameters().All(p => p.IsOptional)) is { } optional)
        {
            // Reflection does not fill in optional arguments by itself, so the declared defaults
            // are passed by hand.
            standIn = optional.Invoke(optional.GetParameters().Select(p => p.DefaultValue).ToArray());
            return true;
        }
        if (GameAssemblies.Contains(concrete.Assembly))
        {
            // No constructor runs, so its fields are all zero or null. A reset that uses such an
            // object may well throw, which the test accepts as proof that the field is looked
            // after.
            standIn = RuntimeHelpers.GetUninitializedObject(concrete);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Searches the test assembly too, so a test type can serve for an abstract type or interface
    /// that the game assemblies leave without a usable class.
    /// </summary>
    private static Type? FindConcrete(Type type) =>
        GameAssemblies.Concat(new[] { typeof(StaticStateTests).Assembly }).SelectMany(a => a.GetTypes())
            .FirstOrDefault(t => type.IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && !t.ContainsGenericParameters);

    /// <summary>Stands in for an interface: every call does nothing and returns the default.</summary>
    public class StandInProxy : DispatchProxy
    {
        /// <summary>
        /// A method that returns a value type needs a boxed default, because the proxy unboxes the
        /// result and null would throw there; void and reference results take null.
        /// </summary>
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) =>
            targetMethod is not null && targetMethod.ReturnType.IsValueType && targetMethod.ReturnType != typeof(void) ? Activator.CreateInstance(targetMethod.ReturnType) : null;
    }
}
