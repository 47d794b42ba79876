/*
 * Tells the codec which .NET types have a built-in stored form and what name and library the
 * stream gives them. The slot factory uses the primitive test to choose between raw values and
 * records, while the naming methods turn a type into text. Naming is recursive: array elements and
 * type arguments go back through the same lookup, so one unsupported type deep inside a shape
 * fails the whole name. The only shared state is a static table that is filled once and then only
 * read.
 */
namespace Zelvora.Engine.Serialization;

/// <summary>What the codec knows about the built-in shapes: primitives, lists, maps, arrays.</summary>
internal static class NrbfShapes
{
    public const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    public const string ListName = "System.Collections.Generic.List`1";
    public const string DictionaryName = "System.Collections.Generic.Dictionary`2";
    public const string KeyValuePairName = "System.Collections.Generic.KeyValuePair`2";

    /// <summary>
    /// Keyed by exact type, so an enum is not found through its underlying number, and neither
    /// string nor int? counts as primitive.
    /// </summary>
    private static readonly Dictionary<Type, NrbfPrimitive> Primitives = new()
    {
        [typeof(bool)] = NrbfPrimitive.Boolean,
        [typeof(byte)] = NrbfPrimitive.Byte,
        [typeof(char)] = NrbfPrimitive.Char,
        [typeof(decimal)] = NrbfPrimitive.Decimal,
        [typeof(double)] = NrbfPrimitive.Double,
        [typeof(short)] = NrbfPrimitive.Int16,
        [typeof(int)] = NrbfPrimitive.Int32,
        [typeof(long)] = NrbfPrimitive.Int64,
        [typeof(sbyte)] = NrbfPrimitive.SByte,
        [typeof(float)] = NrbfPrimitive.Single,
        [typeof(TimeSpan)] = NrbfPrimitive.TimeSpan,
        [typeof(DateTime)] = NrbfPrimitive.DateTime,
        [typeof(ushort)] = NrbfPrimitive.UInt16,
        [typeof(uint)] = NrbfPrimitive.UInt32,
        [typeof(ulong)] = NrbfPrimitive.UInt64,
    };

    public static bool IsPrimitive(Type type) => Primitives.ContainsKey(type);

    /// <summary>
    /// On a miss the out value is 0, which is no named code.
    /// </summary>
    public static bool TryGetPrimitive(Type type, out NrbfPrimitive primitive) => Primitives.TryGetValue(type, out primitive);

    /// <summary>
    /// Compares the open generic definition, so List&lt;int&gt; matches but IList&lt;int&gt; or a
    /// class derived from List&lt;int&gt; does not.
    /// </summary>
    public static bool IsList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    public static bool IsDictionary(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>);

    public static bool IsKeyValuePair(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(KeyValuePair<,>);

    /// <summary>
    /// The name and library a stream records for <paramref name="type"/>; built-in shapes are
    /// recorded as classes of the core library, with their type arguments spelled out.
    /// </summary>
    public static NrbfClassName NameOf(Type type, NrbfTypeMap map)
    {
        // Checked first, so a registered name wins over the built-in one.
        if (map.TryGetName(type, out var registered)) return registered;
        if (type == typeof(string)) return new("System.String", CoreLibrary);
        if (type == typeof(object)) return new("System.Object", CoreLibrary);
        if (IsPrimitive(type)) return new(type.FullName!, CoreLibrary);
        if (type.IsArray)
        {
            // An array takes its element's library: an array of a registered class is recorded
            // under that class's library, not the core one.
            var element = NameOf(type.GetElementType()!, map);
            var rank = type.GetArrayRank();
            // Rank 1 gives "[]", rank 3 gives "[,,]"; int[][] gets its two suffixes from two
            // nested calls.
            var suffix = rank == 1 ? "[]" : "[" + new string(',', rank - 1) + "]";
            return new(element.Name + suffix, element.Library);
        }
        if (IsList(type) || IsDictionary(type) || IsKeyValuePair(type))
        {
            var definition = IsList(type) ? ListName : IsDictionary(type) ? DictionaryName : KeyValuePairName;
            return new(definition + Arguments(type.GetGenericArguments(), map), CoreLibrary);
        }
        // Unregistered enums, structs and classes end here.
        throw new NotSupportedException($"{type} is not a registered class nor a built-in shape");
    }

    /// <summary>The name of the comparer a map of <paramref name="keyType"/> records.</summary>
    public static string ComparerNameOf(Type keyType, NrbfTypeMap map)
    {
        // Keys that are neither enums, strings nor primitives, registered structs included, take
        // the object comparer.
        var kind = keyType.IsEnum ? "EnumEqualityComparer`1"
            : keyType == typeof(string) || IsPrimitive(keyType) ? "GenericEqualityComparer`1"
            : "ObjectEqualityComparer`1";
        return "System.Collections.Generic." + kind + Arguments([keyType], map);
    }

    /// <summary>
    /// Each argument has its own brackets because its library text contains commas:
    /// Dictionary&lt;string, int&gt; ends in "[[System.String, mscorlib, ...],[System.Int32,
    /// mscorlib, ...]]".
    /// </summary>
    private static string Arguments(Type[] arguments, NrbfTypeMap map) =>
        "[" + string.Join(",", arguments.Select(a => { var n = NameOf(a, map); return "[" + n.Name + ", " + n.Library + "]"; })) + "]";
}

/// <summary>The primitive type codes of the stream format.</summary>
internal enum NrbfPrimitive : byte
{
    Boolean = 1,
    Byte = 2,
    Char = 3,
    Decimal = 5,
    Double = 6,
    Int16 = 7,
    Int32 = 8,
    Int64 = 9,
    SByte = 10,
    Single = 11,
    TimeSpan = 12,
    DateTime = 13,
    UInt16 = 14,
    UInt32 = 15,
    UInt64 = 16,
}

/// <summary>The member and array element kinds of the stream format.</summary>
internal enum NrbfBinaryType : byte
{
    /// <summary>
    /// The one kind whose value follows with no record type byte; slots read that byte first for
    /// the others.
    /// </summary>
    Primitive = 0,
    String = 1,
    Object = 2,
    SystemClass = 3,
    Class = 4,
    ObjectArray = 5,
    StringArray = 6,
    PrimitiveArray = 7,
}
