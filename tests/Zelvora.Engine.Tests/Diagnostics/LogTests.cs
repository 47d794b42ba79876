/*
 * Logs from many threads into one file sink and then reads the file back, to prove that lines stay
 * whole and that disposing the sink ends the writing. The test owns a temporary folder and deletes
 * it even when a check fails.
 */
using Zelvora.Engine.Diagnostics;

namespace Zelvora.Engine.Tests;

[Collection("Engine")]
public sealed class LogTests
{
    [Fact]
    public void The_log_file_keeps_every_line_whole_when_many_threads_log_at_once()
    {
        var dir = Directory.CreateTempSubdirectory("engine-log-").FullName;
        try { AllLinesWhole(Path.Combine(dir, "engine.log")); }
        finally { Directory.Delete(dir, recursive: true); }
    }

    private static void AllLinesWhole(string path)
    {
        // The GUID makes the lines recognisable among others; with 12 + 32 + 150 characters the
        // message is 194 long, so a whole line has 218.
        var message = "worker line " + Guid.NewGuid().ToString("N") + new string('x', 150);
        using (Log.AddFileSink(path))
        {
            Parallel.For(0, 8, _ =>
            {
                for (int i = 0; i < 4000; i++) Log.Info(message);
            });
        }

        using var read = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var lines = new StreamReader(read).ReadToEnd().Split('\n');
        // "yyyy-MM-dd HH:mm:ss.fff " then the message, nothing torn or merged
        Assert.Equal(8 * 4000, lines.Count(l => l.Length == 24 + message.Length && l.EndsWith(message, StringComparison.Ordinal)));
        // Catches merged lines, which hold the message but have the wrong length.
        Assert.DoesNotContain(lines, l => l.Contains(message, StringComparison.Ordinal) && l.Length != 24 + message.Length);

        // Once the handle is gone the file hears nothing more.
        Log.Info(message);
        Assert.Equal(lines.Length, File.ReadAllText(path).Split('\n').Length);
    }
}
