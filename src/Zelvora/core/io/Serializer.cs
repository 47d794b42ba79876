using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.IO;
using Zelvora.Engine.Serialization;

namespace Tools.IO;

/// <summary>
/// Object-graph files: a whole graph written to one [MS-NRBF] stream and read back into the
/// closed set of classes registered in <see cref="Types"/>. The stream forms report errors to
/// the caller; the path forms hand read and write errors to the crash reporter and answer with
/// false or the default, while an error opening the file still reaches the caller.
/// </summary>
public static class Serializer
{
    private static NrbfCodec? _formatter;

    static Serializer() => ProcessState.Register(nameof(Serializer), () => Volatile.Write(ref _formatter, null));

    /// <summary>The classes object-graph files may hold, each under the name its files record.</summary>
    public static NrbfTypeMap Types { get; } = StoredTypes.Create();

    /// <summary>The codec every call on every thread shares; it keeps no state between calls.</summary>
    internal static NrbfCodec Formatter
    {
        get
        {
            var formatter = Volatile.Read(ref _formatter);
            if (formatter != null) return formatter;
            Interlocked.CompareExchange(ref _formatter, new NrbfCodec(Types), null);
            return _formatter!;
        }
    }

    /// <summary>Creates the shared codec; the platform runs it once, right after the first scene has loaded.</summary>
    public static void Setup() => Volatile.Write(ref _formatter, new NrbfCodec(Types));

    /// <summary>Writes the graph of <paramref name="t"/> at the stream's current position.</summary>
    public static void Serialize<T>(Stream stream, T t)
    {
        ArgumentNullException.ThrowIfNull(stream);
        Formatter.Serialize(stream, t ?? throw new ArgumentNullException(nameof(t)));
    }

    /// <summary>Moves the stream to position 0 and reads one graph, whose root must be a <typeparamref name="T"/>.</summary>
    /// <exception cref="NrbfException">The stream is damaged or its root is of another class.</exception>
    public static T Deserialize<T>(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Position = 0;
        return Formatter.Deserialize<T>(stream);
    }

    /// <summary>
    /// Writes the graph of <paramref name="t"/> as the whole file at <paramref name="path"/>.
    /// The file is replaced only once the new graph is complete on disk, so a failed or
    /// interrupted write leaves the earlier file. An error writing the graph is reported and
    /// gives false.
    /// </summary>
    /// <exception cref="IOException">The file cannot be opened for writing, or a write of it is running.</exception>
    public static bool Serialize<T>(string path, T t)
    {
        using var file = AtomicFile.Begin(path);
        try
        {
            Serialize(file.Stream, t);
            file.Commit();
            return true;
        }
        catch (Exception e)
        {
            CrashReporter.Report(e, $"Serializer.Serialize<{typeof(T).Name}>");
            return false;
        }
    }

    /// <summary>The most an object-graph file may hold (the whole catalogue takes a few megabytes).</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>
    /// The graph stored at <paramref name="path"/>; <paramref name="_default"/> when there is no
    /// file (unreported) or it cannot be read (reported).
    /// </summary>
    /// <exception cref="IOException">The file exists but cannot be used: unreadable, larger than
    /// <see cref="MaxFileBytes"/>, or no regular file (a FIFO, a device, a folder).</exception>
    public static T Deserialize<T>(string path, T _default)
    {
        var read = RegularFile.ReadAllBytes(path, MaxFileBytes);
        if (read.Status == RegularFileStatus.Missing) return _default;
        if (!read.IsRead) throw new IOException(read.Problem);
        using var stream = new MemoryStream(read.Bytes!, writable: false);
        try
        {
            return Deserialize<T>(stream);
        }
        catch (Exception e)
        {
            CrashReporter.Report(e, $"Serializer.Deserialize<{typeof(T).Name}>");
            return _default;
        }
    }
}
