using Zelvora.Engine;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.IO;
using Zelvora.Engine.Rendering;

/// <summary>A skins file that cannot be used as it stands; the message names the bad field.</summary>
public sealed class SkinsInfoFormatException : Exception
{
    public SkinsInfoFormatException(string message) : base(message) { }
}

/// <summary>
/// The skin set: the designer's "skins_info" file (assets/skins/skins_info.json), loaded on first
/// use. Every skin lists every field; colours are [r, g, b, a] with components 0..1, sizes [x, y],
/// sprites the name of a sprite of the art kit (or null).
/// </summary>
public sealed class SkinsInfo
{
    public const string ResourceName = "skins_info";
    public static string ResourceFile => Path.Combine("skins", ResourceName + ".json");

    private static readonly SkinType _defaultSkinType = SkinType.blue;
    private static SkinsInfo? s_skinsInfo;

    public List<SkinInfo> Skins = new();

    /// <summary>Far more than every skin's fields take.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    /// <summary>The loaded skin set. A file that cannot be read logs why and gives an empty set, so the UI keeps its template look.</summary>

    public static SkinsInfo Get()
    {
        if (s_skinsInfo != null) return s_skinsInfo;
        var path = EnginePaths.SafeJoin(EnginePaths.AssetsPath, ResourceFile);
        try
        {
            // only the names are checked now; each skin's art is drawn when the skin is first used
            s_skinsInfo = Parse(RegularFile.ReadAllTextOrThrow(path, MaxFileBytes), SkinArt.Find, SkinArt.Knows);
        }
        catch (Exception e) when (e is SkinsInfoFormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"[SkinsInfo] {path}: {e.Message}");
            s_skinsInfo = new SkinsInfo();
        }
        return s_skinsInfo;
    }

    /// <summary>The first skin of a type; else the first blue skin; else null.</summary>
    public SkinInfo? this[SkinType type] =>
        (Skins.Find(s => s.SkinType == type) ?? Skins.Find(s => s.SkinType == _defaultSkinType))?.DrawArt();

    /// <summary>Reads a skin set strictly: a missing, unknown or ill-typed field fails, naming it.</summary>
    /// <param name="findSprite">Draws (or finds) a sprite by name.</param>
    /// <param name="knows">
    /// When given, sprite names are only checked with it, and each skin's sprites are drawn with
    /// <paramref name="findSprite"/> when the skin is first used (<see cref="SkinInfo.DrawArt"/>);
    /// otherwise they are drawn at once.
    /// </param>
    /// <exception cref="SkinsInfoFormatException">The text is not a complete, well-typed skin set.</exception>
    public static SkinsInfo Parse(string json, Func<string, Sprite?> findSprite, Func<string, bool>? knows = null)
    {
        JObject root;
        try
        {
            root = JObject.Parse(json, new JsonLoadSettings { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error });
        }
        catch (JsonReaderException e)
        {
            throw new SkinsInfoFormatException($"not a JSON object: {e.Message}");
        }
        foreach (var p in root.Properties())
            if (p.Name != nameof(Skins)) throw new SkinsInfoFormatException($"unknown field '{p.Name}'");
        if (root[nameof(Skins)] is not JArray skins) throw new SkinsInfoFormatException("Skins: expected a list of skins");
        var result = new SkinsInfo();
        for (int i = 0; i < skins.Count; i++)
        {
            var where = $"Skins[{i}]";
            if (skins[i] is not JObject skin) throw new SkinsInfoFormatException($"{where}: expected an object");
            result.Skins.Add(ReadSkin(skin, where, findSprite, knows));
        }
        return result;
    }

    private static readonly FieldInfo[] SkinFields = typeof(SkinInfo).GetFields(BindingFlags.Public | BindingFlags.Instance);

    private static SkinInfo ReadSkin(JObject skin, string where, Func<string, Sprite?> findSprite, Func<string, bool>? knows)
    {
        var later = new List<(FieldInfo, string)>();
        foreach (var p in skin.Properties())
            if (Array.TrueForAll(SkinFields, f => f.Name != p.Name)) throw new SkinsInfoFormatException($"{where}.{p.Name}: unknown field");
        var info = new SkinInfo();
        foreach (var field in SkinFields)
        {
            var name = $"{where}.{field.Name}";
            if (!skin.TryGetValue(field.Name, out var token)) throw new SkinsInfoFormatException($"{name}: missing");
            if (knows != null && field.FieldType == typeof(Sprite) && token.Type == JTokenType.String)
            {
                var spriteName = (string)token!;
                if (!knows(spriteName)) throw new SkinsInfoFormatException($"{name}: no sprite named '{spriteName}'");
                later.Add((field, spriteName));
                continue;
            }
            field.SetValue(info, ReadValue(field.FieldType, token, name, findSprite));
        }
        if (knows != null) info.DrawLater(later, findSprite);
        return info;
    }

    private static object? ReadValue(Type type, JToken token, string name, Func<string, Sprite?> findSprite)
    {
        if (type == typeof(SkinType))
        {
            if (token.Type == JTokenType.String && Enum.TryParse<SkinType>((string)token!, false, out var t) && Enum.IsDefined(t) && !char.IsDigit(((string)token!)[0]))
                return t;
            throw new SkinsInfoFormatException($"{name}: expected one of {string.Join(", ", Enum.GetNames<SkinType>())}, not {token.ToString(Formatting.None)}");
        }
        if (type == typeof(bool))
            return token.Type == JTokenType.Boolean ? (bool)token : throw new SkinsInfoFormatException($"{name}: expected true or false, not {token.ToString(Formatting.None)}");
        if (type == typeof(Sprite))
        {
            if (token.Type == JTokenType.Null) return null;
            if (token.Type != JTokenType.String) throw new SkinsInfoFormatException($"{name}: expected a sprite name or null, not {token.ToString(Formatting.None)}");
            var spriteName = (string)token!;
            return findSprite(spriteName) ?? throw new SkinsInfoFormatException($"{name}: no sprite named '{spriteName}'");
        }
        if (type == typeof(Color))
        {
            var c = Numbers(token, 4, name, "[r, g, b, a]");
            foreach (var v in c)
                if (v is < 0 or > 1) throw new SkinsInfoFormatException($"{name}: colour components must lie in 0..1, not {v.ToString(CultureInfo.InvariantCulture)}");
            return new Color(c[0], c[1], c[2], c[3]);
        }
        if (type == typeof(Vector2))
        {
            var v = Numbers(token, 2, name, "[x, y]");
            return new Vector2(v[0], v[1]);
        }
        throw new SkinsInfoFormatException($"{name}: field of an unsupported kind {type.Name}");
    }

    private static float[] Numbers(JToken token, int count, string name, string shape)
    {
        if (token is not JArray a || a.Count != count || a.Any(x => x.Type is not (JTokenType.Integer or JTokenType.Float)))
            throw new SkinsInfoFormatException($"{name}: expected {shape}, not {token.ToString(Formatting.None)}");
        var result = a.Select(x => (float)x).ToArray();
        if (result.Any(v => !float.IsFinite(v))) throw new SkinsInfoFormatException($"{name}: numbers must be finite");
        return result;
    }

    static SkinsInfo() => ProcessState.Register("SkinsInfo.SkinsInfo", ResetForTests);

    internal static void ResetForTests() => s_skinsInfo = null;
}
