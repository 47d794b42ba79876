using Zelvora.Boot;

/// <summary>The command-line flag that points the game at a content server of the player's choosing.</summary>
public static class ContentServerFlag
{
    public const string Name = "--content-server";

    public static void Register() =>
        CommandLine.RegisterFlag(Name, "URL", "content-server base address, http or https (default: none, the embedded catalogue)");

    /// <summary>Takes the flag's value from a parsed command line into the settings asset's base.</summary>
    /// <exception cref="UsageException">The value is not an absolute http or https address.</exception>
    public static void Apply(CommandLine line)
    {
        if (!line.Extra.TryGetValue(Name, out var value))
            return;
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new UsageException($"{Name} needs an absolute http or https address, not '{value}'");
        GameConfig.ContentServerOverride = uri.AbsoluteUri;
    }
}
