using System.Buffers.Binary;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.IO;

namespace Zelvora.Engine.Audio;

/// <summary>A sound file from the assets: its name, path and length (read from the file header).</summary>
public sealed class AudioClip
{
    internal AudioClip(string name, string path, float length)
    {
        Name = name;
        Path = path;
        Length = length;
    }

    public string Name { get; }
    public string Path { get; }
    /// <summary>Seconds; 0 when the header could not be read.</summary>
    public float Length { get; }

    /// <summary>Backend data (a loaded sound), made on first play.</summary>
    internal object? Native { get; set; }

    public static readonly string[] Extensions = { ".wav", ".ogg", ".mp3" };

    /// <summary>The longest music track shipped is a few megabytes.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>Reads a clip's header; null (and a log line) when the file is missing or unreadable.</summary>
    public static AudioClip? FromFile(string path)
    {
        try
        {
            var bytes = IO.RegularFile.ReadAllBytesOrThrow(path, MaxFileBytes);
            var length = System.IO.Path.GetExtension(path).ToLowerInvariant() switch
            {
                ".wav" => WavLength(bytes),
                ".ogg" => OggLength(bytes),
                _ => 0f,
            };
            return new AudioClip(System.IO.Path.GetFileNameWithoutExtension(path), path, length);
        }
        catch (IOException e)
        {
            Log.Warning($"audio: cannot read '{path}': {e.Message}");
            return null;
        }
    }

    internal static float WavLength(byte[] b)
    {
        if (b.Length < 12 || b[0] != 'R' || b[1] != 'I' || b[8] != 'W') return 0;
        int byteRate = 0;
        for (int p = 12; p + 8 <= b.Length;)
        {
            var id = System.Text.Encoding.ASCII.GetString(b, p, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(p + 4));
            if (size < 0) return 0;
            if (id == "fmt " && p + 20 <= b.Length) byteRate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(p + 16));
            if (id == "data") return byteRate > 0 ? (float)Math.Min(size, b.Length - p - 8) / byteRate : 0;
            p += 8 + size + (size & 1);
        }
        return 0;
    }

    internal static float OggLength(byte[] b)
    {
        // the sample rate is in the identification header; the last page's granule is the sample count
        int ident = IndexOf(b, "\u0001vorbis"u8.ToArray(), 0);
        if (ident < 0 || ident + 16 > b.Length) return 0;
        int rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(ident + 12));
        int last = -1;
        for (int p = b.Length - 27; p >= 0; p--)
            if (b[p] == 'O' && b[p + 1] == 'g' && b[p + 2] == 'g' && b[p + 3] == 'S') { last = p; break; }
        if (last < 0 || rate <= 0) return 0;
        long granule = BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(last + 6));
        return granule > 0 ? (float)granule / rate : 0;
    }

    private static int IndexOf(byte[] hay, byte[] needle, int from)
    {
        for (int i = from; i + needle.Length <= hay.Length; i++)
            if (hay.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        return -1;
    }
}

/// <summary>Clips loaded by name from <c>assets/sounds/</c>, cached.</summary>
public static class AudioClips
{
    public const string Folder = "sounds";
    private static readonly Dictionary<string, AudioClip?> Cache = new();

    // Clips are cached by name, so a different assets folder must not see the last one's.
    static AudioClips() => ProcessState.Register(nameof(AudioClips), () => { lock (Cache) Cache.Clear(); });

    /// <summary>The clip named so (any of the known extensions), or null when there is none.</summary>
    public static AudioClip? Load(string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var known)) return known;
            AudioClip? clip = null;
            foreach (var ext in AudioClip.Extensions)
            {
                if (!EnginePaths.TrySafeJoin(EnginePaths.AssetsPath, System.IO.Path.Combine(Folder, name + ext), out var path)) break;
                if (File.Exists(path)) { clip = AudioClip.FromFile(path); break; }
            }
            if (clip == null) Log.Warning($"audio: no clip named '{name}' in the assets");
            Cache[name] = clip;
            return clip;
        }
    }

    public static void ClearCache()
    {
        lock (Cache) Cache.Clear();
    }
}
