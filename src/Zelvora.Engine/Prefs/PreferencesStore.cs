using System.Globalization;
using System.Text;
using System.Text.Json;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.IO;

namespace Zelvora.Engine.Prefs;

/// <summary>
/// A key-value store of int, float and string values kept in one JSON file. A key holds one
/// value of one kind; reading it as another kind gives the default. Saving replaces the file
/// atomically, so a crash mid-save leaves the previous file whole.
/// </summary>
public sealed class PreferencesStore
{
    private enum Kind { Int, Float, String }

    private readonly object _gate = new();
    // One save at a time: they share the temporary file, and a save must not land after a newer one.
    private readonly object _saveGate = new();
    private readonly Dictionary<string, (Kind Kind, object Value)> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    /// <summary>Opens the store at <paramref name="path"/>, or an in-memory one when null.</summary>
    public PreferencesStore(string? path)
    {
        FilePath = path;
        if (path != null) Load(path);
    }

    public string? FilePath { get; }

    public bool IsDirty { get { lock (_gate) return _dirty; } }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.Value : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? (float)v.Value : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v.Kind == Kind.String ? (string)v.Value : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, Kind.Int, value);
    public void SetFloat(string key, float value) => Set(key, Kind.Float, value);
    public void SetString(string key, string value) => Set(key, Kind.String, value ?? "");

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate) _dirty |= _values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _dirty |= _values.Count > 0;
            _values.Clear();
        }
    }

    public IReadOnlyCollection<string> Keys
    {
        get { lock (_gate) return _values.Keys.ToArray(); }
    }

    private void Set(string key, Kind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values[key] = (kind, value);
            _dirty = true;
        }
    }

    /// <summary>Writes the file (temporary file, flushed to disk, renamed over the old one).</summary>
    public bool Save()
    {
        if (FilePath == null || StorageSeal.IsSealed) { lock (_gate) _dirty = false; return true; }
        lock (_saveGate)
        {
            byte[] bytes;
            lock (_gate)
            {
                bytes = Serialize();
                _dirty = false;
            }
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
                AtomicFile.WriteAllBytes(FilePath, bytes);
                return true;
            }
            catch (Exception e)
            {
                lock (_gate) _dirty = true;
                Log.Error($"[prefs] could not save {FilePath}: {e.Message}");
                return false;
            }
        }
    }

    /// <summary>The temporary file's name for a target (the step a crash may leave behind).</summary>
    public static string TempPathFor(string path) => AtomicFile.TempPathFor(path);

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("values");
            foreach (var (key, (kind, value)) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (kind)
                {
                    case Kind.Int: w.WriteNumber("int", (int)value); break;
                    case Kind.Float:
                        var f = (float)value;
                        // JSON has no NaN or infinities; keep them as text so they survive.
                        if (float.IsFinite(f)) w.WriteNumber("float", f);
                        else w.WriteString("float", f.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    default: w.WriteString("string", (string)value); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Far more than every setting of a long-played game takes.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    private void Load(string path)
    {
        // A temporary file left by a save that a crash cut short is of no use now.
        AtomicFile.RemoveStray(path);
        var read = RegularFile.ReadAllBytes(path, MaxFileBytes);
        if (read.Status == RegularFileStatus.Missing) return;
        if (!read.IsRead)
        {
            // A FIFO, a device or a huge file in its place: what it stands for is kept aside, the
            // name is freed for the next save, and the run starts as with no preferences.
            var aside = RegularFile.AsidePathFor(path);
            Log.Error($"[prefs] {read.Problem}; kept aside as {aside}, starting empty");
            if (RegularFile.SetAside(path) is { } moveError) Log.Error($"[prefs] could not keep {path} aside: {moveError}");
            return;
        }
        try
        {
            ReadOnlyMemory<byte> bytes = read.Bytes;
            // Editors often start a UTF-8 file with a byte-order mark; it is not part of the document.
            if (bytes.Span.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[Encoding.UTF8.Preamble.Length..];
            using var doc = JsonDocument.Parse(bytes);
            var values = doc.RootElement.GetProperty("values");
            foreach (var entry in values.EnumerateObject())
            {
                foreach (var typed in entry.Value.EnumerateObject())
                {
                    switch (typed.Name)
                    {
                        case "int": _values[entry.Name] = (Kind.Int, typed.Value.GetInt32()); break;
                        case "float":
                            var f = typed.Value.ValueKind == JsonValueKind.String
                                ? float.Parse(typed.Value.GetString()!, CultureInfo.InvariantCulture)
                                : typed.Value.GetSingle();
                            _values[entry.Name] = (Kind.Float, f);
                            break;
                        case "string": _values[entry.Name] = (Kind.String, typed.Value.GetString() ?? ""); break;
                        default: throw new FormatException($"unknown value kind '{typed.Name}' for '{entry.Name}'");
                    }
                }
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or OverflowException)
        {
            _values.Clear();
            var aside = RegularFile.AsidePathFor(path);
            Log.Error($"[prefs] {path} is unreadable ({e.Message}); kept aside as {aside}, starting empty");
            try { File.Move(path, aside, overwrite: true); }
            catch (Exception moveError) { Log.Error($"[prefs] could not keep {path} aside: {moveError.Message}"); }
        }
    }
}
