using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;

namespace Tools.Json;

/// <summary>
/// The one JSON reader of the app's documents. Servers send documents written by hand and by
/// older tools, so one bad member must not cost the whole document: a member whose value cannot
/// be converted is skipped and keeps its default, unknown members are ignored, and a JSON null
/// sets a text, list or map member to null. A read fails only when the text as a whole yields
/// nothing: empty, not JSON, trailing garbage, or the wrong top-level kind (an array where an
/// object is due, or the reverse).
/// </summary>
/// <remarks>
/// Texts stay texts (no date sniffing), numbers are read with the invariant culture, and type
/// names or reference markers in the text are treated as ordinary members. Collections are always
/// built anew, so reading into an object that already holds lists replaces them rather than
/// appending. Integral members take integral numbers in range and texts that are whole integers;
/// a fraction is a conversion failure rather than a silent rounding.
/// </remarks>
public static class LenientJson
{
    // Shared so that contracts are worked out once per type; the resolver is safe to share.
    private static readonly DefaultContractResolver Resolver = new();
    private static readonly StrictIntegerConverter Integers = new();
    private static readonly JsonLoadSettings LoadSettings = new()
    {
        CommentHandling = CommentHandling.Ignore,
        LineInfoHandling = LineInfoHandling.Ignore,
        DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Replace,
    };

    /// <summary>Deepest nesting accepted; deeper text is treated as not a document.</summary>
    public const int MaxDepth = 128;

    /// <summary>
    /// A serializer with the lenient rules, for documents that walk a token tree themselves
    /// (<c>token.ToObject&lt;T&gt;(serializer)</c>). Each skipped member adds "path: reason" to
    /// <paramref name="skipped"/> when given.
    /// </summary>
    public static JsonSerializer CreateSerializer(ICollection<string>? skipped = null)
    {
        var serializer = JsonSerializer.Create(new JsonSerializerSettings
        {
            ContractResolver = Resolver,
            Culture = CultureInfo.InvariantCulture,
            DateParseHandling = DateParseHandling.None,
            FloatParseHandling = FloatParseHandling.Double,
            MissingMemberHandling = MissingMemberHandling.Ignore,
            NullValueHandling = NullValueHandling.Include,
            ObjectCreationHandling = ObjectCreationHandling.Replace,
            MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
            TypeNameHandling = TypeNameHandling.None,
            MaxDepth = MaxDepth,
            Converters = { Integers },
        });
        serializer.Error += (_, args) =>
        {
            skipped?.Add($"{args.ErrorContext.Path}: {args.ErrorContext.Error.Message}");
            args.ErrorContext.Handled = true;
        };
        return serializer;
    }

    /// <summary>Reads a whole JSON text into a token tree, or null when it is not one JSON value.</summary>
    public static JToken? ParseToken(string? json)
    {
        if (json == null) return null;
        json = json.TrimStart('\uFEFF');
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            using var text = new StringReader(json);
            using var reader = new JsonTextReader(text)
            {
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Double,
                Culture = CultureInfo.InvariantCulture,
                MaxDepth = MaxDepth,
            };
            var token = JToken.ReadFrom(reader, LoadSettings);
            // Anything but comments after the value means the text was not one document.
            while (reader.Read())
            {
                if (reader.TokenType != JsonToken.Comment) return null;
            }
            return token;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>Reads a JSON text whose top level must be an object.</summary>
    public static bool TryParseObject(string? json, [NotNullWhen(true)] out JObject? obj)
    {
        obj = ParseToken(json) as JObject;
        return obj != null;
    }

    /// <summary>Reads a JSON text whose top level must be an array.</summary>
    public static bool TryParseArray(string? json, [NotNullWhen(true)] out JArray? array)
    {
        array = ParseToken(json) as JArray;
        return array != null;
    }

    /// <summary>
    /// Makes a new <typeparamref name="T"/> from a JSON text with the lenient rules. False when the
    /// text yields nothing for T (see the class remarks); then <paramref name="value"/> is default.
    /// </summary>
    public static bool TryDeserialize<T>(string? json, [MaybeNullWhen(false)] out T value, ICollection<string>? skipped = null)
    {
        var token = ParseToken(json);
        if (token == null)
        {
            value = default;
            return false;
        }
        return TryConvert(token, out value, skipped);
    }

    /// <summary>
    /// Converts one token (a whole document, or one part of it) to <typeparamref name="T"/> with the
    /// lenient rules. False when the token's kind does not fit T or the conversion yields nothing.
    /// </summary>
    public static bool TryConvert<T>(JToken token, [MaybeNullWhen(false)] out T value, ICollection<string>? skipped = null)
    {
        value = default;
        if (!KindFits(typeof(T), token)) return false;
        try
        {
            using var reader = token.CreateReader();
            var result = CreateSerializer(skipped).Deserialize<T>(reader);
            if (result is null) return false;
            value = result;
            return true;
        }
        catch (Exception e)
        {
            skipped?.Add($"{token.Path}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Fills an existing object from a JSON text with the lenient rules. Members absent from the
    /// text keep their current values. False, with <paramref name="target"/> untouched, when the
    /// text yields nothing for the target's type.
    /// </summary>
    public static bool TryPopulate(string? json, object target, ICollection<string>? skipped = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        var token = ParseToken(json);
        if (token == null || token is not (JObject or JArray) || !KindFits(target.GetType(), token)) return false;
        try
        {
            using var reader = token.CreateReader();
            CreateSerializer(skipped).Populate(reader, target);
            return true;
        }
        catch (Exception e)
        {
            skipped?.Add($"{token.Path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Writes a value as JSON with the same culture and naming as the reader.</summary>
    public static string Serialize(object? value, bool indented = false)
    {
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        var serializer = CreateSerializer();
        serializer.Formatting = indented ? Formatting.Indented : Formatting.None;
        serializer.Serialize(text, value);
        return text.ToString();
    }

    private static bool KindFits(Type type, JToken token)
    {
        if (token.Type == JTokenType.Null || token.Type == JTokenType.Undefined) return false;
        var contract = Resolver.ResolveContract(type);
        if (contract.Converter != null) return true;
        return contract switch
        {
            JsonArrayContract => token is JArray,
            JsonObjectContract or JsonDictionaryContract or JsonDynamicContract => token is JObject,
            JsonPrimitiveContract => token is JValue,
            _ => true,
        };
    }

    /// <summary>
    /// Integral members: JSON integers in range, numbers without a fraction and texts that are whole
    /// invariant integers. Anything else fails the member, which the error handler then skips.
    /// </summary>
    private sealed class StrictIntegerConverter : JsonConverter
    {
        private static readonly HashSet<Type> Types =
        [
            typeof(sbyte), typeof(byte), typeof(short), typeof(ushort),
            typeof(int), typeof(uint), typeof(long), typeof(ulong),
        ];

        public override bool CanWrite => false;

        public override bool CanConvert(Type objectType) =>
            Types.Contains(Nullable.GetUnderlyingType(objectType) ?? objectType);

        public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
        {
            var underlying = Nullable.GetUnderlyingType(objectType);
            var type = underlying ?? objectType;
            switch (reader.TokenType)
            {
                case JsonToken.Null when underlying != null:
                    return null;
                case JsonToken.Integer:
                    return Narrow(reader.Value switch
                    {
                        BigInteger big => big,
                        var v => new BigInteger(Convert.ToInt64(v, CultureInfo.InvariantCulture)),
                    }, type);
                case JsonToken.Float:
                {
                    var d = Convert.ToDouble(reader.Value, CultureInfo.InvariantCulture);
                    if (!double.IsFinite(d) || Math.Floor(d) != d)
                        throw new JsonSerializationException($"{d.ToString(CultureInfo.InvariantCulture)} is not a whole number");
                    return Narrow(new BigInteger(d), type);
                }
                case JsonToken.String:
                {
                    var s = (string?)reader.Value;
                    if (string.IsNullOrEmpty(s) && underlying != null) return null;
                    if (!BigInteger.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var parsed))
                        throw new JsonSerializationException($"\"{s}\" is not a whole number");
                    return Narrow(parsed, type);
                }
                default:
                    throw new JsonSerializationException($"{reader.TokenType} cannot become {type.Name}");
            }
        }

        public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
            throw new NotSupportedException();

        private static object Narrow(BigInteger value, Type type)
        {
            try
            {
                if (type == typeof(int)) return (int)value;
                if (type == typeof(long)) return (long)value;
                if (type == typeof(short)) return (short)value;
                if (type == typeof(byte)) return (byte)value;
                if (type == typeof(sbyte)) return (sbyte)value;
                if (type == typeof(ushort)) return (ushort)value;
                if (type == typeof(uint)) return (uint)value;
                return (ulong)value;
            }
            catch (OverflowException)
            {
                throw new JsonSerializationException($"{value} is out of range for {type.Name}");
            }
        }
    }
}
