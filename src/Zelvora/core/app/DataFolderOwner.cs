using Zelvora.Engine.IO;

namespace Zelvora.Boot;

/// <summary>
/// One game per data folder. The game that runs holds an exclusive lock on a lock file in the
/// folder for its whole run (the OS drops it when the process ends, however it ends), taken
/// before anything in the folder is read. A launch that cannot take it hands its link to the
/// running game, or asks that game to come to the front, and exits: two games on one folder
/// would overwrite each other's preferences and saves.
/// </summary>
public sealed class DataFolderOwner : IDisposable
{
    public const string LockFileName = "zelvora.lock";

    /// <summary>Exit status of a launch that left the folder to the game already running there.</summary>
    public const int ExitAnotherGameRuns = 3;

    /// <summary>Exit status of a launch that found the folder held and no game answering.</summary>
    public const int ExitFolderHeld = 4;

    /// <summary>How long a second launch keeps asking a game that holds the lock but does not answer yet (it may be starting).</summary>
    public static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(3);

    private readonly FileStream _lock;

    private DataFolderOwner(FileStream held, string path)
    {
        _lock = held;
        LockPath = path;
    }

    public string LockPath { get; }

    /// <summary>The lock of <paramref name="dataPath"/>, or null when another process holds it or it cannot be made.</summary>
    public static DataFolderOwner? TryTake(string dataPath, out string? why)
    {
        var path = Path.Combine(Path.GetFullPath(dataPath), LockFileName);
        try
        {
            // FileShare.None is an exclusive flock on Unix: other processes (and other opens here) are
            // refused. The file is never written: only its lock counts.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Read, FileShare.None, 1, FileOptions.None);
            why = null;
            return new DataFolderOwner(stream, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return null;
        }
    }

    /// <summary>
    /// What a launch does on a folder whose lock it could not take: hands <paramref name="link"/>
    /// over (a refused link is not sent) or asks for the front, writes what happened to
    /// <paramref name="output"/> and gives the exit status. Never zero: this launch did not run.
    /// </summary>
    public static int LeaveToRunningGame(string dataPath, string? link, TextWriter output, TimeSpan? wait = null)
    {
        var hasLink = !string.IsNullOrEmpty(link);
        if (hasLink && LinkHandOver.Refusal(link) is { } refusal)
        {
            output.WriteLine($"Zelvora: the link is refused ({refusal}); another game runs on {dataPath}, and this launch ends");
            return ExitAnotherGameRuns;
        }
        var deadline = DateTime.UtcNow + (wait ?? AnswerWait);
        while (true)
        {
            if (hasLink ? LinkHandOver.TrySend(dataPath, link!) : LinkHandOver.TryBringToFront(dataPath))
            {
                output.WriteLine(hasLink
                    ? $"Zelvora: the link went to the game already running on {dataPath}"
                    : $"Zelvora: a game already runs on {dataPath}; it was asked to come to the front");
                return ExitAnotherGameRuns;
            }
            if (DateTime.UtcNow >= deadline) break;
            Thread.Sleep(100);
        }
        output.WriteLine($"Zelvora: the data folder {dataPath} is held by another process that does not answer; not starting a second game on it");
        return ExitFolderHeld;
    }

    /// <summary>
    /// Takes the data folder for this launch, or leaves it to the game already there.
    /// </summary>
    /// <returns>Null with <paramref name="owner"/> set when this launch runs; else the exit status.</returns>
    public static int? Enter(string? link, TextWriter output, out DataFolderOwner? owner)
    {
        owner = null;
        string dataPath;
        try
        {
            dataPath = EnginePaths.DataPath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            output.WriteLine($"Zelvora: the data folder cannot be used: {e.Message}");
            return ExitFolderHeld;
        }
        owner = TryTake(dataPath, out var why);
        if (owner != null) return null;
        var exit = LeaveToRunningGame(dataPath, link, output);
        if (exit == ExitFolderHeld) output.WriteLine($"Zelvora: the lock {Path.Combine(dataPath, LockFileName)} could not be taken: {why}");
        return exit;
    }

    public void Dispose() => _lock.Dispose();
}
