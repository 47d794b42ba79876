using System.Text.RegularExpressions;
using Tools;
using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Scene;

/// <summary>
/// The receiver of the app's own links ("zelvora://host?name=value&amp;…"): it handles the link the
/// game was launched with and every link that arrives while it runs, and turns a bonus link into
/// the fresh bonus picture the menu grants. One receiver acts per process; it lives across scenes.
/// </summary>
public partial class DeepLinksManager : Component
{
    /// <summary>The scheme of the app's own links.</summary>
    public const string Scheme = "zelvora";

    private static DeepLinksManager? _receiver;

    static DeepLinksManager() => ProcessState.Register(nameof(DeepLinksManager), ResetForTests);

    /// <summary>Raised on the main thread after a bonus link stored its picture (the menu presents it when it shows).</summary>
    public static event Action? BonusStored;

    /// <summary>The bonus grant started last (tests wait for it).</summary>
    internal static Task LastGrant { get; private set; } = Task.CompletedTask;

    /// <summary>Puts the receiver into the current scene; a second call adds a receiver that does nothing.</summary>
    public static DeepLinksManager Create()
    {
        var owner = new SceneObject(nameof(DeepLinksManager));
        return owner.AddComponent<DeepLinksManager>();
    }

    protected override void Start()
    {
        if (_receiver != null)
            return;
        _receiver = this;
        Owner.KeepAcrossScenes();
        App.LinkReceived += OnReceiveDynamicLink;
        var launch = App.LaunchLink;
        if (!string.IsNullOrEmpty(launch))
            OnReceiveDynamicLink(launch);
    }

    protected override void OnDestroy()
    {
        if (_receiver != this)
            return;
        App.LinkReceived -= OnReceiveDynamicLink;
        _receiver = null;
    }

    /// <summary>Handles one link: only a bonus link with an id does something here.</summary>
    public void OnReceiveDynamicLink(string? link)
    {
        if (string.IsNullOrEmpty(link))
            return;
        var data = DeepLinkData.Parse(link);
        if (data.Host != "bonus")
            return;
        var id = data.Get("id");
        if (string.IsNullOrEmpty(id))
            return;
        // The id becomes a file name and part of a server address further on: only a plain
        // catalogue key may get that far.
        if (!CatalogueKey.IsSafe(id))
        {
            Log.Warning($"[deeplink] bonus link refused: {CatalogueKey.Show(id)} is not a picture key");
            return;
        }
        LastGrant = UnlockBonusImage(id);
    }

    /// <summary>Stores the id as the fresh bonus picture once the bonus library and a window manager exist.</summary>
    public static async Task UnlockBonusImage(string imageId)
    {
        await TaskHelper.WaitUntil(() => BonusLibrary.Instance.Inited && WindowManager.Instance != null);
        ApplicationData.FreshBonusImageId = imageId;
        Log.Info($"[deeplink] bonus picture {imageId} stored");
        BonusStored?.Invoke();
    }

    [GeneratedRegex(@"(?<scheme>[^:]+):\/\/(?<host>[^?]+)\?(?<params>.*)", RegexOptions.CultureInvariant)]
    private static partial Regex LinkPattern();

    internal static void ResetForTests()
    {
        _receiver = null;
        LastGrant = Task.CompletedTask;
        BonusStored = null;
    }

    /// <summary>
    /// A link taken apart: scheme "://" host "?" query, the query a list of name=value pairs
    /// joined by "&amp;". Nothing is decoded: names and values stay as written.
    /// </summary>
    public sealed class DeepLinkData
    {
        /// <summary>The part before "://"; null when the link was not recognised.</summary>
        public string? Scheme { get; private init; }

        /// <summary>The part between "://" and the first "?"; null when not recognised.</summary>
        public string? Host { get; private init; }

        /// <summary>The query's pairs; null when not recognised, empty for an empty query.</summary>
        public Dictionary<string, string>? Parameters { get; private init; }

        /// <summary>
        /// Parses <paramref name="uri"/>. Without "://" and a "?" after a host nothing is
        /// recognised. Pieces of the query without "=" or with more than one are skipped; a
        /// repeated name keeps its last value.
        /// </summary>
        public static DeepLinkData Parse(string? uri)
        {
            if (string.IsNullOrEmpty(uri))
                return new DeepLinkData();
            var match = LinkPattern().Match(uri);
            if (!match.Success)
                return new DeepLinkData();
            var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
            var query = match.Groups["params"].Value;
            if (query.Length > 0)
            {
                foreach (var piece in query.Split('&'))
                {
                    var parts = piece.Split('=');
                    if (parts.Length == 2)
                        parameters[parts[0]] = parts[1];
                }
            }
            return new DeepLinkData
            {
                Scheme = match.Groups["scheme"].Value,
                Host = match.Groups["host"].Value,
                Parameters = parameters,
            };
        }

        /// <summary>The value of parameter <paramref name="name"/>, or null.</summary>
        public string? Get(string name) => Parameters != null && Parameters.TryGetValue(name, out var value) ? value : null;
    }
}
