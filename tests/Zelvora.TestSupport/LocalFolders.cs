using Tools.IO;
using Zelvora.Boot;
using Zelvora.Engine;
using Zelvora.Engine.Hosting;

namespace Zelvora.TestSupport;

/// <summary>
/// Fresh data and assets folders bound for one test, in a fresh process state. By default with a
/// stepped host whose main thread runs what file loads post back; without one, a test may await
/// on its own thread. Tests using it belong to the "Engine" collection, since the host and the
/// folders are process-wide.
/// </summary>
public sealed class LocalFolders : IDisposable
{
    private readonly HeadlessHost? _host;

    public LocalFolders(bool withHost = true)
    {
        Root = Path.Combine(Path.GetTempPath(), GameIdentity.Value.TempPrefix + "io-" + Guid.NewGuid().ToString("N"));
        Data = Directory.CreateDirectory(Path.Combine(Root, "data")).FullName;
        Assets = Directory.CreateDirectory(Path.Combine(Root, "assets")).FullName;
        if (withHost) _host = HeadlessHost.Start(new HeadlessOptions { DataPath = Data, AssetsPath = Assets, Identity = GameIdentity.Value });
        else ProcessState.ResetAll();
        LoadingLocal.Setup(Data);
        LoadingStreaming.Setup(Assets);
    }

    public HeadlessHost Host => _host ?? throw new InvalidOperationException("these folders were made without a host");

    public string Root { get; }
    public string Data { get; }
    public string Assets { get; }

    public string DataFile(string relative) => Path.Combine(Data, relative);

    /// <summary>Steps the host until the task ends; its result, or its fault rethrown.</summary>
    public T Run<T>(Task<T> task) => Host.Until("the file task to end", task);

    public void Dispose()
    {
        try
        {
            PendingSaves.WaitForAll(_host);
        }
        finally
        {
            if (_host != null) _host.Dispose();
            else ProcessState.ResetAll();
            try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
        }
    }
}
