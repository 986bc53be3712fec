namespace Fellwright.Game.Framework;

/// <summary>A generic component kind named in the editor, such as a holder of one resource kind.</summary>
[Serializable]
public sealed class GenericTypeInfo
{
    public string? TypeName;
    public string[]? GenericParameterTypeNames;

    /// <summary>The closed kind, or none when a name does not resolve.</summary>
    public Type? GetGenericType()
    {
        if (string.IsNullOrEmpty(TypeName)) return null;
        var names = GenericParameterTypeNames ?? Array.Empty<string>();
        if (names.Length == 0) return ComponentKinds.Resolve(TypeName);
        var definition = ComponentKinds.ResolveGenericDefinition(TypeName, names.Length);
        if (definition is null) return null;
        var arguments = new Type[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            var argument = ComponentKinds.Resolve(names[i]);
            if (argument is null) return null;
            arguments[i] = argument;
        }
        try
        {
            return definition.MakeGenericType(arguments);
        }
        catch (ArgumentException)
        {
            // The arguments break the definition's constraints.
            return null;
        }
    }

    public override string? ToString()
    {
        if (string.IsNullOrEmpty(TypeName)) return null;
        return TypeName + "<" + string.Join(",", GenericParameterTypeNames ?? Array.Empty<string>()) + ">";
    }
}
