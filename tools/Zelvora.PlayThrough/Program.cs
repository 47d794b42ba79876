using Zelvora.Boot;

namespace Zelvora.PlayThrough;

/// <summary>
/// Starts the game with a play script driving it from inside:
/// <c>Zelvora.PlayThrough --play first|again|paint|long [--shots DIR] [--journal FILE] [--picture KEY] [--minutes M]
/// [--expect-legacy] [--server-log FILE] [--require-all-screens] -- GAME OPTIONS...</c>.
/// The exit code is the play's: 0 when every step passed.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = new PlayOptions();
        var game = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--play": options.Script = Value(); break;
                case "--shots": options.ShotsFolder = Value(); break;
                case "--journal": options.Journal = Value(); break;
                case "--picture": options.Picture = Value(); break;
                case "--minutes": options.Minutes = double.Parse(Value(), System.Globalization.CultureInfo.InvariantCulture); break;
                case "--expect-legacy": options.ExpectLegacy = true; break;
                case "--server-log": options.ServerLog = Value(); break;
                case "--require-all-screens": options.RequireAllScreens = true; break;
                case "--": game.AddRange(args[(i + 1)..]); i = args.Length; break;
                default: game.Add(args[i]); break;
            }
        }
        var report = new Report(options.Script, options.ShotsFolder, options.RequireAllScreens);
        report.Note($"screenshots in {Path.GetFullPath(options.ShotsFolder)}");
        var script = new Scripts(options).Get();
        var runner = new Runner(script, report);
        GameBoot.SceneRegistrations.Add(runner.Install);
        int code = GameBoot.Run(game.ToArray());
        if (!report.Closed) report.Failed("script", $"the game ended (code {code}) before the play did");
        report.Close();
        return code != 0 ? code : report.ExitCode;
    }
}
