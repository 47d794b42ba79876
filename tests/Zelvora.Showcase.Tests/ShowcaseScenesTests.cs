using Zelvora.Boot;
using Zelvora.Engine;
using Zelvora.Engine.Hosting;

namespace Zelvora.Showcase.Tests;

/// <summary>
/// Every scene the game's command line reaches (the game's own and the samples), each run headless
/// in the built game as CI's window smoke runs it: a scene that throws, reports a crash, logs an
/// error or exits badly fails here, not only in the screenshot loop.
/// </summary>
public sealed class ShowcaseScenesTests
{
    // The window smoke's frames: the start-up, a scene's entrances and first tweens, the skin switch.
    private const string Frames = "120";

    // Runs at once, so the smoke takes seconds, not minutes, on a machine others share.
    private static readonly int Parallel = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    private static List<string> SceneNames()
    {
        var world = new EngineLoop(new SteppedClock());
        GameBoot.RegisterScenes(world);
        ShowcaseScenes.Register(world);
        return world.Scenes.Names.Order(StringComparer.Ordinal).ToList();
    }

    [Fact]
    public void Every_scene_runs_headless_without_an_error_a_crash_or_a_bad_exit()
    {
        var names = SceneNames();
        Assert.Contains(BoardScenes.ZoneScene, names);
        Assert.Contains(GameBoot.FirstSceneName, names);
        var root = Path.Combine(Path.GetTempPath(), GameIdentity.Value.TempPrefix + "scenes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            var faults = new System.Collections.Concurrent.ConcurrentBag<string>();
            System.Threading.Tasks.Parallel.ForEach(names, new ParallelOptions { MaxDegreeOfParallelism = Parallel }, scene =>
            {
                if (Run(root, scene) is { } fault) faults.Add($"{scene}: {fault}");
            });
            Assert.True(faults.IsEmpty, string.Join("\n", faults.Order(StringComparer.Ordinal)));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static string? Run(string root, string scene)
    {
        var data = Path.Combine(root, "data-" + scene);
        using var game = GameProcess.Start(Path.Combine(root, "prefs-" + scene + ".json"),
            ["--data-dir", data, "--log", "--frames", Frames, "--scene", scene]);
        var exit = game.WaitForExit(TimeSpan.FromSeconds(120));
        var errors = game.Output.Split('\n').Where(l => l.StartsWith("error: ", StringComparison.Ordinal)).ToList();
        var crashes = Path.Combine(data, "logs", "crashes.log");
        if (File.Exists(crashes)) errors.Add("crash report: " + File.ReadAllText(crashes));
        if (exit != 0) errors.Add($"exited with {exit}");
        return errors.Count == 0 ? null : string.Join("\n", errors);
    }
}
