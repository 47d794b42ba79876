using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;

/// <summary>
/// Opens outside links with the desktop's opener. Only web pages and mail are opened; a link
/// of any other kind (a store, a file, a script) is refused with a log line, so a link from a
/// document or a server can never start something else.
/// </summary>
public static class LinkOpener
{
    /// <summary>Opens <paramref name="link"/> when it is an http, https or mailto link.</summary>
    /// <returns>True when the link was handed to the desktop.</returns>
    public static bool Open(string? link)
    {
        if (!IsAllowed(link))
        {
            Log.Warning($"[links] refused to open '{Printable(link)}': only web and mail links are opened");
            return false;
        }
        return App.OpenUrl(link!);
    }

    /// <summary>Whether <paramref name="link"/> is an absolute http, https or mailto link of one line.</summary>
    public static bool IsAllowed(string? link) =>
        !string.IsNullOrWhiteSpace(link)
        && !link.Any(char.IsControl)
        && Uri.TryCreate(link, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeMailto)
        && (uri.Scheme == Uri.UriSchemeMailto || uri.Host.Length > 0);

    private static string Printable(string? link)
    {
        if (link == null) return "";
        var shown = new string(link.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return shown.Length <= 120 ? shown : shown[..120] + "…";
    }
}
