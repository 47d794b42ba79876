/*
 * Holds the byte codes that tell stream records apart and the rule that turns a declared .NET type
 * into a member or slot declaration. NrbfReader branches on the codes to decide how to parse what
 * follows. NrbfTypeInfo.Of picks a kind and fills only the extra data that kind needs.
 */
namespace Zelvora.Engine.Serialization;

/// <summary>The record type codes of the stream format.</summary>
internal static class NrbfRecord
{
    public const byte SerializedStreamHeader = 0;
    /// <summary>
    /// Carries its own id and that of an earlier class description, whose member names and kinds it
    /// reuses.
    /// </summary>
    public const byte ClassWithId = 1;
    public const byte SystemClassWithMembers = 2;
    public const byte ClassWithMembers = 3;
    public const byte SystemClassWithMembersAndTypes = 4;
    public const byte ClassWithMembersAndTypes = 5;
    public const byte BinaryObjectString = 6;
    public const byte BinaryArray = 7;
    public const byte MemberPrimitiveTyped = 8;
    public const byte MemberReference = 9;
    public const byte ObjectNull = 10;
    public const byte MessageEnd = 11;
    public const byte BinaryLibrary = 12;
    /// <summary>
    /// Its run length is one byte, against four for ObjectNullMultiple, so 300 nulls in one record
    /// need the latter.
    /// </summary>
    public const byte ObjectNullMultiple256 = 13;
    public const byte ObjectNullMultiple = 14;
    public const byte ArraySinglePrimitive = 15;
    public const byte ArraySingleObject = 16;
    public const byte ArraySingleString = 17;

    /// <summary>The array shapes a binary array record names.</summary>
    public const byte ArraySingle = 0;
    /// <summary>
    /// Equals ClassWithId in value; the shape codes count only in the shape byte of a BinaryArray
    /// record.
    /// </summary>
    public const byte ArrayJagged = 1;
    public const byte ArrayRectangular = 2;
}

/// <summary>How a member or array slot of some type is declared in a class or array record.</summary>
internal readonly record struct NrbfTypeInfo(NrbfBinaryType Kind, NrbfPrimitive Primitive, string? Name, string? Library)
{
    public static NrbfTypeInfo Of(Type declared, NrbfTypeMap map)
    {
        if (declared == typeof(string)) return new(NrbfBinaryType.String, default, null, null);
        if (declared == typeof(object)) return new(NrbfBinaryType.Object, default, null, null);
        if (NrbfShapes.TryGetPrimitive(declared, out var primitive)) return new(NrbfBinaryType.Primitive, primitive, null, null);
        if (declared == typeof(string[])) return new(NrbfBinaryType.StringArray, default, null, null);
        if (declared == typeof(object[])) return new(NrbfBinaryType.ObjectArray, default, null, null);
        // Only one-dimensional, zero-based arrays match: int[] becomes PrimitiveArray with Int32,
        // while int[,] falls through to the named kinds.
        if (declared.IsSZArray && NrbfShapes.TryGetPrimitive(declared.GetElementType()!, out primitive))
            return new(NrbfBinaryType.PrimitiveArray, primitive, null, null);
        var name = NrbfShapes.NameOf(declared, map);
        // A system class is declared by name alone; other classes also need their library.
        return name.Library == NrbfShapes.CoreLibrary
            ? new(NrbfBinaryType.SystemClass, default, name.Name, null)
            : new(NrbfBinaryType.Class, default, name.Name, name.Library);
    }
}
