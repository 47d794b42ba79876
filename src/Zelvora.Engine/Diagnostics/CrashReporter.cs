using System.Text;
namespace Zelvora.Engine.Diagnostics;

/// <summary>One recorded non-fatal exception.</summary>
public sealed record CrashReport(DateTime Time, string? Context, Exception Exception);

/// <summary>
/// Records non-fatal exceptions: always kept in memory (tests read <see cref="Reports"/>), and
/// appended to a log file when one is configured. Never throws.
/// </summary>
public static class CrashReporter
{
    private static readonly object Gate = new();
    private static readonly List<CrashReport> Memory = new();
    private static string? _filePath;

    static CrashReporter() => ProcessState.Register(nameof(CrashReporter), () =>
    {
        lock (Gate)
        {
            _filePath = null;
            Memory.Clear();
        }
    });

    /// <summary>Upper bound on reports kept in memory, so a fault in a loop cannot eat the heap.</summary>
    public const int MaxKept = 1000;

    public static void SetFile(string? path)
    {
        lock (Gate) _filePath = path;
    }

    public static void Report(Exception exception, string? context = null)
    {
        var report = new CrashReport(DateTime.Now, context, exception);
        lock (Gate)
        {
            if (Memory.Count >= MaxKept) Memory.RemoveAt(0);
            Memory.Add(report);
            if (_filePath != null && !IO.StorageSeal.IsSealed)
            {
                try
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_filePath))!);
                    // Not a blocking open: a FIFO in the file's place must not hold the game here.
                    using var file = IO.RegularFile.OpenAppend(_filePath);
                    file.Write(Encoding.UTF8.GetBytes($"{report.Time:O} {context}\n{exception}\n\n"));
                }
                catch { /* nowhere left to report to */ }
            }
        }
        Log.Exception(exception, context == null ? "[crash]" : $"[crash] {context}");
    }

    public static IReadOnlyList<CrashReport> Reports
    {
        get { lock (Gate) return Memory.ToArray(); }
    }

    public static void Clear()
    {
        lock (Gate) Memory.Clear();
    }
}
