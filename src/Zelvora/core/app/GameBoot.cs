using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Hosting;
using Zelvora.Engine.IO;
using Zelvora.Engine.Scene;

namespace Zelvora.Boot;

/// <summary>Turns a command line into a running game.</summary>
public static class GameBoot
{
    /// <summary>The scene a run starts in unless <c>--scene</c> names another.</summary>
    public static string FirstSceneName => InitializingScene.Name;

    /// <summary>Scenes from outside the game (the showcase, a tool's) registered before the first load.</summary>
    public static readonly List<Action<EngineLoop>> SceneRegistrations = new();

    public static int Run(string[] args)
    {
        // The command line's numbers too are read in the invariant culture.
        MainManager.UseInvariantCulture();

        EngineIdentity.Use(GameIdentity.Value);
        ContentServerFlag.Register();
        StartUpFlags.Register();
        WindowSizeFlag.Register();
        DevMode.Register();
        CommandLine line;
        try
        {
            line = CommandLine.Parse(args);
            ContentServerFlag.Apply(line);
            DevMode.Apply(line);
        }
        catch (UsageException e)
        {
            // Asked-for help is the program's output; a usage error is a diagnostic.
            if (e.Message.Length == 0)
            {
                Console.Out.WriteLine(CommandLine.Usage);
                return 0;
            }
            Console.Error.WriteLine($"Zelvora: {e.Message}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        if (line.ListScenes)
        {
            var names = new EngineLoop(new SteppedClock());
            RegisterScenes(names);
            foreach (var name in names.Scenes.Names.Order(StringComparer.Ordinal)) Console.Out.WriteLine(name);
            return 0;
        }

        if (line.DataDir != null) EnginePaths.DataPath = line.DataDir;
        if (line.AssetsDir != null) EnginePaths.AssetsPath = line.AssetsDir;
        if (EnginePaths.DataPathProblem() is { } dataProblem)
        {
            Console.Error.WriteLine($"Zelvora: {dataProblem}");
            return 1;
        }
        // Before anything in the data folder is read or written: a game already running there
        // takes the link (or comes to the front), and this launch ends.
        if (DataFolderOwner.Enter(line.LaunchLink, Console.Error, out var owner) is { } leave) return leave;
        using var ownsFolder = owner;
        ConfigureDiagnostics(line.Log);
        using var handOver = LinkHandOver.Listen(EnginePaths.DataPath);
        App.LaunchLink = line.LaunchLink;
        if (line.Online is { } online)
            Korvane.DesktopReachability.Override = online ? Korvane.NetworkOverride.Online : Korvane.NetworkOverride.Offline;

        void Boot(EngineLoop world)
        {
            EngineHooks.BeforeFirstSceneLoad.Add(Tools.IO.LoadingLocal.Setup);
            EngineHooks.BeforeFirstSceneLoad.Add(Tools.ScreenSizes.Initialize);
            EngineHooks.AfterFirstSceneLoad.Add(Tools.IO.Serializer.Setup);
            EngineHooks.AfterFirstSceneLoad.Add(() => DeepLinksManager.Create());
            RegisterScenes(world);
            var first = line.Scene ?? FirstSceneName;
            if (!world.Scenes.Has(first))
                throw new UsageException($"no scene named '{first}' (known: {string.Join(", ", world.Scenes.Names)})");
            StartUpFlags.Apply(line, world);
            world.Scenes.LoadAsync(first);
        }

        try
        {
            var (width, height) = WindowSizeFlag.Read(line);
            return line.Headless
                ? RealClockHost.Run(new RealClockOptions { MaxFrames = line.Frames, Identity = GameIdentity.Value }, Boot)
                : WindowHost.Run(new WindowOptions
                {
                    Width = width,
                    Height = height,
                    MaxFrames = line.Frames,
                    ScreenshotPath = line.ScreenshotPath,
                    Identity = GameIdentity.Value,
                }, Boot);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"Zelvora: {e.Message}");
            return 2;
        }
    }

    private static void ConfigureDiagnostics(bool log)
    {
        var logs = Path.Combine(EnginePaths.DataPath, "logs");
        CrashReporter.SetFile(Path.Combine(logs, "crashes.log"));
        Log.Enabled = log;
        // The crash file is set on every run; only the two log sinks depend on --log.
        if (!log) return;
        Log.AddStderrSink();
        Log.AddFileSink(Path.Combine(logs, "zelvora.log"));
    }

    /// <summary>The game's own scenes, under their names, then those the executable or a tool adds.</summary>
    internal static void RegisterScenes(EngineLoop world)
    {
        world.Scenes.Register(InitializingScene.Name, InitializingScene.Build);
        world.Scenes.Register(InitializingScene.SplashOnlyName, InitializingScene.BuildSplashOnly);
        world.Scenes.Register(MenuScene.Name, MenuScene.Build);
        foreach (var register in SceneRegistrations) register(world);
    }
}
