using System.Text;

namespace Zelvora.Engine.Diagnostics;

public enum LogLevel { Debug = 0, Info = 1, Warning = 2, Error = 3 }

/// <summary>
/// The engine logger. Off by default in the shipped game (start-up switches it off); tests and
/// <c>--log</c> switch it on. Sinks are plain callbacks so tests can capture lines.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<Action<LogLevel, string>> Sinks = new();

    /// <summary>The one switch: when false nothing reaches any sink.</summary>
    public static bool Enabled { get; set; } = true;

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    private static readonly List<IDisposable> FileSinks = new();

    static Log() => ProcessState.Register(nameof(Log), Reset);

    /// <summary>Back to a fresh process: on, every level, no sinks, every file sink closed.</summary>
    private static void Reset()
    {
        IDisposable[] files;
        lock (Gate)
        {
            files = FileSinks.ToArray();
            FileSinks.Clear();
            Sinks.Clear();
            _toStderr = false;
        }
        foreach (var file in files) file.Dispose();
        Enabled = true;
        MinimumLevel = LogLevel.Debug;
    }

    public static void AddSink(Action<LogLevel, string> sink)
    {
        lock (Gate) Sinks.Add(sink);
    }

    public static void RemoveSink(Action<LogLevel, string> sink)
    {
        lock (Gate) Sinks.Remove(sink);
    }

    public static void AddStderrSink()
    {
        lock (Gate)
        {
            Sinks.Add(StderrSink);
            _toStderr = true;
        }
    }

    private static readonly Action<LogLevel, string> StderrSink = (level, line) => Console.Error.WriteLine($"{Prefix(level)}{line}");

    private static bool _toStderr;

    /// <summary>
    /// Appends every line to a file (kept open, flushed each line) until the returned handle is
    /// disposed. A file that cannot be opened as a regular file for appending (a folder, a
    /// read-only file, a FIFO in its place) costs one warning, and the lines go to standard error
    /// instead.
    /// </summary>
    /// <exception cref="IOException">The stored data was erased in this run.</exception>
    public static IDisposable AddFileSink(string path)
    {
        IO.StorageSeal.ThrowIfSealed(path);
        StreamWriter writer;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            writer = new StreamWriter(IO.RegularFile.OpenAppend(path), new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bool toStderr;
            lock (Gate) toStderr = _toStderr;
            if (!toStderr) AddStderrSink();
            Warning($"[log] the log file {path} cannot be written ({e.Message}); logging to standard error only");
            return NoFile.Instance;
        }
        // Sinks run on whatever thread logs; a StreamWriter is not safe to share unlocked.
        Action<LogLevel, string> sink = (level, line) =>
        {
            var text = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {Prefix(level)}{line}";
            lock (writer) writer.WriteLine(text);
        };
        AddSink(sink);
        var handle = new FileSink(sink, writer);
        lock (Gate) FileSinks.Add(handle);
        return handle;
    }

    /// <summary>Closes every file sink; the other sinks stay.</summary>
    public static void CloseFileSinks()
    {
        IDisposable[] files;
        lock (Gate) files = FileSinks.ToArray();
        foreach (var file in files) file.Dispose();
    }

    private sealed class NoFile : IDisposable
    {
        public static readonly NoFile Instance = new();

        public void Dispose() { }
    }

    private sealed class FileSink(Action<LogLevel, string> sink, StreamWriter writer) : IDisposable
    {
        public void Dispose()
        {
            RemoveSink(sink);
            lock (Gate) FileSinks.Remove(this);
            lock (writer) writer.Dispose();
        }
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e, string? context = null) =>
        Write(LogLevel.Error, context == null ? e.ToString() : $"{context}: {e}");

    public static void Write(LogLevel level, string message)
    {
        if (!Enabled || level < MinimumLevel) return;
        Action<LogLevel, string>[] sinks;
        lock (Gate) sinks = Sinks.ToArray();
        foreach (var sink in sinks)
        {
            try { sink(level, message); }
            catch { /* a broken sink must never take the game down */ }
        }
    }

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "warning: ",
        LogLevel.Error => "error: ",
        _ => "",
    };
}
