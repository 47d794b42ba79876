/*
 * Command-line entry point that turns arguments into a command and name/value options, runs it and
 * returns an exit code: 0 for success, 1 for a failed command, 2 for wrong usage. The build and
 * sheet commands share BuildCatalogue, which joins the settings file, a CatalogueSource for the
 * chosen date, the embedded localisation text and the server list into one in-memory result. Build
 * then writes that result to two folders, while sheet uses only its drawn canvases. The motifs,
 * photos and serve commands need no catalogue build.
 */
using System.Globalization;
using Zelvora.ContentTool.Art;
using Zelvora.ContentTool.Catalogue;

namespace Zelvora.ContentTool;

/// <summary>
/// build: the shipped catalogue into the assets folder and a content-server folder beside it.
/// sheet: a contact sheet of every picture. serve: a static server of the content-server folder.
/// </summary>
public static class Program
{
    /// <summary>
    /// The defaults named in this text are repeated by hand from the option lookups below and from
    /// DefaultContentDate, so both places have to change together.
    /// </summary>
    private const string Usage = """
        Zelvora content tool

          build [--config FILE] [--assets DIR] [--server DIR] [--date yyyy-MM-dd] [--servers URL,URL...]
              Draws every picture and writes the shipped catalogue into the assets folder (default
              assets, next to the settings asset --config, default assets/GameConfig.json) and the
              content server's documents and files into --server (default out/content-server).
              --servers fills the server list document; --date moves the catalogue's time stamps
              and daily pictures (default 2026-12-27).
          sheet --out FILE.png [--config FILE] [--date yyyy-MM-dd] [--scale N]
              Draws every picture onto one contact sheet.
          motifs --out FILE.png
              Every motif at three sizes, to look the generator over.
          photos [--out DIR]
              Draws the sample photos of the desktop's stand-in camera (default assets/Camera).
          serve [--root DIR] [--port N]
              Serves the content-server folder (default out/content-server) on 127.0.0.1 (port 8000).
        """;

    public static int Main(string[] args)
    {
        // Covers threads started later, and the next line covers the current one, so numbers and
        // dates are formatted the same on any machine.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            // Asking for help counts as success (0), while giving no command is a usage error (2),
            // which lets a calling script notice it.
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        Dictionary<string, string> options;
        try
        {
            // Parsed in a try block of its own so that malformed options end with 2, apart from
            // the failures of a command that has started.
            options = Options(args.Skip(1).ToArray());
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        try
        {
            // The command name is case-sensitive. The serve command returns only once its listener
            // stops; the others finish by themselves.
            return args[0] switch
            {
                "build" => Build(options),
                "sheet" => Sheet(options),
                "motifs" => MotifSheet(options),
                "photos" => Photos(options),
                "serve" => StaticServer.Run(options.GetValueOrDefault("--root", Path.Combine("out", "content-server")),
                    int.Parse(options.GetValueOrDefault("--port", "8000"), CultureInfo.InvariantCulture)),
                _ => Fail($"unknown command '{args[0]}'\n{Usage}"),
            };
        }
        catch (InvalidDataException e)
        {
            // InvalidDataException carries a message meant for the user, such as the missing
            // localisation source, so it is shown without a stack trace.
            return Fail(e.Message);
        }
    }

    /// <summary>
    /// Draws from the given date and the settings file alone, not from the clock. An empty server
    /// list is accepted, and sheet relies on that.
    /// </summary>
    public static CatalogueOutput BuildCatalogue(string configPath, DateTime date, IReadOnlyList<string> servers)
    {
        var config = GameConfig.FromJson(File.ReadAllText(configPath));
        return new CatalogueBuilder(config, new CatalogueSource(date), LockitSource(), servers).Build();
    }

    /// <summary>The authored localisation table shipped inside this tool.</summary>
    public static string LockitSource()
    {
        // The lookup returns null unless the name matches the embedded resource exactly, including
        // case, so renaming the resource in the project breaks every catalogue build.
        using var stream = typeof(Program).Assembly.GetManifestResourceStream("lockit.source.json")
            ?? throw new InvalidDataException("the localisation source is missing from the tool");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static int Build(Dictionary<string, string> options)
    {
        var configPath = options.GetValueOrDefault("--config", Path.Combine("assets", "GameConfig.json"));
        // The path is made absolute first because a bare file name has an empty directory part;
        // "GameConfig.json" alone then yields the current folder.
        var assets = options.GetValueOrDefault("--assets", Path.GetDirectoryName(Path.GetFullPath(configPath))!);
        var server = options.GetValueOrDefault("--server", Path.Combine("out", "content-server"));
        // Blank items are dropped and spaces trimmed, so "a, ,b" gives two entries; without the
        // option the list is empty.
        var servers = options.TryGetValue("--servers", out var list) ? list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) : [];
        // Checked before anything is built, so a bad entry leaves both output folders as they
        // were.
        foreach (var entry in servers)
            if (!Data.ServerDataManager.ServerUrls.IsServerBase(entry)) return Fail($"server list entry '{entry}' is not an absolute http or https address");
        // The complete result is held in memory before the first Write, so a failure while
        // building happens before either folder is touched by those calls.
        var output = BuildCatalogue(configPath, Date(options), servers);

        CatalogueBuilder.Write(server, output.ServerFiles, CatalogueBuilder.TopFolders(output.ServerFiles.Keys));
        // Only the folders the catalogue owns are cleared; the settings asset and the rest stay.
        CatalogueBuilder.Write(assets, output.EmbeddedFiles, CatalogueBuilder.TopFolders(output.EmbeddedFiles.Keys));
        Console.WriteLine($"{output.Pictures.Count} pictures; {output.EmbeddedFiles.Count} shipped files in {Path.GetFullPath(assets)}; "
            + $"{output.ServerFiles.Count} server files in {Path.GetFullPath(server)}");
        return 0;
    }

    private static int Sheet(Dictionary<string, string> options)
    {
        if (!options.TryGetValue("--out", out var file)) return Fail("sheet needs --out FILE.png");
        var configPath = options.GetValueOrDefault("--config", Path.Combine("assets", "GameConfig.json"));
        // The server list is left empty because only the canvases are used here.
        var output = BuildCatalogue(configPath, Date(options), []);
        var scale = int.Parse(options.GetValueOrDefault("--scale", "2"), CultureInfo.InvariantCulture);
        File.WriteAllBytes(file, ContactSheet.Make(output.Pictures.Select(p => p.Canvas).ToList(), 10, scale).ToPng());
        return 0;
    }

    private static int MotifSheet(Dictionary<string, string> options)
    {
        if (!options.TryGetValue("--out", out var file)) return Fail("motifs needs --out FILE.png");
        var tiles = new List<PixelCanvas>();
        // Runs on across motifs and sizes: the first motif gets seeds 1 to 3, the next 4 to 6.
        // Adding a motif ahead of others therefore changes how the later ones are seeded.
        var seed = 1;
        foreach (var name in Motifs.All.Keys)
            foreach (var size in new[] { 24, 40, 64 })
                tiles.Add(Motifs.Paint(name, size, size, seed++));
        File.WriteAllBytes(file, ContactSheet.Make(tiles, 6, 2).ToPng());
        return 0;
    }

    private static int Photos(Dictionary<string, string> options)
    {
        var folder = options.GetValueOrDefault("--out", Path.Combine("assets", "Camera"));
        SamplePhotos.Write(folder);
        Console.WriteLine($"sample photos in {Path.GetFullPath(folder)}");
        return 0;
    }

    /// <summary>
    /// The format is exact, so month and day need two digits; other text throws a FormatException.
    /// </summary>
    private static DateTime Date(Dictionary<string, string> options) =>
        options.TryGetValue("--date", out var text)
            ? DateTime.ParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture)
            : CatalogueSource.DefaultContentDate;

    /// <summary>
    /// Names keep their dashes as keys and are compared by case; whether a command knows a name is
    /// not checked here.
    /// </summary>
    private static Dictionary<string, string> Options(string[] args)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            // A name in last place has no value and is rejected too, which also keeps the read of
            // the next argument in range.
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length)
                throw new ArgumentException($"expected '--name value', found '{args[i]}'");
            // Steps over the value, so a value may itself start with dashes. A repeated name keeps
            // its last value.
            options[args[i]] = args[++i];
        }
        return options;
    }

    /// <summary>
    /// Returns the exit code so that callers can report and leave in one statement; the message
    /// goes to the error stream, apart from normal output.
    /// </summary>
    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 1;
    }
}
