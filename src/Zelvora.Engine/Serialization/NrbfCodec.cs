namespace Zelvora.Engine.Serialization;

/// <summary>
/// The object-graph codec: writes a graph as an [MS-NRBF] stream and reads one back into the
/// closed set of classes of its <see cref="NrbfTypeMap"/>. Keeps no state between calls, so one
/// instance serves every thread at once.
/// </summary>
public sealed class NrbfCodec
{
    public NrbfCodec(NrbfTypeMap types) => Types = types ?? throw new ArgumentNullException(nameof(types));

    public NrbfTypeMap Types { get; }

    /// <summary>Writes the graph of <paramref name="graph"/> at the stream's position.</summary>
    /// <exception cref="NotSupportedException">The graph holds a type the codec cannot store.</exception>
    public void Serialize(Stream stream, object graph) => NrbfWriter.Write(stream, graph, Types);

    public byte[] SerializeToBytes(object graph)
    {
        using var buffer = new MemoryStream();
        Serialize(buffer, graph);
        return buffer.ToArray();
    }

    /// <summary>
    /// Reads one graph from the stream's position; its root must be a <typeparamref name="T"/>.
    /// Any fault of the bytes (cut short, damaged, hostile, another class) is an <see cref="NrbfException"/>.
    /// </summary>
    /// <exception cref="NrbfException">The stream is damaged or holds something else.</exception>
    /// <exception cref="IOException">The stream itself fails to read.</exception>
    public T Deserialize<T>(Stream stream) => (T)Deserialize(stream, typeof(T));

    public object Deserialize(Stream stream, Type rootType) => NrbfReader.Read(stream, rootType, Types);

    public T Deserialize<T>(byte[] bytes) =>
        Deserialize<T>(new MemoryStream(bytes ?? throw new ArgumentNullException(nameof(bytes)), 0, bytes.Length, writable: false, publiclyVisible: true));
}
