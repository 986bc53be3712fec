using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Fellwright.Engine;

/// <summary>
/// Instantiate: a deep copy of an object tree in two passes. First every source object and
/// component is paired with its copy; then fields are copied, with references into the tree
/// remapped through that map and references to data assets and outside objects kept.
/// What a component's copy plan holds is what a designer authors: public and internal fields,
/// properties with a public or internal setter, and private fields marked [SerializeField].
/// Other private state is the clone's own, built by its constructor and field initialisers.
/// Only plain data is deep-copied (structs, records, [Serializable] classes, arrays and the
/// usual collections of them); a field whose type is none of these (a tween, a pool, a routine)
/// is refused when the plan is built, before anything is cloned.
/// </summary>
internal static class Cloner
{
    private static readonly object Gate = new();
    private static readonly Dictionary<Type, ObjectPlan> Plans = new();
    private static readonly Dictionary<Type, TypeRule> Rules = new();

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("Cannot instantiate a destroyed object: " + original.Name);
        if (original is DataAsset asset) return (T)(EngineObject)CloneAsset(asset);

        var sourceRoot = original switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => throw new ArgumentException("Cannot instantiate " + original.GetType().Name),
        };

        var host = EngineHost.RequireCurrent();
        var scene = parent is not null ? parent.SceneObject.Scene : host.Scenes.CreationScene;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);

        // Every plan first: a type the plan cannot copy is refused before any copy exists.
        RequirePlans(sourceRoot);

        // Pass 1: pair objects and components.
        var cloneRoot = CreateShells(sourceRoot, scene, map);
        cloneRoot.Name = sourceRoot.Name + "(Clone)";

        // Pass 2: fields, with references remapped.
        try
        {
            foreach (var pair in map.ToArray())
            {
                if (pair.Key is Component src && pair.Value is Component dst) CopyFields(src, dst, map);
            }
        }
        catch
        {
            // A value the plan could only check now (behind an interface or object field): no half-made copy stays.
            host.Lifecycle.DestroyNow(cloneRoot);
            throw;
        }

        // Place the root. It stays switched off meanwhile, so that joining a live parent does not
        // wake it before it stands where it was asked to: Awake and OnEnable see the final pose.
        cloneRoot.SetActiveSelfSilently(false);
        cloneRoot.Transform.CopyLocalFrom(sourceRoot.Transform);
        if (parent is not null)
        {
            if (worldPositionStays)
            {
                var p = sourceRoot.Transform.Position;
                var r = sourceRoot.Transform.Rotation;
                var scale = sourceRoot.Transform.LossyScale;
                cloneRoot.Transform.SetParent(parent, false);
                cloneRoot.Transform.Position = p;
                cloneRoot.Transform.Rotation = r;
                cloneRoot.Transform.LocalScale = WorldToLocalScale(scale, parent.LossyScale);
            }
            else
            {
                cloneRoot.Transform.SetParent(parent, false);
            }
        }
        else if (sourceRoot.Transform.Parent is not null)
        {
            // A child cloned to the root keeps where it stands in the world, not its offset from its parent.
            cloneRoot.Transform.Position = sourceRoot.Transform.Position;
            cloneRoot.Transform.Rotation = sourceRoot.Transform.Rotation;
            cloneRoot.Transform.LocalScale = sourceRoot.Transform.LossyScale;
        }
        if (position.HasValue) cloneRoot.Transform.Position = position.Value;
        if (rotation.HasValue) cloneRoot.Transform.Rotation = rotation.Value;

        // Bring it to life as one activation, parents before children.
        cloneRoot.SetActiveSelfSilently(sourceRoot.ActiveSelf);
        if (scene is not null)
        {
            SceneObject.RecomputeActiveTree(cloneRoot);
            if (scene.IsLoaded && cloneRoot.ActiveInHierarchyCached)
            {
                cloneRoot.ActiveInHierarchyCached = false;
                host.Lifecycle.RefreshActiveState(cloneRoot);
            }
        }

        return original is SceneObject ? (T)(EngineObject)cloneRoot : (T)map[original];
    }

    private static Vector3 WorldToLocalScale(Vector3 world, Vector3 parent) =>
        new(SafeDiv(world.X, parent.X), SafeDiv(world.Y, parent.Y), SafeDiv(world.Z, parent.Z));

    private static float SafeDiv(float a, float b) => MathF.Abs(b) > 1E-12f ? a / b : 0f;

    private static void RequirePlans(SceneObject source)
    {
        foreach (var c in source.ComponentList)
        {
            if (!c.IsDestroyed) GetPlan(c.GetType());
        }
        foreach (var child in source.Transform.ChildList)
        {
            if (!child.SceneObject.IsDestroyed) RequirePlans(child.SceneObject);
        }
    }

    private static SceneObject CreateShells(SceneObject source, Scene? scene, Dictionary<object, object> map)
    {
        var clone = SceneObject.CreateForClone(source.Name, null, source.Transform is RectTransform);
        clone.Layer = source.Layer;
        clone.Tag = source.Tag;
        clone.SetActiveSelfSilently(source.ActiveSelf);
        map[source] = clone;
        map[source.Transform] = clone.Transform;
        foreach (var c in source.ComponentList)
        {
            if (c.IsDestroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy.SetEnabledSilently(c.Enabled);
            clone.AddComponentInstance(copy, runLifecycle: false);
            map[c] = copy;
        }
        foreach (var child in source.Transform.ChildList)
        {
            if (child.SceneObject.IsDestroyed) continue;
            var childClone = CreateShells(child.SceneObject, null, map);
            childClone.Transform.CopyLocalFrom(child);
            childClone.Transform.SetParentForClone(clone.Transform);
        }
        if (scene is not null) clone.MoveToScene(scene);
        return clone;
    }

    private static DataAsset CloneAsset(DataAsset source)
    {
        var plan = GetPlan(source.GetType());
        var copy = (DataAsset)Activator.CreateInstance(source.GetType(), nonPublic: true)!;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance) { [source] = copy };
        CopyFields(plan.Fields, source, copy, map);
        copy.Name = source.Name + "(Clone)";
        return copy;
    }

    private static void CopyFields(object source, object target, Dictionary<object, object> map) =>
        CopyFields(GetPlan(source.GetType()).Fields, source, target, map);

    private static void CopyFields(FieldPlan[] fields, object source, object target, Dictionary<object, object> map)
    {
        foreach (var plan in fields)
        {
            var value = plan.Field.GetValue(source);
            plan.Field.SetValue(target, plan.Rule.Kind == RuleKind.Assign ? value : CopyValue(value, plan.Rule, map));
        }
    }

    private static object? CopyValue(object? value, TypeRule rule, Dictionary<object, object> map)
    {
        if (value is null) return null;
        var type = value.GetType();
        if (rule.Kind == RuleKind.Polymorphic || (type != rule.Type && !rule.Type.IsValueType))
        {
            rule = GetRule(type);
            if (rule.Kind == RuleKind.Invalid)
                throw new InvalidOperationException("Instantiate cannot copy a " + Describe(type) + ": " + rule.Reason);
        }
        switch (rule.Kind)
        {
            case RuleKind.Assign:
            case RuleKind.Keep:
                return value;
            case RuleKind.Remap:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
        }
        if (!type.IsValueType && map.TryGetValue(value, out var already)) return already;
        switch (rule.Kind)
        {
            case RuleKind.Array:
            {
                var array = (Array)value;
                var copy = Array.CreateInstance(rule.Element!.Type, array.Length);
                map[value] = copy;
                if (rule.Element.Kind == RuleKind.Assign) Array.Copy(array, copy, array.Length);
                else for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), rule.Element, map), i);
                return copy;
            }
            case RuleKind.Sequence:
            {
                var copy = rule.NewCollection!(value);
                map[value] = copy;
                var items = new List<object?>();
                foreach (var item in (IEnumerable)value) items.Add(CopyValue(item, rule.Element!, map));
                if (rule.Reversed) items.Reverse();
                var add = rule.Add!;
                var args = new object?[1];
                foreach (var item in items)
                {
                    args[0] = item;
                    add.Invoke(copy, args);
                }
                return copy;
            }
            case RuleKind.Dictionary:
            {
                var copy = (IDictionary)rule.NewCollection!(value);
                map[value] = copy;
                foreach (DictionaryEntry entry in (IDictionary)value)
                    copy[CopyValue(entry.Key, rule.Key!, map)!] = CopyValue(entry.Value, rule.Element!, map);
                return copy;
            }
            case RuleKind.Data:
            {
                object copy;
                if (type.IsValueType || rule.Constructor is null) copy = RuntimeHelpers.GetUninitializedObject(type);
                else copy = rule.Constructor.Invoke(null);
                if (!type.IsValueType) map[value] = copy;
                CopyFields(rule.Fields!, value, copy, map);
                return copy;
            }
            default:
                throw new InvalidOperationException("Instantiate cannot copy a " + Describe(type) + ": " + rule.Reason);
        }
    }

    // ----- plans -----

    private enum RuleKind : byte
    {
        /// <summary>Still being classified (a data type that holds itself).</summary>
        Pending,

        /// <summary>Copied as it is: plain values, strings, types and members, scenes.</summary>
        Assign,

        /// <summary>A data asset: shared by every copy.</summary>
        Keep,

        /// <summary>An object or component: the clone's own when inside the tree, else the same one.</summary>
        Remap,
        Array,

        /// <summary>A list, set, queue or stack, rebuilt item by item.</summary>
        Sequence,
        Dictionary,

        /// <summary>Plain data: a struct, a record, a [Serializable] class; all its fields are its content.</summary>
        Data,

        /// <summary>Declared as an interface, object or an abstract data class: the value's own type decides.</summary>
        Polymorphic,
        Invalid,
    }

    private sealed class TypeRule
    {
        public required Type Type;
        public RuleKind Kind;
        public string? Reason;
        public TypeRule? Element;
        public TypeRule? Key;
        public FieldPlan[]? Fields;
        public ConstructorInfo? Constructor;
        public Func<object, object>? NewCollection;
        public MethodInfo? Add;
        public bool Reversed;
    }

    private sealed class FieldPlan
    {
        public required FieldInfo Field;
        public required TypeRule Rule;
    }

    private sealed class ObjectPlan
    {
        public FieldPlan[] Fields = Array.Empty<FieldPlan>();
        public string? Error;
    }

    /// <summary>
    /// Builds (once) the copy plan of a component or data asset type; throws, naming every field
    /// it cannot copy, when there is one.
    /// </summary>
    internal static void ValidatePlan(Type type) => GetPlan(type);

    /// <summary>
    /// The declared types (interfaces, abstract data classes) behind which this type's plan holds
    /// values whose own type decides at clone time; a test checks every implementation of them.
    /// </summary>
    internal static IReadOnlyList<Type> PolymorphicTypes(Type type)
    {
        var found = new HashSet<Type>();
        var seen = new HashSet<TypeRule>();
        lock (Gate)
        {
            foreach (var f in GetPlan(type).Fields) Collect(f.Rule, found, seen);
        }
        found.Remove(typeof(object));
        return found.ToArray();
    }

    private static void Collect(TypeRule rule, HashSet<Type> found, HashSet<TypeRule> seen)
    {
        if (!seen.Add(rule)) return;
        if (rule.Kind == RuleKind.Polymorphic) found.Add(rule.Type);
        if (rule.Element is not null) Collect(rule.Element, found, seen);
        if (rule.Key is not null) Collect(rule.Key, found, seen);
        if (rule.Fields is not null)
        {
            foreach (var f in rule.Fields) Collect(f.Rule, found, seen);
        }
    }

    /// <summary>Throws when a value of this type, met behind an interface or object field, could not be copied.</summary>
    internal static void ValidateValueType(Type type)
    {
        var rule = GetRule(type);
        if (rule.Kind == RuleKind.Invalid) throw new InvalidOperationException("Instantiate cannot copy a " + type.FullName + ": " + rule.Reason);
    }

    /// <summary>The names of the fields a clone of this type copies (for tests and tools).</summary>
    internal static IReadOnlyList<string> CopiedFields(Type type) => GetPlan(type).Fields.Select(f => f.Field.Name).ToArray();

    private static ObjectPlan GetPlan(Type type)
    {
        ObjectPlan? plan;
        lock (Gate)
        {
            if (!Plans.TryGetValue(type, out plan))
            {
                plan = BuildPlan(type);
                Plans[type] = plan;
            }
        }
        if (plan.Error is not null) throw new InvalidOperationException(plan.Error);
        return plan;
    }

    private static ObjectPlan BuildPlan(Type type)
    {
        var fields = new List<FieldPlan>();
        var errors = new List<string>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(DataAsset) && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (Skipped(f) || !IsAuthored(f)) continue;
                var rule = GetRuleUnlocked(f.FieldType);
                if (rule.Kind == RuleKind.Invalid)
                {
                    errors.Add(t.Name + "." + FieldName(f) + " (" + Describe(f.FieldType) + "): " + rule.Reason);
                    continue;
                }
                fields.Add(new FieldPlan { Field = f, Rule = rule });
            }
        }
        if (errors.Count == 0) return new ObjectPlan { Fields = fields.ToArray() };
        return new ObjectPlan
        {
            Error = "Instantiate cannot copy " + type.FullName + ": " + string.Join("; ", errors)
                + ". Mark runtime state [RuntimeOnly], or make the type plain data ([Serializable])",
        };
    }

    /// <summary>Runtime-only, non-serialised and delegate fields are never part of a copy.</summary>
    private static bool Skipped(FieldInfo f) =>
        f.IsDefined(typeof(RuntimeOnlyAttribute)) || f.IsDefined(typeof(NonSerializedAttribute)) || typeof(Delegate).IsAssignableFrom(f.FieldType);

    /// <summary>What a designer can set: public and internal fields and setters, and [SerializeField] ones.</summary>
    private static bool IsAuthored(FieldInfo f)
    {
        if (f.IsDefined(typeof(SerializeFieldAttribute))) return true;
        if (f.IsPublic || f.IsAssembly || f.IsFamilyOrAssembly) return true;
        if (!f.Name.StartsWith('<') || !f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal)) return false;
        string name = f.Name[1..f.Name.IndexOf('>')];
        var property = f.DeclaringType!.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
        var setter = property?.SetMethod;
        return setter is not null && (setter.IsPublic || setter.IsAssembly || setter.IsFamilyOrAssembly);
    }

    private static string FieldName(FieldInfo f) =>
        f.Name.StartsWith('<') && f.Name.IndexOf('>') > 1 ? f.Name[1..f.Name.IndexOf('>')] : f.Name;

    private static string Describe(Type type) => type.IsGenericType
        ? type.Name[..type.Name.IndexOf('`')] + "<" + string.Join(", ", type.GetGenericArguments().Select(Describe)) + ">"
        : type.Name;

    private static TypeRule GetRule(Type type)
    {
        lock (Gate) return GetRuleUnlocked(type);
    }

    private static TypeRule GetRuleUnlocked(Type type)
    {
        if (Rules.TryGetValue(type, out var rule)) return rule;
        rule = new TypeRule { Type = type };
        // In the table before its parts are looked at, so a data type that holds itself terminates.
        Rules[type] = rule;
        try
        {
            Classify(rule);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or MissingMethodException)
        {
            rule.Kind = RuleKind.Invalid;
            rule.Reason = e.Message;
        }
        return rule;
    }

    private static void Classify(TypeRule rule)
    {
        var type = rule.Type;
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal) || type == typeof(DateTime)
            || type == typeof(TimeSpan) || type == typeof(Guid) || type == typeof(DateTimeOffset) || type.Namespace == "System.Numerics"
            || typeof(Type).IsAssignableFrom(type) || typeof(MemberInfo).IsAssignableFrom(type) || type == typeof(Scene))
        {
            rule.Kind = RuleKind.Assign;
            return;
        }
        if (typeof(DataAsset).IsAssignableFrom(type))
        {
            rule.Kind = RuleKind.Keep;
            return;
        }
        if (typeof(EngineObject).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type))
        {
            rule.Kind = RuleKind.Remap;
            return;
        }
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            Refuse(rule, "a delegate is a listener, not authored data");
            return;
        }
        if (type.IsArray)
        {
            if (type.GetArrayRank() != 1)
            {
                Refuse(rule, "only one-dimensional arrays are copied");
                return;
            }
            rule.Element = Part(rule, type.GetElementType()!);
            if (rule.Kind != RuleKind.Invalid) rule.Kind = RuleKind.Array;
            return;
        }
        if (type.IsGenericType && ClassifyCollection(rule, type.GetGenericTypeDefinition(), type.GetGenericArguments())) return;
        // An abstract class counts as data only when marked so: a service's base (a tween core) must not slip through.
        if (type == typeof(object) || type.IsInterface || (type.IsAbstract && IsDataClass(type)))
        {
            rule.Kind = RuleKind.Polymorphic;
            return;
        }
        if (type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true && !type.IsValueType)
        {
            Refuse(rule, "a runtime class is built by the clone itself");
            return;
        }
        if (type.IsValueType || IsDataClass(type))
        {
            ClassifyData(rule);
            return;
        }
        Refuse(rule, "not plain data (a struct, a record or a [Serializable] class)");
    }

    private static bool ClassifyCollection(TypeRule rule, Type definition, Type[] args)
    {
        var type = rule.Type;
        if (definition == typeof(List<>) || definition == typeof(HashSet<>) || definition == typeof(Queue<>) || definition == typeof(Stack<>)
            || definition == typeof(SortedSet<>) || definition == typeof(LinkedList<>))
        {
            rule.Element = Part(rule, args[0]);
            if (rule.Kind == RuleKind.Invalid) return true;
            string add = definition == typeof(Queue<>) ? "Enqueue" : definition == typeof(Stack<>) ? "Push" : definition == typeof(LinkedList<>) ? "AddLast" : "Add";
            rule.Add = type.GetMethod(add, new[] { args[0] })!;
            rule.Reversed = definition == typeof(Stack<>); // a stack lists its top first
            var comparer = type.GetProperty("Comparer", BindingFlags.Instance | BindingFlags.Public);
            var withComparer = comparer is null ? null : type.GetConstructor(new[] { comparer.PropertyType });
            var plain = type.GetConstructor(Type.EmptyTypes)!;
            // A set keeps its comparer, so a case-blind set stays case-blind.
            rule.NewCollection = withComparer is not null
                ? source => withComparer.Invoke(new[] { comparer!.GetValue(source) })
                : _ => plain.Invoke(null);
            rule.Kind = RuleKind.Sequence;
            return true;
        }
        if (definition == typeof(Dictionary<,>) || definition == typeof(SortedDictionary<,>) || definition == typeof(SortedList<,>))
        {
            rule.Key = Part(rule, args[0]);
            rule.Element = Part(rule, args[1]);
            if (rule.Kind == RuleKind.Invalid) return true;
            var comparer = type.GetProperty("Comparer", BindingFlags.Instance | BindingFlags.Public)!;
            var withComparer = type.GetConstructor(new[] { comparer.PropertyType })!;
            rule.NewCollection = source => withComparer.Invoke(new[] { comparer.GetValue(source) });
            rule.Kind = RuleKind.Dictionary;
            return true;
        }
        return false;
    }

    private static void ClassifyData(TypeRule rule)
    {
        var type = rule.Type;
        var fields = new List<FieldPlan>();
        bool plainValue = type.IsValueType;
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (Skipped(f))
                {
                    plainValue = false;
                    continue;
                }
                var part = Part(rule, f.FieldType, t.Name + "." + FieldName(f));
                if (rule.Kind == RuleKind.Invalid) return;
                if (part.Kind != RuleKind.Assign) plainValue = false;
                fields.Add(new FieldPlan { Field = f, Rule = part });
            }
        }
        rule.Fields = fields.ToArray();
        // A struct of plain values copies as one value.
        rule.Kind = plainValue ? RuleKind.Assign : RuleKind.Data;
        if (!type.IsValueType) rule.Constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
    }

    /// <summary>The rule of a part (element, key, field); an invalid part makes the whole invalid.</summary>
    private static TypeRule Part(TypeRule whole, Type partType, string? where = null)
    {
        var part = GetRuleUnlocked(partType);
        if (part.Kind == RuleKind.Invalid)
        {
            whole.Kind = RuleKind.Invalid;
            whole.Reason = (where is null ? Describe(partType) : where + " (" + Describe(partType) + ")") + ": " + part.Reason;
        }
        return part;
    }

    private static void Refuse(TypeRule rule, string reason)
    {
        rule.Kind = RuleKind.Invalid;
        rule.Reason = reason;
    }

    /// <summary>A record, a class marked [Serializable] (itself or a base), or a compiler-made closure of an authored lambda.</summary>
    private static bool IsDataClass(Type type)
    {
        if (type.GetMethod("<Clone>$", BindingFlags.Instance | BindingFlags.Public) is not null) return true;
        if (type.IsDefined(typeof(CompilerGeneratedAttribute), false) && type.Name.Contains("DisplayClass", StringComparison.Ordinal)) return true;
        if (type.IsDefined(typeof(CompilerGeneratedAttribute), false) && type.Name == "<>c") return true;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (t.IsDefined(typeof(SerializableAttribute), false)) return true;
        }
        return false;
    }
}
