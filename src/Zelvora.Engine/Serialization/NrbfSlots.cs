using System.Reflection;
using System.Runtime.CompilerServices;

namespace Zelvora.Engine.Serialization;

/// <summary>
/// How a value of one type sits in a member or array slot of a record: written raw, as a text,
/// inline, or as a reference to a record of its own. Built once per type and map.
/// </summary>
internal abstract class NrbfSlot
{
    // Boxed, so a thread never sees half of a description another thread is storing.
    private object? _info;

    protected NrbfSlot(Type type, NrbfTypeMap map)
    {
        Type = type;
        Map = map;
    }

    public Type Type { get; }

    protected NrbfTypeMap Map { get; }

    /// <summary>How a member of this type is declared in its class record.</summary>
    public NrbfTypeInfo Info => (NrbfTypeInfo)(_info ??= NrbfTypeInfo.Of(Type, Map));

    public static NrbfSlot Create(Type type, NrbfTypeMap map)
    {
        if (type == typeof(string)) return new NrbfStringSlot(map);
        if (type == typeof(object)) return new NrbfObjectSlot(map);
        var definition = NrbfShapes.IsPrimitive(type) ? typeof(NrbfPrimitiveSlot<>)
            : type.IsEnum ? typeof(NrbfEnumSlot<>)
            : type.IsValueType ? typeof(NrbfStructSlot<>)
            : typeof(NrbfReferenceSlot<>);
        return (NrbfSlot)Activator.CreateInstance(definition.MakeGenericType(type), map)!;
    }

    protected NrbfException Mismatch(object? value) =>
        new(value == null ? $"a null where a {Type.Name} is stored"
            : NrbfReader.IsSkipped(value) ? $"one stored object read both as {Type.Name} and as something else"
            : $"a stored {value.GetType().Name} where a {Type.Name} belongs");
}

internal abstract class NrbfSlot<T> : NrbfSlot
{
    protected NrbfSlot(NrbfTypeMap map) : base(typeof(T), map)
    {
    }

    public abstract void Write(NrbfWriter writer, T value);

    /// <summary>
    /// Reads a value stored with member kind <paramref name="kind"/>. False when it is not in
    /// the stream yet: the reader's pending id or box says what it waits for.
    /// </summary>
    public bool TryRead(NrbfReader reader, NrbfBinaryType kind, NrbfPrimitive primitive, out T value)
    {
        if (kind == NrbfBinaryType.Primitive) return TryReadPrimitive(reader, primitive, out value);
        return TryReadRecord(reader, reader.ReadRecordType(), out value);
    }

    protected virtual bool TryReadPrimitive(NrbfReader reader, NrbfPrimitive primitive, out T value)
    {
        value = FromObject(reader.ReadPrimitiveBoxed(primitive));
        return true;
    }

    /// <summary>Reads a value whose record type byte has been read already.</summary>
    public abstract bool TryReadRecord(NrbfReader reader, byte record, out T value);

    /// <summary>The value of this slot's type a read object stands for.</summary>
    public abstract T FromObject(object? value);

    /// <summary>Null, a reference (resolved or waited for) or a record read as <paramref name="shape"/>.</summary>
    protected bool TryReadRecordAs(NrbfReader reader, byte record, NrbfShape shape, out T value)
    {
        switch (record)
        {
            case NrbfRecord.ObjectNull:
                value = FromObject(null);
                return true;
            case NrbfRecord.MemberReference:
                var id = reader.ReadInt32();
                if (reader.TryResolve(id, out var resolved))
                {
                    value = FromObject(resolved);
                    return true;
                }
                reader.Expect(id, shape);
                reader.PendingId = id;
                value = default!;
                return false;
            default:
                value = FromObject(reader.ReadRecordAs(shape, record));
                return true;
        }
    }
}

internal sealed class NrbfPrimitiveSlot<T> : NrbfSlot<T>
{
    private readonly NrbfPrimitive _code;

    public NrbfPrimitiveSlot(NrbfTypeMap map) : base(map) => NrbfShapes.TryGetPrimitive(typeof(T), out _code);

    public override void Write(NrbfWriter writer, T value) => writer.WritePrimitive(value);

    protected override bool TryReadPrimitive(NrbfReader reader, NrbfPrimitive primitive, out T value)
    {
        value = primitive == _code ? reader.ReadPrimitive<T>() : FromObject(reader.ReadPrimitiveBoxed(primitive));
        return true;
    }

    public override bool TryReadRecord(NrbfReader reader, byte record, out T value) =>
        TryReadRecordAs(reader, record, NrbfObjectShape.Instance, out value);

    public override T FromObject(object? value) => value is T same ? same : (T)NrbfConvert.Number(value, typeof(T));
}

internal sealed class NrbfStringSlot(NrbfTypeMap map) : NrbfSlot<string?>(map)
{
    public override void Write(NrbfWriter writer, string? value) => writer.WriteText(value);

    public override bool TryReadRecord(NrbfReader reader, byte record, out string? value) =>
        TryReadRecordAs(reader, record, NrbfStringShape.Instance, out value);

    public override string? FromObject(object? value) =>
        value == null ? null : value as string ?? throw new NrbfException($"a {value.GetType().Name} where a text is stored");
}

internal sealed class NrbfObjectSlot(NrbfTypeMap map) : NrbfSlot<object?>(map)
{
    public override void Write(NrbfWriter writer, object? value) => writer.WriteDynamic(value);

    public override bool TryReadRecord(NrbfReader reader, byte record, out object? value) =>
        TryReadRecordAs(reader, record, NrbfObjectShape.Instance, out value);

    public override object? FromObject(object? value) => NrbfReader.IsSkipped(value) ? throw Mismatch(value) : value;
}

/// <summary>An enumeration: stored inline as a one-member class record, read from that or from a bare number.</summary>
internal sealed class NrbfEnumSlot<T> : NrbfSlot<T> where T : struct, Enum
{
    private NrbfEnumShape<T>? _shape;

    public NrbfEnumSlot(NrbfTypeMap map) : base(map)
    {
    }

    private NrbfEnumShape<T> Shape => _shape ??= (NrbfEnumShape<T>)Map.ShapeOf(typeof(T));

    public override void Write(NrbfWriter writer, T value) => Shape.WriteValue(writer, value);

    protected override bool TryReadPrimitive(NrbfReader reader, NrbfPrimitive primitive, out T value)
    {
        value = NrbfEnumShape<T>.FromStored(reader, primitive);
        return true;
    }

    public override bool TryReadRecord(NrbfReader reader, byte record, out T value)
    {
        if (NrbfReader.IsClassRecord(record))
        {
            var meta = reader.ReadClassHead(record, out var id);
            value = Shape.ReadValue(reader, meta);
            if (id > 0) reader.Register(id, value);
            return true;
        }
        return TryReadRecordAs(reader, record, Shape, out value);
    }

    public override T FromObject(object? value) => value switch
    {
        T same => same,
        null => throw Mismatch(value),
        _ when NrbfShapes.IsPrimitive(value.GetType()) =>
            (T)Enum.ToObject(typeof(T), NrbfConvert.Number(value, Enum.GetUnderlyingType(typeof(T)))),
        _ => throw Mismatch(value),
    };
}

/// <summary>A registered value type: stored inline as a class record.</summary>
internal sealed class NrbfStructSlot<T> : NrbfSlot<T> where T : struct
{
    private NrbfShape? _shape;

    public NrbfStructSlot(NrbfTypeMap map) : base(map)
    {
    }

    private NrbfShape Shape => _shape ??= Map.ShapeOf(typeof(T));

    public override void Write(NrbfWriter writer, T value) => Shape.WriteInline(writer, value);

    public override bool TryReadRecord(NrbfReader reader, byte record, out T value)
    {
        if (record is NrbfRecord.ObjectNull or NrbfRecord.MemberReference) return TryReadRecordAs(reader, record, Shape, out value);
        var before = reader.Deferrals;
        var box = reader.ReadRecordAs(Shape, record);
        if (reader.Deferrals != before)
        {
            // Some of its members come later: the box is copied into place once they have.
            reader.PendingBox = box;
            value = default;
            return false;
        }
        value = FromObject(box);
        return true;
    }

    public override T FromObject(object? value) => value is T same ? same : throw Mismatch(value);
}

/// <summary>An object of a class, a list, a map or an array: a reference to a record of its own.</summary>
internal sealed class NrbfReferenceSlot<T> : NrbfSlot<T> where T : class
{
    private NrbfShape? _shape;
    private ShapeOfType? _last;

    private sealed record ShapeOfType(Type Type, NrbfShape Shape);

    public NrbfReferenceSlot(NrbfTypeMap map) : base(map)
    {
    }

    public NrbfShape Shape => _shape ??= Map.ShapeOf(typeof(T));

    public override void Write(NrbfWriter writer, T value)
    {
        if (value is null)
        {
            writer.WriteNull();
            return;
        }
        var type = value.GetType();
        var last = _last;
        if (last == null || last.Type != type) _last = last = new ShapeOfType(type, type == typeof(T) ? Shape : Map.ShapeOf(type));
        writer.WriteReference(writer.Schedule(value, last.Shape));
    }

    public override bool TryReadRecord(NrbfReader reader, byte record, out T value) =>
        TryReadRecordAs(reader, record, Shape, out value);

    public override T FromObject(object? value) => value == null ? null! : value as T ?? throw Mismatch(value);
}

/// <summary>One stored member of a class: its stored name, its field's compiled accessors and its slot.</summary>
internal abstract class NrbfMemberCodec : INrbfSink
{
    protected NrbfMemberCodec(NrbfMember member)
    {
        Name = member.Name;
        AlternateName = member.AlternateName;
    }

    public string Name { get; }

    public string? AlternateName { get; }

    public abstract NrbfSlot Slot { get; }

    public abstract void Write(NrbfWriter writer, object owner);

    public abstract void Read(NrbfReader reader, object owner, NrbfBinaryType kind, NrbfPrimitive primitive);

    public abstract void Apply(NrbfReader reader, object target, int slot, object? value);

    public static NrbfMemberCodec Create(NrbfMember member, NrbfTypeMap map) =>
        (NrbfMemberCodec)Activator.CreateInstance(typeof(NrbfMemberCodec<>).MakeGenericType(member.Field.FieldType),
            BindingFlags.Instance | BindingFlags.Public, null, [member, map], null)!;
}

internal sealed class NrbfMemberCodec<T> : NrbfMemberCodec
{
    private readonly Func<object, T> _get;
    private readonly Action<object, T> _set;
    private readonly NrbfSlot<T> _slot;

    public NrbfMemberCodec(NrbfMember member, NrbfTypeMap map) : base(member)
    {
        _get = NrbfAccessors.Getter<T>(member.Field);
        _set = NrbfAccessors.Setter<T>(member.Field);
        _slot = (NrbfSlot<T>)map.SlotOf(typeof(T));
    }

    public override NrbfSlot Slot => _slot;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override void Write(NrbfWriter writer, object owner) => _slot.Write(writer, _get(owner));

    public override void Read(NrbfReader reader, object owner, NrbfBinaryType kind, NrbfPrimitive primitive)
    {
        if (_slot.TryRead(reader, kind, primitive, out var value)) _set(owner, value);
        else reader.Defer(this, owner, 0);
    }

    public override void Apply(NrbfReader reader, object target, int slot, object? value) => _set(target, _slot.FromObject(value));
}
