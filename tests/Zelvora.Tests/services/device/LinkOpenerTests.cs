/*
 * Checks which links LinkOpener passes on to the desktop, comparing the return value, the list of
 * opened addresses and the refusal log for each row.
 */
using Zelvora.Engine;

namespace Zelvora.Tests.Services.Device;

[Collection("Engine")]
public sealed class LinkOpenerTests : IDisposable
{
    private readonly GameStateHost _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData("https://zelvora.example/terms", true)]
    [InlineData("http://zelvora.example/a b", true)]
    [InlineData("mailto:help@zelvora.example?subject=Zelvora&body=a%20b", true)]
    [InlineData("HTTPS://zelvora.example/", true)]
    [InlineData("market://details?id=com.korvane.zelvora.art.painting", false)]
    [InlineData("zelvora://bonus?id=abc", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://zelvora.example/\n--help", false)]
    [InlineData("'; rm -rf ~; '", false)]
    [InlineData("https://", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_web_and_mail_links_are_handed_to_the_desktop(string? link, bool opened)
    {
        using var log = new LogCapture();
        Assert.Equal(opened, LinkOpener.Open(link));
        // An accepted link is passed on exactly as written, even with a space in it; a refused one
        // leaves the list empty.
        Assert.Equal(opened ? new[] { link! } : Array.Empty<string>(), App.OpenedUrls);
        Assert.Equal(opened ? 0 : 1, log.Count(l => l.Contains("[links] refused to open", StringComparison.Ordinal)));
    }
}
