namespace Fellwright.Engine;

/// <summary>Initialisation and callback order of a component type: lower runs first. Inherited by derived types.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute : Attribute
{
    public ExecutionOrderAttribute(int order) => Order = order;
    public int Order { get; }
}

/// <summary>Marks a field that Instantiate must not copy (runtime-only state).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeOnlyAttribute : Attribute;

/// <summary>
/// Marks a private field a designer authors (an inspector value behind a property): Instantiate
/// copies it, as it copies public and internal fields. Other private fields are the clone's own.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;
