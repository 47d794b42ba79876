using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Zelvora.Benchmarks;

/// <summary>
/// A whole launch, as separate processes: the game started headless until the first frame that
/// shows the menu (it quits there), against the runtime's own start, a console hello-world, in
/// the same run. Both go through the same <c>dotnet</c> host on the Release builds.
/// </summary>
[MinColumn, MaxColumn, MedianColumn]
public class StartUpBenchmarks
{
    private string _game = "";
    private string _hello = "";
    private string _scratch = "";

    [GlobalSetup]
    public void Setup()
    {
        var root = RepositoryRoot();
        _game = Path.Combine(root, "src", "Zelvora", "bin", "Release", "net10.0", "Zelvora.dll");
        _hello = Path.Combine(root, "benchmarks", "Zelvora.Benchmarks", "bin", "Release", "net10.0", "Zelvora.Benchmarks.dll");
        foreach (var file in new[] { _game, _hello })
            if (!File.Exists(file)) throw new FileNotFoundException("build the solution in Release first", file);
        _scratch = Directory.CreateTempSubdirectory("zelvora-startup-bench-").FullName;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_scratch, recursive: true); }
        catch (IOException) { }
    }

    [Benchmark(Baseline = true, Description = "console hello-world")]
    public void HelloWorld() => Launch(_hello, Program.HelloArgument);

    // Each launch on a data folder of its own: a first launch, the slower kind.
    [Benchmark(Description = "game, headless, to the menu's first frame")]
    public void GameToMenu()
    {
        var run = Path.Combine(_scratch, Guid.NewGuid().ToString("N"));
        Launch(_game, "--headless", "--quit-at-menu", "--data-dir", Path.Combine(run, "data"));
    }

    private void Launch(string dll, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["ZELVORA_PREFS_FILE"] = Path.Combine(_scratch, Guid.NewGuid().ToString("N") + ".json");
        using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(dll)} exited with {process.ExitCode}");
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zelvora.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Zelvora.slnx above " + AppContext.BaseDirectory);
    }
}
