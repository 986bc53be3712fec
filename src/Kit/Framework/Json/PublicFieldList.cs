using System.Collections.Concurrent;
using System.Reflection;
using Fellwright.Engine;

namespace Norvane.Util;

/// <summary>
/// The public fields of a type as reflection lists them: the type's own public fields (instance and
/// static) in declaration order, then the public instance fields of each base type.
/// </summary>
internal static class PublicFieldList
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    static PublicFieldList() => EngineStatics.RegisterReset(Cache.Clear);

    public static FieldInfo[] Of(Type type) => Cache.GetOrAdd(type, Build);

    private static FieldInfo[] Build(Type type)
    {
        var fields = new List<FieldInfo>();
        fields.AddRange(Declared(type, BindingFlags.Instance | BindingFlags.Static));
        for (var baseType = type.BaseType; baseType is not null; baseType = baseType.BaseType)
            fields.AddRange(Declared(baseType, BindingFlags.Instance));
        return fields.ToArray();
    }

    private static IEnumerable<FieldInfo> Declared(Type type, BindingFlags scope) =>
        DeclarationOrder.Of(type.GetFields(scope | BindingFlags.Public | BindingFlags.DeclaredOnly));
}
