using Tools.IO;
using Zelvora.Engine.Threading;

namespace Zelvora.Tests.core.io;

/// <summary>
/// Tests that bind the app's data and assets folders (process-wide) share the engine's
/// one-at-a-time collection, since the headless host binds the same folders.
/// </summary>
public static class LocalFilesCollection
{
    public const string Name = "Engine";
}

/// <summary>Fresh data and assets folders bound for one test.</summary>
public sealed class LocalFolders : IDisposable
{
    public LocalFolders()
    {
        Root = Path.Combine(Path.GetTempPath(), "zelvora-io-" + Guid.NewGuid().ToString("N"));
        Data = Directory.CreateDirectory(Path.Combine(Root, "data")).FullName;
        Assets = Directory.CreateDirectory(Path.Combine(Root, "assets")).FullName;
        LoadingLocal.Setup(Data);
        LoadingStreaming.Setup(Assets);
    }

    public string Root { get; }
    public string Data { get; }
    public string Assets { get; }

    public string DataFile(string relative) => Path.Combine(Data, relative);

    public void Dispose()
    {
        LoadingLocal.Setup(null);
        LoadingStreaming.Setup(null);
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// A main thread of the test's own: continuations and request callbacks posted to it run only
/// when the test pumps, as they would once per frame.
/// </summary>
public sealed class FramePump : IDisposable
{
    private readonly SynchronizationContext? _previous = SynchronizationContext.Current;

    public FramePump()
    {
        Queue = new MainThreadQueue();
        Queue.BindToCurrentThread();
        SynchronizationContext.SetSynchronizationContext(new MainThreadSynchronizationContext(Queue));
    }

    public MainThreadQueue Queue { get; }

    /// <summary>Runs frames (a drain each 2 ms) until the task ends; false when it did not within the limit.</summary>
    public bool Pump(Task task, int maxFrames = 2500)
    {
        for (var frame = 0; frame < maxFrames && !task.IsCompleted; frame++)
        {
            Queue.Drain();
            if (!task.IsCompleted) Thread.Sleep(2);
        }
        return task.IsCompleted;
    }

    public T Run<T>(Task<T> task)
    {
        Assert.True(Pump(task), "the task did not complete");
        return task.GetAwaiter().GetResult();
    }

    public void Dispose() => SynchronizationContext.SetSynchronizationContext(_previous);
}
