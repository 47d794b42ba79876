using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Zelvora.Engine.Serialization;

/// <summary>The description of a class as a stream records it, with what one read learnt about it.</summary>
internal sealed class NrbfClassMeta(string name, string[] memberNames, NrbfBinaryType[] kinds, NrbfPrimitive[] primitives)
{
    /// <summary>The kind given to members of a record that carries no member types: each value is a record.</summary>
    public const NrbfBinaryType Untyped = (NrbfBinaryType)255;

    public string Name { get; } = name;
    public string[] MemberNames { get; } = memberNames;
    public NrbfBinaryType[] Kinds { get; } = kinds;
    public NrbfPrimitive[] Primitives { get; } = primitives;

    // What the map makes of the name, looked up once per stream.
    public bool Resolved;
    public Type? Type;

    // The members of the class bound to the stored ones, for the shape they were bound for.
    public object? BoundFor;
    public object? Binding;

    public int IndexOf(string member) => Array.IndexOf(MemberNames, member);
}

/// <summary>The head of an array record: its id, shape and how its slots are stored.</summary>
internal readonly record struct NrbfArrayHead(int Id, int[] Lengths, NrbfBinaryType ElementKind, NrbfPrimitive ElementPrimitive, long Count)
{
    public int Rank => Lengths.Length;
}

/// <summary>Where a value that arrives later in the stream goes once it is read.</summary>
internal interface INrbfSink
{
    void Apply(NrbfReader reader, object target, int slot, object? value);
}

/// <summary>Work done once the whole stream is read: filling lists and maps from their stored parts.</summary>
internal interface INrbfCompletion
{
    void Complete(NrbfReader reader);
}

/// <summary>
/// Reads one graph by walking the stream's records straight into the classes of the closed set
/// of <see cref="NrbfTypeMap"/>. The expected type drives everything: a class record is matched
/// by the class name it records (library names are ignored, so streams of earlier builds and of
/// other runtimes read), lists and maps by their generic shape, and nothing named by the stream
/// is ever loaded. Members are matched by name: a stored member the class lacks is skipped, a
/// member the stream lacks keeps the value the constructor gave it. References to records
/// further on are kept as fixups and filled when those arrive; lists and maps are filled once
/// the whole stream is read. Every count is checked against the bytes left before anything is
/// made of it, and every fault of the bytes ends in <see cref="NrbfException"/>.
/// </summary>
internal sealed class NrbfReader
{
    /// <summary>Nesting deeper than any stored graph of the game: a hostile chain fails instead of overflowing the stack.</summary>
    public const int MaxDepth = 256;

    /// <summary>Largest stream read.</summary>
    private const long MaxStreamBytes = 1L << 30;

    /// <summary>Tables larger than this after a graph are dropped rather than kept for the next one.</summary>
    private const int MaxKeptEntries = 1 << 18;

    [ThreadStatic] private static NrbfReader? _cached;

    /// <summary>Stands in the table for a record the graph has no use for.</summary>
    private static readonly object Skipped = new();

    private struct Entry
    {
        public object? Value;
        public NrbfShape? Expected;
        public int FirstFixup;
        public int Depth;
        public byte State; // 0 unseen, 1 expected, 2 read
    }

    private struct Fixup
    {
        public INrbfSink Sink;
        public object Target;
        public int Slot;
        public int Next;
    }

    private struct LateCopy
    {
        public INrbfSink Sink;
        public object Target;
        public int Slot;
        public object Box;
    }

    private byte[] _bytes = [];
    private int _position;
    private int _end;
    private NrbfTypeMap _map = null!;
    private long _elementBudget;
    private int _idLimit;
    private Entry[] _entries = new Entry[256];
    private int _entriesUsed;
    private readonly Dictionary<int, Entry> _farEntries = new();
    private readonly Dictionary<int, NrbfClassMeta> _metas = new();
    private readonly List<Fixup> _fixups = new();
    private readonly List<LateCopy> _lateCopies = new();
    private readonly List<INrbfCompletion> _completions = new();
    private int _unresolved;
    private int _deferrals;

    public NrbfTypeMap Map => _map;
    public int RootId { get; private set; }
    public int Depth { get; private set; }

    /// <summary>Set by a slot that could not give its value yet: the id it waits for.</summary>
    public int PendingId;

    /// <summary>Set by a slot whose value-type value still waits for some of its members: the boxed value.</summary>
    public object? PendingBox;

    /// <summary>Counts fixups and late copies made so far; a value read with a change in it is not complete yet.</summary>
    public int Deferrals => _deferrals;

    public static object Read(Stream stream, Type rootType, NrbfTypeMap map)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var reader = _cached ?? new NrbfReader();
        _cached = null;
        byte[]? rented = null;
        try
        {
            reader._map = map;
            var start = stream.CanSeek ? stream.Position : 0;
            if (stream is MemoryStream memory && memory.TryGetBuffer(out var segment))
            {
                reader.Attach(segment.Array!, segment.Offset + (int)memory.Position, segment.Offset + segment.Count);
            }
            else
            {
                rented = ReadAll(stream, out var length);
                reader.Attach(rented, 0, length);
            }
            var origin = reader._position;
            object result;
            try
            {
                result = reader.ReadGraph(rootType);
            }
            catch (Exception e) when (e is not NrbfException)
            {
                throw new NrbfException($"cannot read the stored {rootType.Name}: {e.Message}", e);
            }
            if (stream.CanSeek) stream.Position = start + (reader._position - origin);
            return result;
        }
        finally
        {
            if (rented != null) ArrayPool<byte>.Shared.Return(rented);
            if (reader.Reset()) _cached = reader;
        }
    }

    /// <summary>The rest of a stream that is not in memory already, in a rented buffer.</summary>
    private static byte[] ReadAll(Stream stream, out int length)
    {
        var size = stream.CanSeek ? Math.Max(0, stream.Length - stream.Position) : 64 * 1024;
        if (size > MaxStreamBytes) throw new NrbfException("the stream is too large");
        var buffer = ArrayPool<byte>.Shared.Rent((int)Math.Max(size, 16));
        length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (buffer.Length >= MaxStreamBytes)
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    throw new NrbfException("the stream is too large");
                }
                var larger = ArrayPool<byte>.Shared.Rent((int)Math.Min(MaxStreamBytes, buffer.Length * 2L));
                buffer.AsSpan(0, length).CopyTo(larger);
                ArrayPool<byte>.Shared.Return(buffer);
                buffer = larger;
            }
            var n = stream.Read(buffer, length, buffer.Length - length);
            if (n == 0) return buffer;
            length += n;
        }
    }

    private void Attach(byte[] bytes, int position, int end)
    {
        _bytes = bytes;
        _position = position;
        _end = end;
        var available = end - position;
        // Null runs let a few bytes stand for many array slots; every slot the reader
        // materialises is paid from a budget in proportion to the stream's size.
        _elementBudget = available * 4L + 4096;
        // Every record takes a few bytes, so no well-formed stream numbers its records beyond its length.
        _idLimit = available + 16;
    }

    private bool Reset()
    {
        var keep = _entriesUsed <= MaxKeptEntries && _fixups.Count <= MaxKeptEntries;
        Array.Clear(_entries, 0, Math.Min(_entries.Length, _entriesUsed + 1));
        _entriesUsed = 0;
        _farEntries.Clear();
        _metas.Clear();
        _fixups.Clear();
        _lateCopies.Clear();
        _completions.Clear();
        _unresolved = 0;
        _deferrals = 0;
        _bytes = [];
        _map = null!;
        Depth = 0;
        PendingBox = null;
        return keep;
    }

    private object ReadGraph(Type rootType)
    {
        var rootShape = _map.ShapeOf(rootType);
        if (ReadByte() != NrbfRecord.SerializedStreamHeader) throw new NrbfException("the stream does not start with a header");
        RootId = ReadInt32();
        ReadInt32();
        var major = ReadInt32();
        var minor = ReadInt32();
        if (major != 1 || minor != 0) throw new NrbfException($"the stream is of format version {major}.{minor}");
        if (RootId <= 0) throw new NrbfException("the stream names no root object");
        var root = new RootSink(rootType);
        Depth = 0;
        Expect(RootId, rootShape);
        PendingId = RootId;
        Defer(root, root, 0);

        while (true)
        {
            var record = ReadRecordType();
            if (record == NrbfRecord.MessageEnd) break;
            if (!IsObjectRecord(record)) throw new NrbfException($"a stray record of type {record} between objects");
            var id = PeekInt32();
            ref var entry = ref EntryOf(id, create: false);
            var shape = Unsafe.IsNullRef(ref entry) || entry.State != 1 ? NrbfSkipShape.Instance : entry.Expected!;
            Depth = Unsafe.IsNullRef(ref entry) ? 0 : entry.Depth - 1;
            ReadRecordAs(shape, record);
        }

        if (_unresolved > 0) throw new NrbfException("the stream refers to stored objects it does not hold");
        Depth = 0;
        foreach (var copy in _lateCopies) copy.Sink.Apply(this, copy.Target, copy.Slot, copy.Box);
        foreach (var completion in _completions) completion.Complete(this);
        return root.Value ?? throw new NrbfException("the stored root is null");
    }

    private static bool IsObjectRecord(byte record) => record is NrbfRecord.ClassWithId or NrbfRecord.SystemClassWithMembers
        or NrbfRecord.ClassWithMembers or NrbfRecord.SystemClassWithMembersAndTypes or NrbfRecord.ClassWithMembersAndTypes
        or NrbfRecord.BinaryObjectString or NrbfRecord.BinaryArray or NrbfRecord.ArraySinglePrimitive
        or NrbfRecord.ArraySingleObject or NrbfRecord.ArraySingleString;

    private sealed class RootSink(Type rootType) : INrbfSink
    {
        public object? Value;

        public void Apply(NrbfReader reader, object target, int slot, object? value)
        {
            if (value == Skipped || value == null || !rootType.IsInstanceOfType(value))
                throw new NrbfException($"the stored root is not a {rootType.Name}");
            Value = value;
        }
    }

    // ---- records ----

    /// <summary>The type of the next record, past any library records before it.</summary>
    public byte ReadRecordType()
    {
        while (true)
        {
            var record = ReadByte();
            if (record != NrbfRecord.BinaryLibrary) return record;
            ReadInt32();
            ReadRawString();
        }
    }

    /// <summary>Reads the record of type <paramref name="record"/> as <paramref name="shape"/> says.</summary>
    public object? ReadRecordAs(NrbfShape shape, byte record)
    {
        if (++Depth > MaxDepth) throw new NrbfException("the stored graph nests too deeply");
        try
        {
            switch (record)
            {
                case NrbfRecord.ClassWithId:
                case NrbfRecord.SystemClassWithMembers:
                case NrbfRecord.ClassWithMembers:
                case NrbfRecord.SystemClassWithMembersAndTypes:
                case NrbfRecord.ClassWithMembersAndTypes:
                {
                    var meta = ReadClassHead(record, out var id);
                    return shape.ReadClass(this, id, meta);
                }
                case NrbfRecord.BinaryObjectString:
                {
                    var id = ReadInt32();
                    var text = ReadRawString();
                    Register(id, text);
                    return text;
                }
                case NrbfRecord.MemberPrimitiveTyped:
                    return ReadPrimitiveBoxed(ReadPrimitiveCode());
                case NrbfRecord.BinaryArray:
                case NrbfRecord.ArraySinglePrimitive:
                case NrbfRecord.ArraySingleObject:
                case NrbfRecord.ArraySingleString:
                    return shape.ReadArray(this, ReadArrayHead(record));
                default:
                    throw new NrbfException($"a record of type {record} where an object belongs");
            }
        }
        finally
        {
            Depth--;
        }
    }

    private (int Id, NrbfClassMeta Meta) ReadClassDescription(byte record)
    {
        var id = ReadInt32();
        var name = ReadRawString();
        var count = ReadCount(1);
        var names = new string[count];
        for (var i = 0; i < count; i++) names[i] = ReadRawString();
        var kinds = new NrbfBinaryType[count];
        var primitives = new NrbfPrimitive[count];
        var typed = record is NrbfRecord.SystemClassWithMembersAndTypes or NrbfRecord.ClassWithMembersAndTypes;
        if (typed)
        {
            Need(count);
            for (var i = 0; i < count; i++)
            {
                var kind = _bytes[_position++];
                if (kind > (byte)NrbfBinaryType.PrimitiveArray) throw new NrbfException($"a stored member of unknown kind {kind}");
                kinds[i] = (NrbfBinaryType)kind;
            }
            for (var i = 0; i < count; i++) primitives[i] = ReadAdditionalInfo(kinds[i]);
        }
        else
        {
            Array.Fill(kinds, NrbfClassMeta.Untyped);
        }
        if (record is NrbfRecord.ClassWithMembers or NrbfRecord.ClassWithMembersAndTypes) ReadInt32();
        var meta = new NrbfClassMeta(name, names, kinds, primitives);
        _metas[id] = meta;
        return (id, meta);
    }

    private NrbfArrayHead ReadArrayHead(byte record)
    {
        var id = ReadInt32();
        switch (record)
        {
            case NrbfRecord.ArraySinglePrimitive:
            {
                var length = ReadArrayLength();
                var primitive = ReadPrimitiveCode();
                return new NrbfArrayHead(id, [length], NrbfBinaryType.Primitive, primitive, length);
            }
            case NrbfRecord.ArraySingleObject:
            {
                var length = ReadArrayLength();
                return new NrbfArrayHead(id, [length], NrbfBinaryType.Object, default, length);
            }
            case NrbfRecord.ArraySingleString:
            {
                var length = ReadArrayLength();
                return new NrbfArrayHead(id, [length], NrbfBinaryType.String, default, length);
            }
        }
        var arrayType = ReadByte();
        var rank = ReadInt32();
        if (rank < 1 || rank > 32) throw new NrbfException($"a stored array of rank {rank}");
        if (arrayType is not (NrbfRecord.ArraySingle or NrbfRecord.ArrayJagged or NrbfRecord.ArrayRectangular))
            throw new NrbfException("stored arrays with lower bounds are not read");
        var lengths = new int[rank];
        long count = 1;
        for (var d = 0; d < rank; d++)
        {
            lengths[d] = ReadArrayLength();
            count *= lengths[d];
            if (count > int.MaxValue) throw new NrbfException("the stored arrays are larger than the stream can hold");
        }
        var kind = ReadByte();
        if (kind > (byte)NrbfBinaryType.PrimitiveArray) throw new NrbfException($"stored array slots of unknown kind {kind}");
        var elementPrimitive = ReadAdditionalInfo((NrbfBinaryType)kind);
        return new NrbfArrayHead(id, lengths, (NrbfBinaryType)kind, elementPrimitive, count);
    }

    /// <summary>
    /// Reads what a member or slot kind carries beside it: a primitive kind (returned) or a
    /// class name, which is not needed since the expected type decides what is made.
    /// </summary>
    private NrbfPrimitive ReadAdditionalInfo(NrbfBinaryType kind)
    {
        switch (kind)
        {
            case NrbfBinaryType.Primitive:
            case NrbfBinaryType.PrimitiveArray:
                return ReadPrimitiveCode();
            case NrbfBinaryType.SystemClass:
                ReadRawString();
                break;
            case NrbfBinaryType.Class:
                ReadRawString();
                ReadInt32();
                break;
        }
        return default;
    }

    private int ReadArrayLength()
    {
        var length = ReadInt32();
        if (length < 0) throw new NrbfException($"a stored array of {length} slots");
        return length;
    }

    /// <summary>Charges <paramref name="elements"/> slots to the budget; primitive slots must also fit the bytes left.</summary>
    public void Spend(in NrbfArrayHead head)
    {
        _elementBudget -= head.Count;
        if (_elementBudget < 0) throw new NrbfException("the stored arrays are larger than the stream can hold");
        if (head.ElementKind == NrbfBinaryType.Primitive && head.Count * NrbfPrimitiveLayout.SizeOf(head.ElementPrimitive) > _end - _position)
            throw new NrbfException("the stored arrays are larger than the stream can hold");
    }

    /// <summary>Reads the rest of a record nobody needs, keeping its texts and its references' bookkeeping.</summary>
    public void SkipValue(NrbfBinaryType kind, NrbfPrimitive primitive)
    {
        if (kind == NrbfBinaryType.Primitive)
        {
            SkipPrimitive(primitive);
            return;
        }
        SkipRecord(ReadRecordType());
    }

    public void SkipRecord(byte record)
    {
        switch (record)
        {
            case NrbfRecord.ObjectNull:
                return;
            case NrbfRecord.MemberReference:
                ReadInt32();
                return;
            default:
                ReadRecordAs(NrbfSkipShape.Instance, record);
                return;
        }
    }

    /// <summary>Skips or reads the slots of an array nobody needs.</summary>
    public void SkipElements(in NrbfArrayHead head)
    {
        if (head.ElementKind == NrbfBinaryType.Primitive)
        {
            for (long i = 0; i < head.Count; i++) SkipPrimitive(head.ElementPrimitive);
            return;
        }
        for (long i = 0; i < head.Count;)
        {
            var record = ReadRecordType();
            var nulls = NullRun(record, head.Count - i);
            if (nulls > 0)
            {
                i += nulls;
                continue;
            }
            SkipRecord(record);
            i++;
        }
    }

    /// <summary>How many slots a null record stands for (0 for another record), checked against the slots left.</summary>
    public int NullRun(byte record, long slotsLeft)
    {
        int run;
        switch (record)
        {
            case NrbfRecord.ObjectNull: run = 1; break;
            case NrbfRecord.ObjectNullMultiple256: run = ReadByte(); break;
            case NrbfRecord.ObjectNullMultiple: run = ReadInt32(); break;
            default: return 0;
        }
        if (run < 1 || run > slotsLeft) throw new NrbfException("a run of nulls longer than its array");
        return run;
    }

    /// <summary>Reads the head of a class record of type <paramref name="record"/>: its id and its class description.</summary>
    public NrbfClassMeta ReadClassHead(byte record, out int id)
    {
        if (record == NrbfRecord.ClassWithId)
        {
            id = ReadInt32();
            var metaId = ReadInt32();
            return _metas.TryGetValue(metaId, out var meta) ? meta
                : throw new NrbfException($"a stored object refers to class description {metaId}, which the stream does not hold");
        }
        if (record is NrbfRecord.SystemClassWithMembers or NrbfRecord.ClassWithMembers
            or NrbfRecord.SystemClassWithMembersAndTypes or NrbfRecord.ClassWithMembersAndTypes)
        {
            var (defined, described) = ReadClassDescription(record);
            id = defined;
            return described;
        }
        throw new NrbfException($"a record of type {record} where an object belongs");
    }

    public static bool IsClassRecord(byte record) => record is NrbfRecord.ClassWithId or NrbfRecord.SystemClassWithMembers
        or NrbfRecord.ClassWithMembers or NrbfRecord.SystemClassWithMembersAndTypes or NrbfRecord.ClassWithMembersAndTypes;

    // ---- objects by id ----

    private ref Entry EntryOf(int id, bool create)
    {
        if (id > 0 && id < _idLimit)
        {
            if (id >= _entries.Length)
            {
                if (!create) return ref Unsafe.NullRef<Entry>();
                var size = _entries.Length;
                while (size <= id) size *= 2;
                Array.Resize(ref _entries, Math.Min(size, _idLimit));
            }
            if (create && id > _entriesUsed) _entriesUsed = id;
            return ref _entries[id];
        }
        if (create) return ref CollectionsMarshal.GetValueRefOrAddDefault(_farEntries, id, out _);
        return ref CollectionsMarshal.GetValueRefOrNullRef(_farEntries, id);
    }

    /// <summary>The object stored under <paramref name="id"/> once it has been read.</summary>
    public bool TryResolve(int id, out object? value)
    {
        ref var entry = ref EntryOf(id, create: false);
        if (!Unsafe.IsNullRef(ref entry) && entry.State == 2)
        {
            value = entry.Value;
            return true;
        }
        value = null;
        return false;
    }

    /// <summary>Notes that <paramref name="id"/>, not read yet, is to be read as <paramref name="shape"/>.</summary>
    public void Expect(int id, NrbfShape shape)
    {
        ref var entry = ref EntryOf(id, create: true);
        if (entry.State != 0) return;
        entry.State = 1;
        entry.Expected = shape;
        entry.Depth = Depth + 1;
        entry.FirstFixup = -1;
        _unresolved++;
    }

    /// <summary>Files the value a slot could not give yet (<see cref="PendingId"/> or <see cref="PendingBox"/>) for later.</summary>
    public void Defer(INrbfSink sink, object target, int slot)
    {
        _deferrals++;
        if (PendingBox is { } box)
        {
            PendingBox = null;
            _lateCopies.Add(new LateCopy { Sink = sink, Target = target, Slot = slot, Box = box });
            return;
        }
        ref var entry = ref EntryOf(PendingId, create: true);
        _fixups.Add(new Fixup { Sink = sink, Target = target, Slot = slot, Next = entry.FirstFixup });
        entry.FirstFixup = _fixups.Count - 1;
    }

    /// <summary>Records the object read under <paramref name="id"/> and hands it to every slot waiting for it.</summary>
    public void Register(int id, object value)
    {
        if (id == 0) throw new NrbfException("a stored object without an id");
        ref var entry = ref EntryOf(id, create: true);
        if (entry.State == 2) throw new NrbfException($"two stored objects under id {id}");
        var first = entry.State == 1 ? entry.FirstFixup : -1;
        if (entry.State == 1) _unresolved--;
        entry.State = 2;
        entry.Value = value;
        entry.Expected = null;
        for (var f = first; f >= 0; f = _fixups[f].Next)
        {
            var fixup = _fixups[f];
            fixup.Sink.Apply(this, fixup.Target, fixup.Slot, value);
        }
    }

    /// <summary>The first slot owner of type <typeparamref name="T"/> waiting for <paramref name="id"/>, if any.</summary>
    public T? WaitingTarget<T>(int id) where T : class
    {
        ref var entry = ref EntryOf(id, create: false);
        if (Unsafe.IsNullRef(ref entry) || entry.State != 1) return null;
        for (var f = entry.FirstFixup; f >= 0; f = _fixups[f].Next)
            if (_fixups[f].Target is T target) return target;
        return null;
    }

    /// <summary>Marks a record read but not made into anything.</summary>
    public void RegisterSkipped(int id)
    {
        if (id > 0) Register(id, Skipped);
    }

    public static bool IsSkipped(object? value) => value == Skipped;

    public void AddCompletion(INrbfCompletion completion) => _completions.Add(completion);

    // ---- bytes ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Need(int bytes)
    {
        if (_end - _position < bytes) throw Truncated();
    }

    private static NrbfException Truncated() => new("the stream ends in the middle of a record");

    public byte ReadByte()
    {
        if (_position >= _end) throw Truncated();
        return _bytes[_position++];
    }

    public int ReadInt32()
    {
        Need(4);
        var value = BinaryPrimitives.ReadInt32LittleEndian(_bytes.AsSpan(_position));
        _position += 4;
        return value;
    }

    public int PeekInt32()
    {
        Need(4);
        return BinaryPrimitives.ReadInt32LittleEndian(_bytes.AsSpan(_position));
    }

    /// <summary>A count of things each taking at least <paramref name="bytesEach"/> bytes, checked against the bytes left.</summary>
    public int ReadCount(int bytesEach)
    {
        var count = ReadInt32();
        if (count < 0 || (long)count * bytesEach > _end - _position) throw new NrbfException($"a stored count of {count} that the stream cannot hold");
        return count;
    }

    private NrbfPrimitive ReadPrimitiveCode()
    {
        var code = ReadByte();
        if (code is < 1 or > 16 or 4) throw new NrbfException($"a stored primitive of unknown kind {code}");
        return (NrbfPrimitive)code;
    }

    /// <summary>A length-prefixed UTF-8 text.</summary>
    public string ReadRawString()
    {
        var length = 0;
        for (var shift = 0; ; shift += 7)
        {
            if (shift > 28) throw new NrbfException("a stored text of invalid length");
            var b = ReadByte();
            length |= (b & 0x7F) << shift;
            if (b < 0x80) break;
        }
        if (length < 0 || length > _end - _position) throw new NrbfException("a stored text longer than the stream");
        var text = length == 0 ? string.Empty : Encoding.UTF8.GetString(_bytes, _position, length);
        _position += length;
        return text;
    }

    /// <summary>An untagged primitive of the type <typeparamref name="T"/> stands for. Each branch folds away for its own type.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T ReadPrimitive<T>()
    {
        if (typeof(T) == typeof(bool)) { var v = ReadByte() != 0; return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(byte)) { var v = ReadByte(); return Unsafe.As<byte, T>(ref v); }
        if (typeof(T) == typeof(sbyte)) { var v = (sbyte)ReadByte(); return Unsafe.As<sbyte, T>(ref v); }
        if (typeof(T) == typeof(char)) { var v = ReadChar(); return Unsafe.As<char, T>(ref v); }
        if (typeof(T) == typeof(decimal)) { var v = ReadDecimal(); return Unsafe.As<decimal, T>(ref v); }
        if (typeof(T) == typeof(DateTime)) { var v = ReadDateTime(); return Unsafe.As<DateTime, T>(ref v); }
        if (typeof(T) == typeof(TimeSpan)) { var v = new TimeSpan(ReadFixed<long>()); return Unsafe.As<TimeSpan, T>(ref v); }
        return ReadFixed<T>();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private T ReadFixed<T>()
    {
        var size = Unsafe.SizeOf<T>();
        Need(size);
        var value = Unsafe.ReadUnaligned<T>(ref _bytes[_position]);
        _position += size;
        if (!BitConverter.IsLittleEndian) throw new PlatformNotSupportedException("the stream format is little-endian");
        return value;
    }

    /// <summary>Fills <paramref name="values"/> with primitives stored in a row.</summary>
    public void ReadPrimitives<T>(Span<T> values)
    {
        if (BitConverter.IsLittleEndian && NrbfPrimitiveLayout.IsRaw<T>())
        {
            var bytes = MemoryMarshal.CreateSpan(ref Unsafe.As<T, byte>(ref MemoryMarshal.GetReference(values)), values.Length * Unsafe.SizeOf<T>());
            Need(bytes.Length);
            _bytes.AsSpan(_position, bytes.Length).CopyTo(bytes);
            _position += bytes.Length;
            return;
        }
        for (var i = 0; i < values.Length; i++) values[i] = ReadPrimitive<T>();
    }

    public object ReadPrimitiveBoxed(NrbfPrimitive primitive) => primitive switch
    {
        NrbfPrimitive.Boolean => ReadPrimitive<bool>(),
        NrbfPrimitive.Byte => ReadPrimitive<byte>(),
        NrbfPrimitive.Char => ReadPrimitive<char>(),
        NrbfPrimitive.Decimal => ReadPrimitive<decimal>(),
        NrbfPrimitive.Double => ReadPrimitive<double>(),
        NrbfPrimitive.Int16 => ReadPrimitive<short>(),
        NrbfPrimitive.Int32 => ReadPrimitive<int>(),
        NrbfPrimitive.Int64 => ReadPrimitive<long>(),
        NrbfPrimitive.SByte => ReadPrimitive<sbyte>(),
        NrbfPrimitive.Single => ReadPrimitive<float>(),
        NrbfPrimitive.TimeSpan => ReadPrimitive<TimeSpan>(),
        NrbfPrimitive.DateTime => ReadPrimitive<DateTime>(),
        NrbfPrimitive.UInt16 => ReadPrimitive<ushort>(),
        NrbfPrimitive.UInt32 => ReadPrimitive<uint>(),
        NrbfPrimitive.UInt64 => ReadPrimitive<ulong>(),
        _ => throw new NrbfException($"a stored primitive of unknown kind {(byte)primitive}"),
    };

    public void SkipPrimitive(NrbfPrimitive primitive)
    {
        switch (primitive)
        {
            case NrbfPrimitive.Char:
                ReadChar();
                break;
            case NrbfPrimitive.Decimal:
                ReadRawString();
                break;
            default:
                var size = NrbfPrimitiveLayout.SizeOf(primitive);
                Need(size);
                _position += size;
                break;
        }
    }

    private char ReadChar()
    {
        var first = ReadByte();
        if (first < 0x80) return (char)first;
        var length = first >= 0xF0 ? 4 : first >= 0xE0 ? 3 : 2;
        Need(length - 1);
        Span<char> chars = stackalloc char[2];
        var count = Encoding.UTF8.GetChars(_bytes.AsSpan(_position - 1, length), chars);
        _position += length - 1;
        if (count != 1) throw new NrbfException("a stored character outside the basic plane");
        return chars[0];
    }

    private decimal ReadDecimal()
    {
        var text = ReadRawString();
        return decimal.TryParse(text, NumberStyles.Number, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new NrbfException($"a stored decimal '{text}' that is not a number");
    }

    private DateTime ReadDateTime()
    {
        var raw = ReadFixed<long>();
        var ticks = raw & 0x3FFF_FFFF_FFFF_FFFF;
        if (ticks > DateTime.MaxValue.Ticks) throw new NrbfException("a stored date out of range");
        var kind = (raw >> 62) & 3;
        return new DateTime(ticks, kind == 0 ? DateTimeKind.Unspecified : kind == 1 ? DateTimeKind.Utc : DateTimeKind.Local);
    }
}

/// <summary>A stream that is damaged, or holds a graph this build does not read.</summary>
public sealed class NrbfException : System.Runtime.Serialization.SerializationException
{
    public NrbfException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
