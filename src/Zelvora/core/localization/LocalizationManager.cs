/// <summary>
/// The global translator. For now it carries only the current locale, which the catalogue's own
/// texts choose their language from; the translation table and its lookups join it later.
/// </summary>
public static partial class LocalizationManager
{
    /// <summary>The normalised device locale, or none before the translator exists.</summary>
    public static string? CurrentLocale { get; set; }
}
