namespace Data.ServerDataManager;

/// <summary>
/// How the content-server client builds its addresses and the order in which it tries its servers.
/// Pure functions, so that the rules can be checked on their own.
/// </summary>
public static class ServerUrls
{
    /// <summary>An absolute http or https address: the only form a server base may take.</summary>
    public static bool IsServerBase(string? text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    /// <summary>
    /// The address of <paramref name="networkPath"/> on one server: the release sub-path resolved
    /// against the base, then the path against that, each by relative-reference resolution. So a base
    /// or sub-path that must keep its last segment ends in "/": base ".../api/" with "content/" and
    /// "books.json" gives "/api/content/books.json", base ".../api" gives "/content/books.json".
    /// Null when the base is no server base or the result is not an http or https address.
    /// </summary>
    public static Uri? Resolve(string? serverBase, string? releaseSubPath, string? networkPath)
    {
        if (!IsServerBase(serverBase)) return null;
        try
        {
            var root = new Uri(serverBase!, UriKind.Absolute);
            var release = new Uri(root, releaseSubPath ?? "");
            var url = new Uri(release, networkPath ?? "");
            return url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps ? url : null;
        }
        catch (UriFormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// The servers one request walks, in order: the current server first, then the list with the
    /// first entry equal to the current one taken out (a later equal entry stays where it is).
    /// </summary>
    public static List<string> RequestOrder(string current, IReadOnlyList<string>? servers)
    {
        var order = servers == null ? new List<string>() : new List<string>(servers);
        var index = order.FindIndex(s => string.Equals(s, current, StringComparison.Ordinal));
        if (index >= 0) order.RemoveAt(index);
        order.Insert(0, current);
        return order;
    }

    /// <summary>
    /// Joins two parts of a server path the way file paths are joined: a "/" goes between them
    /// unless the first is empty or already ends in one. Unlike a file-path join, a second part that
    /// starts with "/" does not replace the first.
    /// </summary>
    public static string PathJoin(string? first, string? second)
    {
        first ??= "";
        second ??= "";
        if (first.Length == 0) return second;
        if (second.Length == 0) return first;
        return first.EndsWith('/') ? first + second : first + "/" + second;
    }

    /// <summary>
    /// Whether a server path that a document names (a header image, a banner's content) may be
    /// fetched: an absolute http or https address, or a relative path that stays on the server it is
    /// resolved against (no scheme, no "//" host switch, no backslashes, no control characters).
    /// </summary>
    public static bool IsSafeServerPath(string? path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Length > 2048) return false;
        foreach (var ch in path)
            if (char.IsControl(ch) || ch == '\\') return false;
        if (Uri.TryCreate(path, UriKind.Absolute, out var absolute) && !path.StartsWith('/'))
            return absolute.Scheme == Uri.UriSchemeHttp || absolute.Scheme == Uri.UriSchemeHttps;
        if (path.StartsWith("//", StringComparison.Ordinal)) return false;
        // A colon before the first slash would read as a scheme.
        var slash = path.IndexOf('/');
        var colon = path.IndexOf(':');
        return colon < 0 || (slash >= 0 && colon > slash);
    }
}
