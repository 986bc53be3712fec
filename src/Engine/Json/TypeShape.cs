/*
 * Works out by reflection how a type maps to JSON, and supplies the accessors that read, create
 * and fill its values. TypeShape.Of is the way in: Build sorts the type into a ShapeKind, attaches
 * an adapter or a list of MemberShape where the kind needs one, and the result is cached by type.
 * Shapes of members and elements are looked up on first use, so a type may refer to itself.
 * JsonModel.Compare walks a value by its shape, and LeafReader and DictionaryAdapter call back
 * into JsonModel to compare leaves and entries. A Problem on a dictionary, collection or object
 * shape bars creating the value, not reading it.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Fellwright.Engine.Json;

/// <summary>
/// JsonModel.Compare descends into Dictionary, Array, Collection and Object and answers false for
/// the other kinds, so a new container kind needs its own case there.
/// </summary>
internal enum ShapeKind
{
    Unsupported,
    String,
    Bool,
    Char,
    Integer,
    Floating,
    Decimal,
    Enum,
    /// <summary>
    /// Comes from declared types such as int?. A boxed value never reports it, because boxing an
    /// int? gives a plain int or null.
    /// </summary>
    Nullable,
    DateTime,
    DateTimeOffset,
    Guid,
    TimeSpan,
    Bytes,
    Node,
    /// <summary>
    /// Declared as exactly object, so the declaration says nothing about the content.
    /// </summary>
    Untyped,
    Array,
    Collection,
    Dictionary,
    Object,
}

/// <summary>One convertible member of a record: its name, type and accessors.</summary>
internal sealed class MemberShape
{
    public MemberShape(string name, Type type, Func<object, object?> get, Action<object, object?>? set, MemberInfo? source = null)
    {
        Name = name;
        Type = type;
        Get = get;
        Set = set;
        _source = source;
    }

    private readonly MemberInfo? _source;
    private LeafReader? _leaf;
    /// <summary>
    /// Tells "not tried yet" from "tried, and there is no reader". Without it a member of another
    /// type, whose reader stays null, would go through LeafReader.For on every read.
    /// </summary>
    private bool _leafBuilt;

    /// <summary>
    /// Reads a string, bool, int, long, float or double member without boxing it, to compare with a
    /// leaf or make one; null for other types and where no code can be made at run time.
    /// </summary>
    public LeafReader? Leaf
    {
        get
        {
            if (_leafBuilt) return _leaf;
            _leaf = _source is null ? null : LeafReader.For(_source, Type);
            _leafBuilt = true;
            return _leaf;
        }
    }

    public string Name { get; }
    public Type Type { get; }
    public Func<object, object?> Get { get; }

    /// <summary>Null for a computed property: written out, never read back.</summary>
    public Action<object, object?>? Set { get; }

    /// <summary>
    /// Looked up on first use, not while the owning type is built: a class with a member of its own
    /// type would otherwise send Build round without end.
    /// </summary>
    private TypeShape? _shape;
    public TypeShape Shape => _shape ??= TypeShape.Of(Type);
}

/// <summary>
/// What the JSON model knows about one type, worked out by reflection once and cached, so a save of
/// forty records costs dictionary look-ups and accessor calls, not member discovery.
/// </summary>
internal sealed class TypeShape
{
    /// <summary>
    /// Keyed by the exact type, so List&lt;int&gt; and IList&lt;int&gt; have separate shapes even
    /// though both are created as a List&lt;int&gt;.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, TypeShape> Cache = new();

    /// <summary>
    /// Emptying the cache loses nothing but time, since the next Of builds the shape again. Shapes
    /// already held in _shape or _element stay in use, so after a clear two shapes of one type can
    /// exist; compare their Type, not the instances.
    /// </summary>
    static TypeShape() => EngineStatics.RegisterReset(Cache.Clear);

    private TypeShape(Type type, ShapeKind kind)
    {
        Type = type;
        Kind = kind;
    }

    public Type Type { get; }
    public ShapeKind Kind { get; private set; }

    /// <summary>Numbers and enums: the type code of the number (the underlying type for an enum).</summary>
    public TypeCode NumberCode { get; private set; }

    /// <summary>Nullable, arrays, collections and dictionaries: the element (value) type.</summary>
    public Type? ElementType { get; private set; }

    /// <summary>Dictionaries: the key type (string, an integer, an enum or a Guid).</summary>
    public Type? KeyType { get; private set; }

    /// <summary>
    /// Null when the type cannot be created (Problem then says why) and for arrays, which have no
    /// adapter. Reading needs no adapter: JsonModel.Compare enumerates the value itself.
    /// </summary>
    public CollectionAdapter? Collection { get; private set; }
    /// <summary>
    /// Set on each Dictionary shape, even one that cannot be created, because comparing goes
    /// through it. Ask CanCreate before calling Create.
    /// </summary>
    public DictionaryAdapter? Dictionary { get; private set; }

    /// <summary>
    /// Filled for Object shapes, empty for the rest. The order matters: JsonModel.Compare matches
    /// member i with the tree's property i by name, and a mismatch makes it give up on reusing that
    /// part of the tree.
    /// </summary>
    public MemberShape[] Members { get; private set; } = [];

    /// <summary>Why the type cannot be converted (Unsupported) or cannot be created (Object, Collection).</summary>
    public string? Problem { get; private set; }

    /// <summary>
    /// BuildObject sets either this or _constructor, or neither when it records a Problem.
    /// </summary>
    private Func<object>? _create;
    private ConstructorInfo? _constructor;
    /// <summary>
    /// Runs parallel to _constructorParameters: the member at index i supplies the argument for the
    /// parameter at index i.
    /// </summary>
    private MemberShape[] _constructorMembers = [];
    private ParameterInfo[] _constructorParameters = [];

    private TypeShape? _element;
    /// <summary>
    /// Valid for the kinds that have an ElementType (Nullable, Array, Collection, Dictionary); for
    /// the others the lookup fails on a null type. Resolved late for the same reason as a member's
    /// shape, since a collection may hold itself.
    /// </summary>
    public TypeShape Element => _element ??= Of(ElementType!);

    /// <summary>
    /// Threads that ask for a new type at the same moment may each run Build, and one result is
    /// kept for all of them. Build must therefore stay free of side effects.
    /// </summary>
    public static TypeShape Of(Type type) => Cache.GetOrAdd(type, Build);

    /// <summary>
    /// Concerns Object shapes; collections and dictionaries are created through their adapters.
    /// True does not mean CreateDefault will work: a type created by its member constructor has a
    /// Constructor and no _create.
    /// </summary>
    public bool HasCreator => _create is not null || _constructor is not null;
    public ConstructorInfo? Constructor => _constructor;
    public MemberShape[] ConstructorMembers => _constructorMembers;
    public ParameterInfo[] ConstructorParameters => _constructorParameters;
    /// <summary>
    /// Call it only when HasCreator is true and Constructor is null, otherwise _create is null.
    /// </summary>
    public object CreateDefault() => _create!();

    /// <summary>
    /// Readable name for error messages, built recursively: Dictionary&lt;string,
    /// List&lt;int&gt;&gt; gives "Dictionary&lt;System.String, List&lt;System.Int32&gt;&gt;". The
    /// generic type itself loses its namespace and the tick with the argument count, while plain
    /// types keep their full name. FullName can be null, for a type parameter for example, hence
    /// the fall back to Name.
    /// </summary>
    public static string DisplayName(Type type)
    {
        if (!type.IsGenericType) return type.FullName ?? type.Name;
        string name = type.Name;
        int tick = name.IndexOf('`', StringComparison.Ordinal);
        if (tick >= 0) name = name[..tick];
        return name + "<" + string.Join(", ", type.GetGenericArguments().Select(DisplayName)) + ">";
    }

    /// <summary>
    /// The first test that matches wins, so the order is part of the result. A string is also a
    /// sequence of char, byte[] is also an array, JsonObject is also a dictionary, and a dictionary
    /// is also a collection of pairs; each narrow case has to come before the wider one.
    /// </summary>
    private static TypeShape Build(Type type)
    {
        // The type code of int? is Object, so without this test it would end up as a record with
        // the members HasValue and Value.
        var underlyingNullable = System.Nullable.GetUnderlyingType(type);
        if (underlyingNullable is not null) return new TypeShape(type, ShapeKind.Nullable) { ElementType = underlyingNullable };

        // Must precede the type code switch: the type code of an enum is that of its underlying
        // number, so an enum over int would pass for a plain Integer.
        if (type.IsEnum) return new TypeShape(type, ShapeKind.Enum) { NumberCode = Type.GetTypeCode(System.Enum.GetUnderlyingType(type)) };

        switch (Type.GetTypeCode(type))
        {
            case TypeCode.String: return new TypeShape(type, ShapeKind.String);
            case TypeCode.Boolean: return new TypeShape(type, ShapeKind.Bool);
            case TypeCode.Char: return new TypeShape(type, ShapeKind.Char);
            case TypeCode.SByte:
            case TypeCode.Byte:
            case TypeCode.Int16:
            case TypeCode.UInt16:
            case TypeCode.Int32:
            case TypeCode.UInt32:
            case TypeCode.Int64:
            case TypeCode.UInt64:
                return new TypeShape(type, ShapeKind.Integer) { NumberCode = Type.GetTypeCode(type) };
            case TypeCode.Single:
            case TypeCode.Double:
                return new TypeShape(type, ShapeKind.Floating) { NumberCode = Type.GetTypeCode(type) };
            case TypeCode.Decimal: return new TypeShape(type, ShapeKind.Decimal) { NumberCode = TypeCode.Decimal };
            case TypeCode.DateTime: return new TypeShape(type, ShapeKind.DateTime);
        }

        if (type == typeof(DateTimeOffset)) return new TypeShape(type, ShapeKind.DateTimeOffset);
        if (type == typeof(Guid)) return new TypeShape(type, ShapeKind.Guid);
        if (type == typeof(TimeSpan)) return new TypeShape(type, ShapeKind.TimeSpan);
        // Before the array test, so bytes become one text leaf instead of a JSON array of numbers.
        if (type == typeof(byte[])) return new TypeShape(type, ShapeKind.Bytes);
        if (typeof(JsonNode).IsAssignableFrom(type)) return new TypeShape(type, ShapeKind.Node);
        // Exactly object. Any other class goes on to the tests below, whereas object itself would
        // come out of BuildObject as a record with no members.
        if (type == typeof(object)) return new TypeShape(type, ShapeKind.Untyped);

        // Comes before the structural tests, as a delegate or a Task would otherwise be taken
        // apart member by member like a record.
        string? unsupported = UnsupportedReason(type);
        if (unsupported is not null) return new TypeShape(type, ShapeKind.Unsupported) { Problem = unsupported };

        if (type.IsArray)
        {
            // An int[,] has rank 2 and is refused here; a jagged int[][] has rank 1 and passes,
            // with int[] as its element type.
            if (type.GetArrayRank() != 1) return new TypeShape(type, ShapeKind.Unsupported) { Problem = "multi-dimensional arrays are not supported" };
            return new TypeShape(type, ShapeKind.Array) { ElementType = type.GetElementType()! };
        }

        var dictionary = BuildDictionary(type);
        if (dictionary is not null) return dictionary;

        var collection = BuildCollection(type);
        if (collection is not null) return collection;

        return BuildObject(type);
    }

    /// <summary>
    /// Null means the type may be converted. It is used in two ways: Build turns the reason into an
    /// Unsupported shape, while IsConvertibleField and IsConvertibleProperty leave such a member
    /// out without an error. A new reason here therefore also removes members of that type from the
    /// records that have them.
    /// </summary>
    private static string? UnsupportedReason(Type type)
    {
        if (type.IsPointer || type.IsByRef || type.IsByRefLike) return "pointers and by-ref types cannot be converted";
        if (type == typeof(IntPtr) || type == typeof(UIntPtr)) return "native pointers cannot be converted";
        if (typeof(Delegate).IsAssignableFrom(type)) return "delegates and events cannot be converted";
        if (typeof(MemberInfo).IsAssignableFrom(type)) return "reflection types cannot be converted";
        if (typeof(System.Threading.Tasks.Task).IsAssignableFrom(type)) return "tasks cannot be converted";
        if (type.ContainsGenericParameters) return "open generic types cannot be converted";
        return null;
    }

    // ---- dictionaries ----------------------------------------------------------------------

    private static bool IsKeyType(Type key) =>
        key == typeof(string) || key == typeof(Guid) || key.IsEnum || Type.GetTypeCode(key) is >= TypeCode.SByte and <= TypeCode.UInt64;

    /// <summary>
    /// Gives null when the type is no dictionary or its key cannot be a JSON property name, and
    /// Build then tries it as a collection. Accepted keys are string, Guid, enums and the integer
    /// types from sbyte to ulong; bool, char and floating-point keys are not.
    /// </summary>
    private static TypeShape? BuildDictionary(Type type)
    {
        // IDictionary wins over IReadOnlyDictionary: the search stops at the first writable
        // interface, and a read-only one is kept only while nothing better turns up.
        Type? found = null;
        foreach (var candidate in SelfAndInterfaces(type))
        {
            if (!candidate.IsGenericType) continue;
            var definition = candidate.GetGenericTypeDefinition();
            if (definition != typeof(IDictionary<,>) && definition != typeof(IReadOnlyDictionary<,>)) continue;
            found = candidate;
            if (definition == typeof(IDictionary<,>)) break;
        }
        if (found is null) return null;
        var arguments = found.GetGenericArguments();
        // Other key types fall through to the collection of key/value pairs, which still round-trips.
        if (!IsKeyType(arguments[0])) return null;

        // The type to create when reading back: Dictionary for the two standard interfaces, the
        // type itself for a class that has a public parameterless constructor and is writable. It
        // stays null for the rest.
        Type? concrete = null;
        if (type.IsInterface)
        {
            var generic = type.GetGenericTypeDefinition();
            if (generic == typeof(IDictionary<,>) || generic == typeof(IReadOnlyDictionary<,>))
                concrete = typeof(Dictionary<,>).MakeGenericType(arguments);
        }
        else if (!type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null
                 && typeof(IDictionary<,>).MakeGenericType(arguments).IsAssignableFrom(type))
        {
            concrete = type;
        }

        // When nothing can be created, Dictionary only fills the adapter's type parameter. A
        // ReadOnlyDictionary<string, int>, for example, has no parameterless constructor; its
        // adapter is made over Dictionary<string, int> with CanCreate false and still reads the
        // entries.
        var dictionaryType = concrete ?? typeof(Dictionary<,>).MakeGenericType(arguments);
        // Compiled ahead of time, a generic adapter over a value type has no code: go through IDictionary.
        var adapter = RuntimeFeature.IsDynamicCodeSupported || !typeof(IDictionary).IsAssignableFrom(dictionaryType)
            ? (DictionaryAdapter)Activator.CreateInstance(
                typeof(DictionaryAdapter<,,>).MakeGenericType(dictionaryType, arguments[0], arguments[1]),
                [concrete is not null])!
            : new UntypedDictionaryAdapter(dictionaryType, concrete is not null);
        return new TypeShape(type, ShapeKind.Dictionary)
        {
            KeyType = arguments[0],
            ElementType = arguments[1],
            Dictionary = adapter,
            Problem = concrete is null ? "this dictionary type cannot be created" : null,
        };
    }

    // ---- collections -----------------------------------------------------------------------

    private static TypeShape? BuildCollection(Type type)
    {
        // The element type comes from the first IEnumerable<T> found, so a type that implements
        // several is converted by one of them.
        Type? enumerable = null;
        foreach (var candidate in SelfAndInterfaces(type))
        {
            if (candidate.IsGenericType && candidate.GetGenericTypeDefinition() == typeof(IEnumerable<>))
            {
                enumerable = candidate;
                break;
            }
        }
        if (enumerable is null)
        {
            // Not enumerable at all: null lets Build go on and treat the type as a record.
            if (!typeof(IEnumerable).IsAssignableFrom(type)) return null;
            // For types such as ArrayList the element is declared as object, and with no adapter
            // the shape can be read but not created.
            return new TypeShape(type, ShapeKind.Collection) { ElementType = typeof(object), Problem = "an untyped collection cannot be created" };
        }

        var element = enumerable.GetGenericArguments()[0];
        Type? concrete = null;
        if (type.IsInterface)
        {
            var generic = type.GetGenericTypeDefinition();
            // List<T> implements these five interfaces and HashSet<T> the two below, so the
            // created instance can be assigned to a member declared as the interface.
            if (generic == typeof(IEnumerable<>) || generic == typeof(ICollection<>) || generic == typeof(IList<>)
                || generic == typeof(IReadOnlyCollection<>) || generic == typeof(IReadOnlyList<>))
                concrete = typeof(List<>).MakeGenericType(element);
            else if (generic == typeof(ISet<>) || generic == typeof(IReadOnlySet<>))
                concrete = typeof(HashSet<>).MakeGenericType(element);
        }
        else if (!type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null
                 && typeof(ICollection<>).MakeGenericType(element).IsAssignableFrom(type))
        {
            // A public parameterless constructor alone is not enough. Queue<int> has one but does
            // not implement ICollection<int>, so there is no common way to add to it and it gets a
            // Problem instead.
            concrete = type;
        }

        // The generic adapter is closed over types known only at run time, which needs code made
        // at run time; without that the reflection adapter does the same work.
        CollectionAdapter? adapter = concrete is null ? null
            : RuntimeFeature.IsDynamicCodeSupported ? (CollectionAdapter)Activator.CreateInstance(typeof(CollectionAdapter<,>).MakeGenericType(concrete, element))!
            : new UntypedCollectionAdapter(concrete, element);
        return new TypeShape(type, ShapeKind.Collection)
        {
            ElementType = element,
            Collection = adapter,
            Problem = adapter is null ? "this collection type cannot be created" : null,
        };
    }

    /// <summary>
    /// GetInterfaces leaves out the type itself, so a member declared as IList&lt;int&gt; or
    /// IDictionary&lt;string, int&gt; would not be checked as such. The type comes first, which
    /// lets the declared interface win the searches above.
    /// </summary>
    private static IEnumerable<Type> SelfAndInterfaces(Type type)
    {
        if (type.IsInterface) yield return type;
        foreach (var i in type.GetInterfaces()) yield return i;
    }

    // ---- records ---------------------------------------------------------------------------

    private const BindingFlags DeclaredInstance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Members are collected before the checks on creation, so an interface or abstract type still
    /// gets its list and can be read; only the way to create it is missing.
    /// </summary>
    private static TypeShape BuildObject(Type type)
    {
        var shape = new TypeShape(type, ShapeKind.Object) { Members = CollectMembers(type) };
        if (type.IsInterface || type.IsAbstract)
        {
            shape.Problem = "an interface or abstract type cannot be created";
            return shape;
        }

        // Record structs get their positional constructor (it applies parameter defaults such as an
        // alpha of 1); classes get their parameterless constructor when they have one, so field
        // initialisers run.
        var (constructor, members) = FindMemberConstructor(type, shape.Members);
        // A non-public parameterless constructor counts too, while FindMemberConstructor looks at
        // public constructors alone.
        var parameterless = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (type.IsValueType)
        {
            if (constructor is not null) shape.SetConstructor(constructor, members);
            else shape._create = () => Activator.CreateInstance(type)!;
        }
        else if (parameterless is not null)
        {
            // Invoke wraps an exception thrown by the constructor in a TargetInvocationException,
            // so the real cause is its InnerException.
            shape._create = () => parameterless.Invoke(null);
        }
        else if (constructor is not null)
        {
            shape.SetConstructor(constructor, members);
        }
        else
        {
            shape.Problem = "it has neither a parameterless constructor nor one whose parameters match its members";
        }
        return shape;
    }

    /// <summary>
    /// Sets the three fields together to keep members and parameters in step.
    /// </summary>
    private void SetConstructor(ConstructorInfo constructor, MemberShape[] members)
    {
        _constructor = constructor;
        _constructorMembers = members;
        _constructorParameters = constructor.GetParameters();
    }

    /// <summary>
    /// Picks the public constructor with the most parameters for which each one has a member of the
    /// same name and type. With members X, Y and Z and the constructors (x), (x, y) and (x, scale),
    /// the second is chosen: (x, scale) is dropped because no member is called scale. No match
    /// gives null and an empty array.
    /// </summary>
    private static (ConstructorInfo?, MemberShape[]) FindMemberConstructor(Type type, MemberShape[] members)
    {
        ConstructorInfo? best = null;
        MemberShape[] bestMembers = [];
        foreach (var constructor in type.GetConstructors(BindingFlags.Instance | BindingFlags.Public))
        {
            var parameters = constructor.GetParameters();
            // On equal length the constructor found first stays. Parameterless ones are left to
            // BuildObject.
            if (parameters.Length == 0 || parameters.Length <= bestMembers.Length) continue;
            var matched = new MemberShape[parameters.Length];
            bool all = true;
            for (int i = 0; i < parameters.Length && all; i++)
            {
                // Ignoring case lets a parameter "level" find the property Level. The types must
                // then be identical: an int parameter does not match a long member.
                var member = Array.Find(members, m => string.Equals(m.Name, parameters[i].Name, StringComparison.OrdinalIgnoreCase));
                if (member is null || member.Type != parameters[i].ParameterType) all = false;
                else matched[i] = member;
            }
            if (!all) continue;
            best = constructor;
            bestMembers = matched;
        }
        return (best, bestMembers);
    }

    /// <summary>
    /// Public fields and public readable properties, in declaration order, base type first. Auto
    /// properties take the place of their backing field, which the compiler emits in declaration
    /// order among the fields; computed properties follow their type's fields.
    /// </summary>
    private static MemberShape[] CollectMembers(Type type)
    {
        var chain = new List<Type>();
        // Stops below object and ValueType, whose members are not data, then turns the chain round
        // so that base members come first.
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
        chain.Reverse();

        var result = new List<MemberShape>();
        // Maps a name to its index in result. If a base type gives Name and Level at 0 and 1 and a
        // derived type hides Level, result[1] is replaced and Name stays at 0, so no name appears
        // twice.
        var positions = new Dictionary<string, int>(StringComparer.Ordinal);
        void Add(MemberShape member)
        {
            // A member hidden with "new" in a derived type takes the base member's place.
            if (positions.TryGetValue(member.Name, out int at)) result[at] = member;
            else
            {
                positions[member.Name] = result.Count;
                result.Add(member);
            }
        }

        foreach (var t in chain)
        {
            // Reflection promises no order for fields or properties, and the order decides where
            // each member lands in the JSON object, hence the explicit sort.
            var fields = DeclarationOrder.Of(t.GetFields(DeclaredInstance)).ToArray();
            var properties = DeclarationOrder.Of(t.GetProperties(DeclaredInstance)).ToArray();
            // Backing fields by property name. In "<Level>k__BackingField" the '>' is at index 6,
            // so the slice 1..6 gives "Level".
            var backing = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            foreach (var f in fields)
                if (f.Name.StartsWith('<') && f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal))
                    backing[f.Name[1..f.Name.IndexOf('>', StringComparison.Ordinal)]] = f;

            // Properties already added through their backing field. Without this set the last loop
            // would add them again with no backing field, and a get-only auto property would lose
            // its setter.
            var placed = new HashSet<string>(StringComparer.Ordinal);
            foreach (var f in fields)
            {
                if (f.IsPublic)
                {
                    if (IsConvertibleField(f)) Add(FieldMember(f));
                    continue;
                }
                // A private field that backs no auto property is internal state and is left out.
                if (!backing.ContainsValue(f)) continue;
                var property = Array.Find(properties, p => f.Name == "<" + p.Name + ">k__BackingField");
                if (property is not null && IsConvertibleProperty(property))
                {
                    Add(PropertyMember(property, f));
                    placed.Add(property.Name);
                }
            }
            // What remains are properties without a backing field. One with a set accessor can
            // still be read back; one without gets a null Set.
            foreach (var p in properties)
                if (!placed.Contains(p.Name) && IsConvertibleProperty(p))
                    Add(PropertyMember(p, null));
        }
        return result.ToArray();
    }

    // [NonSerialized] is how runtime-only public fields are usually marked, so it is honoured too.
#pragma warning disable SYSLIB0050
    private static bool IsConvertibleField(FieldInfo field) =>
        !field.IsDefined(typeof(JsonIgnoreAttribute)) && !field.IsNotSerialized && UnsupportedReason(field.FieldType) is null;
#pragma warning restore SYSLIB0050

    /// <summary>
    /// Only the getter has to be public, so a property with a private setter is still included.
    /// Indexers are left out because reading one needs arguments.
    /// </summary>
    private static bool IsConvertibleProperty(PropertyInfo property) =>
        property.GetMethod is { IsPublic: true, IsStatic: false }
        && property.GetIndexParameters().Length == 0
        && !property.IsDefined(typeof(JsonIgnoreAttribute))
        && UnsupportedReason(property.PropertyType) is null;

    /// <summary>
    /// The test is for constants, not for readonly: a readonly instance field keeps its setter,
    /// because reflection can write it.
    /// </summary>
    private static MemberShape FieldMember(FieldInfo field) =>
        new(field.Name, field.FieldType, field.GetValue, field.IsLiteral ? null : field.SetValue, field.IsLiteral ? null : field);

    /// <summary>
    /// A set accessor of any visibility, init included, comes first so that its own code runs. A
    /// get-only auto property is written through its backing field, and with neither the member is
    /// written out but never read back.
    /// </summary>
    private static MemberShape PropertyMember(PropertyInfo property, FieldInfo? backingField)
    {
        Action<object, object?>? set = null;
        if (property.SetMethod is not null) set = property.SetValue;
        else if (backingField is not null) set = backingField.SetValue;
        return new MemberShape(property.Name, property.PropertyType, MakeGetter(property), set, property);
    }

    private static Func<object, object?> MakeGetter(PropertyInfo property)
    {
        var declaring = property.DeclaringType!;
        // PropertyGetter takes a reference type as its target, so structs use plain reflection, as
        // do open generic types and builds that cannot make code at run time.
        if (declaring.IsValueType || declaring.ContainsGenericParameters || !RuntimeFeature.IsDynamicCodeSupported) return property.GetValue;
        // An open-instance delegate skips the reflection invoke path on every read.
        var getter = (PropertyGetter)Activator.CreateInstance(
            typeof(PropertyGetter<,>).MakeGenericType(declaring, property.PropertyType), property.GetMethod!)!;
        // The delegate keeps the getter object alive, so the typed accessor is made once per
        // member and used for each later read.
        return getter.Get;
    }
}

/// <summary>A member of a leaf type read through a typed accessor: a save's compare boxes nothing.</summary>
internal abstract class LeafReader
{
    /// <summary>True when the leaf is exactly the node the conversion would make of the member's value.</summary>
    public abstract bool Same(object target, JsonValue leaf);

    /// <summary>The node the conversion makes of the member's value (null for a null string).</summary>
    public abstract JsonNode? Make(object target);

    /// <summary>
    /// Compiles a typed getter, which is costly but happens once per member because
    /// MemberShape.Leaf keeps the result. Null sends JsonModel.Compare to the boxed path through
    /// MemberShape.Get.
    /// </summary>
    public static LeafReader? For(MemberInfo member, Type type)
    {
        if (!RuntimeFeature.IsDynamicCodeSupported || member.DeclaringType is not { ContainsGenericParameters: false } declaring) return null;
        // Must list the same types as JsonModel.TypedLeaf<T>.Handles. A type added only here would
        // reach the string branch there: Same would answer false each time and Make would put null
        // into the tree.
        if (type != typeof(string) && type != typeof(bool) && type != typeof(int) && type != typeof(long) && type != typeof(float) && type != typeof(double)) return null;
        if (member is PropertyInfo { GetMethod: null }) return null;
        // (object target) => ((Declaring)target).Member, unboxing a struct in place.
        var target = System.Linq.Expressions.Expression.Parameter(typeof(object), "target");
        var typed = declaring.IsValueType ? System.Linq.Expressions.Expression.Unbox(target, declaring) : System.Linq.Expressions.Expression.Convert(target, declaring);
        var read = System.Linq.Expressions.Expression.MakeMemberAccess(typed, member);
        var getter = System.Linq.Expressions.Expression.Lambda(typeof(Func<,>).MakeGenericType(typeof(object), type), read, target).Compile();
        return (LeafReader)Activator.CreateInstance(typeof(LeafReader<>).MakeGenericType(type), getter)!;
    }
}

/// <summary>
/// Joins the compiled getter to the typed compare. Same and Make each read the member, so a changed
/// leaf runs a property's getter twice.
/// </summary>
internal sealed class LeafReader<T>(Func<object, T> get) : LeafReader
{
    public override bool Same(object target, JsonValue leaf) => JsonModel.TypedLeaf<T>.Same(leaf, get(target));

    public override JsonNode? Make(object target) => JsonModel.TypedLeaf<T>.Make(get(target));
}

/// <summary>
/// The non-generic base lets MakeGetter hold a getter whose type arguments are known only at run
/// time.
/// </summary>
internal abstract class PropertyGetter
{
    public abstract object? Get(object target);
}

internal sealed class PropertyGetter<TDeclaring, TValue> : PropertyGetter where TDeclaring : class
{
    private readonly Func<TDeclaring, TValue> _get;

    /// <summary>
    /// The type arguments must be the property's declaring type and its exact type, as MakeGetter
    /// passes them, or CreateDelegate throws. The first delegate parameter is the instance, so one
    /// delegate serves all objects.
    /// </summary>
    public PropertyGetter(MethodInfo getMethod) => _get = getMethod.CreateDelegate<Func<TDeclaring, TValue>>();

    public override object? Get(object target) => _get((TDeclaring)target);
}

/// <summary>Builds a collection element by element without knowing its type statically.</summary>
internal abstract class CollectionAdapter
{
    public abstract object Create();
    public abstract void Add(object collection, object? item);
}

/// <summary>
/// MakeGenericType throws if the constraints are not met, so BuildCollection checks for the
/// constructor and ICollection&lt;T&gt; first. Keep those checks and these constraints in step.
/// </summary>
internal sealed class CollectionAdapter<TCollection, TElement> : CollectionAdapter where TCollection : ICollection<TElement>, new()
{
    public override object Create() => new TCollection();
    /// <summary>
    /// The item must already have the element type: a boxed int does not unbox to long, and null
    /// fails for a value type. A set ignores an item it already holds.
    /// </summary>
    public override void Add(object collection, object? item) => ((TCollection)collection).Add((TElement)item!);
}

internal abstract class DictionaryAdapter
{
    /// <summary>
    /// False when the adapter serves reading alone; Create would then return a plain Dictionary,
    /// not the type that was asked for.
    /// </summary>
    public abstract bool CanCreate { get; }
    public abstract object Create();
    /// <summary>
    /// Goes through the indexer, so a key that occurs again replaces the earlier value instead of
    /// failing.
    /// </summary>
    public abstract void Set(object dictionary, object key, object? value);
    public abstract IEnumerable<KeyValuePair<object, object?>> Entries(object dictionary);

    /// <summary>Compares the entries in order with an old tree's members (false when the shape does not fit).</summary>
    public virtual bool CompareWith(JsonObject obj, object dictionary, int depth, ref List<JsonModel.Edit>? edits)
    {
        // Entries are matched by position as well as by name, so the same keys in another order do
        // not fit. Values arrive here as object and are compared boxed.
        int i = 0;
        foreach (var pair in Entries(dictionary))
        {
            if (!JsonModel.CompareEntry(obj, i, JsonModel.KeyText(pair.Key), pair.Value, depth, ref edits)) return false;
            i++;
        }
        // Catches a tree with members left over: two entries against three members end with i at
        // 2, which is not 3. Too many entries are caught earlier, by CompareEntry's index check.
        return i == obj.Count;
    }
}

internal sealed class DictionaryAdapter<TDictionary, TKey, TValue> : DictionaryAdapter
    where TDictionary : IDictionary<TKey, TValue>, new()
    where TKey : notnull
{
    public DictionaryAdapter(bool canCreate) => CanCreate = canCreate;

    public override bool CanCreate { get; }
    public override object Create() => new TDictionary();
    /// <summary>
    /// Key and value are unboxed, so both must have the exact types of the dictionary.
    /// </summary>
    public override void Set(object dictionary, object key, object? value) => ((TDictionary)dictionary)[(TKey)key] = (TValue)value!;

    public override IEnumerable<KeyValuePair<object, object?>> Entries(object dictionary)
    {
        // Casts to the pair sequence and not to TDictionary, because for a type that cannot be
        // created TDictionary is Dictionary while the object is something else.
        foreach (var pair in (IEnumerable<KeyValuePair<TKey, TValue>>)dictionary)
            yield return new KeyValuePair<object, object?>(pair.Key, pair.Value);
    }

    // The plain dictionary is walked with its own enumerator and its values typed: nothing boxed.
    public override bool CompareWith(JsonObject obj, object dictionary, int depth, ref List<JsonModel.Edit>? edits)
    {
        // Other types, such as SortedDictionary, take the boxed walk of the base class.
        if (dictionary is not Dictionary<TKey, TValue> plain) return base.CompareWith(obj, dictionary, depth, ref edits);
        int i = 0;
        foreach (var (key, value) in plain)
        {
            string name = key is string text ? text : JsonModel.KeyText(key);
            // Passing the value as TValue selects the typed CompareEntry: an int is compared with
            // the leaf as an int. A value of another type goes on to CompareChild.
            if (!JsonModel.CompareEntry(obj, i, name, value, depth, ref edits)) return false;
            i++;
        }
        return i == obj.Count;
    }
}

/// <summary>The ahead-of-time build's collection adapter: the collection made and filled by reflection.</summary>
internal sealed class UntypedCollectionAdapter(Type collectionType, Type element) : CollectionAdapter
{
    // A set or list has a public Add; a collection that adds only through ICollection<T> has it there.
    private readonly MethodInfo _add = collectionType.GetMethod("Add", [element])
        ?? collectionType.GetInterfaces().First(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>)).GetMethod("Add")!;

    public override object Create() => Activator.CreateInstance(collectionType)!;

    public override void Add(object collection, object? item)
    {
        // List<T> implements IList and takes the direct call; HashSet<T> does not and is filled
        // through the reflected Add.
        if (collection is IList list) list.Add(item);
        else _add.Invoke(collection, [item]);
    }
}

/// <summary>The ahead-of-time build's dictionary adapter, through the non-generic IDictionary.</summary>
internal sealed class UntypedDictionaryAdapter(Type dictionaryType, bool canCreate) : DictionaryAdapter
{
    public override bool CanCreate { get; } = canCreate;
    public override object Create() => Activator.CreateInstance(dictionaryType)!;
    /// <summary>
    /// The non-generic indexer checks types at run time, and Dictionary throws an ArgumentException
    /// for a key or value of the wrong type.
    /// </summary>
    public override void Set(object dictionary, object key, object? value) => ((IDictionary)dictionary)[key] = value;

    public override IEnumerable<KeyValuePair<object, object?>> Entries(object dictionary)
    {
        // Enumerating through IDictionary yields DictionaryEntry items. Through the generic
        // interface the items would be KeyValuePair, and the cast in this loop would fail.
        foreach (DictionaryEntry entry in (IDictionary)dictionary)
            yield return new KeyValuePair<object, object?>(entry.Key, entry.Value);
    }
}
