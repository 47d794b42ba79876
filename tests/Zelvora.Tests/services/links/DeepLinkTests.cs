/*
 * Follows a deep link through its stages: taking the text apart, acting on it in the running game,
 * and passing it from a second launch to the first. Parsing is a pure function. The receiver
 * handles the launch link and later ones, and stores a bonus picture key once the library and the
 * window manager are there. LinkHandOver carries a link over a socket in the data folder and
 * raises it on the main thread, which is why those tests step the host until it arrives.
 */
using Zelvora.Engine;
using Zelvora.Engine.Scene;

namespace Zelvora.Tests.Services.Links;

public sealed class DeepLinkParseTests
{
    // parameters written as "name=value;…" in the map's order; null: the link was not recognised
    [Theory]
    [InlineData("zelvora://bonus?id=abc", "zelvora", "bonus", "id=abc")]
    [InlineData("zelvora://bonus?id=", "zelvora", "bonus", "id=")]
    [InlineData("zelvora://notification?", "zelvora", "notification", "")]
    [InlineData("zelvora://bonus?id=a%20b", "zelvora", "bonus", "id=a%20b")]
    [InlineData("zelvora://bonus?id=a+b&x=%3D", "zelvora", "bonus", "id=a+b;x=%3D")]
    [InlineData("zelvora://h?a=1&&b=2&", "zelvora", "h", "a=1;b=2")]
    [InlineData("zelvora://h?a=1=2&b&c=3", "zelvora", "h", "c=3")]
    [InlineData("zelvora://h?a=1&a=2", "zelvora", "h", "a=2")]
    [InlineData("zelvora://notification?type=daily?x=1", "zelvora", "notification", "")]
    [InlineData("other://bonus?id=abc", "other", "bonus", "id=abc")]
    [InlineData("zelvora://bonus", null, null, null)]
    [InlineData("zelvora://?id=abc", null, null, null)]
    [InlineData("zelvora:/bonus?id=abc", null, null, null)]
    [InlineData("://bonus?id=abc", null, null, null)]
    [InlineData("", null, null, null)]
    [InlineData(null, null, null, null)]
    public void Links_are_taken_apart_as_written(string? link, string? scheme, string? host, string? parameters)
    {
        var data = DeepLinksManager.DeepLinkData.Parse(link);
        Assert.Equal(scheme, data.Scheme);
        Assert.Equal(host, data.Host);
        // An empty map gives "" and a missing one null, so "notification?" is told apart from a
        // link that was not recognised.
        Assert.Equal(parameters, data.Parameters == null ? null : string.Join(";", data.Parameters.Select(p => p.Key + "=" + p.Value)));
    }
}

[Collection("Engine")]
public sealed class DeepLinkReceiverTests : IDisposable
{
    private readonly GameStateHost _game = new();

    public void Dispose() => _game.Dispose();

    private DeepLinksManager Receiver()
    {
        // The step after creation lets the receiver start up, which is when a launch link is
        // picked up.
        var receiver = DeepLinksManager.Create();
        _game.Host.Step();
        return receiver;
    }

    private static void LibraryAndWindowsReady()
    {
        // A grant waits for the library info and the window manager, so a test chooses by the time
        // of this call whether a link has to wait.
        BonusLibrary.Instance.libraryInfo = new LibraryInfo();
        new SceneObject("Scene").AddComponent<WindowManager>();
    }

    [Fact]
    public void A_bonus_link_before_the_bonus_library_is_stored_once_it_has_loaded()
    {
        var receiver = Receiver();
        receiver.OnReceiveDynamicLink("zelvora://bonus?id=abc");
        _game.Host.Step(10);
        // Ten steps without a library must store nothing, and the link must not be lost either, as
        // the next lines show.
        Assert.Equal("", ApplicationData.FreshBonusImageId);

        LibraryAndWindowsReady();
        _game.Host.Until("the grant", DeepLinksManager.LastGrant);
        Assert.Equal("abc", ApplicationData.FreshBonusImageId);
    }

    [Theory]
    [InlineData("zelvora://bonus?id=a%20b", "a%20b")]
    [InlineData("other://bonus?id=q1", "q1")]
    [InlineData("zelvora://bonus?id=", "")]
    [InlineData("zelvora://bonus", "")]
    [InlineData("zelvora://bonus?key=abc", "")]
    [InlineData("zelvora://notification?type=daily", "")]
    [InlineData("zelvora://bonus?id=../../prefs", "")]
    [InlineData("zelvora://bonus?id=a/b", "")]
    [InlineData("zelvora://bonus?id=..", "")]
    public void Only_a_bonus_link_with_a_picture_key_stores_it(string link, string stored)
    {
        LibraryAndWindowsReady();
        var receiver = Receiver();
        using var log = new LogCapture();
        receiver.OnReceiveDynamicLink(link);
        // LastGrant is read after the link was delivered, and waiting for it makes an empty result
        // mean "refused" and not "not finished yet".
        _game.Host.Until("the grant", DeepLinksManager.LastGrant);
        Assert.Equal(stored, ApplicationData.FreshBonusImageId);
        // Only the path-like keys have to log a refusal; for the other rows that store nothing the
        // log is not checked.
        if (link.Contains("id=..", StringComparison.Ordinal) || link.Contains("a/b", StringComparison.Ordinal))
            Assert.Equal(1, log.Count(l => l.Contains("bonus link refused", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_first_receiver_takes_the_launch_link_and_later_links_and_a_second_one_does_nothing()
    {
        LibraryAndWindowsReady();
        // The launch link has to be set before the receiver is created, and it stays set, so the
        // second receiver below could find it again.
        App.LaunchLink = "zelvora://bonus?id=first";
        Receiver();
        _game.Host.Until("the launch grant", DeepLinksManager.LastGrant);
        Assert.Equal("first", ApplicationData.FreshBonusImageId);

        // a second receiver neither handles the launch link again nor listens
        ApplicationData.FreshBonusImageId = "";
        Receiver();
        _game.Host.Step(3);
        Assert.Equal("", ApplicationData.FreshBonusImageId);

        App.RaiseLinkReceived("zelvora://bonus?id=second");
        _game.Host.Until("the received grant", DeepLinksManager.LastGrant);
        Assert.Equal("second", ApplicationData.FreshBonusImageId);
    }
}

[Collection("Engine")]
public sealed class LinkHandOverTests : IDisposable
{
    private readonly GameStateHost _game = new();
    private readonly string _data;

    public LinkHandOverTests()
    {
        // a short folder: socket paths have a small limit
        _data = Path.Combine(Path.GetTempPath(), "zl-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(_data);
    }

    public void Dispose()
    {
        // The game is shut down before the folder is deleted.
        _game.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public void A_second_launch_hands_its_link_to_the_running_game()
    {
        var received = new List<string>();
        App.LinkReceived += received.Add;
        // With nobody listening the send reports false, which tells a launch that it is the first
        // one.
        Assert.False(LinkHandOver.TrySend(_data, "zelvora://bonus?id=abc"));

        using (var running = LinkHandOver.Listen(_data))
        {
            Assert.NotNull(running);
            // another launch on the same folder neither listens nor takes the socket away
            Assert.Null(LinkHandOver.Listen(_data));
            Assert.True(File.Exists(running.SocketPath));

            Assert.True(LinkHandOver.TrySend(_data, "zelvora://bonus?id=abc"));
            // The link arrives from outside the game loop, so the host must keep stepping until it
            // has been raised.
            _game.Host.Until("the link on the main thread", () => received.Count == 1);
            Assert.Equal("zelvora://bonus?id=abc", received[0]);

            // The prefix makes this link 19 bytes longer than the limit. A listener is still
            // running, so the false comes from the length alone.
            Assert.False(LinkHandOver.TrySend(_data, "zelvora://bonus?id=" + new string('a', LinkHandOver.MaxLinkBytes)));
        }
        // Disposing the listener removes its socket file, and later sends fail as they did before
        // it started.
        Assert.False(File.Exists(LinkHandOver.SocketPathFor(_data)));
        Assert.False(LinkHandOver.TrySend(_data, "zelvora://bonus?id=abc"));
    }

    [Fact]
    public void A_socket_left_by_an_ended_game_is_replaced()
    {
        using (var first = LinkHandOver.Listen(_data))
            Assert.NotNull(first);
        // an ended game that could not remove its socket file
        File.WriteAllText(LinkHandOver.SocketPathFor(_data), "");
        using var second = LinkHandOver.Listen(_data);
        Assert.NotNull(second);
        // A successful send proves that the leftover plain file was replaced by a working socket.
        Assert.True(LinkHandOver.TrySend(_data, "zelvora://notification?type=daily"));
    }

    [Theory]
    [InlineData("zelvora://bonus?id=abc", true)]
    [InlineData("zelvora://bonus?id=abc\nrm -rf", false)]
    [InlineData("zelvora://bonus?id=a\u0000b", false)]
    [InlineData("", false)]
    public void Only_one_line_of_text_is_taken_as_a_link(string text, bool taken)
    {
        // Line breaks, NUL characters and empty input all give null, so whatever is accepted is a
        // single line of text.
        Assert.Equal(taken ? text : null, LinkHandOver.Accept(System.Text.Encoding.UTF8.GetBytes(text)));
        // The bytes 0xFF and 0xFE never occur in valid UTF-8, so the input is refused instead of
        // being read with replacement characters.
        Assert.Null(LinkHandOver.Accept(new byte[] { 0x7A, 0xFF, 0xFE }));
    }
}
