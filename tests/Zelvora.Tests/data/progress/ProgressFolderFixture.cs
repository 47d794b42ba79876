
namespace Zelvora.Tests.Data.Progress;

/// <summary>A fresh data folder with its progress folder, and a main thread the test pumps.</summary>
public abstract class ProgressFolderFixture : IDisposable
{
    protected ProgressFolderFixture()
    {
        Folders = new LocalFolders();
        Directory.CreateDirectory(ProgressDir);
    }

    protected LocalFolders Folders { get; }

    protected string ProgressDir => Folders.DataFile("Progress");

    protected string FileOf(string name) => Path.Combine(ProgressDir, name);

    protected string[] FilesOf(string key) =>
        new[] { key + ".sfs", key + ".cfs" }.Where(n => File.Exists(FileOf(n))).ToArray();

    protected void Touch(string name, byte[]? content = null) => File.WriteAllBytes(FileOf(name), content ?? []);

    /// <summary>A record file as the game would have written it: started, with a grid holding one filled cell.</summary>
    protected static ImageProgressData Painted(string key, bool finished = false)
    {
        var record = new ImageProgressData(key) { Progress = new bool[2, 1], DateChange = new DateTime(2023, 4, 5, 6, 7, 8) };
        record.SetPixel(0, 0);
        if (finished) record.SetStatus(true, true);
        return record;
    }

    protected T Run<T>(Task<T> task) => Folders.Run(task);

    /// <summary>Steps until the task ends, whatever its outcome.</summary>
    protected void Settle(Task task) => Folders.Host.Until("the task to end", () => task.IsCompleted);

    public void Dispose()
    {
        Folders.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Makes one step of the progress files fail.</summary>
internal sealed class FailingDeletes : ProgressFiles
{
    private readonly Func<string, Exception?> _failure;

    public FailingDeletes(Func<string, Exception?> failure) => _failure = failure;

    protected override void Delete(string path)
    {
        if (_failure(path) is { } failure) throw failure;
        base.Delete(path);
    }
}

/// <summary>Dies at the second change a save makes to the folder, before making it.</summary>
internal sealed class CrashAtSecondChange : ProgressFiles
{
    private int _changes;

    private void Change()
    {
        if (++_changes == 2) throw new SimulatedCrash();
    }

    protected override void Delete(string path)
    {
        Change();
        base.Delete(path);
    }

    public override bool SaveEmpty(string path)
    {
        Change();
        return base.SaveEmpty(path);
    }

    public override bool SaveBinary(string path, Action<BinaryWriter> saver)
    {
        Change();
        return base.SaveBinary(path, saver);
    }
}

/// <summary>Stands for the process dying at that very point.</summary>
internal sealed class SimulatedCrash : Exception
{
}
