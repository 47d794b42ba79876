/*
 * Maps .NET object graphs to binary-format records and back, with one shape object for each CLR
 * type. Create picks the shape. On writing, WriteTopLevel emits a record under a given id, and
 * WriteInline emits one inside another record. On reading, the reader parses a record's head, then
 * ReadClass or ReadArray consumes the body and registers the result by id so that references
 * resolve. A value still to come is deferred with a sink, a target and a slot number, and Apply
 * stores it there later. Lists and maps span two records, joined by a completion queued at the end
 * of ReadClass.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zelvora.Engine.Serialization;

/// <summary>
/// How a record of one type is written and read: a registered class or value type, an
/// enumeration, a list, a map, an array. Built once per type and map, with the class's member
/// accessors compiled; the per-stream state lives in the writer and the reader.
/// </summary>
internal abstract class NrbfShape
{
    protected NrbfShape(Type type) => Type = type;

    /// <summary>
    /// The type the record stands for, used in checks and error texts. It need not be the type of
    /// the value handed to the write methods: the items shape of a list says T[] but is given a
    /// List&lt;T&gt;.
    /// </summary>
    public Type Type { get; }

    /// <summary>
    /// Called with the record's head consumed and its members still unread. An override must
    /// consume each stored member, or the reader loses its place in the stream. A shape without an
    /// override refuses class records here.
    /// </summary>
    public virtual object? ReadClass(NrbfReader reader, int id, NrbfClassMeta meta) => throw Mismatch(reader, id, meta.Name);

    public virtual object? ReadArray(NrbfReader reader, in NrbfArrayHead head) => throw Mismatch(reader, head.Id, "array");

    /// <summary>
    /// The write defaults throw NotSupportedException, since the fault lies in the value handed
    /// over, while the read defaults throw NrbfException, since there it lies in the stream.
    /// </summary>
    public virtual void WriteTopLevel(NrbfWriter writer, object value, int id) =>
        throw new NotSupportedException($"{value.GetType()} is not written as an object of its own");

    /// <summary>
    /// The class and enumeration shapes override this, because their records can stand directly in
    /// a member or an array slot under an id from NextInlineId.
    /// </summary>
    public virtual void WriteInline(NrbfWriter writer, object value) =>
        throw new NotSupportedException($"{value.GetType()} is not written inline");

    /// <summary>
    /// The id only chooses the wording. The id &gt; 0 test keeps a record without a real id from
    /// being reported as the root, and a caller that has no id at hand passes 0.
    /// </summary>
    protected NrbfException Mismatch(NrbfReader reader, int id, string stored) =>
        new(id == reader.RootId && id > 0
            ? $"the stored root is a '{stored}', not a {Type.Name}"
            : $"a stored '{stored}' where a {Type.Name} belongs");

    /// <summary>The generic definition a recorded class name spells out, without its type arguments.</summary>
    protected static bool IsShape(string recorded, string definition)
    {
        // A recorded "Name`1[[Arg]]" is compared as "Name`1", and a name without a bracket is
        // compared whole. The type arguments are not checked here, so a mismatch in them shows up
        // only when the members are read.
        var cut = recorded.IndexOf('[', StringComparison.Ordinal);
        return recorded.AsSpan(0, cut < 0 ? recorded.Length : cut).SequenceEqual(definition);
    }

    /// <summary>The type the map registered under a recorded class name, looked up once per stream and description.</summary>
    protected static Type? Resolve(NrbfReader reader, NrbfClassMeta meta)
    {
        // Resolved is kept apart from Type because null is a valid outcome: a name the map does
        // not know is remembered as null and not looked up again. Each caller decides what null
        // means.
        if (!meta.Resolved)
        {
            meta.Type = reader.Map.TryGetType(meta.Name, out var type) ? type : null;
            meta.Resolved = true;
        }
        return meta.Type;
    }

    /// <summary>
    /// Object and string are settled first, as they need no registration. The enumeration test must
    /// precede the plain class test, because a registered enumeration would satisfy both.
    /// </summary>
    public static NrbfShape Create(Type type, NrbfTypeMap map)
    {
        if (type == typeof(object)) return NrbfObjectShape.Instance;
        if (type == typeof(string)) return NrbfStringShape.Instance;
        // Ends up as a closed shape type, not an open one: int[] gives NrbfArrayShape<int>, and
        // Dictionary<string, int> gives NrbfDictionaryShape<string, int>.
        Type definition;
        if (type.IsArray) definition = typeof(NrbfArrayShape<>).MakeGenericType(type.GetElementType()!);
        else if (NrbfShapes.IsList(type)) definition = typeof(NrbfListShape<>).MakeGenericType(type.GetGenericArguments());
        else if (NrbfShapes.IsDictionary(type)) definition = typeof(NrbfDictionaryShape<,>).MakeGenericType(type.GetGenericArguments());
        else if (map.IsRegistered(type) && type.IsEnum) definition = typeof(NrbfEnumShape<>).MakeGenericType(type);
        else if (map.IsRegistered(type)) return new NrbfClassShape(type, map);
        else throw new NotSupportedException($"{type} is not a registered class nor a built-in shape");
        // The constructor is found by its arguments at run time. A shape chosen above must keep a
        // public (Type, NrbfTypeMap) constructor, and the compiler will not notice if one loses
        // it.
        return (NrbfShape)Activator.CreateInstance(definition, type, map)!;
    }

    /// <summary>All slots of an array, of any rank, in row-major order.</summary>
    protected static Span<T> Flat<T>(Array array) =>
        array is T[] vector ? vector : MemoryMarshal.CreateSpan(ref Unsafe.As<byte, T>(ref MemoryMarshal.GetArrayDataReference(array)), array.Length);
}

/// <summary>A registered class or value type, its members in stored order.</summary>
internal sealed class NrbfClassShape : NrbfShape
{
    private readonly NrbfTypeMap _map;
    /// <summary>
    /// In layout order. The header's names and types are taken from this array and the values are
    /// written by walking it, so all three agree by index.
    /// </summary>
    private readonly NrbfMemberCodec[] _members;
    /// <summary>
    /// Null for an abstract type, whose shape can still read records of its concrete subclasses.
    /// </summary>
    private readonly Func<object>? _create;
    private NrbfClassHeader? _header;

    public NrbfClassShape(Type type, NrbfTypeMap map) : base(type)
    {
        _map = map;
        var layout = NrbfLayout.For(type, map);
        _members = new NrbfMemberCodec[layout.Length];
        for (var i = 0; i < layout.Length; i++) _members[i] = NrbfMemberCodec.Create(layout[i], map);
        if (!type.IsAbstract) _create = NrbfAccessors.Constructor(type);
    }

    /// <summary>
    /// Built at the first write, so neither the constructor nor a shape used only for reading has
    /// to look up the members' slots.
    /// </summary>
    private NrbfClassHeader Header => _header ??= MakeHeader();

    private NrbfClassHeader MakeHeader()
    {
        var name = NrbfShapes.NameOf(Type, _map);
        return new NrbfClassHeader(name.Name, name.Library,
            Array.ConvertAll(_members, m => m.Name), Array.ConvertAll(_members, m => m.Slot.Info));
    }

    public override void WriteTopLevel(NrbfWriter writer, object value, int id)
    {
        // The values follow the head with no names between them, so they must come in exactly the
        // order the header lists them.
        writer.BeginClass(id, Header);
        foreach (var member in _members) member.Write(writer, value);
    }

    public override void WriteInline(NrbfWriter writer, object value) => WriteTopLevel(writer, value, writer.NextInlineId());

    public override object? ReadClass(NrbfReader reader, int id, NrbfClassMeta meta)
    {
        // The recorded name decides what gets built, not the declared type of the slot that holds
        // it.
        var actual = Resolve(reader, meta) ?? throw new NrbfException($"the stored class '{meta.Name}' is not one this build reads");
        if (actual != Type)
        {
            // A slot declared as a base class may hold a subclass. The subclass's own shape then
            // reads the record, and since the resolved type equals its Type it does not delegate
            // again. An unrelated class is refused before any member is read.
            if (!Type.IsAssignableFrom(actual)) throw Mismatch(reader, id, meta.Name);
            return reader.Map.ShapeOf(actual).ReadClass(reader, id, meta);
        }
        // Reached when the record names the abstract class itself, of which no instance can exist.
        if (_create == null) throw Mismatch(reader, id, meta.Name);

        var instance = _create();
        var isReference = !Type.IsValueType;
        // A reference type is registered before its members are read, so a member that points back
        // to this object, directly or through others, finds the instance.
        if (isReference && id > 0) reader.Register(id, instance);
        var binding = Bind(meta);
        var kinds = meta.Kinds;
        var primitives = meta.Primitives;
        // Walks the stored members, not the declared ones, because each must be consumed in stream
        // order. A declared member the stream lacks is not touched and keeps what the constructor
        // gave it.
        for (var i = 0; i < binding.Length; i++)
        {
            var member = binding[i];
            // A stored member with no counterpart in the class is read past, so streams with extra
            // members still load.
            if (member == null) reader.SkipValue(kinds[i], primitives[i]);
            else member.Read(reader, instance, kinds[i], primitives[i]);
        }
        // The instance is a box here. Were it registered earlier, a reference resolved meanwhile
        // could unbox a copy whose fields had not been read.
        if (!isReference && id > 0) reader.Register(id, instance);
        return instance;
    }

    /// <summary>
    /// The member each stored one fills: by its own name first, then by its other name (a base
    /// class's field stored with or without its class prefix) where the stream lacks the first.
    /// </summary>
    private NrbfMemberCodec?[] Bind(NrbfClassMeta meta)
    {
        // One class description can serve many records, so its binding is computed once. BoundFor
        // and Binding are set together below, which is what makes the cast hold.
        if (meta.BoundFor == this) return (NrbfMemberCodec?[])meta.Binding!;
        var names = meta.MemberNames;
        // Indexed by stored member; a null entry tells ReadClass to skip that member.
        var binding = new NrbfMemberCodec?[names.Length];
        var bound = new bool[_members.Length];
        for (var m = 0; m < _members.Length; m++)
        {
            var at = Array.IndexOf(names, _members[m].Name);
            // IndexOf finds the first of two equal stored names, so the later one stays unbound
            // and is skipped. A stored member already taken is not given to a second codec.
            if (at >= 0 && binding[at] == null)
            {
                binding[at] = _members[m];
                bound[m] = true;
            }
        }
        // Runs after all exact matches are made. If one member is named "x" and another merely has
        // "x" as its alternate, a stored "x" goes to the first, whichever order they are declared
        // in.
        for (var m = 0; m < _members.Length; m++)
        {
            if (bound[m] || _members[m].AlternateName is not { } alternate) continue;
            var at = Array.IndexOf(names, alternate);
            if (at >= 0 && binding[at] == null) binding[at] = _members[m];
        }
        meta.Binding = binding;
        meta.BoundFor = this;
        return binding;
    }
}

/// <summary>An enumeration: a class record of one member, "value__", of the underlying type.</summary>
internal sealed class NrbfEnumShape<T> : NrbfShape where T : struct, Enum
{
    /// <summary>
    /// Computed once for each T. It fixes the width at which values are written and the kind that
    /// FromStored can take without conversion.
    /// </summary>
    private static readonly NrbfPrimitive Underlying = PrimitiveOf(Enum.GetUnderlyingType(typeof(T)));
    private readonly NrbfTypeMap _map;
    private NrbfClassHeader? _header;

    public NrbfEnumShape(Type type, NrbfTypeMap map) : base(type) => _map = map;

    private static NrbfPrimitive PrimitiveOf(Type type)
    {
        NrbfShapes.TryGetPrimitive(type, out var primitive);
        return primitive;
    }

    /// <summary>
    /// The single declared member means that WriteValue must write exactly one number after
    /// BeginClass.
    /// </summary>
    private NrbfClassHeader Header => _header ??= new NrbfClassHeader(NrbfShapes.NameOf(typeof(T), _map).Name,
        NrbfShapes.NameOf(typeof(T), _map).Library, ["value__"], [new NrbfTypeInfo(NrbfBinaryType.Primitive, Underlying, null, null)]);

    public void WriteValue(NrbfWriter writer, T value)
    {
        writer.BeginClass(writer.NextInlineId(), Header);
        // Each case reinterprets the value as its own underlying type, which avoids boxing and
        // keeps the exact bits. The type argument also sets how many bytes are written, so it must
        // match the kind in the header. The default case serves ulong.
        switch (Underlying)
        {
            case NrbfPrimitive.Byte: writer.WritePrimitive(Unsafe.As<T, byte>(ref value)); break;
            case NrbfPrimitive.SByte: writer.WritePrimitive(Unsafe.As<T, sbyte>(ref value)); break;
            case NrbfPrimitive.Int16: writer.WritePrimitive(Unsafe.As<T, short>(ref value)); break;
            case NrbfPrimitive.UInt16: writer.WritePrimitive(Unsafe.As<T, ushort>(ref value)); break;
            case NrbfPrimitive.Int32: writer.WritePrimitive(Unsafe.As<T, int>(ref value)); break;
            case NrbfPrimitive.UInt32: writer.WritePrimitive(Unsafe.As<T, uint>(ref value)); break;
            case NrbfPrimitive.Int64: writer.WritePrimitive(Unsafe.As<T, long>(ref value)); break;
            default: writer.WritePrimitive(Unsafe.As<T, ulong>(ref value)); break;
        }
    }

    public override void WriteInline(NrbfWriter writer, object value) => WriteValue(writer, (T)value);

    public override object? ReadClass(NrbfReader reader, int id, NrbfClassMeta meta)
    {
        object value = ReadValue(reader, meta);
        // Registered only once read: a value cannot refer to itself, and the box is made from the
        // finished number.
        if (id > 0) reader.Register(id, value);
        return value;
    }

    /// <summary>The value of an enumeration record whose head has been read.</summary>
    public T ReadValue(NrbfReader reader, NrbfClassMeta meta)
    {
        // An exact match is required, unlike for classes, because an enumeration has no subtypes.
        // A name unknown to the map resolves to null and fails here too.
        if (Resolve(reader, meta) != typeof(T)) throw Mismatch(reader, 0, meta.Name);
        var value = default(T);
        var found = false;
        for (var i = 0; i < meta.MemberNames.Length; i++)
        {
            // The first "value__" counts. Other members, and any repeat of it, are consumed and
            // dropped to keep the stream position right.
            if (found || meta.MemberNames[i] != "value__")
            {
                reader.SkipValue(meta.Kinds[i], meta.Primitives[i]);
                continue;
            }
            // A member declared primitive is a bare number whose type stands in the class
            // description. Otherwise the number comes as a record of its own: a record type byte,
            // a primitive type byte, then the value.
            if (meta.Kinds[i] == NrbfBinaryType.Primitive)
            {
                value = FromStored(reader, meta.Primitives[i]);
            }
            else
            {
                if (reader.ReadRecordType() != NrbfRecord.MemberPrimitiveTyped) throw new NrbfException($"the stored '{meta.Name}' has no value");
                value = FromStored(reader, (NrbfPrimitive)reader.ReadByte());
            }
            found = true;
        }
        // A record without the member is an error, so that it is not silently read as the zero
        // value.
        return found ? value : throw new NrbfException($"the stored '{meta.Name}' has no value");
    }

    /// <summary>A value stored as a bare number of the kind <paramref name="stored"/>.</summary>
    public static T FromStored(NrbfReader reader, NrbfPrimitive stored)
    {
        // The stored kind equals the underlying one, so the bits are taken over directly with no
        // boxing and no range check needed.
        if (stored == Underlying)
        {
            switch (Underlying)
            {
                case NrbfPrimitive.Byte: { var v = reader.ReadPrimitive<byte>(); return Unsafe.As<byte, T>(ref v); }
                case NrbfPrimitive.SByte: { var v = reader.ReadPrimitive<sbyte>(); return Unsafe.As<sbyte, T>(ref v); }
                case NrbfPrimitive.Int16: { var v = reader.ReadPrimitive<short>(); return Unsafe.As<short, T>(ref v); }
                case NrbfPrimitive.UInt16: { var v = reader.ReadPrimitive<ushort>(); return Unsafe.As<ushort, T>(ref v); }
                case NrbfPrimitive.Int32: { var v = reader.ReadPrimitive<int>(); return Unsafe.As<int, T>(ref v); }
                case NrbfPrimitive.UInt32: { var v = reader.ReadPrimitive<uint>(); return Unsafe.As<uint, T>(ref v); }
                case NrbfPrimitive.Int64: { var v = reader.ReadPrimitive<long>(); return Unsafe.As<long, T>(ref v); }
                default: { var v = reader.ReadPrimitive<ulong>(); return Unsafe.As<ulong, T>(ref v); }
            }
        }
        // The stream used another width. For a byte enumeration, a stored Int32 of 7 becomes 7,
        // while 300 fails in NrbfConvert.Number. Enum.ToObject does not check that the number has
        // a named constant.
        var raw = reader.ReadPrimitiveBoxed(stored);
        return (T)Enum.ToObject(typeof(T), NrbfConvert.Number(raw, Enum.GetUnderlyingType(typeof(T))));
    }
}

/// <summary>A list: its items as an array record of their own, its count beside.</summary>
internal sealed class NrbfListShape<T> : NrbfShape, INrbfSink
{
    private readonly NrbfTypeMap _map;
    /// <summary>
    /// Stands in for the T[] shape when the items belong to a list, so the storage written from and
    /// read into is the list's own.
    /// </summary>
    private readonly NrbfItemsShape _items;
    private NrbfClassHeader? _header;

    public NrbfListShape(Type type, NrbfTypeMap map) : base(type)
    {
        _map = map;
        _items = new NrbfItemsShape(map);
    }

    /// <summary>
    /// Looked up at each use, so constructing a list shape does not ask the map for the array type.
    /// </summary>
    private NrbfReferenceSlot<T[]> ItemsSlot => (NrbfReferenceSlot<T[]>)_map.SlotOf(typeof(T[]));

    /// <summary>
    /// Names and types are parallel, and WriteTopLevel writes its three values in this same order.
    /// </summary>
    private NrbfClassHeader Header => _header ??= new NrbfClassHeader(NrbfShapes.NameOf(typeof(List<T>), _map).Name, NrbfShapes.CoreLibrary,
        ["_items", "_size", "_version"],
        [NrbfTypeInfo.Of(typeof(T[]), _map), new(NrbfBinaryType.Primitive, NrbfPrimitive.Int32, null, null), new(NrbfBinaryType.Primitive, NrbfPrimitive.Int32, null, null)]);

    public override void WriteTopLevel(NrbfWriter writer, object value, int id)
    {
        var list = (List<T>)value;
        writer.BeginClass(id, Header);
        // Only a reference stands here; the items follow as a separate record, written by _items
        // from the same list object.
        writer.WriteReference(writer.SchedulePart(list, _items));
        // The count, not the capacity. The items record has exactly this many slots, because it is
        // written from a span over the list's live items.
        writer.WritePrimitive(list.Count);
        // The version is written as zero, and ReadClass skips that member whatever it holds.
        writer.WritePrimitive(0);
    }

    /// <summary>
    /// The items of a list: written from the list's own storage, and read straight into it when
    /// the list's record comes first (as it always does), so no array is made only to be copied.
    /// </summary>
    private sealed class NrbfItemsShape(NrbfTypeMap map) : NrbfShape(typeof(T[])), INrbfSink
    {
        private NrbfArrayShape<T> Array => (NrbfArrayShape<T>)map.ShapeOf(typeof(T[]));

        /// <summary>
        /// The value is the list itself. The span points into its storage, so the list must not
        /// change size while this runs.
        /// </summary>
        public override void WriteTopLevel(NrbfWriter writer, object value, int id) =>
            Array.WriteVector(writer, id, CollectionsMarshal.AsSpan((List<T>)value));

        public override object? ReadArray(NrbfReader reader, in NrbfArrayHead head)
        {
            // Finds the list that deferred on this id. With none waiting, or with a rank other
            // than 1, the record is handled as an ordinary array, and the array shape refuses the
            // wrong rank.
            var fill = reader.WaitingTarget<Fill>(head.Id);
            if (fill == null || head.Rank != 1) return Array.ReadArray(reader, head);
            reader.Spend(head);
            var list = fill.List;
            // The count is raised before reading because AsSpan covers only the slots within it.
            // It includes spare slots, which Fill.Complete trims.
            CollectionsMarshal.SetCount(list, (int)head.Count);
            // The list, not an array, is registered under the items' id. That is how
            // NrbfListShape.Apply recognises that the list was filled in place.
            if (head.Id > 0) reader.Register(head.Id, list);
            // This shape is passed as the sink and the list as the target, so late values come
            // back to the Apply below and not to the one that expects an array.
            Array.ReadSlots(reader, head, CollectionsMarshal.AsSpan(list), this, list);
            return list;
        }

        /// <summary>
        /// Takes a fresh span for each late value. It has to run before Fill.Complete shortens the
        /// list, or a slot past the size would fall outside the span.
        /// </summary>
        public void Apply(NrbfReader reader, object target, int slot, object? value) =>
            CollectionsMarshal.AsSpan((List<T>)target)[slot] = ((NrbfSlot<T>)map.SlotOf(typeof(T))).FromObject(value);
    }

    /// <summary>
    /// Holds what is known of a list until both its size and its items have arrived. The items come
    /// either as a separate array in Items or already inside the list, marked by InPlace.
    /// </summary>
    private sealed class Fill(List<T> list) : INrbfCompletion
    {
        public List<T> List => list;
        public T[]? Items;
        public bool InPlace;
        public int Size;

        public void Complete(NrbfReader reader)
        {
            if (InPlace)
            {
                // The size may be below the slot count but not above it: four slots with size 3
                // drop the last one, while size 5 is an error.
                if (Size > list.Count) throw new NrbfException($"a stored list of {Size} items holds only {list.Count}");
                // Slots past the size are spare capacity the stream kept.
                CollectionsMarshal.SetCount(list, Size);
                return;
            }
            // An empty list needs no items, so a null or missing "_items" is accepted for size 0
            // and for no other size.
            if (Size == 0) return;
            if (Items == null) throw new NrbfException("a stored list without its items");
            if (Size > Items.Length) throw new NrbfException($"a stored list of {Size} items holds only {Items.Length}");
            // The list is still empty, so it must grow first; otherwise its span would have no
            // room for the copy.
            CollectionsMarshal.SetCount(list, Size);
            Items.AsSpan(0, Size).CopyTo(CollectionsMarshal.AsSpan(list));
        }
    }

    public override object? ReadClass(NrbfReader reader, int id, NrbfClassMeta meta)
    {
        if (!IsShape(meta.Name, NrbfShapes.ListName)) throw Mismatch(reader, id, meta.Name);
        var list = new List<T>();
        // Registered while still empty, so that items which refer back to the list find it.
        if (id > 0) reader.Register(id, list);
        var fill = new Fill(list);
        var sized = false;
        var sizeSlot = (NrbfSlot<int>)_map.SlotOf(typeof(int));
        // Members are matched by name, so their order in the stream does not matter. The size is
        // therefore checked after the loop.
        for (var i = 0; i < meta.MemberNames.Length; i++)
        {
            switch (meta.MemberNames[i])
            {
                // An "_items" declared as a primitive cannot be an array; it falls to the default
                // case and is skipped.
                case "_items" when meta.Kinds[i] != NrbfBinaryType.Primitive:
                    var record = reader.ReadRecordType();
                    // The id is only peeked at. If it already resolves, the bytes must remain for
                    // TryReadRecord, which reads the reference itself.
                    if (record == NrbfRecord.MemberReference && reader.PeekInt32() is var itemsId && !reader.TryResolve(itemsId, out _))
                    {
                        reader.ReadInt32();
                        // Expect names the shape that will read the coming record, and PendingId
                        // is set before Defer, which takes no id itself. The deferred fill is what
                        // WaitingTarget finds when the items arrive.
                        reader.Expect(itemsId, _items);
                        reader.PendingId = itemsId;
                        reader.Defer(this, fill, 0);
                    }
                    else if (ItemsSlot.TryReadRecord(reader, record, out var items))
                    {
                        // An array that was read before the list, or a null. Complete copies from
                        // it.
                        fill.Items = items;
                    }
                    else
                    {
                        reader.Defer(this, fill, 0);
                    }
                    break;
                case "_size":
                    // The size must be readable on the spot. A size that would arrive later is
                    // treated as missing.
                    if (!sizeSlot.TryRead(reader, meta.Kinds[i], meta.Primitives[i], out fill.Size)) throw new NrbfException("a stored list without a size");
                    sized = true;
                    break;
                default:
                    reader.SkipValue(meta.Kinds[i], meta.Primitives[i]);
                    break;
            }
        }
        if (!sized) throw new NrbfException("a stored list without a size");
        if (fill.Size < 0) throw new NrbfException($"a stored list of {fill.Size} items");
        // Queued only after the size has passed its checks. The list returned below may still be
        // empty until its items arrive and the completion runs.
        reader.AddCompletion(fill);
        return list;
    }

    public void Apply(NrbfReader reader, object target, int slot, object? value)
    {
        var fill = (Fill)target;
        // Receiving the list itself means that the items shape has already filled it. Anything
        // else has to be an array, to be copied on completion.
        if (ReferenceEquals(value, fill.List)) fill.InPlace = true;
        else fill.Items = ItemsSlot.FromObject(value);
    }
}

/// <summary>A map: its pairs as an array record of their own, with the bookkeeping the format keeps beside.</summary>
internal sealed class NrbfDictionaryShape<TKey, TValue> : NrbfShape, INrbfSink where TKey : notnull
{
    private readonly NrbfTypeMap _map;
    private readonly NrbfPairsShape<TKey, TValue> _pairs;
    private NrbfClassHeader? _header;
    private NrbfClassHeader? _comparer;

    public NrbfDictionaryShape(Type type, NrbfTypeMap map) : base(type)
    {
        _map = map;
        _pairs = new NrbfPairsShape<TKey, TValue>(map);
    }

    /// <summary>
    /// Has no members, so its head is the whole record. The key type determines its name.
    /// </summary>
    private NrbfClassHeader Comparer => _comparer ??= new NrbfClassHeader(NrbfShapes.ComparerNameOf(typeof(TKey), _map), NrbfShapes.CoreLibrary, [], []);

    /// <summary>
    /// The second type entry takes its class name from Comparer, so the declared member type and
    /// the comparer record written later agree.
    /// </summary>
    private NrbfClassHeader Header => _header ??= new NrbfClassHeader(NrbfShapes.NameOf(typeof(Dictionary<TKey, TValue>), _map).Name, NrbfShapes.CoreLibrary,
        ["Version", "Comparer", "HashSize", "KeyValuePairs"],
        [
            new(NrbfBinaryType.Primitive, NrbfPrimitive.Int32, null, null),
            new(NrbfBinaryType.SystemClass, default, Comparer.ClassName, null),
            new(NrbfBinaryType.Primitive, NrbfPrimitive.Int32, null, null),
            NrbfTypeInfo.Of(typeof(KeyValuePair<TKey, TValue>[]), _map),
        ]);

    public override void WriteTopLevel(NrbfWriter writer, object value, int id)
    {
        var map = (Dictionary<TKey, TValue>)value;
        writer.BeginClass(id, Header);
        // The four values follow the header's order. Of these, ReadClass uses only the pairs; the
        // map it builds has the default comparer, whatever the stream names.
        writer.WritePrimitive(map.Count);
        writer.WriteReference(writer.ScheduleComparer(Comparer));
        writer.WritePrimitive(HashSize(map.Count));
        writer.WriteReference(writer.SchedulePart(map, _pairs));
    }

    private static int HashSize(int count)
    {
        if (count == 0) return 0;
        // The smallest odd prime not below the count, and at least 3. Setting the low bit makes
        // the candidate odd: 8 becomes 9, which is not prime, so the result is 11.
        var candidate = Math.Max(3, count) | 1;
        while (!IsPrime(candidate)) candidate += 2;
        return candidate;
    }

    private static bool IsPrime(int n)
    {
        // Only odd divisors are tried, so n must be odd, as HashSize ensures. The cast to long
        // matters near the top of the int range, where 46341 squared no longer fits an int.
        for (var d = 3; (long)d * d <= n; d += 2)
            if (n % d == 0) return false;
        return true;
    }

    private sealed class Fill(Dictionary<TKey, TValue> map) : INrbfCompletion
    {
        /// <summary>
        /// Stays null when the stream holds no pairs, and the map is then left empty.
        /// </summary>
        public NrbfPairsShape<TKey, TValue>.Buffer? Pairs;

        /// <summary>
        /// Keys enter the map only here, because a key may arrive late or still lack fields its
        /// hash code depends on. Adding them in stored order keeps the order in which the map was
        /// written.
        /// </summary>
        public void Complete(NrbfReader reader)
        {
            if (Pairs == null) return;
            for (var i = 0; i < Pairs.Keys.Length; i++)
            {
                var key = Pairs.Keys[i] ?? throw new NrbfException("a stored map key is null");
                // A key stored twice keeps its last value.
                map[key] = Pairs.Values[i];
            }
        }
    }

    public override object? ReadClass(NrbfReader reader, int id, NrbfClassMeta meta)
    {
        if (!IsShape(meta.Name, NrbfShapes.DictionaryName)) throw Mismatch(reader, id, meta.Name);
        var map = new Dictionary<TKey, TValue>();
        if (id > 0) reader.Register(id, map);
        var fill = new Fill(map);
        for (var i = 0; i < meta.MemberNames.Length; i++)
        {
            if (meta.MemberNames[i] != "KeyValuePairs" || meta.Kinds[i] == NrbfBinaryType.Primitive)
            {
                reader.SkipValue(meta.Kinds[i], meta.Primitives[i]);
                continue;
            }
            var record = reader.ReadRecordType();
            switch (record)
            {
                // An empty map may be stored without its pairs.
                case NrbfRecord.ObjectNull:
                    break;
                case NrbfRecord.MemberReference:
                    // Both outcomes need the id, so it is read at once, not peeked at as for a
                    // list.
                    var pairsId = reader.ReadInt32();
                    if (reader.TryResolve(pairsId, out var resolved))
                    {
                        Apply(reader, fill, 0, resolved);
                    }
                    else
                    {
                        // The pairs are still to come: _pairs will read them, and Apply then hands
                        // their buffer to the fill.
                        reader.Expect(pairsId, _pairs);
                        reader.PendingId = pairsId;
                        reader.Defer(this, fill, 0);
                    }
                    break;
                default:
                    // The record stands here in place of a reference, so it is read at once with
                    // the pairs shape.
                    Apply(reader, fill, 0, reader.ReadRecordAs(_pairs, record));
                    break;
            }
        }
        // The map goes back to the caller empty and is filled when the completion runs.
        reader.AddCompletion(fill);
        return map;
    }

    /// <summary>
    /// Null and any object other than a buffer of these exact type arguments are both refused.
    /// </summary>
    public void Apply(NrbfReader reader, object target, int slot, object? value) =>
        ((Fill)target).Pairs = value as NrbfPairsShape<TKey, TValue>.Buffer ?? throw new NrbfException("stored map pairs that are not a list");
}

/// <summary>The pairs of a map: an array of inline key-value records.</summary>
internal sealed class NrbfPairsShape<TKey, TValue>(NrbfTypeMap map) : NrbfShape(typeof(KeyValuePair<TKey, TValue>[])), INrbfSink
    where TKey : notnull
{
    private NrbfClassHeader? _header;

    /// <summary>
    /// Two parallel arrays, because a key and its value can arrive at different times and a
    /// KeyValuePair cannot be changed once made.
    /// </summary>
    public sealed class Buffer(int count)
    {
        public readonly TKey[] Keys = new TKey[count];
        public readonly TValue[] Values = new TValue[count];
    }

    private NrbfSlot<TKey> KeySlot => (NrbfSlot<TKey>)map.SlotOf(typeof(TKey));

    private NrbfSlot<TValue> ValueSlot => (NrbfSlot<TValue>)map.SlotOf(typeof(TValue));

    /// <summary>
    /// The order, key before value, must match the two writes in WriteTopLevel.
    /// </summary>
    private NrbfClassHeader Header => _header ??= new NrbfClassHeader(NrbfShapes.NameOf(typeof(KeyValuePair<TKey, TValue>), map).Name, NrbfShapes.CoreLibrary,
        ["key", "value"], [KeySlot.Info, ValueSlot.Info]);

    public override void WriteTopLevel(NrbfWriter writer, object value, int id)
    {
        var pairs = (Dictionary<TKey, TValue>)value;
        var element = NrbfTypeInfo.Of(typeof(KeyValuePair<TKey, TValue>), map);
        // The array head: record type, id, array type, rank 1, length, element kind and its type
        // details. The count is fixed before the pairs are written, so the map must not change
        // meanwhile.
        writer.WriteByte(NrbfRecord.BinaryArray);
        writer.WriteInt32(id);
        writer.WriteByte(NrbfRecord.ArraySingle);
        writer.WriteInt32(1);
        writer.WriteInt32(pairs.Count);
        writer.WriteByte((byte)element.Kind);
        writer.WriteAdditionalInfo(element);
        var keys = KeySlot;
        var values = ValueSlot;
        // Enumeration order is insertion order for a map without removals: the order a
        // document listed its entries in, which readers rely on.
        foreach (var pair in pairs)
        {
            writer.BeginClass(writer.NextInlineId(), Header);
            keys.Write(writer, pair.Key);
            values.Write(writer, pair.Value);
        }
    }

    public override object? ReadArray(NrbfReader reader, in NrbfArrayHead head)
    {
        // Pairs are class records, so an array of raw primitives cannot hold them.
        if (head.Rank != 1 || head.ElementKind == NrbfBinaryType.Primitive) throw new NrbfException("stored map pairs that are not a list");
        reader.Spend(head);
        var count = (int)head.Count;
        var buffer = new Buffer(count);
        if (head.Id > 0) reader.Register(head.Id, buffer);
        var keys = KeySlot;
        var values = ValueSlot;
        for (var p = 0; p < count; p++)
        {
            // Each slot must be a class record. A null is refused, so one record matches one pair
            // and p advances by one.
            var record = reader.ReadRecordType();
            if (!NrbfReader.IsClassRecord(record)) throw new NrbfException("a stored map pair that is not a pair");
            var meta = reader.ReadClassHead(record, out _);
            if (!IsShape(meta.Name, NrbfShapes.KeyValuePairName)) throw new NrbfException($"a stored '{meta.Name}' where a map pair belongs");
            // Positions are looked up for each record, since its own description says where key
            // and value stand. The loop below then consumes all members in stored order.
            var keyAt = meta.IndexOf("key");
            var valueAt = meta.IndexOf("value");
            if (keyAt < 0 || valueAt < 0) throw new NrbfException("a stored map pair without key or value");
            for (var i = 0; i < meta.MemberNames.Length; i++)
            {
                if (i == keyAt)
                {
                    // Reads straight into the array. A late key is deferred under slot 2 * p and a
                    // late value under 2 * p + 1, so pair 3 uses slots 6 and 7.
                    if (!keys.TryRead(reader, meta.Kinds[i], meta.Primitives[i], out buffer.Keys[p])) reader.Defer(this, buffer, 2 * p);
                }
                else if (i == valueAt)
                {
                    if (!values.TryRead(reader, meta.Kinds[i], meta.Primitives[i], out buffer.Values[p])) reader.Defer(this, buffer, 2 * p + 1);
                }
                else
                {
                    reader.SkipValue(meta.Kinds[i], meta.Primitives[i]);
                }
            }
        }
        return buffer;
    }

    public void Apply(NrbfReader reader, object target, int slot, object? value)
    {
        var buffer = (Buffer)target;
        // Undoes the numbering from ReadArray: slot 6 is Keys[3] and slot 7 is Values[3].
        if (slot % 2 == 0) buffer.Keys[slot / 2] = KeySlot.FromObject(value);
        else buffer.Values[slot / 2] = ValueSlot.FromObject(value);
    }
}

/// <summary>An array of any rank; slots of primitives stored raw, others as records.</summary>
internal sealed class NrbfArrayShape<T> : NrbfShape, INrbfSink
{
    private readonly NrbfTypeMap _map;
    /// <summary>
    /// Whether T is stored as raw numbers. It selects the layout on writing and, on reading,
    /// whether raw slots can be taken in bulk.
    /// </summary>
    private readonly bool _isPrimitive;
    private readonly NrbfPrimitive _primitive;

    public NrbfArrayShape(Type type, NrbfTypeMap map) : base(type)
    {
        _map = map;
        _isPrimitive = NrbfShapes.TryGetPrimitive(typeof(T), out _primitive);
    }

    private NrbfSlot<T> Slot => (NrbfSlot<T>)_map.SlotOf(typeof(T));

    public override void WriteTopLevel(NrbfWriter writer, object value, int id)
    {
        if (value is T[] vector)
        {
            WriteVector(writer, id, vector);
            return;
        }
        var array = (Array)value;
        var lengths = new int[array.Rank];
        // An array of more than one dimension keeps its lengths and a flat run of slots: a 2 by 3
        // array is written as lengths 2 and 3, then six slots with the last index moving fastest.
        for (var d = 0; d < lengths.Length; d++) lengths[d] = array.GetLength(d);
        WriteBinary(writer, id, NrbfRecord.ArrayRectangular, lengths, Flat<T>(array));
    }

    /// <summary>A one-dimensional array from any storage.</summary>
    public void WriteVector(NrbfWriter writer, int id, ReadOnlySpan<T> values)
    {
        // Primitives, texts and objects have compact records whose type implies the rank and,
        // apart from the primitive code, the element type. Any other element type needs the
        // general record.
        if (_isPrimitive)
        {
            writer.WriteByte(NrbfRecord.ArraySinglePrimitive);
            writer.WriteInt32(id);
            writer.WriteInt32(values.Length);
            writer.WriteByte((byte)_primitive);
            writer.WritePrimitives(values);
            return;
        }
        if (typeof(T) == typeof(string) || typeof(T) == typeof(object))
        {
            writer.WriteByte(typeof(T) == typeof(string) ? NrbfRecord.ArraySingleString : NrbfRecord.ArraySingleObject);
            writer.WriteInt32(id);
            writer.WriteInt32(values.Length);
            writer.WriteElements(values, Slot);
            return;
        }
        WriteBinary(writer, id, NrbfRecord.ArraySingle, [values.Length], values);
    }

    private void WriteBinary(NrbfWriter writer, int id, byte arrayType, int[] lengths, ReadOnlySpan<T> values)
    {
        var slot = Slot;
        var info = slot.Info;
        // Must come before the array record starts: a library is a record of its own and cannot
        // stand inside another record's head.
        if (info.Library != null) writer.EnsureLibrary(info.Library);
        writer.WriteByte(NrbfRecord.BinaryArray);
        writer.WriteInt32(id);
        writer.WriteByte(arrayType);
        writer.WriteInt32(lengths.Length);
        foreach (var length in lengths) writer.WriteInt32(length);
        writer.WriteByte((byte)info.Kind);
        writer.WriteAdditionalInfo(info);
        // Vectors of primitives were handled in WriteVector, so the raw branch serves arrays of
        // higher rank.
        if (_isPrimitive) writer.WritePrimitives(values);
        else writer.WriteElements(values, slot);
    }

    public override object? ReadArray(NrbfReader reader, in NrbfArrayHead head)
    {
        var rank = Type.GetArrayRank();
        // Ranks must agree. The IsSZArray test also refuses a one-dimensional array type that is
        // not a plain T[].
        if (head.Rank != rank || (rank == 1 && !Type.IsSZArray)) throw Mismatch(reader, head.Id, "array of rank " + head.Rank);
        reader.Spend(head);
        var array = rank == 1 ? new T[head.Count] : Array.CreateInstance(typeof(T), head.Lengths);
        // Registered before its slots are read, so an element can refer back to the array that
        // holds it.
        if (head.Id > 0) reader.Register(head.Id, array);
        ReadSlots(reader, head, Flat<T>(array), this, array);
        return array;
    }

    /// <summary>Fills <paramref name="values"/> from the slots of an array record; values still to come go to <paramref name="sink"/>.</summary>
    public void ReadSlots(NrbfReader reader, in NrbfArrayHead head, Span<T> values, INrbfSink sink, object target)
    {
        // Serves both arrays and list storage. The span is filled directly, while sink and target
        // exist for late values, since a span cannot be kept until they arrive.
        var slot = Slot;
        if (head.ElementKind == NrbfBinaryType.Primitive)
        {
            // Equal kinds are read in one block. Otherwise each number is read in its stored kind
            // and converted by the slot.
            if (_isPrimitive && head.ElementPrimitive == _primitive)
            {
                reader.ReadPrimitives(values);
            }
            else
            {
                for (var i = 0; i < values.Length; i++) values[i] = slot.FromObject(reader.ReadPrimitiveBoxed(head.ElementPrimitive));
            }
            return;
        }
        // Elements stored as records cannot fill an array of raw primitives.
        if (_isPrimitive) throw Mismatch(reader, head.Id, "array of objects");
        // The loop has no step of its own, because one record can cover several slots.
        for (var i = 0; i < values.Length;)
        {
            var record = reader.ReadRecordType();
            // Gives the number of slots a null record covers, or zero for other records; the
            // remaining length is passed as the limit. With i at 4, a run of 3 moves on to 7 and
            // leaves slots 4 to 6 at their default.
            var nulls = reader.NullRun(record, values.Length - i);
            if (nulls > 0)
            {
                if (typeof(T).IsValueType) throw new NrbfException($"a null where a {typeof(T).Name} is stored");
                i += nulls;
                continue;
            }
            if (slot.TryReadRecord(reader, record, out var value)) values[i] = value;
            else reader.Defer(sink, target, i);
            i++;
        }
    }

    /// <summary>
    /// The slot is the flat row-major index for any rank: in a 2 by 3 array, slot 4 is element [1,
    /// 1].
    /// </summary>
    public void Apply(NrbfReader reader, object target, int slot, object? value) => Flat<T>((Array)target)[slot] = Slot.FromObject(value);
}

/// <summary>A slot declared as object: a registered class read as its own name says, a text or a number.</summary>
internal sealed class NrbfObjectShape : NrbfShape
{
    public static readonly NrbfObjectShape Instance = new();

    private NrbfObjectShape() : base(typeof(object))
    {
    }

    public override object? ReadClass(NrbfReader reader, int id, NrbfClassMeta meta)
    {
        // The declared type says nothing here, so the recorded name must be one the map knows. Its
        // own shape then reads the members.
        var type = Resolve(reader, meta) ?? throw new NrbfException("a stored value of a kind that object members do not hold");
        return reader.Map.ShapeOf(type).ReadClass(reader, id, meta);
    }

    public override object? ReadArray(NrbfReader reader, in NrbfArrayHead head) =>
        throw new NrbfException("a stored value of a kind that object members do not hold");
}

/// <summary>A text: only ever a text record, which the reader reads before any shape.</summary>
internal sealed class NrbfStringShape : NrbfShape
{
    /// <summary>
    /// Overrides nothing, so a class or array record met where a text belongs ends in a mismatch
    /// error.
    /// </summary>
    public static readonly NrbfStringShape Instance = new();

    private NrbfStringShape() : base(typeof(string))
    {
    }
}

/// <summary>A record the graph has no use for: read past, its texts and ids kept for later records.</summary>
internal sealed class NrbfSkipShape : NrbfShape
{
    public static readonly NrbfSkipShape Instance = new();

    private NrbfSkipShape() : base(typeof(void))
    {
    }

    public override object? ReadClass(NrbfReader reader, int id, NrbfClassMeta meta)
    {
        // The members are still walked one by one, as a record carries no length to jump over.
        for (var i = 0; i < meta.MemberNames.Length; i++) reader.SkipValue(meta.Kinds[i], meta.Primitives[i]);
        // Records the id as skipped, so that a later reference to it is not taken for an object
        // still to come.
        reader.RegisterSkipped(id);
        return null;
    }

    public override object? ReadArray(NrbfReader reader, in NrbfArrayHead head)
    {
        // A skipped array is accounted for like one that is kept.
        reader.Spend(head);
        reader.SkipElements(head);
        reader.RegisterSkipped(head.Id);
        return null;
    }
}

/// <summary>The member-less comparer record a map carries.</summary>
internal sealed class NrbfComparerShape : NrbfShape
{
    public static readonly NrbfComparerShape Instance = new();

    private NrbfComparerShape() : base(typeof(object))
    {
    }

    /// <summary>
    /// The value passed in is the header itself, and with no members to follow, the head completes
    /// the record.
    /// </summary>
    public override void WriteTopLevel(NrbfWriter writer, object value, int id) => writer.BeginClass(id, (NrbfClassHeader)value);
}

/// <summary>Numbers stored in one primitive type and read into another.</summary>
internal static class NrbfConvert
{
    public static object Number(object? raw, Type target)
    {
        if (raw == null) throw new NrbfException($"a null where a {target.Name} is stored");
        // The common case: the box is returned as it is, without conversion.
        if (raw.GetType() == target) return raw;
        if (IsNumber(raw.GetType()) && IsNumber(target))
        {
            try
            {
                // Conversion to an integer type rounds to the nearest whole number, with halves
                // going to the even one, so 2.5 becomes 2. A value out of range, such as 300 for a
                // byte, throws and is reported as a stream error.
                return Convert.ChangeType(raw, target, System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (OverflowException e)
            {
                throw new NrbfException($"the stored {raw} does not fit a {target.Name}", e);
            }
        }
        throw new NrbfException($"a stored {raw.GetType().Name} where a {target.Name} belongs");
    }

    /// <summary>
    /// Compares exact types, so an enumeration does not count as a number and callers pass its
    /// underlying type. Booleans, characters and texts are refused as well.
    /// </summary>
    private static bool IsNumber(Type type) =>
        type == typeof(byte) || type == typeof(sbyte) || type == typeof(short) || type == typeof(ushort)
        || type == typeof(int) || type == typeof(uint) || type == typeof(long) || type == typeof(ulong)
        || type == typeof(float) || type == typeof(double) || type == typeof(decimal);
}
