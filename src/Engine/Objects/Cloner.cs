using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Fellwright.Engine;

/// <summary>
/// Instantiate: a deep copy of an object tree in two passes. First every source object and
/// component is paired with its copy; then fields are copied, with references into the tree
/// remapped through that map, references to data assets and outside objects kept, and plain
/// data (lists, arrays, nested records) copied by value. Lifecycle flags are never copied.
/// </summary>
internal static class Cloner
{
    private enum FieldKind : byte
    {
        Value,
        Reference,
        Skip,
    }

    private sealed class FieldPlan
    {
        public required FieldInfo Field;
        public required FieldKind Kind;
    }

    private static readonly Dictionary<Type, FieldPlan[]> Plans = new();
    private static readonly Dictionary<Type, bool> PlainValueTypes = new();
    private static readonly object Gate = new();
    private static readonly object KeepTarget = new();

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

        // Pass 1: pair objects and components.
        var cloneRoot = CreateShells(sourceRoot, scene, map);
        cloneRoot.Name = sourceRoot.Name + "(Clone)";

        // Pass 2: fields, with references remapped.
        foreach (var pair in map.ToArray())
        {
            if (pair.Key is Component src && pair.Value is Component dst) CopyFields(src, dst, map);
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
                cloneRoot.Transform.SetParent(parent, false);
                cloneRoot.Transform.Position = p;
                cloneRoot.Transform.Rotation = r;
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
        var copy = (DataAsset)Activator.CreateInstance(source.GetType(), nonPublic: true)!;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance) { [source] = copy };
        CopyFields(source, copy, map);
        copy.Name = source.Name + "(Clone)";
        return copy;
    }

    private static void CopyFields(object source, object target, Dictionary<object, object> map)
    {
        foreach (var plan in GetPlan(source.GetType()))
        {
            var value = plan.Field.GetValue(source);
            if (plan.Kind == FieldKind.Reference)
            {
                value = CopyValue(value, map);
                if (ReferenceEquals(value, KeepTarget)) continue;
            }
            plan.Field.SetValue(target, value);
        }
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case DataAsset:
                return value;
            case EngineObject or Transform:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Delegate:
                return null;
            case Type or MemberInfo:
                return value;
        }
        var type = value.GetType();
        if (type.IsValueType && IsPlainValueType(type)) return value;
        if (map.TryGetValue(value, out var already)) return already;

        if (value is Array array)
        {
            var elementType = type.GetElementType()!;
            var copy = Array.CreateInstance(elementType, array.Length);
            map[value] = copy;
            if (elementType.IsValueType && IsPlainValueType(elementType)) Array.Copy(array, copy, array.Length);
            else
            {
                for (int i = 0; i < array.Length; i++)
                {
                    var item = array.GetValue(i);
                    var element = CopyValue(item, map);
                    copy.SetValue(ReferenceEquals(element, KeepTarget) ? item : element, i);
                }
            }
            return copy;
        }
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            map[value] = copy;
            foreach (var item in list)
            {
                var element = CopyValue(item, map);
                copy.Add(ReferenceEquals(element, KeepTarget) ? item : element);
            }
            return copy;
        }
        if (value is IDictionary dict && type.IsGenericType)
        {
            var copy = NewDictionaryLike(dict, type);
            map[value] = copy;
            foreach (DictionaryEntry entry in dict)
            {
                var key = CopyValue(entry.Key, map);
                var element = CopyValue(entry.Value, map);
                copy[ReferenceEquals(key, KeepTarget) ? entry.Key : key!] = ReferenceEquals(element, KeepTarget) ? entry.Value : element;
            }
            return copy;
        }
        if (type.IsValueType)
        {
            // A struct holding references: copy it field by field.
            var boxed = RuntimeHelpers.GetUninitializedObject(type);
            CopyFields(value, boxed, map);
            return boxed;
        }
        if (type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true)
            return KeepTarget; // sets, queues, locks, tasks: runtime state, the copy keeps the one its constructor made

        // Plain data object (inline records, typed stats): a copy of its own.
        object clone;
        try
        {
            clone = Activator.CreateInstance(type, nonPublic: true) ?? RuntimeHelpers.GetUninitializedObject(type);
        }
        catch (MissingMethodException)
        {
            clone = RuntimeHelpers.GetUninitializedObject(type);
        }
        map[value] = clone;
        CopyFields(value, clone, map);
        return clone;
    }

    /// <summary>An empty dictionary of the same type with the same key comparer (a case-blind lookup stays case-blind).</summary>
    private static IDictionary NewDictionaryLike(IDictionary source, Type type)
    {
        var comparerProperty = type.GetProperty("Comparer", BindingFlags.Instance | BindingFlags.Public);
        if (comparerProperty is not null && comparerProperty.GetValue(source) is { } comparer
            && type.GetConstructor(new[] { comparerProperty.PropertyType }) is { } constructor)
            return (IDictionary)constructor.Invoke(new[] { comparer });
        return (IDictionary)Activator.CreateInstance(type)!;
    }

    private static bool IsPlainValueType(Type type)
    {
        lock (Gate)
        {
            if (PlainValueTypes.TryGetValue(type, out bool plain)) return plain;
            plain = type.IsPrimitive || type.IsEnum || type == typeof(decimal) || type == typeof(DateTime) || type == typeof(TimeSpan) || type == typeof(Guid)
                || type.Namespace == "System.Numerics"
                || type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).All(f => f.FieldType.IsValueType && (f.FieldType == type || IsPlainValueTypeUnlocked(f.FieldType)));
            PlainValueTypes[type] = plain;
            return plain;
        }
    }

    private static bool IsPlainValueTypeUnlocked(Type type) =>
        type.IsPrimitive || type.IsEnum || type == typeof(decimal) || type == typeof(DateTime) || type == typeof(TimeSpan) || type == typeof(Guid)
        || type.Namespace == "System.Numerics"
        || type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).All(f => f.FieldType.IsValueType && f.FieldType != type && IsPlainValueTypeUnlocked(f.FieldType));

    private static FieldPlan[] GetPlan(Type type)
    {
        lock (Gate)
        {
            if (Plans.TryGetValue(type, out var plan)) return plan;
        }
        var fields = new List<FieldPlan>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(DataAsset) && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && f.FieldType.IsSubclassOf(typeof(Delegate))) continue;
                var kind = f.IsDefined(typeof(RuntimeOnlyAttribute)) || f.IsDefined(typeof(NonSerializedAttribute)) || typeof(Delegate).IsAssignableFrom(f.FieldType)
                    ? FieldKind.Skip
                    : f.FieldType.IsValueType && IsPlainValueType(f.FieldType) ? FieldKind.Value : FieldKind.Reference;
                if (kind == FieldKind.Skip) continue;
                fields.Add(new FieldPlan { Field = f, Kind = kind });
            }
        }
        var result = fields.ToArray();
        lock (Gate) Plans[type] = result;
        return result;
    }
}
