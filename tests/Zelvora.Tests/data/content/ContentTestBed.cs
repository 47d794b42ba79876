using Data;
using Tools;
using Tools.IO;
using Zelvora.ContentTool.Catalogue;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Hosting;

namespace Zelvora.Tests.Data.Content;

/// <summary>
/// A world for content tests: a headless host with fresh data and assets folders, the content
/// tool's catalogue (built once per run) written as the shipped copies and as a content-server
/// folder, and loopback servers that serve that folder.
/// </summary>
public sealed class ContentTestBed : IDisposable
{
    private static readonly Lazy<CatalogueOutput> Catalogue = new(() => BuildAt(CatalogueSource.DefaultContentDate));
    private static readonly Dictionary<DateTime, CatalogueOutput> OtherDates = new();

    private readonly List<LoopbackServer> _servers = new();
    private readonly Action<LogLevel, string> _sink;

    public ContentTestBed(bool shipCatalogue = true)
    {
        Root = Path.Combine(Path.GetTempPath(), "zelvora-content-" + Guid.NewGuid().ToString("N"));
        Assets = Directory.CreateDirectory(Path.Combine(Root, "assets")).FullName;
        ServerRoot = Directory.CreateDirectory(Path.Combine(Root, "server")).FullName;
        GameConfig.ContentServerOverride = null;
        Host = HeadlessHost.Start(new HeadlessOptions { DataPath = Path.Combine(Root, "data"), AssetsPath = Assets });
        LoadingLocal.Setup(Host.DataPath);
        LoadingStreaming.Setup(Assets);
        if (shipCatalogue) CatalogueBuilder.Write(Assets, Built.EmbeddedFiles, []);
        CatalogueBuilder.Write(ServerRoot, Built.ServerFiles, []);
        _sink = (level, line) =>
        {
            lock (Lines) Lines.Add((level, line));
        };
        Log.AddSink(_sink);
        CrashReporter.Clear();
    }

    public static CatalogueOutput Built => Catalogue.Value;

    /// <summary>The settings asset of the build: its names decide every path below.</summary>
    public static string ConfigPath => Path.Combine(AppContext.BaseDirectory, "assets", "GameConfig.json");

    public HeadlessHost Host { get; }

    public string Root { get; }

    public string Assets { get; }

    public string ServerRoot { get; }

    public string Downloads => StorageManager.DownloadsPath;

    public List<(LogLevel Level, string Line)> Lines { get; } = new();

    public IEnumerable<string> Errors
    {
        get
        {
            lock (Lines) return Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Line).ToList();
        }
    }

    /// <summary>The catalogue as the tool makes it for another content date (a changed server copy).</summary>
    public static CatalogueOutput BuiltFor(DateTime date)
    {
        lock (OtherDates)
        {
            if (!OtherDates.TryGetValue(date, out var output)) OtherDates[date] = output = BuildAt(date);
            return output;
        }
    }

    /// <summary>A loopback server serving the content-server folder (or <paramref name="root"/>).</summary>
    public LoopbackServer Serve(string? root = null)
    {
        var server = LoopbackServer.Start(root ?? ServerRoot);
        _servers.Add(server);
        return server;
    }

    /// <summary>A base address where nothing answers.</summary>
    public static string Unreachable => "http://127.0.0.1:9/";

    /// <summary>The build's settings asset with <paramref name="serverBase"/> as the default server.</summary>
    public static GameConfig Config(string serverBase)
    {
        GameConfig.ContentServerOverride = serverBase;
        try
        {
            return GameConfig.FromJson(File.ReadAllText(ConfigPath));
        }
        finally
        {
            GameConfig.ContentServerOverride = null;
        }
    }

    /// <summary>A content source on <paramref name="serverBase"/>, its server-list update already over.</summary>
    public DataManager NewDataManager(string serverBase)
    {
        var manager = new DataManager(Config(serverBase));
        Run(manager.ServersUpdate);
        return manager;
    }

    public void Run(Task task) => Host.Until("the content task to end", task);

    public T Run<T>(Task<T> task) => Host.Until("the content task to end", task);

    /// <summary>Waits for the operation the content source started last.</summary>
    public void Settle(DataManager manager) => Run(manager.LastOperation);

    public void WriteDownloaded(string name, byte[] bytes)
    {
        var path = Path.Combine(Downloads, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void WriteEmbedded(string name, byte[] bytes)
    {
        var path = Path.Combine(Assets, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public static byte[] Graph<T>(T document) where T : class
    {
        using var stream = new MemoryStream();
        Serializer.Serialize(stream, document);
        return stream.ToArray();
    }

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        foreach (var server in _servers) server.Dispose();
        NetworkManager.Transport = HttpTransport.Shared;
        LoadingLocal.Setup(null);
        LoadingStreaming.Setup(null);
        GameConfig.ContentServerOverride = null;
        Host.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static CatalogueOutput BuildAt(DateTime date) =>
        new CatalogueBuilder(GameConfigFromFile(), new CatalogueSource(date), Zelvora.ContentTool.Program.LockitSource()).Build();

    private static GameConfig GameConfigFromFile()
    {
        GameConfig.ContentServerOverride = null;
        return GameConfig.FromJson(File.ReadAllText(ConfigPath));
    }
}
