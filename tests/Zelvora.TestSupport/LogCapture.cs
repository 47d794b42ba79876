using Zelvora.Engine.Diagnostics;

namespace Zelvora.TestSupport;

/// <summary>Collects log lines while alive. Other tests log too, so assert on lines only this test can cause.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Line)> _lines = new();
    private readonly Action<LogLevel, string> _sink;

    /// <param name="thisThreadOnly">
    /// Keep only the lines logged on the thread that made the capture: for synchronous code whose
    /// lines other tests running at the same moment may log word for word.
    /// </param>
    public LogCapture(bool thisThreadOnly = false)
    {
        int thread = Environment.CurrentManagedThreadId;
        _sink = (level, line) =>
        {
            if (thisThreadOnly && Environment.CurrentManagedThreadId != thread) return;
            lock (_lines) _lines.Add((level, line));
        };
        Log.AddSink(_sink);
    }

    public IReadOnlyList<(LogLevel Level, string Line)> Lines
    {
        get { lock (_lines) return _lines.ToList(); }
    }

    public int Count(Func<string, bool> match) => Lines.Count(l => match(l.Line));

    public void Dispose() => Log.RemoveSink(_sink);
}
