using System.Diagnostics;
using Xunit;

namespace Zelvora.TestSupport;

/// <summary>A test that needs an X display: uses $DISPLAY, or starts a private Xvfb; skipped when neither works.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!TestDisplay.Ensure(out var why)) Skip = $"needs an X display and none could be made ({why})";
    }
}

public static class TestDisplay
{
    // the managed environment is not what native code reads: the X client library asks libc
    [System.Runtime.InteropServices.DllImport("libc", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    private static readonly object Gate = new();
    private static bool? _ok;
    private static string _why = "";
    private static Process? _xvfb;

    /// <summary>
    /// Stops the Xvfb this process started, if any (it also ends by itself when its last client
    /// leaves); a later <see cref="Ensure"/> starts a new one.
    /// </summary>
    public static void Release()
    {
        lock (Gate)
        {
            if (_xvfb == null) return;
            try { if (!_xvfb.HasExited) _xvfb.Kill(); }
            catch (InvalidOperationException) { }
            _xvfb = null;
            _ok = null;
            Environment.SetEnvironmentVariable("DISPLAY", null);
            unsetenv("DISPLAY");
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    private static extern int unsetenv(string name);

    /// <summary>Opens a hidden GL window of the given size on the test display (close it with raylib's CloseWindow, then <see cref="Release"/>).</summary>
    public static void OpenHiddenWindow(int width, int height, string title)
    {
        if (!Ensure(out var why)) throw new InvalidOperationException(why);
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(Raylib_cs.ConfigFlags.HiddenWindow);
        Raylib_cs.Raylib.InitWindow(width, height, title);
        if (!Raylib_cs.Raylib.IsWindowReady()) throw new InvalidOperationException("no GL window could be opened on the display");
    }

    private static bool InUse(int display)
    {
        var lockFile = $"/tmp/.X{display}-lock";
        if (!File.Exists(lockFile)) return File.Exists($"/tmp/.X11-unix/X{display}");
        try
        {
            if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid)) return true;
            Process.GetProcessById(pid).Dispose();
            return true;
        }
        catch (ArgumentException) { return false; } // no such process
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }

    public static bool Ensure(out string why)
    {
        lock (Gate)
        {
            if (_ok == null) (_ok, _why) = Start();
            why = _why;
            return _ok.Value;
        }
    }

    private static (bool, string) Start()
    {
        if (!OperatingSystem.IsLinux()) return (false, "not Linux");
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 }) return (true, "");
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb == null) return (false, "no DISPLAY and no Xvfb installed; apt-get install xvfb");
        for (int n = 90 + Environment.ProcessId % 50; n < 600; n++)
        {
            // a lock left by a server that is gone is taken over by the next server on that display
            if (InUse(n)) continue;
            var info = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "640x480x24", "-nolisten", "tcp", "-terminate" }) info.ArgumentList.Add(a);
            var p = Process.Start(info);
            if (p == null) continue;
            for (int i = 0; i < 100 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(50);
            if (p.HasExited) continue;
            _xvfb = p;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { _xvfb.Kill(); } catch { } };
            Thread.Sleep(200);
            Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
            setenv("DISPLAY", $":{n}", 1);
            return (true, "");
        }
        return (false, "Xvfb would not start");
    }
}
