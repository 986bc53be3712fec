using System.Reflection;
using Fellwright.Engine;

namespace Fellwright.Game.Framework;

/// <summary>
/// Resolves the component kinds that scenes name in text (trigger filters) to types: the game's
/// own assemblies are indexed once by full and by short name; a short name shared by two types
/// resolves to nothing, so a scene never silently filters on the wrong kind.
/// </summary>
public static class ComponentKinds
{
    private const string AssemblyPrefix = "Fellwright";

    private static Dictionary<string, Type?>? _byName;

    static ComponentKinds() => EngineStatics.RegisterReset(() => _byName = null);

    /// <summary>The type of that full or short name (generic definitions as "Name`1"), or none.</summary>
    public static Type? Resolve(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var index = _byName ??= BuildIndex();
        return index.TryGetValue(name, out var type) ? type : null;
    }

    /// <summary>The generic definition with that name and number of type arguments, or none.</summary>
    public static Type? ResolveGenericDefinition(string name, int arity)
    {
        var type = Resolve(name.Contains('`', StringComparison.Ordinal) ? name : name + "`" + arity);
        return type is { IsGenericTypeDefinition: true } && type.GetGenericArguments().Length == arity ? type : null;
    }

    private static Dictionary<string, Type?> BuildIndex()
    {
        var index = new Dictionary<string, Type?>(StringComparer.Ordinal);
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            var assemblyName = assembly.GetName().Name;
            if (assemblyName is null || !assemblyName.StartsWith(AssemblyPrefix, StringComparison.Ordinal)) continue;
            foreach (var type in LoadableTypes(assembly))
            {
                if (type.IsNested && !type.IsNestedPublic && !type.IsNestedAssembly) continue;
                if (type.FullName is { } fullName) index[fullName] = type;
                // A second type with the same short name makes that name ambiguous.
                index[type.Name] = index.TryGetValue(type.Name, out var existing) && existing != type ? null : type;
            }
        }
        return index;
    }

    private static Type[] LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null).ToArray()!;
        }
    }
}
