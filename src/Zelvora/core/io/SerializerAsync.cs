using Zelvora.Engine.Threading;

namespace Tools.IO;

/// <summary>
/// The <see cref="Serializer"/> operations run on a worker; the awaiting caller continues on
/// its own thread (the main thread, for every caller in the app).
/// </summary>
public static class SerializerAsync
{
    /// <summary>As <see cref="Serializer.Serialize{T}(string, T)"/>; an error opening the file ends the task with it.</summary>
    public static Task<bool> Serialize<T>(string path, T t) => Workers.Run(() => Serializer.Serialize(path, t));

    /// <summary>As <see cref="Serializer.Deserialize{T}(string, T)"/>; an error opening the file ends the task with it.</summary>
    public static Task<T> Deserialize<T>(string path, T _default) => Workers.Run(() => Serializer.Deserialize(path, _default));

    /// <summary>Reads one graph from the stream; any error gives the empty value, unreported.</summary>
    public static async Task<T?> Deserialize<T>(Stream stream)
    {
        try
        {
            return await Workers.Run(() => Serializer.Deserialize<T>(stream));
        }
        catch (Exception)
        {
            return default;
        }
    }

    /// <summary>Writes the graph to the stream; any error is dropped, unreported.</summary>
    public static async Task Serialize<T>(Stream stream, T t)
    {
        try
        {
            await Workers.Run(() => Serializer.Serialize(stream, t));
        }
        catch (Exception)
        {
            // The stream forms serve cached documents, whose callers judge by what they read back.
        }
    }
}
