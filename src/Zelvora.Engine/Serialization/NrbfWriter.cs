using System.Collections;
using System.Globalization;
using System.Text;

namespace Zelvora.Engine.Serialization;

/// <summary>
/// Writes one object graph as an [MS-NRBF] stream in the shapes the retired .NET serializer
/// used: a class record with member types for the first object of each class and a short
/// record for the later ones, strings inline once and referenced after, every nested reference
/// object and array as a member reference written later at top level, enumerations and other
/// value types inline, lists and maps in their standard inner layout.
/// </summary>
internal sealed class NrbfWriter : IDisposable
{
    private const byte RecSerializedStreamHeader = 0;
    private const byte RecClassWithId = 1;
    private const byte RecSystemClassWithMembersAndTypes = 4;
    private const byte RecClassWithMembersAndTypes = 5;
    private const byte RecBinaryObjectString = 6;
    private const byte RecBinaryArray = 7;
    private const byte RecMemberNrbfPrimitived = 8;
    private const byte RecMemberReference = 9;
    private const byte RecObjectNull = 10;
    private const byte RecMessageEnd = 11;
    private const byte RecBinaryLibrary = 12;
    private const byte RecObjectNullMultiple256 = 13;
    private const byte RecObjectNullMultiple = 14;
    private const byte RecArraySinglePrimitive = 15;
    private const byte RecArraySingleObject = 16;
    private const byte RecArraySingleString = 17;

    private readonly BinaryWriter _out;
    private readonly NrbfTypeMap _map;
    private int _nextId = 1;
    private readonly Dictionary<object, int> _objectIds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, int> _stringIds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _libraryIds = new(StringComparer.Ordinal);
    private readonly Dictionary<object, int> _metadataIds = new();
    private readonly Dictionary<string, ComparerRecord> _comparers = new(StringComparer.Ordinal);
    private readonly Queue<(object Value, int Id)> _pending = new();

    private NrbfWriter(Stream stream, NrbfTypeMap map)
    {
        _out = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true);
        _map = map;
    }

    // The writer leaves the caller's stream open; disposing only releases the binary writer.
    public void Dispose() => _out.Dispose();

    public static void Write(Stream stream, object root, NrbfTypeMap map)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root is string || root.GetType().IsValueType)
            throw new NotSupportedException("the root of a graph must be an object of a class, a list, a map or an array");
        using var writer = new NrbfWriter(stream, map);
        writer.WriteGraph(root);
    }

    private void WriteGraph(object root)
    {
        var rootId = Schedule(root);
        _out.Write(RecSerializedStreamHeader);
        _out.Write(rootId);
        _out.Write(-1);
        _out.Write(1);
        _out.Write(0);
        while (_pending.Count > 0)
        {
            var (value, id) = _pending.Dequeue();
            WriteTopLevel(value, id);
        }
        _out.Write(RecMessageEnd);
        _out.Flush();
    }

    private int Schedule(object value)
    {
        if (_objectIds.TryGetValue(value, out var id)) return id;
        id = _nextId++;
        _objectIds.Add(value, id);
        _pending.Enqueue((value, id));
        return id;
    }

    private void WriteTopLevel(object value, int id)
    {
        switch (value)
        {
            case Array array:
                WriteArray(array, id);
                break;
            case ComparerRecord comparer:
                WriteClassRecord(id, comparer.Name, comparer.Name, NrbfShapes.CoreLibrary, []);
                break;
            default:
                var type = value.GetType();
                if (NrbfShapes.IsList(type)) WriteList((IList)value, type, id);
                else if (NrbfShapes.IsDictionary(type)) WriteDictionary((IDictionary)value, type, id);
                else WriteObject(value, type, id);
                break;
        }
    }

    private readonly record struct Member(string Name, Type Declared, object? Value, TypeInfo? Info = null);

    private void WriteObject(object value, Type type, int id)
    {
        var name = NrbfShapes.NameOf(type, _map);
        Member[] members;
        if (type.IsEnum)
        {
            var underlying = Enum.GetUnderlyingType(type);
            members = [new Member("value__", underlying, Convert.ChangeType(value, underlying, CultureInfo.InvariantCulture))];
        }
        else
        {
            if (!_map.IsRegistered(type)) throw new NotSupportedException($"{type} is not a registered class");
            var layout = NrbfLayout.For(type, _map);
            members = new Member[layout.Length];
            for (var i = 0; i < layout.Length; i++)
                members[i] = new Member(layout[i].Name, layout[i].Field.FieldType, layout[i].Field.GetValue(value));
        }
        WriteClassRecord(id, type, name.Name, name.Library, members);
    }

    private void WriteList(IList list, Type type, int id)
    {
        var elementType = type.GetGenericArguments()[0];
        var items = Array.CreateInstance(elementType, list.Count);
        list.CopyTo(items, 0);
        WriteClassRecord(id, type, NrbfShapes.NameOf(type, _map).Name, NrbfShapes.CoreLibrary,
        [
            new Member("_items", elementType.MakeArrayType(), items),
            new Member("_size", typeof(int), list.Count),
            new Member("_version", typeof(int), 0),
        ]);
    }

    private void WriteDictionary(IDictionary map, Type type, int id)
    {
        var args = type.GetGenericArguments();
        var pairType = typeof(KeyValuePair<,>).MakeGenericType(args);
        var pairs = Array.CreateInstance(pairType, map.Count);
        var i = 0;
        // Enumeration order is insertion order for a map without removals: the order a
        // document listed its entries in, which readers rely on.
        foreach (DictionaryEntry entry in map)
            pairs.SetValue(Activator.CreateInstance(pairType, entry.Key, entry.Value), i++);
        var comparerName = NrbfShapes.ComparerNameOf(args[0], _map);
        if (!_comparers.TryGetValue(comparerName, out var comparer))
            _comparers[comparerName] = comparer = new ComparerRecord(comparerName);
        WriteClassRecord(id, type, NrbfShapes.NameOf(type, _map).Name, NrbfShapes.CoreLibrary,
        [
            new Member("Version", typeof(int), map.Count),
            new Member("Comparer", typeof(object), comparer, new TypeInfo(NrbfBinaryType.SystemClass, default, comparerName, null)),
            new Member("HashSize", typeof(int), HashSize(map.Count)),
            new Member("KeyValuePairs", pairType.MakeArrayType(), pairs),
        ]);
    }

    private void WriteInlineValue(object value)
    {
        var type = value.GetType();
        var id = -(_nextId++);
        if (NrbfShapes.IsKeyValuePair(type))
        {
            var args = type.GetGenericArguments();
            WriteClassRecord(id, type, NrbfShapes.NameOf(type, _map).Name, NrbfShapes.CoreLibrary,
            [
                new Member("key", args[0], type.GetProperty("Key")!.GetValue(value)),
                new Member("value", args[1], type.GetProperty("Value")!.GetValue(value)),
            ]);
        }
        else
        {
            WriteObject(value, type, id);
        }
    }

    private void WriteClassRecord(int id, object metadataKey, string className, string library, Member[] members)
    {
        var system = library == NrbfShapes.CoreLibrary;
        if (_metadataIds.TryGetValue(metadataKey, out var metadataId))
        {
            _out.Write(RecClassWithId);
            _out.Write(id);
            _out.Write(metadataId);
        }
        else
        {
            var infos = new TypeInfo[members.Length];
            for (var i = 0; i < members.Length; i++) infos[i] = members[i].Info ?? TypeInfoOf(members[i].Declared);
            var libraryId = system ? 0 : EnsureLibrary(library);
            foreach (var info in infos)
                if (info.Library != null) EnsureLibrary(info.Library);

            _out.Write(system ? RecSystemClassWithMembersAndTypes : RecClassWithMembersAndTypes);
            _out.Write(id);
            _out.Write(className);
            _out.Write(members.Length);
            foreach (var m in members) _out.Write(m.Name);
            foreach (var info in infos) _out.Write((byte)info.Kind);
            foreach (var info in infos) WriteAdditionalInfo(info);
            if (!system) _out.Write(libraryId);
            _metadataIds[metadataKey] = id;
        }
        foreach (var m in members) WriteMemberValue(m.Declared, m.Value);
    }

    private int EnsureLibrary(string library)
    {
        if (_libraryIds.TryGetValue(library, out var id)) return id;
        id = _nextId++;
        _libraryIds[library] = id;
        _out.Write(RecBinaryLibrary);
        _out.Write(id);
        _out.Write(library);
        return id;
    }

    private readonly record struct TypeInfo(NrbfBinaryType Kind, NrbfPrimitive Primitive, string? Name, string? Library);

    private TypeInfo TypeInfoOf(Type declared)
    {
        if (declared == typeof(string)) return new(NrbfBinaryType.String, default, null, null);
        if (declared == typeof(object)) return new(NrbfBinaryType.Object, default, null, null);
        if (NrbfShapes.TryGetPrimitive(declared, out var primitive)) return new(NrbfBinaryType.Primitive, primitive, null, null);
        if (declared == typeof(string[])) return new(NrbfBinaryType.StringArray, default, null, null);
        if (declared == typeof(object[])) return new(NrbfBinaryType.ObjectArray, default, null, null);
        if (declared.IsSZArray && NrbfShapes.TryGetPrimitive(declared.GetElementType()!, out primitive))
            return new(NrbfBinaryType.PrimitiveArray, primitive, null, null);
        var name = NrbfShapes.NameOf(declared, _map);
        return name.Library == NrbfShapes.CoreLibrary
            ? new(NrbfBinaryType.SystemClass, default, name.Name, null)
            : new(NrbfBinaryType.Class, default, name.Name, name.Library);
    }

    private void WriteAdditionalInfo(TypeInfo info)
    {
        switch (info.Kind)
        {
            case NrbfBinaryType.Primitive:
            case NrbfBinaryType.PrimitiveArray:
                _out.Write((byte)info.Primitive);
                break;
            case NrbfBinaryType.SystemClass:
                _out.Write(info.Name!);
                break;
            case NrbfBinaryType.Class:
                _out.Write(info.Name!);
                _out.Write(_libraryIds[info.Library!]);
                break;
        }
    }

    private void WriteMemberValue(Type declared, object? value)
    {
        if (NrbfShapes.TryGetPrimitive(declared, out var primitive))
        {
            WritePrimitive(primitive, value ?? throw new InvalidOperationException("null value in a primitive member"));
            return;
        }
        if (value == null)
        {
            _out.Write(RecObjectNull);
            return;
        }
        WriteValue(value);
    }

    /// <summary>A value of a member or array slot whose type is not a primitive: inline or referenced.</summary>
    private void WriteValue(object value)
    {
        if (value is string text)
        {
            WriteString(text);
            return;
        }
        var type = value.GetType();
        if (NrbfShapes.TryGetPrimitive(type, out var primitive))
        {
            // A primitive in an object-typed slot carries its type.
            _out.Write(RecMemberNrbfPrimitived);
            _out.Write((byte)primitive);
            WritePrimitive(primitive, value);
            return;
        }
        if (type.IsValueType)
        {
            WriteInlineValue(value);
            return;
        }
        _out.Write(RecMemberReference);
        _out.Write(Schedule(value));
    }

    private void WriteString(string text)
    {
        if (_stringIds.TryGetValue(text, out var id))
        {
            _out.Write(RecMemberReference);
            _out.Write(id);
            return;
        }
        id = _nextId++;
        _stringIds[text] = id;
        _out.Write(RecBinaryObjectString);
        _out.Write(id);
        _out.Write(text);
    }

    private void WriteArray(Array array, int id)
    {
        var elementType = array.GetType().GetElementType()!;
        var rank = array.Rank;
        NrbfShapes.TryGetPrimitive(elementType, out var primitive);
        var isPrimitive = NrbfShapes.IsPrimitive(elementType);
        if (rank == 1 && array.GetType().IsSZArray)
        {
            if (isPrimitive)
            {
                _out.Write(RecArraySinglePrimitive);
                _out.Write(id);
                _out.Write(array.Length);
                _out.Write((byte)primitive);
                if (array is byte[] bytes) _out.Write(bytes);
                else foreach (var item in array) WritePrimitive(primitive, item!);
                return;
            }
            if (elementType == typeof(string) || elementType == typeof(object))
            {
                _out.Write(elementType == typeof(string) ? RecArraySingleString : RecArraySingleObject);
                _out.Write(id);
                _out.Write(array.Length);
                WriteElements(array);
                return;
            }
        }

        var info = TypeInfoOf(elementType);
        if (info.Library != null) EnsureLibrary(info.Library);
        _out.Write(RecBinaryArray);
        _out.Write(id);
        _out.Write((byte)(rank == 1 ? 0 : 2)); // single or rectangular
        _out.Write(rank);
        for (var d = 0; d < rank; d++) _out.Write(array.GetLength(d));
        _out.Write((byte)info.Kind);
        WriteAdditionalInfo(info);
        if (isPrimitive)
            foreach (var item in array) WritePrimitive(primitive, item!);
        else
            WriteElements(array);
    }

    /// <summary>Writes array slots in row-major order, runs of nulls as one record.</summary>
    private void WriteElements(Array array)
    {
        var nulls = 0;
        foreach (var item in array)
        {
            if (item == null)
            {
                nulls++;
                continue;
            }
            FlushNulls(ref nulls);
            WriteValue(item);
        }
        FlushNulls(ref nulls);
    }

    private void FlushNulls(ref int nulls)
    {
        if (nulls == 1)
        {
            _out.Write(RecObjectNull);
        }
        else if (nulls > 1 && nulls < 256)
        {
            _out.Write(RecObjectNullMultiple256);
            _out.Write((byte)nulls);
        }
        else if (nulls >= 256)
        {
            _out.Write(RecObjectNullMultiple);
            _out.Write(nulls);
        }
        nulls = 0;
    }

    private void WritePrimitive(NrbfPrimitive primitive, object value)
    {
        switch (primitive)
        {
            case NrbfPrimitive.Boolean: _out.Write((bool)value); break;
            case NrbfPrimitive.Byte: _out.Write((byte)value); break;
            case NrbfPrimitive.Char: _out.Write((char)value); break;
            case NrbfPrimitive.Decimal: _out.Write(((decimal)value).ToString(CultureInfo.InvariantCulture)); break;
            case NrbfPrimitive.Double: _out.Write((double)value); break;
            case NrbfPrimitive.Int16: _out.Write((short)value); break;
            case NrbfPrimitive.Int32: _out.Write((int)value); break;
            case NrbfPrimitive.Int64: _out.Write((long)value); break;
            case NrbfPrimitive.SByte: _out.Write((sbyte)value); break;
            case NrbfPrimitive.Single: _out.Write((float)value); break;
            case NrbfPrimitive.TimeSpan: _out.Write(((TimeSpan)value).Ticks); break;
            case NrbfPrimitive.DateTime:
                var date = (DateTime)value;
                // Ticks in the low 62 bits, the kind in the top two, as the stream format stores it.
                _out.Write(date.Ticks | ((long)date.Kind << 62));
                break;
            case NrbfPrimitive.UInt16: _out.Write((ushort)value); break;
            case NrbfPrimitive.UInt32: _out.Write((uint)value); break;
            case NrbfPrimitive.UInt64: _out.Write((ulong)value); break;
            default: throw new NotSupportedException($"primitive {primitive}");
        }
    }

    private static int HashSize(int count)
    {
        if (count == 0) return 0;
        var candidate = Math.Max(3, count) | 1;
        while (!IsPrime(candidate)) candidate += 2;
        return candidate;
    }

    private static bool IsPrime(int n)
    {
        for (var d = 3; (long)d * d <= n; d += 2)
            if (n % d == 0) return false;
        return true;
    }

    /// <summary>The member-less comparer record a map carries; one per comparer name and stream.</summary>
    private sealed record ComparerRecord(string Name);
}
