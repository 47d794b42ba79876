using System.Globalization;
using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Hosting;
using Zelvora.Engine.IO;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Threading;

namespace Zelvora.Boot;

/// <summary>Turns a command line into a running game.</summary>
public static class GameBoot
{
    public const string ShellSceneName = "shell";

    /// <summary>Scenes other parts of the game register before the first load.</summary>
    public static readonly List<Action<EngineLoop>> SceneRegistrations = new();

    public static int Run(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;

        ContentServerFlag.Register();
        WindowSizeFlag.Register();
        CommandLine line;
        try
        {
            line = CommandLine.Parse(args);
            ContentServerFlag.Apply(line);
        }
        catch (UsageException e)
        {
            if (e.Message.Length > 0) Console.Error.WriteLine($"Zelvora: {e.Message}");
            Console.Error.WriteLine(CommandLine.Usage);
            return e.Message.Length > 0 ? 2 : 0;
        }

        if (line.DataDir != null) EnginePaths.DataPath = line.DataDir;
        if (line.AssetsDir != null) EnginePaths.AssetsPath = line.AssetsDir;
        ConfigureDiagnostics(line.Log);
        App.LaunchLink = line.LaunchLink;
        if (line.Online is { } online)
            Korvane.DesktopReachability.Override = online ? Korvane.NetworkOverride.Online : Korvane.NetworkOverride.Offline;

        void Boot(EngineLoop world)
        {
            EngineHooks.BeforeFirstSceneLoad.Add(Tools.IO.LoadingLocal.Setup);
            EngineHooks.BeforeFirstSceneLoad.Add(Tools.ScreenSizes.Initialize);
            EngineHooks.AfterFirstSceneLoad.Add(Tools.IO.Serializer.Setup);
            world.Scenes.Register(ShellSceneName, ShellTitle.Build);
            world.Scenes.Register(ShellTitle.SplashSceneName, () => ShellTitle.Build(holdSplash: true));
            world.Scenes.Register(MenuScene.Name, MenuScene.Build);
            Zelvora.Engine.UI.Gallery.UiGallery.Register(world);
            SkinSampleScene.Register(world);
            foreach (var register in SceneRegistrations) register(world);
            var first = line.Scene ?? ShellSceneName;
            if (!world.Scenes.Has(first))
                throw new UsageException($"no scene named '{first}' (known: {string.Join(", ", world.Scenes.Names)})");
            world.Scenes.LoadAsync(first);
        }

        try
        {
            var (width, height) = WindowSizeFlag.Read(line);
            return line.Headless ? RunHeadless(line, Boot) : WindowHost.Run(new WindowOptions
            {
                Width = width,
                Height = height,
                MaxFrames = line.Frames,
                ScreenshotPath = line.ScreenshotPath,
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
        if (!log) return;
        Log.AddStderrSink();
        Log.AddFileSink(Path.Combine(logs, "zelvora.log"));
    }

    /// <summary>The loop with no window, paced at the frame-rate target on the real clock.</summary>
    private static int RunHeadless(CommandLine line, Action<EngineLoop> boot)
    {
        MainThread.Install();
        App.IsHeadless = true;
        var world = new EngineLoop(new RealClock());
        EngineLoop.Current = world;
        boot(world);
        var frames = 0;
        var frameTime = TimeSpan.FromSeconds(1.0 / Math.Max(1, App.TargetFrameRate));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!App.QuitRequested && (line.Frames == 0 || frames < line.Frames))
        {
            world.Step();
            frames++;
            var due = frameTime * frames;
            if (watch.Elapsed < due) Thread.Sleep(due - watch.Elapsed);
        }
        HostRuntime.RunQuitPath(world, world.Step);
        world.DestroyAll();
        return 0;
    }
}
