using System.Globalization;
using Newtonsoft.Json;

/// <summary>
/// Catalogue JSON through the app's one lenient reader: a member whose value cannot be converted
/// keeps its default, unknown members are ignored, and the rest of the record is still read. The
/// member converters below travel on the records themselves.
/// </summary>
public static class CatalogueJson
{
    /// <summary>Reads one value; nothing when the text is not JSON at all.</summary>
    public static T? Deserialize<T>(string? json) =>
        Tools.Json.LenientJson.TryDeserialize<T>(json, out var value) ? value : default;

    /// <summary>
    /// A JSON array of pictures, in document order. Null entries and pictures without a safe key are
    /// left out; nothing when the text is not an array.
    /// </summary>
    public static List<ImageInfo>? ReadImageList(string? json) =>
        Tools.Json.LenientJson.TryDeserialize<List<ImageInfo?>>(json, out var list) ? CatalogueKey.KeepUsable(list) : null;

    /// <summary>A whole JSON object read into a new <typeparamref name="T"/>; nothing when the text is not one JSON object.</summary>
    public static T? ReadObjectDocument<T>(string? json) where T : class =>
        Tools.Json.LenientJson.TryDeserialize<T>(json, out var value) ? value : null;

    /// <summary>
    /// A whole JSON object whose members are records {key: record}, in document order, read as a
    /// map member of a record is (<see cref="RecordMapJsonConverter{T}"/>); nothing when the text is
    /// not one JSON object.
    /// </summary>
    public static Dictionary<string, T>? ReadRecordMapDocument<T>(string? json) where T : class
    {
        if (!Tools.Json.LenientJson.TryParseObject(json, out var document)) return null;
        try
        {
            using var reader = document.CreateReader();
            reader.Read();
            return new RecordMapJsonConverter<T>().ReadJson(reader, typeof(Dictionary<string, T>), null, false,
                Tools.Json.LenientJson.CreateSerializer());
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

/// <summary>
/// Text, flag and integer members of the records. A value of the wrong kind keeps the member's
/// current value instead of failing, and is consumed whole, so one bad member never disturbs the
/// members after it. Texts also take numbers; integers also take texts that are whole integers;
/// flags also take integers (non-zero is true) and the texts "true" and "false". Integers take
/// whole numbers only: a fraction keeps the member's value rather than being rounded.
/// </summary>
public sealed class LenientValueJsonConverter : JsonConverter
{
    private const NumberStyles IntegerText = NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;

    public override bool CanConvert(Type objectType) =>
        objectType == typeof(string) || objectType == typeof(bool) || objectType == typeof(int)
        || objectType == typeof(long) || objectType == typeof(short);

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (!CanConvert(objectType)) return serializer.Deserialize(reader, objectType);
        var token = reader.TokenType;
        var value = reader.Value;
        if (token is JsonToken.StartObject or JsonToken.StartArray or JsonToken.StartConstructor)
        {
            reader.Skip();
            return existingValue;
        }
        if (objectType == typeof(string))
        {
            return token switch
            {
                JsonToken.Null => null,
                JsonToken.String => value,
                JsonToken.Integer or JsonToken.Float or JsonToken.Date => Convert.ToString(value, CultureInfo.InvariantCulture),
                _ => existingValue,
            };
        }
        if (objectType == typeof(bool))
        {
            return token switch
            {
                JsonToken.Boolean => value,
                JsonToken.Integer when value is long or int => Convert.ToInt64(value, CultureInfo.InvariantCulture) != 0,
                JsonToken.String when bool.TryParse((string?)value, out var flag) => flag,
                _ => existingValue,
            };
        }
        long number;
        switch (token)
        {
            case JsonToken.Integer when value is long or int:
                number = Convert.ToInt64(value, CultureInfo.InvariantCulture);
                break;
            // A whole number written with a fraction part, as some tools write every number.
            case JsonToken.Float when value is double d && double.IsFinite(d) && Math.Floor(d) == d && Math.Abs(d) < 9e15:
                number = (long)d;
                break;
            case JsonToken.String when long.TryParse((string?)value, IntegerText, CultureInfo.InvariantCulture, out var parsed):
                number = parsed;
                break;
            default:
                return existingValue;
        }
        if (objectType == typeof(long)) return number;
        if (objectType == typeof(int)) return number is >= int.MinValue and <= int.MaxValue ? (int)number : existingValue;
        return number is >= short.MinValue and <= short.MaxValue ? (short)number : existingValue;
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) => writer.WriteValue(value);
}

/// <summary>"dif": a number 0 to 3 or the exact name of a complexity; anything else keeps the current value.</summary>
public sealed class ImageComplexityJsonConverter : JsonConverter<ImageComplexity>
{
    public override ImageComplexity ReadJson(JsonReader reader, Type objectType, ImageComplexity existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        switch (reader.TokenType)
        {
            case JsonToken.StartObject or JsonToken.StartArray or JsonToken.StartConstructor:
                reader.Skip();
                return existingValue;
            case JsonToken.Integer when reader.Value is long or int:
                var number = Convert.ToInt64(reader.Value, CultureInfo.InvariantCulture);
                if (number is >= 0 and <= 3) return (ImageComplexity)(int)number;
                break;
            case JsonToken.String when reader.Value is string name:
                foreach (var value in Enum.GetValues<ImageComplexity>())
                {
                    if (string.Equals(value.ToString(), name, StringComparison.Ordinal)) return value;
                }
                break;
        }
        return existingValue;
    }

    public override void WriteJson(JsonWriter writer, ImageComplexity value, JsonSerializer serializer) =>
        writer.WriteValue((int)value);
}

/// <summary>
/// A localised text map {language: {key: text}}. A null map reads as empty rather than null, and
/// entries that are null or not texts are left out, so lookups never meet a null.
/// </summary>
public sealed class LocalizedTextMapJsonConverter : JsonConverter<Dictionary<string, Dictionary<string, string>>?>
{
    public override Dictionary<string, Dictionary<string, string>>? ReadJson(JsonReader reader, Type objectType,
        Dictionary<string, Dictionary<string, string>>? existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        var saved = reader.DateParseHandling;
        reader.DateParseHandling = DateParseHandling.None;
        try
        {
            var map = new Dictionary<string, Dictionary<string, string>>();
            if (reader.TokenType == JsonToken.Null) return map;
            if (JsonMaps.SkipUnlessObject(reader)) return existingValue;
            JsonMaps.ReadMembers(reader, language =>
            {
                if (reader.TokenType != JsonToken.StartObject)
                {
                    reader.Skip();
                    return;
                }
                var texts = new Dictionary<string, string>();
                JsonMaps.ReadMembers(reader, key =>
                {
                    var text = reader.TokenType switch
                    {
                        JsonToken.String => (string?)reader.Value,
                        JsonToken.Integer or JsonToken.Float => Convert.ToString(reader.Value, CultureInfo.InvariantCulture),
                        _ => null,
                    };
                    reader.Skip();
                    if (text != null) texts[key] = text;
                });
                map[language] = texts;
            });
            return map;
        }
        finally
        {
            reader.DateParseHandling = saved;
        }
    }

    public override void WriteJson(JsonWriter writer, Dictionary<string, Dictionary<string, string>>? value, JsonSerializer serializer) =>
        serializer.Serialize(writer, value);
}

/// <summary>
/// A map of catalogue records {key: record}, in document order. A null map reads as empty; null
/// entries, entries that are not objects and records without a safe key are left out (each
/// dropped record gets one log line), so the stores never meet a null or an unsafe key.
/// </summary>
public sealed class RecordMapJsonConverter<T> : JsonConverter<Dictionary<string, T>?> where T : class
{
    public override Dictionary<string, T>? ReadJson(JsonReader reader, Type objectType, Dictionary<string, T>? existingValue,
        bool hasExistingValue, JsonSerializer serializer)
    {
        var map = new Dictionary<string, T>();
        if (reader.TokenType == JsonToken.Null) return map;
        if (JsonMaps.SkipUnlessObject(reader)) return existingValue;
        // The map of a book's or an event's pictures is keyed by the picture key, which the stores
        // look records up by; it must be as safe as the record's own key.
        var mapKeyIsPictureKey = typeof(ImageInfo).IsAssignableFrom(typeof(T)) && typeof(T) != typeof(EventStageRewardInfo);
        JsonMaps.ReadMembers(reader, name =>
        {
            if (reader.TokenType != JsonToken.StartObject)
            {
                reader.Skip();
                return;
            }
            var record = serializer.Deserialize<T>(reader);
            if (record == null) return;
            if (!CatalogueKey.IsUsable(record))
                CatalogueKey.LogDropped(record, CatalogueKey.KeyOf(record));
            else if (mapKeyIsPictureKey && !CatalogueKey.IsSafe(name))
                CatalogueKey.LogDropped(record, name);
            else
                map[name] = record;
        });
        return map;
    }

    public override void WriteJson(JsonWriter writer, Dictionary<string, T>? value, JsonSerializer serializer) =>
        serializer.Serialize(writer, value);
}

/// <summary>
/// A list of texts. A null list reads as empty; numbers become their invariant text, and entries
/// that are null or not texts are left out, so readers of the list never meet a null.
/// </summary>
public sealed class TextListJsonConverter : JsonConverter<List<string>?>
{
    public override List<string>? ReadJson(JsonReader reader, Type objectType, List<string>? existingValue, bool hasExistingValue,
        JsonSerializer serializer)
    {
        var list = new List<string>();
        if (reader.TokenType == JsonToken.Null) return list;
        if (reader.TokenType != JsonToken.StartArray)
        {
            reader.Skip();
            return existingValue;
        }
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonToken.EndArray:
                    return list;
                case JsonToken.String:
                    list.Add((string)reader.Value!);
                    break;
                case JsonToken.Integer or JsonToken.Float:
                    list.Add(Convert.ToString(reader.Value, CultureInfo.InvariantCulture)!);
                    break;
                case JsonToken.Comment:
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }
        throw new JsonSerializationException("unexpected end of JSON");
    }

    public override void WriteJson(JsonWriter writer, List<string>? value, JsonSerializer serializer) =>
        serializer.Serialize(writer, value);
}

internal static class JsonMaps
{
    /// <summary>Consumes a value that is not an object and tells so; the member then keeps its value.</summary>
    public static bool SkipUnlessObject(JsonReader reader)
    {
        if (reader.TokenType == JsonToken.StartObject) return false;
        reader.Skip();
        return true;
    }

    /// <summary>
    /// Walks the members of the object the reader stands on. The callback finds the reader on the
    /// member's value and must leave it on the value's last token.
    /// </summary>
    public static void ReadMembers(JsonReader reader, Action<string> onMember)
    {
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonToken.EndObject:
                    return;
                case JsonToken.PropertyName:
                    var name = (string)reader.Value!;
                    if (!reader.Read()) throw new JsonSerializationException("unexpected end of JSON");
                    onMember(name);
                    break;
                case JsonToken.Comment:
                    break;
                default:
                    throw new JsonSerializationException($"unexpected {reader.TokenType} in an object");
            }
        }
        throw new JsonSerializationException("unexpected end of JSON");
    }
}
