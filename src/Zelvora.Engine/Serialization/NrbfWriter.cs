using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Zelvora.Engine.Serialization;

/// <summary>The description a class record carries the first time a stream holds an object of its class.</summary>
internal sealed class NrbfClassHeader(string className, string library, string[] memberNames, NrbfTypeInfo[] memberInfos)
{
    public string ClassName { get; } = className;
    public string Library { get; } = library;
    public bool IsSystem => Library == NrbfShapes.CoreLibrary;
    public string[] MemberNames { get; } = memberNames;
    public NrbfTypeInfo[] MemberInfos { get; } = memberInfos;
}

/// <summary>
/// Writes one object graph as an [MS-NRBF] stream in the shapes the retired .NET serializer
/// used: a class record with member types for the first object of each class and a short
/// record for the later ones, strings inline once and referenced after, every nested reference
/// object and array as a member reference written later at top level, enumerations and other
/// value types inline, lists and maps in their standard inner layout. The bytes go through a
/// buffer of its own; a writer is reused by its thread, its tables emptied after each graph.
/// </summary>
internal sealed class NrbfWriter
{
    private const int BufferSize = 64 * 1024;

    /// <summary>Tables larger than this after a graph are dropped rather than kept for the next one.</summary>
    private const int MaxKeptEntries = 1 << 18;

    [ThreadStatic] private static NrbfWriter? _cached;

    private readonly byte[] _buffer = new byte[BufferSize];
    private int _position;
    private Stream _stream = Stream.Null;
    private NrbfTypeMap _map = null!;
    private int _nextId;
    private readonly Dictionary<object, int> _objectIds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, int> _stringIds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _libraryIds = new(StringComparer.Ordinal);
    private readonly Dictionary<NrbfClassHeader, int> _metadataIds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, int> _comparerIds = new(StringComparer.Ordinal);
    private readonly Queue<Pending> _pending = new();

    private readonly record struct Pending(object Value, int Id, NrbfShape Shape);

    public NrbfTypeMap Map => _map;

    public static void Write(Stream stream, object root, NrbfTypeMap map)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(root);
        if (root is string || root.GetType().IsValueType)
            throw new NotSupportedException("the root of a graph must be an object of a class, a list, a map or an array");
        var writer = _cached ?? new NrbfWriter();
        _cached = null;
        try
        {
            writer._stream = stream;
            writer._map = map;
            writer.WriteGraph(root);
        }
        finally
        {
            if (writer.Reset()) _cached = writer;
        }
    }

    private bool Reset()
    {
        var keep = _objectIds.Count <= MaxKeptEntries && _stringIds.Count <= MaxKeptEntries;
        _objectIds.Clear();
        _stringIds.Clear();
        _libraryIds.Clear();
        _metadataIds.Clear();
        _comparerIds.Clear();
        _pending.Clear();
        _position = 0;
        _stream = Stream.Null;
        _map = null!;
        return keep;
    }

    private void WriteGraph(object root)
    {
        _nextId = 1;
        var rootId = Schedule(root);
        WriteByte(NrbfRecord.SerializedStreamHeader);
        WriteInt32(rootId);
        WriteInt32(-1);
        WriteInt32(1);
        WriteInt32(0);
        while (_pending.TryDequeue(out var next)) next.Shape.WriteTopLevel(this, next.Value, next.Id);
        WriteByte(NrbfRecord.MessageEnd);
        Flush();
        _stream.Flush();
    }

    // ---- graph bookkeeping ----

    /// <summary>The id of a reference object, writing it later at top level the first time it is seen.</summary>
    public int Schedule(object value, NrbfShape? shape = null)
    {
        ref var id = ref CollectionsMarshal.GetValueRefOrAddDefault(_objectIds, value, out var exists);
        if (exists) return id;
        id = _nextId++;
        _pending.Enqueue(new Pending(value, id, shape ?? _map.ShapeOf(value.GetType())));
        return id;
    }

    /// <summary>Schedules a record that stands for part of <paramref name="owner"/> (a list's items, a map's pairs).</summary>
    public int SchedulePart(object owner, NrbfShape shape)
    {
        var id = _nextId++;
        _pending.Enqueue(new Pending(owner, id, shape));
        return id;
    }

    /// <summary>The id of the member-less comparer record a map of this comparer carries; one per name and stream.</summary>
    public int ScheduleComparer(NrbfClassHeader comparer)
    {
        ref var id = ref CollectionsMarshal.GetValueRefOrAddDefault(_comparerIds, comparer.ClassName, out var exists);
        if (exists) return id;
        id = _nextId++;
        _pending.Enqueue(new Pending(comparer, id, NrbfComparerShape.Instance));
        return id;
    }

    public int NextInlineId() => -(_nextId++);

    /// <summary>
    /// Starts a class record: its full description the first time the stream holds the class,
    /// a reference to that description after. The member values follow.
    /// </summary>
    public void BeginClass(int id, NrbfClassHeader header)
    {
        if (_metadataIds.TryGetValue(header, out var metadataId))
        {
            Ensure(9);
            WriteByteUnchecked(NrbfRecord.ClassWithId);
            WriteInt32Unchecked(id);
            WriteInt32Unchecked(metadataId);
            return;
        }
        var system = header.IsSystem;
        var libraryId = system ? 0 : EnsureLibrary(header.Library);
        foreach (var info in header.MemberInfos)
            if (info.Library != null) EnsureLibrary(info.Library);
        WriteByte(system ? NrbfRecord.SystemClassWithMembersAndTypes : NrbfRecord.ClassWithMembersAndTypes);
        WriteInt32(id);
        WriteRawString(header.ClassName);
        WriteInt32(header.MemberNames.Length);
        foreach (var name in header.MemberNames) WriteRawString(name);
        foreach (var info in header.MemberInfos) WriteByte((byte)info.Kind);
        foreach (var info in header.MemberInfos) WriteAdditionalInfo(info);
        if (!system) WriteInt32(libraryId);
        _metadataIds[header] = id;
    }

    public int EnsureLibrary(string library)
    {
        ref var id = ref CollectionsMarshal.GetValueRefOrAddDefault(_libraryIds, library, out var exists);
        if (exists) return id;
        id = _nextId++;
        WriteByte(NrbfRecord.BinaryLibrary);
        WriteInt32(id);
        WriteRawString(library);
        return id;
    }

    public void WriteAdditionalInfo(NrbfTypeInfo info)
    {
        switch (info.Kind)
        {
            case NrbfBinaryType.Primitive:
            case NrbfBinaryType.PrimitiveArray:
                WriteByte((byte)info.Primitive);
                break;
            case NrbfBinaryType.SystemClass:
                WriteRawString(info.Name!);
                break;
            case NrbfBinaryType.Class:
                WriteRawString(info.Name!);
                WriteInt32(_libraryIds[info.Library!]);
                break;
        }
    }

    // ---- values in member and array slots ----

    public void WriteNull() => WriteByte(NrbfRecord.ObjectNull);

    public void WriteReference(int id)
    {
        Ensure(5);
        WriteByteUnchecked(NrbfRecord.MemberReference);
        WriteInt32Unchecked(id);
    }

    /// <summary>A text in a slot: inline the first time the stream holds it, a reference after.</summary>
    public void WriteText(string? text)
    {
        if (text == null)
        {
            WriteNull();
            return;
        }
        ref var id = ref CollectionsMarshal.GetValueRefOrAddDefault(_stringIds, text, out var exists);
        if (exists)
        {
            WriteReference(id);
            return;
        }
        id = _nextId++;
        Ensure(5);
        WriteByteUnchecked(NrbfRecord.BinaryObjectString);
        WriteInt32Unchecked(id);
        WriteRawString(text);
    }

    /// <summary>A value in a slot declared as object: its kind is recorded with it.</summary>
    public void WriteDynamic(object? value)
    {
        switch (value)
        {
            case null:
                WriteNull();
                return;
            case string text:
                WriteText(text);
                return;
        }
        var type = value.GetType();
        if (NrbfShapes.TryGetPrimitive(type, out var primitive))
        {
            WriteByte(NrbfRecord.MemberPrimitiveTyped);
            WriteByte((byte)primitive);
            WritePrimitiveBoxed(primitive, value);
            return;
        }
        var shape = _map.ShapeOf(type);
        if (type.IsValueType) shape.WriteInline(this, value);
        else WriteReference(Schedule(value, shape));
    }

    public void WritePrimitiveBoxed(NrbfPrimitive primitive, object value)
    {
        switch (primitive)
        {
            case NrbfPrimitive.Boolean: WritePrimitive((bool)value); break;
            case NrbfPrimitive.Byte: WritePrimitive((byte)value); break;
            case NrbfPrimitive.Char: WritePrimitive((char)value); break;
            case NrbfPrimitive.Decimal: WritePrimitive((decimal)value); break;
            case NrbfPrimitive.Double: WritePrimitive((double)value); break;
            case NrbfPrimitive.Int16: WritePrimitive((short)value); break;
            case NrbfPrimitive.Int32: WritePrimitive((int)value); break;
            case NrbfPrimitive.Int64: WritePrimitive((long)value); break;
            case NrbfPrimitive.SByte: WritePrimitive((sbyte)value); break;
            case NrbfPrimitive.Single: WritePrimitive((float)value); break;
            case NrbfPrimitive.TimeSpan: WritePrimitive((TimeSpan)value); break;
            case NrbfPrimitive.DateTime: WritePrimitive((DateTime)value); break;
            case NrbfPrimitive.UInt16: WritePrimitive((ushort)value); break;
            case NrbfPrimitive.UInt32: WritePrimitive((uint)value); break;
            case NrbfPrimitive.UInt64: WritePrimitive((ulong)value); break;
            default: throw new NotSupportedException($"primitive {primitive}");
        }
    }

    /// <summary>A primitive as the format stores it, untagged. Each branch folds away for its own type.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WritePrimitive<T>(T value)
    {
        Ensure(16);
        var span = _buffer.AsSpan(_position);
        if (typeof(T) == typeof(bool)) { span[0] = Unsafe.As<T, bool>(ref value) ? (byte)1 : (byte)0; _position += 1; }
        else if (typeof(T) == typeof(byte)) { span[0] = Unsafe.As<T, byte>(ref value); _position += 1; }
        else if (typeof(T) == typeof(sbyte)) { span[0] = (byte)Unsafe.As<T, sbyte>(ref value); _position += 1; }
        else if (typeof(T) == typeof(short)) { BinaryPrimitives.WriteInt16LittleEndian(span, Unsafe.As<T, short>(ref value)); _position += 2; }
        else if (typeof(T) == typeof(ushort)) { BinaryPrimitives.WriteUInt16LittleEndian(span, Unsafe.As<T, ushort>(ref value)); _position += 2; }
        else if (typeof(T) == typeof(int)) { BinaryPrimitives.WriteInt32LittleEndian(span, Unsafe.As<T, int>(ref value)); _position += 4; }
        else if (typeof(T) == typeof(uint)) { BinaryPrimitives.WriteUInt32LittleEndian(span, Unsafe.As<T, uint>(ref value)); _position += 4; }
        else if (typeof(T) == typeof(long)) { BinaryPrimitives.WriteInt64LittleEndian(span, Unsafe.As<T, long>(ref value)); _position += 8; }
        else if (typeof(T) == typeof(ulong)) { BinaryPrimitives.WriteUInt64LittleEndian(span, Unsafe.As<T, ulong>(ref value)); _position += 8; }
        else if (typeof(T) == typeof(float)) { BinaryPrimitives.WriteSingleLittleEndian(span, Unsafe.As<T, float>(ref value)); _position += 4; }
        else if (typeof(T) == typeof(double)) { BinaryPrimitives.WriteDoubleLittleEndian(span, Unsafe.As<T, double>(ref value)); _position += 8; }
        else if (typeof(T) == typeof(TimeSpan)) { BinaryPrimitives.WriteInt64LittleEndian(span, Unsafe.As<T, TimeSpan>(ref value).Ticks); _position += 8; }
        else if (typeof(T) == typeof(DateTime))
        {
            var date = Unsafe.As<T, DateTime>(ref value);
            // Ticks in the low 62 bits, the kind in the top two, as the stream format stores it.
            BinaryPrimitives.WriteInt64LittleEndian(span, date.Ticks | ((long)date.Kind << 62));
            _position += 8;
        }
        else if (typeof(T) == typeof(char))
        {
            var c = Unsafe.As<T, char>(ref value);
            _position += Encoding.UTF8.GetBytes(new ReadOnlySpan<char>(in c), span);
        }
        else if (typeof(T) == typeof(decimal))
        {
            WriteRawString(Unsafe.As<T, decimal>(ref value).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        else
        {
            throw new NotSupportedException($"{typeof(T)} is not a primitive of the format");
        }
    }

    /// <summary>Primitive array contents; fixed-size numbers go as one copy where the machine is little-endian.</summary>
    public void WritePrimitives<T>(ReadOnlySpan<T> values)
    {
        if ((BitConverter.IsLittleEndian && NrbfPrimitiveLayout.IsRaw<T>()) || typeof(T) == typeof(bool))
        {
            WriteBytes(MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<T, byte>(ref MemoryMarshal.GetReference(values)), values.Length * Unsafe.SizeOf<T>()));
            return;
        }
        foreach (var value in values) WritePrimitive(value);
    }

    /// <summary>Array slots in order, runs of nulls as one record.</summary>
    public void WriteElements<T>(ReadOnlySpan<T> values, NrbfSlot<T> slot)
    {
        if (typeof(T).IsValueType)
        {
            foreach (var value in values) slot.Write(this, value);
            return;
        }
        var nulls = 0;
        foreach (var value in values)
        {
            if (value is null)
            {
                nulls++;
                continue;
            }
            FlushNulls(ref nulls);
            slot.Write(this, value);
        }
        FlushNulls(ref nulls);
    }

    private void FlushNulls(ref int nulls)
    {
        if (nulls == 1)
        {
            WriteByte(NrbfRecord.ObjectNull);
        }
        else if (nulls > 1 && nulls < 256)
        {
            WriteByte(NrbfRecord.ObjectNullMultiple256);
            WriteByte((byte)nulls);
        }
        else if (nulls >= 256)
        {
            WriteByte(NrbfRecord.ObjectNullMultiple);
            WriteInt32(nulls);
        }
        nulls = 0;
    }

    // ---- bytes ----

    public void WriteByte(byte value)
    {
        Ensure(1);
        WriteByteUnchecked(value);
    }

    public void WriteInt32(int value)
    {
        Ensure(4);
        WriteInt32Unchecked(value);
    }

    private void WriteByteUnchecked(byte value) => _buffer[_position++] = value;

    private void WriteInt32Unchecked(int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(_position), value);
        _position += 4;
    }

    /// <summary>A length-prefixed UTF-8 text, its length in 7-bit groups.</summary>
    public void WriteRawString(string text)
    {
        // Up to 42 characters the prefix takes one byte whatever the text holds.
        if (text.Length <= 42)
        {
            Ensure(1 + text.Length * 3);
            var written = Encoding.UTF8.GetBytes(text, _buffer.AsSpan(_position + 1));
            _buffer[_position] = (byte)written;
            _position += 1 + written;
            return;
        }
        var count = Encoding.UTF8.GetByteCount(text);
        Ensure(5);
        for (var rest = (uint)count; ; rest >>= 7)
        {
            if (rest < 0x80)
            {
                _buffer[_position++] = (byte)rest;
                break;
            }
            _buffer[_position++] = (byte)(rest | 0x80);
        }
        if (count <= _buffer.Length - _position || count <= BufferSize / 2)
        {
            Ensure(count);
            _position += Encoding.UTF8.GetBytes(text, _buffer.AsSpan(_position));
            return;
        }
        WriteBytes(Encoding.UTF8.GetBytes(text));
    }

    private void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length <= _buffer.Length - _position)
        {
            bytes.CopyTo(_buffer.AsSpan(_position));
            _position += bytes.Length;
            return;
        }
        Flush();
        if (bytes.Length <= _buffer.Length)
        {
            bytes.CopyTo(_buffer);
            _position = bytes.Length;
        }
        else
        {
            _stream.Write(bytes);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Ensure(int bytes)
    {
        if (_buffer.Length - _position < bytes) Flush();
    }

    private void Flush()
    {
        if (_position == 0) return;
        _stream.Write(_buffer, 0, _position);
        _position = 0;
    }
}

/// <summary>Which primitives lie in memory as the format stores them, so arrays of them copy as bytes.</summary>
internal static class NrbfPrimitiveLayout
{
    public static bool IsRaw<T>() =>
        typeof(T) == typeof(byte) || typeof(T) == typeof(sbyte) || typeof(T) == typeof(short) || typeof(T) == typeof(ushort)
        || typeof(T) == typeof(int) || typeof(T) == typeof(uint) || typeof(T) == typeof(long) || typeof(T) == typeof(ulong)
        || typeof(T) == typeof(float) || typeof(T) == typeof(double) || typeof(T) == typeof(TimeSpan);

    /// <summary>Bytes one value takes in the stream; 1 for the kinds of varying size (their least).</summary>
    public static int SizeOf(NrbfPrimitive primitive) => primitive switch
    {
        NrbfPrimitive.Boolean or NrbfPrimitive.Byte or NrbfPrimitive.SByte or NrbfPrimitive.Char or NrbfPrimitive.Decimal => 1,
        NrbfPrimitive.Int16 or NrbfPrimitive.UInt16 => 2,
        NrbfPrimitive.Int32 or NrbfPrimitive.UInt32 or NrbfPrimitive.Single => 4,
        _ => 8,
    };
}
