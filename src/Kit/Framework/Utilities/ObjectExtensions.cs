using System.Collections;
using Fellwright.Engine;

namespace Fellwright.Game.Framework;

public static class TransformExtensions
{
    /// <summary>Requests the destruction of every direct child's object; they go at the end of the frame.</summary>
    public static void DestroyChildren(this Transform transform)
    {
        var children = transform.Children.ToArray();
        foreach (var child in children) EngineObject.Destroy(child.SceneObject);
    }
}

public static class ComponentExtensions
{
    /// <summary>Turns about the vertical toward the other at no more than <paramref name="angularSpeed"/> degrees a second.</summary>
    public static void SmoothLookAt(this Component component, Component other, float angularSpeed) =>
        SmoothLookAt(component, other.Transform, angularSpeed);

    public static void SmoothLookAt(this Component component, Transform other, float angularSpeed)
    {
        var transform = component.Transform;
        var direction = other.Position - transform.Position;
        direction.Y = 0f;
        // Straight above or below there is no heading to turn to; keep the current one.
        if (direction.LengthSquared() < 1E-12f) return;
        var target = Rot.LookRotation(direction, Vec.Up);
        transform.Rotation = Rot.RotateTowards(transform.Rotation, target, angularSpeed * Time.DeltaTime);
    }
}

public static class BehaviourExtensions
{
    /// <summary>
    /// Invokes the action after <paramref name="delay"/> seconds of game time in a routine owned by
    /// the component: if its object is deactivated or destroyed first, the action never runs.
    /// </summary>
    public static Routine InvokeDelayed(this Component component, Action? action, float delay) =>
        component.StartRoutine(InvokeAfter(action, delay));

    private static IEnumerator InvokeAfter(Action? action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action?.Invoke();
    }
}

public static class ClassGenerationExtensions
{
    // Immutable, so nothing to reset between worlds.
    private static readonly Dictionary<Type, string> typeToAlias = new()
    {
        { typeof(bool), "bool" },
        { typeof(byte), "byte" },
        { typeof(char), "char" },
        { typeof(decimal), "decimal" },
        { typeof(double), "double" },
        { typeof(float), "float" },
        { typeof(int), "int" },
        { typeof(long), "long" },
        { typeof(object), "object" },
        { typeof(sbyte), "sbyte" },
        { typeof(short), "short" },
        { typeof(string), "string" },
        { typeof(uint), "uint" },
        { typeof(ulong), "ulong" },
    };

    public static string AliasKeyword(this Type type) => typeToAlias.TryGetValue(type, out var alias) ? alias : type.Name;
}
