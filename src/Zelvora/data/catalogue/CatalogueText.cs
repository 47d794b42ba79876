/// <summary>The localised texts that the catalogue records carry themselves.</summary>
internal static class CatalogueText
{
    /// <summary>
    /// The text of <paramref name="key"/> in the record's own map: Russian when the current locale
    /// starts with lower-case "ru" and the map has Russian, English otherwise. Anything missing
    /// gives the fallback; there is deliberately no second try in English after Russian.
    /// </summary>
    public static string? Lookup(Dictionary<string, Dictionary<string, string>>? map, string key, string? fallback)
    {
        var locale = LocalizationManager.CurrentLocale;
        if (locale == null || map == null) return fallback;
        var language = locale.StartsWith("ru", StringComparison.Ordinal) && map.ContainsKey("ru") ? "ru" : "en";
        if (map.TryGetValue(language, out var texts) && texts != null && texts.TryGetValue(key, out var text) && text != null)
            return text;
        return fallback;
    }
}
