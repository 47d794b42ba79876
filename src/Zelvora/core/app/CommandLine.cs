/*
 * Turns the process arguments into one settings object, driven by a static table that gives each
 * flag its value name, help text and setter. RegisterFlag adds entries to the same table, so it
 * has to run before Parse, and the values of those flags land in Extra instead of a property.
 * Usage prints from that table too. Bad input and a request for help both leave Parse as a
 * UsageException.
 */
using System.Globalization;

namespace Zelvora.Boot;

/// <summary>The game's command line: flags, and one bare argument taken as the launch link.</summary>
public sealed class CommandLine
{
    public string? DataDir { get; private set; }
    public string? AssetsDir { get; private set; }
    public bool Log { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Stays 0 when --frames is absent; ParseFrames refuses 0, so the two cases cannot be confused.
    /// </summary>
    public int Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? Scene { get; private set; }
    public string? LaunchLink { get; private set; }

    /// <summary>Print the names of the shipped scenes and exit (the CI smokes each one).</summary>
    public bool ListScenes { get; private set; }

    /// <summary>Network reachability forced by <c>--offline</c> or <c>--online</c> (null: ask the system).</summary>
    public bool? Online { get; private set; }

    /// <summary>Flags that other parts of the game add: name → (takes a value, applies it).</summary>
    private static readonly Dictionary<string, (string? ValueName, string Help, Action<CommandLine, string> Apply)> Flags = new()
    {
        ["--data-dir"] = ("DIR", "folder for saves, caches and logs", (c, v) => c.DataDir = v),
        ["--assets-dir"] = ("DIR", "read-only assets folder (default: assets/ beside the program)", (c, v) => c.AssetsDir = v),
        ["--log"] = (null, "write diagnostics to stderr and to logs/zelvora.log in the data folder", (c, _) => c.Log = true),
        ["--headless"] = (null, "run without a window (no drawing, no sound)", (c, _) => c.Headless = true),
        ["--frames"] = ("N", "quit after N frames", (c, v) => c.Frames = ParseFrames(v)),
        ["--screenshot"] = ("FILE", "write a PNG of the last frame before quitting", (c, v) => c.ScreenshotPath = v),
        ["--scene"] = ("NAME", "start in the named scene instead of the game", (c, v) => c.Scene = v),
        ["--offline"] = (null, "behave as if there were no network", (c, _) => c.Online = false),
        ["--online"] = (null, "behave as if the network were always reachable", (c, _) => c.Online = true),
        ["--list-scenes"] = (null, "print the names of the scenes --scene accepts, then exit", (c, _) => c.ListScenes = true),
    };

    /// <summary>Extra values of flags registered by other parts, by flag name.</summary>
    public Dictionary<string, string> Extra { get; } = new();

    /// <summary>
    /// The value is kept in Extra under the full name, dashes included. A flag with a null
    /// valueName stores an empty string, so test for the key, not its text. Registering a name
    /// again replaces the earlier entry.
    /// </summary>
    public static void RegisterFlag(string name, string? valueName, string help)
    {
        Flags[name] = (valueName, help, (c, v) => c.Extra[name] = v);
    }

    public static string Usage
    {
        get
        {
            var lines = new List<string> { "usage: Zelvora [options] [link]", "options:" };
            // Ordinal sorting keeps the list independent of registration order.
            foreach (var (name, (valueName, help, _)) in Flags.OrderBy(f => f.Key, StringComparer.Ordinal))
                lines.Add($"  {(valueName == null ? name : name + " " + valueName),-26} {help}");
            lines.Add("  link                       a zelvora:// link to open at launch");
            return string.Join(Environment.NewLine, lines);
        }
    }

    /// <exception cref="UsageException">An unknown flag, a missing value or a bad number.</exception>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var result = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "-h" or "--help") throw new UsageException(null);
            if (arg.StartsWith("--", StringComparison.Ordinal))
            {
                string name = arg, value = "";
                var eq = arg.IndexOf('=');
                // "--frames=60" splits at the first '=' into "--frames" and "60"; later '=' signs
                // stay in the value, and "--scene=" gives an empty one.
                if (eq > 0) { name = arg[..eq]; value = arg[(eq + 1)..]; }
                if (!Flags.TryGetValue(name, out var flag)) throw new UsageException($"unknown option '{name}'");
                if (flag.ValueName != null && eq < 0)
                {
                    if (i + 1 >= args.Count) throw new UsageException($"option '{name}' needs a value ({flag.ValueName})");
                    // The next argument is taken whatever it looks like: "--scene --log" names a
                    // scene "--log" and leaves logging off. A repeated flag overwrites the earlier
                    // value.
                    value = args[++i];
                }
                else if (flag.ValueName == null && eq > 0) throw new UsageException($"option '{name}' takes no value");
                flag.Apply(result, value);
            }
            else if (result.LaunchLink == null) result.LaunchLink = arg;
            else throw new UsageException($"unexpected argument '{arg}'");
        }
        // Checked after the loop so that the order of the two flags does not matter.
        if (result.Headless && result.ScreenshotPath != null)
            throw new UsageException("--screenshot needs a window; it cannot be combined with --headless");
        return result;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "+5", " 5" and "1,000" fail, as do 0 and numbers
    /// too large for an int.
    /// </summary>
    private static int ParseFrames(string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new UsageException($"--frames needs a positive whole number, not '{value}'");
}

public sealed class UsageException : Exception
{
    /// <summary>
    /// An empty message marks a request for help. Null is turned into "" because the base class
    /// would otherwise supply its own default text.
    /// </summary>
    public UsageException(string? message) : base(message ?? "") { }
}
