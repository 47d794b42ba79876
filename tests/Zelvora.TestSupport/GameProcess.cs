using System.Diagnostics;
using System.Text;

namespace Zelvora.TestSupport;

/// <summary>
/// The built game started as a real process (the program beside the tests), headless and offline,
/// with its own preferences file; its output is collected. Waits are on a condition in real time.
/// Disposing kills it when it still runs.
/// </summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    private GameProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => Append(e.Data);
        _process.ErrorDataReceived += (_, e) => Append(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The game's program in the tests' output folder.</summary>
    public static string Program => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Zelvora.exe" : "Zelvora");

    /// <summary>
    /// Starts the game with <paramref name="args"/>; <paramref name="prefsFile"/> keeps it off the
    /// user's preferences. <paramref name="wrapper"/> (a program and its arguments) runs it, e.g. under a limit.
    /// </summary>
    public static GameProcess Start(string prefsFile, IEnumerable<string> args, params string[] wrapper)
    {
        var info = new ProcessStartInfo(wrapper.Length > 0 ? wrapper[0] : Program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var arg in wrapper.Skip(1)) info.ArgumentList.Add(arg);
        if (wrapper.Length > 0) info.ArgumentList.Add(Program);
        info.ArgumentList.Add("--headless");
        info.ArgumentList.Add("--offline");
        foreach (var arg in args) info.ArgumentList.Add(arg);
        info.Environment["ZELVORA_PREFS_FILE"] = prefsFile;
        info.Environment.Remove("ZELVORA_DATA_DIR");
        info.Environment.Remove("ZELVORA_DEV");
        // no diagnostics socket left in the temporary folder by a killed game
        info.Environment["DOTNET_EnableDiagnostics"] = "0";
        return new GameProcess(Process.Start(info) ?? throw new InvalidOperationException("the game did not start"));
    }

    public bool HasExited => _process.HasExited;

    /// <summary>What the game wrote to its standard output and error so far.</summary>
    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    /// <summary>Waits for the game to end; its exit status.</summary>
    public int WaitForExit(TimeSpan? limit = null)
    {
        if (!_process.WaitForExit(limit ?? TimeSpan.FromSeconds(30)))
            throw new TimeoutException($"the game did not end in time; it wrote:\n{Output}");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Polls <paramref name="condition"/> until it holds, in real time.</summary>
    /// <exception cref="TimeoutException">The limit passed first, or the game ended while waited for.</exception>
    public void Until(string description, Func<bool> condition, TimeSpan? limit = null)
    {
        var watch = Stopwatch.StartNew();
        var max = limit ?? TimeSpan.FromSeconds(60);
        while (!condition())
        {
            if (_process.HasExited)
                throw new TimeoutException($"the game ended ({_process.ExitCode}) while waiting for {description}; it wrote:\n{Output}");
            if (watch.Elapsed > max)
                throw new TimeoutException($"gave up waiting for {description} after {max.TotalSeconds:0} s; the game wrote:\n{Output}");
            Thread.Sleep(20);
        }
    }

    private void Append(string? line)
    {
        if (line == null) return;
        lock (_output) _output.AppendLine(line);
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        catch (InvalidOperationException)
        {
            // it never started or is gone already
        }
        _process.Dispose();
    }
}
