namespace Zelvora.PlayThrough;

/// <summary>
/// What the play reports: a line per step on standard output and in report.txt in the shots
/// folder. Screens that are not built yet are reported as missing and fail the play only when
/// <see cref="RequireAllScreens"/> is set.
/// </summary>
public sealed class Report
{
    private readonly string? _file;
    private readonly string _run;

    public Report(string run, string? folder, bool requireAllScreens)
    {
        _run = run;
        RequireAllScreens = requireAllScreens;
        if (folder == null) return;
        Directory.CreateDirectory(folder);
        _file = Path.Combine(folder, "report.txt");
        File.WriteAllText(_file, "");
    }

    public bool RequireAllScreens { get; }

    public int PassedCount { get; private set; }
    public int MissingCount { get; private set; }
    public bool HasFailed { get; private set; }
    public bool Closed { get; private set; }

    /// <summary>The exit code of the play: 0 when every step passed (and missing screens are allowed).</summary>
    public int ExitCode => HasFailed || !Closed || (RequireAllScreens && MissingCount > 0) ? 1 : 0;

    public void Started(string step) => Write($"{step}: ...", file: false);

    public void Passed(string step, string detail)
    {
        PassedCount++;
        Write($"{step}: ok{(detail.Length > 0 ? " (" + detail + ")" : "")}");
    }

    public void Missing(string step, string why)
    {
        MissingCount++;
        Write($"{step}: SCREEN MISSING: {why}");
    }

    public void Failed(string step, string why)
    {
        HasFailed = true;
        Write($"{step}: FAILED: {why}");
    }

    public void Note(string text) => Write(text);

    public void Close()
    {
        if (Closed) return;
        Closed = true;
        var verdict = HasFailed ? "FAILED" : MissingCount > 0 ? (RequireAllScreens ? "FAILED (screens missing)" : "passed, screens missing") : "passed";
        Write($"{PassedCount} steps passed, {MissingCount} screens missing: {verdict}");
    }

    private void Write(string line, bool file = true)
    {
        var text = $"play {_run}: {line}";
        Console.Out.WriteLine(text);
        Console.Out.Flush();
        if (file && _file != null) File.AppendAllText(_file, text + Environment.NewLine);
    }
}
