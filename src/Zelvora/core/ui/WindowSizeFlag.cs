using System.Globalization;
using Zelvora.Boot;

/// <summary>The command-line flag that opens the window at a size of the player's choosing (portrait by default).</summary>
public static class WindowSizeFlag
{
    public const string Name = "--window";
    public const int DefaultWidth = 540, DefaultHeight = 960;

    public static void Register() =>
        CommandLine.RegisterFlag(Name, "WxH", "window size in pixels, e.g. 720x1280 (default: 540x960)");

    /// <exception cref="UsageException">The value is not two whole numbers from 200 to 8192 joined by an x.</exception>
    public static (int Width, int Height) Read(CommandLine line)
    {
        if (!line.Extra.TryGetValue(Name, out var value)) return (DefaultWidth, DefaultHeight);
        var parts = value.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 200 and <= 8192 && h is >= 200 and <= 8192)
            return (w, h);
        throw new UsageException($"{Name} needs a size like 720x1280 (200 to 8192 pixels a side), not '{value}'");
    }
}
