/*
 * Exercises the exclusive lock on a data folder and the socket through which a later launch
 * reaches the game holding it. The first class works in this process: it takes the lock, compares
 * notes with the flock tool, and calls LeaveToRunningGame with a listener, without one, or with a
 * folder in the socket's place. The second class starts the built game as separate processes,
 * waits for the first one's socket, then launches again or floods that socket, and judges by exit
 * codes and captured output.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Zelvora.Boot;
using Zelvora.Engine;

namespace Zelvora.Tests.Core.App;

/// <summary>The lock of the data folder, and what a launch does when another game holds it.</summary>
[Collection("Engine")]
public sealed class DataFolderOwnerTests : IDisposable
{
    private readonly GameStateHost _game = new();
    // a short folder: socket paths have a small limit
    private readonly string _data = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "zo-" + Guid.NewGuid().ToString("N")[..8])).FullName;

    public void Dispose()
    {
        _game.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// Runs flock to its end. With -n and the command true, 0 means the lock was free and was let
    /// go again. Find can return null, so callers need the ToolFact attribute, which skips them
    /// where the tool is missing.
    /// </summary>
    private static int Flock(params string[] args)
    {
        using var flock = Process.Start(ToolFactAttribute.Find("flock")!, args);
        flock.WaitForExit();
        return flock.ExitCode;
    }

    [ToolFact("flock")]
    public void The_lock_holds_against_this_process_and_other_processes_and_ends_with_its_owner()
    {
        var lockPath = Path.Combine(_data, DataFolderOwner.LockFileName);
        // The block form matters: the owner is disposed at the closing brace, so the check after
        // it sees the lock released. A using declaration would hold it to the end of the method.
        using (var owner = DataFolderOwner.TryTake(_data, out _))
        {
            Assert.NotNull(owner);
            Assert.Null(DataFolderOwner.TryTake(_data, out var why));
            Assert.NotNull(why);
            // another process cannot take it either (flock -n exits with 1 when the lock is held)
            Assert.Equal(1, Flock("-n", "-x", lockPath, "true"));
        }
        Assert.Equal(0, Flock("-n", "-x", lockPath, "true"));

        // and the other way round: held by another process, refused here until that process ends
        using var holder = Process.Start(ToolFactAttribute.Find("flock")!, ["--no-fork", "-x", lockPath, "sleep", "30"]);
        try
        {
            // The holder needs a moment to get the lock. A probe returning 0 had the lock itself
            // for an instant, which only delays the holder, since that one runs without -n and
            // waits. The loop ends when a probe is refused, or after 10 seconds.
            var watch = Stopwatch.StartNew();
            while (Flock("-n", "-x", lockPath, "true") == 0 && watch.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
            Assert.Null(DataFolderOwner.TryTake(_data, out _));
        }
        finally
        {
            // With --no-fork, flock becomes the sleep command instead of starting it as a child,
            // so this kill ends the process that holds the lock. A child would keep it for the
            // rest of its 30 seconds.
            holder.Kill();
            holder.WaitForExit();
        }
        using var again = DataFolderOwner.TryTake(_data, out _);
        Assert.NotNull(again);
    }

    /// <summary>
    /// Each row gives the state of the lock's holder, the new launch's link, and the expected exit
    /// code and message. A refused link still exits with ExitAnotherGameRuns, because a game did
    /// answer; ExitFolderHeld is for a holder that does not. With the limit at 4096, the long link
    /// has 19 + 4096 = 4115 bytes.
    /// </summary>
    public static TheoryData<string, string?, int, string> Launches => new()
    {
        { "listening", "zelvora://bonus?id=abc", DataFolderOwner.ExitAnotherGameRuns, "the link went to the game already running" },
        { "listening", null, DataFolderOwner.ExitAnotherGameRuns, "asked to come to the front" },
        { "listening", "zelvora://bonus?id=" + new string('a', LinkHandOver.MaxLinkBytes), DataFolderOwner.ExitAnotherGameRuns, "the link is refused (it is longer than 4096 bytes)" },
        { "listening", "zelvora://bonus?id=a\nrm -rf", DataFolderOwner.ExitAnotherGameRuns, "the link is refused (it holds control characters)" },
        { "nobody answers", "zelvora://bonus?id=abc", DataFolderOwner.ExitFolderHeld, "does not answer; not starting a second game" },
        { "nobody answers", null, DataFolderOwner.ExitFolderHeld, "does not answer; not starting a second game" },
        { "socket is a folder", "zelvora://bonus?id=abc", DataFolderOwner.ExitFolderHeld, "does not answer; not starting a second game" },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public void A_launch_on_a_held_folder_hands_over_or_asks_for_the_front_and_never_runs(string running, string? link, int exit, string message)
    {
        using var log = new LogCapture();
        var received = new List<string>();
        Zelvora.Engine.App.LinkReceived += received.Add;
        using var owner = DataFolderOwner.TryTake(_data, out _);
        // This process plays the running game: it holds the lock in each case, but listens on the
        // socket only in the "listening" rows.
        using var listening = running == "listening" ? LinkHandOver.Listen(_data) : null;
        if (running == "socket is a folder") Directory.CreateDirectory(LinkHandOver.SocketPathFor(_data));
        var output = new StringWriter();

        var status = DataFolderOwner.LeaveToRunningGame(_data, link, output, TimeSpan.Zero);

        Assert.Equal(exit, status);
        Assert.Contains(message, output.ToString());
        // True when the running game should get something: it listens, and the link is either
        // absent (a request for the front) or acceptable. For a refused link the checks below
        // expect neither a received link nor a front request.
        var handed = listening != null && (link == null || LinkHandOver.Refusal(link) == null);
        if (handed && link != null) _game.Host.Until("the link on the main thread", () => received.Count == 1);
        Assert.Equal(handed && link != null ? [link] : Array.Empty<string>(), received);
        Assert.Equal(handed && link == null ? 1 : 0, log.Count(l => l.Contains("asks this game to come to the front")));
    }
}

/// <summary>The built game as two real processes on one data folder.</summary>
public sealed class SecondLaunchProcessTests : IDisposable
{
    private readonly string _root = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "zp-" + Guid.NewGuid().ToString("N")[..8])).FullName;

    private string Data => Path.Combine(_root, "d");

    private string Prefs => Path.Combine(_root, "prefs.json");

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Returns once the socket file exists, so later steps do not race the first game's start. The
    /// large frame count keeps the game from ending by itself during a test; the wrapper is a
    /// command to run it under, such as prlimit.
    /// </summary>
    private GameProcess StartFirst(params string[] wrapper)
    {
        var first = GameProcess.Start(Prefs, ["--data-dir", Data, "--frames", "1000000", "--log"], wrapper);
        first.Until("the first game to take its hand-over socket", () => File.Exists(LinkHandOver.SocketPathFor(Data)));
        return first;
    }

    [Fact]
    public void A_second_launch_on_a_running_games_folder_ends_at_once_and_the_first_runs_on_with_its_link()
    {
        using var first = StartFirst();
        var cases = new (string? Link, string Message)[]
        {
            (null, "asked to come to the front"),
            ("zelvora://bonus?id=handed", "the link went to the game already running"),
            ("zelvora://bonus?id=" + new string('b', 5000), "the link is refused"),
            ("zelvora://bonus?id=a\u0007b", "the link is refused"),
        };
        foreach (var (link, message) in cases)
        {
            // its own preferences file, to see that it never gets as far as reading them
            var secondPrefs = Path.Combine(_root, "second", "prefs.json");
            // Should this launch wrongly start a game, 60 frames would bring it to an end and the
            // checks below would tell.
            using var second = GameProcess.Start(secondPrefs, ["--data-dir", Data, "--frames", "60", "--log", .. link == null ? Array.Empty<string>() : [link]]);
            var watch = Stopwatch.StartNew();
            Assert.Equal(DataFolderOwner.ExitAnotherGameRuns, second.WaitForExit(TimeSpan.FromSeconds(30)));
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"the second launch took {watch.Elapsed}");
            Assert.Contains(message, second.Output);
            // it never started a game: no log line of its own, no preferences
            Assert.DoesNotContain("[app]", second.Output);
            Assert.False(Directory.Exists(Path.GetDirectoryName(secondPrefs)));
        }
        first.Until("the handed link in the first game", () => first.Output.Contains("[deeplink] bonus picture handed stored"));
        Assert.Contains("another launch asks this game to come to the front", first.Output);
        // Such a run of b's would come from the refused 5019-byte link, whose text must not reach
        // the first game's log.
        Assert.DoesNotContain("bbbbbbbbbb", first.Output);
        Assert.False(first.HasExited);
    }

    [ToolFact("prlimit")]
    public void A_flood_of_hand_over_connections_leaves_the_game_running_and_taking_links()
    {
        // few descriptors, so a game that kept every connection open would run out of them
        using var first = StartFirst("prlimit", "--nofile=256:256");
        var endPoint = new UnixDomainSocketEndPoint(LinkHandOver.SocketPathFor(Data));
        var flood = new List<Socket>();
        try
        {
            // connections that send nothing and stay open, as many as the game lets through
            var watch = Stopwatch.StartNew();
            // 1500 is far above the 256 descriptors the game may have, so keeping every connection
            // would exhaust them. The time limit and the exit check stop the loop if the game
            // stalls or dies.
            while (flood.Count < 1500 && watch.Elapsed < TimeSpan.FromSeconds(60) && !first.HasExited)
            {
                var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                try
                {
                    socket.ConnectAsync(endPoint, timeout.Token).AsTask().GetAwaiter().GetResult();
                    flood.Add(socket);
                }
                catch (Exception e) when (e is SocketException or OperationCanceledException)
                {
                    // the queue of connections not yet taken is full: a flood gets that
                    socket.Dispose();
                    Thread.Sleep(1);
                }
            }
            Assert.False(first.HasExited, first.Output);
            // Waited for while the flood's sockets are still open, since the finally block closes
            // them.
            first.Until("the game to close what it does not serve", () => first.Output.Contains("further connections are closed unserved"));
        }
        finally
        {
            foreach (var socket in flood) socket.Dispose();
        }
        // The sending itself is the condition, so it is tried again until the game, perhaps still
        // busy with the flood's remains, takes the link.
        first.Until("a link handed over after the flood", () => LinkHandOver.TrySend(Data, "zelvora://bonus?id=afterflood"));
        first.Until("the link in the game", () => first.Output.Contains("[deeplink] bonus picture afterflood stored"));
        Assert.False(first.HasExited);
    }
}
