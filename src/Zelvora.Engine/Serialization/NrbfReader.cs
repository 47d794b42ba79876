using System.Collections;
using System.Formats.Nrbf;
using System.Globalization;
using System.Reflection.Metadata;

namespace Zelvora.Engine.Serialization;

/// <summary>
/// Maps the records that <see cref="NrbfDecoder"/> decoded onto the game's types. The expected
/// type drives everything: a class record is matched by the class name it records against the
/// closed set of <see cref="NrbfTypeMap"/> (library names are ignored, so streams of earlier
/// builds and of other runtimes read), lists and maps by their generic shape, and nothing named
/// by the stream is ever loaded. Members are matched by name: a stored member the class lacks
/// is skipped, a member the stream lacks keeps the value the constructor gave it.
/// </summary>
internal sealed class NrbfReader
{
    /// <summary>Nesting deeper than any stored graph of the game: a hostile chain fails instead of overflowing the stack.</summary>
    private const int MaxDepth = 256;

    /// <summary>Largest stream copied into memory when the source cannot tell its length.</summary>
    private const long MaxUnseekableBytes = 512L * 1024 * 1024;

    private static readonly PayloadOptions Options = new() { TypeNameParseOptions = new TypeNameParseOptions { MaxNodes = 64 } };

    private readonly NrbfTypeMap _map;
    private readonly Dictionary<SerializationRecord, object> _made = new(ReferenceEqualityComparer.Instance);
    private long _elementBudget;
    private int _depth;

    private NrbfReader(NrbfTypeMap map, long elementBudget)
    {
        _map = map;
        _elementBudget = elementBudget;
    }

    public static object Read(Stream stream, Type rootType, NrbfTypeMap map)
    {
        if (!stream.CanSeek)
        {
            var copy = new MemoryStream();
            var buffer = new byte[81920];
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (copy.Length + n > MaxUnseekableBytes) throw new NrbfException("the stream is too large");
                copy.Write(buffer, 0, n);
            }
            copy.Position = 0;
            stream = copy;
        }
        var available = Math.Max(0, stream.Length - stream.Position);
        try
        {
            var root = NrbfDecoder.Decode(stream, Options, leaveOpen: true);
            // Null runs let a few bytes stand for many array slots; every slot the reader
            // materialises is paid from a budget in proportion to the stream's size.
            var reader = new NrbfReader(map, checked(available * 4 + 4096));
            return reader.ConvertRecord(root, rootType, isRoot: true);
        }
        catch (Exception e) when (e is not NrbfException and not IOException and not OutOfMemoryException || e is EndOfStreamException)
        {
            throw new NrbfException($"cannot read the stored {rootType.Name}: {e.Message}", e);
        }
    }

    private object? Convert(object? raw, Type target)
    {
        if (raw is PrimitiveTypeRecord primitiveRecord) raw = primitiveRecord.Value;
        if (raw == null)
        {
            if (target.IsValueType) throw new NrbfException($"a null where a {target.Name} is stored");
            return null;
        }
        if (target == typeof(object)) return ConvertDynamic(raw);
        if (NrbfShapes.IsPrimitive(target)) return ConvertPrimitive(raw, target);
        if (target == typeof(string))
            return raw as string ?? throw new NrbfException($"a {raw.GetType().Name} where a text is stored");
        if (raw is SerializationRecord record) return ConvertRecord(record, target, isRoot: false);
        if (target.IsEnum && raw is IConvertible && NrbfShapes.IsPrimitive(raw.GetType()))
            return Enum.ToObject(target, ConvertPrimitive(raw, Enum.GetUnderlyingType(target)));
        throw new NrbfException($"a {raw.GetType().Name} where a {target.Name} is stored");
    }

    private object ConvertRecord(SerializationRecord record, Type target, bool isRoot)
    {
        if (_made.TryGetValue(record, out var made))
        {
            return target.IsInstanceOfType(made) ? made
                : throw new NrbfException($"one stored object read both as {made.GetType().Name} and as {target.Name}");
        }
        if (++_depth > MaxDepth) throw new NrbfException("the stored graph nests too deeply");
        try
        {
            if (target.IsArray)
                return record is ArrayRecord array ? ReadArray(array, target)
                    : throw Mismatch(record, target);
            if (record is not ClassRecord classRecord) throw Mismatch(record, target);
            if (NrbfShapes.IsList(target)) return ReadList(classRecord, target);
            if (NrbfShapes.IsDictionary(target)) return ReadDictionary(classRecord, target);
            return ReadObject(classRecord, target, isRoot);
        }
        finally
        {
            _depth--;
        }
    }

    private object ReadObject(ClassRecord record, Type target, bool isRoot)
    {
        var name = record.TypeName.FullName;
        if (!_map.TryGetType(name, out var actual))
            throw new NrbfException($"the stored class '{name}' is not one this build reads");
        if (!target.IsAssignableFrom(actual) || actual.IsAbstract)
            throw new NrbfException(isRoot
                ? $"the stored root is a '{name}', not a {target.Name}"
                : $"a stored '{name}' where a {target.Name} belongs");

        if (actual.IsEnum)
        {
            var underlying = Enum.GetUnderlyingType(actual);
            if (!record.HasMember("value__")) throw new NrbfException($"the stored '{name}' has no value");
            return Enum.ToObject(actual, ConvertPrimitive(Unwrap(record.GetRawValue("value__")), underlying));
        }

        var instance = Activator.CreateInstance(actual, nonPublic: true)!;
        if (!actual.IsValueType) _made[record] = instance;
        foreach (var member in NrbfLayout.For(actual, _map))
        {
            var stored = record.HasMember(member.Name) ? member.Name
                : member.AlternateName != null && record.HasMember(member.AlternateName) ? member.AlternateName
                : null;
            if (stored == null) continue;
            member.Field.SetValue(instance, Convert(record.GetRawValue(stored), member.Field.FieldType));
        }
        return instance;
    }

    private object ReadList(ClassRecord record, Type target)
    {
        RequireShape(record, NrbfShapes.ListName, target);
        var elementType = target.GetGenericArguments()[0];
        if (!record.HasMember("_size")) throw new NrbfException("a stored list without a size");
        var size = (int)ConvertPrimitive(Unwrap(record.GetRawValue("_size")), typeof(int));
        if (size < 0) throw new NrbfException($"a stored list of {size} items");

        Array? items = null;
        if (size > 0)
        {
            if (!record.HasMember("_items") || record.GetRawValue("_items") is not ArrayRecord itemsRecord)
                throw new NrbfException("a stored list without its items");
            items = (Array)ConvertRecord(itemsRecord, elementType.MakeArrayType(), isRoot: false);
            if (size > items.Length) throw new NrbfException($"a stored list of {size} items holds only {items.Length}");
        }
        var list = (IList)Activator.CreateInstance(target, size)!;
        _made[record] = list;
        for (var i = 0; i < size; i++) list.Add(items!.GetValue(i));
        return list;
    }

    private object ReadDictionary(ClassRecord record, Type target)
    {
        RequireShape(record, NrbfShapes.DictionaryName, target);
        var args = target.GetGenericArguments();
        var map = (IDictionary)Activator.CreateInstance(target)!;
        _made[record] = map;
        // An empty map may be stored without its pairs.
        if (!record.HasMember("KeyValuePairs") || record.GetRawValue("KeyValuePairs") is not { } pairsRaw) return map;
        if (pairsRaw is not ArrayRecord pairs || pairs.Rank != 1) throw new NrbfException("stored map pairs that are not a list");
        Spend(pairs.Lengths[0]);
        foreach (var element in Elements(pairs))
        {
            if (element is not ClassRecord pair) throw new NrbfException("a stored map pair that is not a pair");
            RequireShape(pair, NrbfShapes.KeyValuePairName, target);
            if (!pair.HasMember("key") || !pair.HasMember("value")) throw new NrbfException("a stored map pair without key or value");
            var key = Convert(pair.GetRawValue("key"), args[0]) ?? throw new NrbfException("a stored map key is null");
            // A key stored twice keeps its last value.
            map[key] = Convert(pair.GetRawValue("value"), args[1]);
        }
        return map;
    }

    private object ReadArray(ArrayRecord record, Type target)
    {
        if (record.Rank != target.GetArrayRank()) throw Mismatch(record, target);
        long count = 1;
        foreach (var length in record.Lengths) count = checked(count * length);
        Spend(count);

        var elementType = target.GetElementType()!;
        if (NrbfShapes.IsPrimitive(elementType) || (elementType == typeof(string) && target.IsSZArray))
        {
            var values = record.GetArray(target, allowNulls: true);
            _made[record] = values;
            return values;
        }
        if (!target.IsSZArray) throw new NrbfException($"stored {target.Name} arrays are not read");
        var elements = Elements(record);
        var result = Array.CreateInstance(elementType, elements.Length);
        _made[record] = result;
        for (var i = 0; i < elements.Length; i++) result.SetValue(Convert(elements[i], elementType), i);
        return result;
    }

    private static object?[] Elements(ArrayRecord record) =>
        record switch
        {
            SZArrayRecord<SerializationRecord> records => records.GetArray(allowNulls: true),
            SZArrayRecord<object> objects => objects.GetArray(allowNulls: true),
            SZArrayRecord<string> strings => strings.GetArray(allowNulls: true),
            _ => throw new NrbfException($"a stored {record.TypeName.FullName} where a list of objects belongs"),
        };

    private object ConvertDynamic(object raw)
    {
        if (raw is string || NrbfShapes.IsPrimitive(raw.GetType())) return raw;
        if (raw is ClassRecord record && _map.TryGetType(record.TypeName.FullName, out var actual))
            return ConvertRecord(record, actual, isRoot: false);
        throw new NrbfException("a stored value of a kind that object members do not hold");
    }

    private static object ConvertPrimitive(object? raw, Type target)
    {
        if (raw == null) throw new NrbfException($"a null where a {target.Name} is stored");
        if (raw.GetType() == target) return raw;
        if (IsNumber(raw.GetType()) && IsNumber(target))
        {
            try
            {
                return System.Convert.ChangeType(raw, target, CultureInfo.InvariantCulture);
            }
            catch (OverflowException e)
            {
                throw new NrbfException($"the stored {raw} does not fit a {target.Name}", e);
            }
        }
        throw new NrbfException($"a stored {raw.GetType().Name} where a {target.Name} belongs");
    }

    private static bool IsNumber(Type type) =>
        type == typeof(byte) || type == typeof(sbyte) || type == typeof(short) || type == typeof(ushort)
        || type == typeof(int) || type == typeof(uint) || type == typeof(long) || type == typeof(ulong)
        || type == typeof(float) || type == typeof(double) || type == typeof(decimal);

    private static object? Unwrap(object? raw) => raw is PrimitiveTypeRecord record ? record.Value : raw;

    private void Spend(long elements)
    {
        _elementBudget -= elements;
        if (elements < 0 || _elementBudget < 0) throw new NrbfException("the stored arrays are larger than the stream can hold");
    }

    private static void RequireShape(ClassRecord record, string definition, Type target)
    {
        var name = record.TypeName;
        var stored = name.IsConstructedGenericType ? name.GetGenericTypeDefinition().FullName : name.FullName;
        if (stored != definition) throw Mismatch(record, target);
    }

    private static NrbfException Mismatch(SerializationRecord record, Type target) =>
        new($"a stored '{record.TypeName.FullName}' where a {target.Name} belongs");
}

/// <summary>A stream that is damaged, or holds a graph this build does not read.</summary>
public sealed class NrbfException : System.Runtime.Serialization.SerializationException
{
    public NrbfException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
