/// <summary>The app's own links ("zelvora://host?name=value&amp;…"): what a launch link or a reminder carries.</summary>
public static class DeepLinksManager
{
    /// <summary>The scheme of the app's own links.</summary>
    public const string Scheme = "zelvora";

    /// <summary>A link taken apart: scheme "://" host "?" parameters.</summary>
    public sealed class DeepLinkData
    {
        public string Scheme { get; private init; } = "";

        public string Host { get; private init; } = "";

        /// <summary>Name → value; null for a link without parameters.</summary>
        public Dictionary<string, string>? Parameters { get; private init; }

        /// <summary>
        /// Reads scheme "://" host "?" parameters; the parameters split at "&amp;" and each pair at
        /// "=", keeping only two-part pairs. An empty text, or a link without "?", gives a record
        /// with an empty host and no parameters.
        /// </summary>
        public static DeepLinkData Parse(string? link)
        {
            if (string.IsNullOrEmpty(link)) return new DeepLinkData();
            var query = link.IndexOf('?', StringComparison.Ordinal);
            if (query < 0) return new DeepLinkData();
            var head = link[..query];
            var separator = head.IndexOf("://", StringComparison.Ordinal);
            var scheme = separator < 0 ? "" : head[..separator];
            var host = separator < 0 ? head : head[(separator + 3)..];
            var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var pair in link[(query + 1)..].Split('&'))
            {
                var parts = pair.Split('=');
                if (parts.Length == 2) parameters[parts[0]] = parts[1];
            }
            return new DeepLinkData { Scheme = scheme, Host = host, Parameters = parameters };
        }

        /// <summary>The value of a parameter, or null.</summary>
        public string? Get(string name) => Parameters != null && Parameters.TryGetValue(name, out var value) ? value : null;
    }
}
