using System.Globalization;
using System.IO.Compression;
using Newtonsoft.Json;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Rendering;

namespace Data;

/// <summary>What a banner of the carousel promotes; the tap leads there.</summary>
public enum BannerKind
{
    Daily,
    Books,
    Events,
    Bonus,
    Social,
}

/// <summary>
/// The display template of one banner: what the carousel draws behind and beside the banner's
/// texts. Made from a banner content package; the textures are the receiver's from then on.
/// </summary>
public sealed class BannerTemplate
{
    public required BannerKind Kind { get; init; }

    /// <summary>Where the texts stand: "left", "right" or "center".</summary>
    public required string Layout { get; init; }

    public required Color32 Background { get; init; }

    public required Color32 TitleColor { get; init; }

    public required Color32 TextColor { get; init; }

    public required Color32 ButtonColor { get; init; }

    public required Color32 ButtonTextColor { get; init; }

    /// <summary>Which of the banner's texts are shown, in order: "title", "text", "button".</summary>
    public required IReadOnlyList<string> Texts { get; init; }

    public Texture2D? BackgroundImage { get; init; }

    /// <summary>A picture beside the texts (a daily picture, a book cover ...).</summary>
    public Texture2D? Art { get; init; }
}

/// <summary>The stored form of <c>banner.json</c>, the manifest of a banner content package.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class BannerManifest
{
    public const int CurrentFormat = 1;

    [JsonProperty("format")] public int Format = CurrentFormat;
    [JsonProperty("kind")] public string Kind = "daily";
    [JsonProperty("layout")] public string Layout = "left";
    [JsonProperty("background")] public string Background = "#ffffff";
    [JsonProperty("background_image", NullValueHandling = NullValueHandling.Ignore)] public string? BackgroundImage;
    [JsonProperty("art", NullValueHandling = NullValueHandling.Ignore)] public string? Art;
    [JsonProperty("colors")] public Dictionary<string, string> Colors = new();
    [JsonProperty("texts")] public List<string> Texts = ["title", "text", "button"];
}

/// <summary>
/// Banner content: a small zip holding <c>banner.json</c> and the PNG or JPEG images it names.
/// Data only: a package holding anything else, too many or too large entries, or entries in
/// folders is refused whole. Reading checks the sizes before it inflates or decodes anything.
/// </summary>
public static class BannerContent
{
    public const string ManifestName = "banner.json";
    public const int MaxPackageBytes = 2 * 1024 * 1024;
    public const int MaxEntries = 8;
    public const int MaxManifestBytes = 64 * 1024;
    public const long MaxEntryBytes = 4 * 1024 * 1024;
    public const long MaxTotalBytes = 8 * 1024 * 1024;

    private static readonly string[] Layouts = ["left", "right", "center"];
    private static readonly string[] TextSlots = ["title", "text", "button"];
    private static readonly DateTimeOffset EntryTime = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>A package read and checked, its images decoded; safe to build on any thread.</summary>
    public sealed class Package
    {
        internal Package(BannerManifest manifest, BannerKind kind, Dictionary<string, DecodedImage> images)
        {
            Manifest = manifest;
            Kind = kind;
            Images = images;
        }

        public BannerManifest Manifest { get; }

        public BannerKind Kind { get; }

        public IReadOnlyDictionary<string, DecodedImage> Images { get; }

        /// <summary>The template with new textures; call it on the main thread.</summary>
        public BannerTemplate ToTemplate() => new()
        {
            Kind = Kind,
            Layout = Manifest.Layout,
            Background = Colour(Manifest.Background, new Color32(255, 255, 255)),
            TitleColor = Colour(Manifest.Colors.GetValueOrDefault("title"), new Color32(34, 34, 59)),
            TextColor = Colour(Manifest.Colors.GetValueOrDefault("text"), new Color32(34, 34, 59)),
            ButtonColor = Colour(Manifest.Colors.GetValueOrDefault("button"), new Color32(224, 122, 95)),
            ButtonTextColor = Colour(Manifest.Colors.GetValueOrDefault("button_text"), new Color32(255, 255, 255)),
            Texts = Manifest.Texts.ToArray(),
            BackgroundImage = Manifest.BackgroundImage == null ? null : Images[Manifest.BackgroundImage].ToTexture(Manifest.BackgroundImage),
            Art = Manifest.Art == null ? null : Images[Manifest.Art].ToTexture(Manifest.Art),
        };
    }

    /// <summary>The package in <paramref name="bytes"/>, or null (with a log line) when they hold no usable banner.</summary>
    public static Package? Read(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0) return null;
        if (bytes.Length > MaxPackageBytes) return Refuse($"{bytes.Length} bytes is above the limit of {MaxPackageBytes}");
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            if (zip.Entries.Count > MaxEntries) return Refuse($"{zip.Entries.Count} entries");
            var contents = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            long total = 0;
            foreach (var entry in zip.Entries)
            {
                if (!IsEntryName(entry.FullName)) return Refuse($"entry '{entry.FullName}' is not a plain image or manifest name");
                if (contents.ContainsKey(entry.FullName)) return Refuse($"entry '{entry.FullName}' twice");
                var limit = entry.FullName == ManifestName ? MaxManifestBytes : MaxEntryBytes;
                if (entry.Length > limit) return Refuse($"entry '{entry.FullName}' is too large");
                var data = ReadBounded(entry, limit);
                if (data == null) return Refuse($"entry '{entry.FullName}' inflates beyond its limit");
                total += data.Length;
                if (total > MaxTotalBytes) return Refuse("the entries together are too large");
                contents[entry.FullName] = data;
            }
            if (!contents.TryGetValue(ManifestName, out var manifestBytes)) return Refuse("no banner.json");
            return FromEntries(manifestBytes, contents);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
        {
            return Refuse($"not a zip package ({e.Message})");
        }
    }

    /// <summary>Makes a package; the same input always gives the same bytes.</summary>
    public static byte[] Write(BannerManifest manifest, IReadOnlyDictionary<string, byte[]> images)
    {
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            AddEntry(zip, ManifestName, System.Text.Encoding.UTF8.GetBytes(JsonConvert.SerializeObject(manifest, Formatting.Indented)));
            foreach (var (name, data) in images.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (!IsEntryName(name) || name == ManifestName) throw new ArgumentException($"'{name}' is not a banner image name");
                AddEntry(zip, name, data);
            }
        }
        return stream.ToArray();
    }

    private static Package? FromEntries(byte[] manifestBytes, Dictionary<string, byte[]> contents)
    {
        BannerManifest? manifest;
        try
        {
            manifest = JsonConvert.DeserializeObject<BannerManifest>(System.Text.Encoding.UTF8.GetString(manifestBytes),
                new JsonSerializerSettings { MissingMemberHandling = MissingMemberHandling.Ignore, MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            return Refuse($"banner.json cannot be read ({e.Message})");
        }
        if (manifest == null) return Refuse("banner.json is empty");
        if (manifest.Format != BannerManifest.CurrentFormat) return Refuse($"format {manifest.Format} is not known");
        if (!TryKind(manifest.Kind, out var kind)) return Refuse($"kind '{manifest.Kind}' is not known");
        if (!Layouts.Contains(manifest.Layout)) return Refuse($"layout '{manifest.Layout}' is not known");
        manifest.Colors ??= new Dictionary<string, string>();
        manifest.Texts = (manifest.Texts ?? new List<string>()).Where(t => TextSlots.Contains(t)).Distinct().ToList();

        var images = new Dictionary<string, DecodedImage>(StringComparer.Ordinal);
        foreach (var name in new[] { manifest.BackgroundImage, manifest.Art })
        {
            if (name == null || images.ContainsKey(name)) continue;
            if (!contents.TryGetValue(name, out var data) || name == ManifestName) return Refuse($"image '{name}' is not in the package");
            var image = ContentImages.Decode(data);
            if (image == null) return Refuse($"image '{name}' is no PNG or JPEG within the limits");
            images[name] = image;
        }
        return new Package(manifest, kind, images);
    }

    private static bool TryKind(string? text, out BannerKind kind)
    {
        foreach (var value in Enum.GetValues<BannerKind>())
        {
            if (string.Equals(value.ToString(), text, StringComparison.OrdinalIgnoreCase))
            {
                kind = value;
                return true;
            }
        }
        kind = default;
        return false;
    }

    private static bool IsEntryName(string name)
    {
        if (name == ManifestName) return true;
        if (!CatalogueKey.IsSafe(name)) return false;
        var extension = Path.GetExtension(name).ToLowerInvariant();
        return extension is ".png" or ".jpg" or ".jpeg";
    }

    private static byte[]? ReadBounded(ZipArchiveEntry entry, long limit)
    {
        using var input = entry.Open();
        using var output = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int n;
        while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (output.Length + n > limit) return null;
            output.Write(buffer, 0, n);
        }
        return output.ToArray();
    }

    private static void AddEntry(ZipArchive zip, string name, byte[] data)
    {
        // Stored, not deflated: the images are compressed already, and stored bytes never depend on
        // the version of the compressor that wrote them.
        var entry = zip.CreateEntry(name, CompressionLevel.NoCompression);
        entry.LastWriteTime = EntryTime;
        using var stream = entry.Open();
        stream.Write(data);
    }

    private static Color32 Colour(string? hex, Color32 fallback)
    {
        if (hex is not { Length: 7 } || hex[0] != '#'
            || !int.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            return fallback;
        return new Color32((byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    private static Package? Refuse(string why)
    {
        Log.Warning($"[BannerContent] banner content refused: {why}");
        return null;
    }
}
