using Newtonsoft.Json;
using Zelvora.Engine.Diagnostics;

/// <summary>The attribution event-token table: a token per event name, for each store.</summary>
public class TokensMapping
{
    [JsonProperty("tokens")]
    public Dictionary<string, TokensMappingRow> Tokens { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The event's Android-store token; the empty text for an event without a row.</summary>
    public string this[string eventName] =>
        eventName != null && Tokens.TryGetValue(eventName, out var row) && row != null ? row.AndroidToken ?? "" : "";

    /// <summary>Reads the table; an absent or malformed text gives an empty table.</summary>
    public static TokensMapping Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
            return new TokensMapping();
        try
        {
            var table = JsonConvert.DeserializeObject<TokensMapping>(json);
            if (table == null) return new TokensMapping();
            table.Tokens ??= new Dictionary<string, TokensMappingRow>(StringComparer.Ordinal);
            return table;
        }
        catch (JsonException e)
        {
            Log.Warning($"[TokensMapping] the token table cannot be read: {e.Message}");
            return new TokensMapping();
        }
    }
}

/// <summary>One event's tokens.</summary>
public class TokensMappingRow
{
    [JsonProperty("event")]
    public string? EventName { get; set; }

    [JsonProperty("ios")]
    public string? IosToken { get; set; }

    [JsonProperty("gp")]
    public string? AndroidToken { get; set; }
}
