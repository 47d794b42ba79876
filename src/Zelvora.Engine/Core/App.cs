using System.Diagnostics;
using Zelvora.Engine.Diagnostics;

namespace Zelvora.Engine;

/// <summary>Application services: quitting, links, frame-rate target, screen size, pause state.</summary>
public static class App
{
    private static readonly List<Func<bool>> QuitBlockers = new();

    static App() => ProcessState.Register(nameof(App), Reset);

    public static bool QuitRequested { get; private set; }

    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>The link the game was launched with (a bare command-line argument), if any.</summary>
    public static string? LaunchLink { get; set; }

    /// <summary>Raised on the main thread when a link arrives while running.</summary>
    public static event Action<string>? LinkReceived;

    public static int ScreenWidth { get; set; } = 540;
    public static int ScreenHeight { get; set; } = 960;

    public static bool IsHeadless { get; set; } = true;

    public static bool Paused { get; private set; }

    public static bool Focused { get; private set; } = true;

    public static string Platform => OperatingSystem.IsLinux() ? "linux" : OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : "desktop";

    /// <summary>Links the game opened (tests and the headless host read these).</summary>
    public static List<string> OpenedUrls { get; } = new();

    public static void Quit() => QuitRequested = true;

    /// <summary>Something that must finish before the process exits (pending saves).</summary>
    public static void AddQuitBlocker(Func<bool> isBusy)
    {
        lock (QuitBlockers) QuitBlockers.Add(isBusy);
    }

    public static bool HasPendingWork
    {
        get
        {
            Func<bool>[] blockers;
            lock (QuitBlockers) blockers = QuitBlockers.ToArray();
            foreach (var b in blockers)
            {
                try { if (b()) return true; }
                catch (Exception e) { Log.Warning($"[app] quit blocker failed: {e.Message}"); }
            }
            return false;
        }
    }

    public static void RaiseLinkReceived(string link) => LinkReceived?.Invoke(link);

    private static int _frontRequested;

    /// <summary>Asks the window to come to the front (restored when minimised) at the next frame; any thread.</summary>
    public static void RequestFront()
    {
        Interlocked.Exchange(ref _frontRequested, 1);
        if (IsHeadless) Log.Info("[app] asked to come to the front, but this run has no window");
    }

    /// <summary>Whether the front was asked for since the last call.</summary>
    internal static bool TakeFrontRequest() => Interlocked.Exchange(ref _frontRequested, 0) == 1;

    /// <summary>
    /// Opens an outside link with the desktop's opener. Only web and mail links are handed on, as
    /// one argument, so a link from a document can never become a command.
    /// </summary>
    public static bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            Log.Info($"[app] not opening '{url}': no desktop handler for it");
            return false;
        }
        if (IsHeadless) return true;
        try
        {
            var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            info.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(info);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"[app] could not open '{url}': {e.Message}");
            return false;
        }
    }

    internal static void SetPaused(bool paused) => Paused = paused;

    internal static void SetFocused(bool focused) => Focused = focused;

    public static void Reset()
    {
        QuitRequested = false;
        TargetFrameRate = 60;
        LaunchLink = null;
        LinkReceived = null;
        Interlocked.Exchange(ref _frontRequested, 0);
        Paused = false;
        Focused = true;
        IsHeadless = true;
        ScreenWidth = 540;
        ScreenHeight = 960;
        OpenedUrls.Clear();
        lock (QuitBlockers) QuitBlockers.Clear();
    }
}
