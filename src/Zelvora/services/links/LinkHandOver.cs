using System.Net.Sockets;
using System.Text;
using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.IO;
using Zelvora.Engine.Threading;

/// <summary>
/// The running game listens on a local socket in its data folder; a second launch on the same
/// folder hands its link over there, or asks the game to come to the front, and exits. Received
/// links are raised on the main thread as links that arrived while running. Only a few hand-overs
/// are served at once: a flood of connections is closed as it comes, so it never costs the game
/// more than a handful of descriptors.
/// </summary>
public sealed class LinkHandOver : IDisposable
{
    public const string SocketFileName = "links.sock";

    /// <summary>Longest link taken over; anything longer is no link of this app.</summary>
    public const int MaxLinkBytes = 4096;

    /// <summary>Hand-overs served at the same time; further connections are closed at once.</summary>
    public const int MaxOpenConnections = 8;

    // The one byte a launch without a link sends: it cannot start a link, which has no control characters.
    private const byte FrontRequest = 0x01;

    // Unix socket paths have a small fixed limit.
    private const int MaxSocketPathBytes = 100;

    private readonly Socket _listener;
    private readonly CancellationTokenSource _stop = new();
    private int _open;
    private long _refused;
    private bool _refusing;

    private LinkHandOver(Socket listener, string path)
    {
        _listener = listener;
        SocketPath = path;
        _ = AcceptLoop();
    }

    public string SocketPath { get; }

    /// <summary>Connections closed unserved because <see cref="MaxOpenConnections"/> were open.</summary>
    private long RefusedConnections => Interlocked.Read(ref _refused);

    /// <summary>The socket file of the data folder <paramref name="dataPath"/>.</summary>
    public static string SocketPathFor(string dataPath) => Path.Combine(Path.GetFullPath(dataPath), SocketFileName);

    /// <summary>
    /// Hands <paramref name="link"/> to the game running on <paramref name="dataPath"/>.
    /// </summary>
    /// <returns>True when a running game took the link; false when none answers there or the link is refused.</returns>
    public static bool TrySend(string dataPath, string link) =>
        Refusal(link) == null && Exchange(dataPath, Encoding.UTF8.GetBytes(link));

    /// <summary>Asks the game running on <paramref name="dataPath"/> to come to the front.</summary>
    /// <returns>True when a running game answered.</returns>
    public static bool TryBringToFront(string dataPath) => Exchange(dataPath, [FrontRequest]);

    /// <summary>Why <paramref name="link"/> is no link to hand over, or null when it is one.</summary>
    public static string? Refusal(string? link)
    {
        if (string.IsNullOrEmpty(link)) return "it is empty";
        int bytes;
        try
        {
            bytes = new UTF8Encoding(false, true).GetByteCount(link);
        }
        catch (ArgumentException)
        {
            return "it is not valid text";
        }
        if (bytes > MaxLinkBytes) return $"it is longer than {MaxLinkBytes} bytes";
        if (link.Any(char.IsControl)) return "it holds control characters";
        return null;
    }

    /// <summary>Sends one request and waits for the running game's one-byte answer.</summary>
    private static bool Exchange(string dataPath, byte[] request)
    {
        var path = SocketPathFor(dataPath);
        if (!IsUsablePath(path) || !File.Exists(path)) return false;
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            socket.Send(request);
            socket.Shutdown(SocketShutdown.Send);
            var answer = new byte[1];
            socket.ReceiveTimeout = 5000;
            return socket.Receive(answer) == 1;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>Listens on the socket of <paramref name="dataPath"/>; null when that is not possible.</summary>
    public static LinkHandOver? Listen(string dataPath)
    {
        var path = SocketPathFor(dataPath);
        if (!IsUsablePath(path))
        {
            Log.Info($"[deeplink] data folder path too long for a link socket; links from other launches are not taken");
            return null;
        }
        try
        {
            StorageSeal.CreateDirectory(Path.GetDirectoryName(path)!);
            if (File.Exists(path))
            {
                if (SomeoneListens(path))
                {
                    Log.Info("[deeplink] another game runs on this data folder and takes its links");
                    return null;
                }
                // A socket file with nobody listening is left over from a game that ended.
                File.Delete(path);
            }
            var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            listener.Bind(new UnixDomainSocketEndPoint(path));
            listener.Listen(MaxOpenConnections);
            return new LinkHandOver(listener, path);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[deeplink] cannot listen for links from other launches: {e.Message}");
            return null;
        }
    }

    private static bool SomeoneListens(string path)
    {
        try
        {
            using var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            probe.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static bool IsUsablePath(string path) => Encoding.UTF8.GetByteCount(path) <= MaxSocketPathBytes;

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                if (_stop.IsCancellationRequested) return;
                // out of descriptors for a moment, say: the listener stays and tries again
                Log.Warning($"[deeplink] taking a hand-over failed: {e.Message}");
                try { await Task.Delay(100, _stop.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
                continue;
            }
            if (Interlocked.Increment(ref _open) > MaxOpenConnections)
            {
                Interlocked.Decrement(ref _open);
                Refuse(client);
                continue;
            }
            if (_refusing)
            {
                _refusing = false;
                Log.Warning($"[deeplink] {RefusedConnections} hand-over connections were refused so far: too many at once");
            }
            _ = Serve(client);
        }
    }

    private void Refuse(Socket client)
    {
        Interlocked.Increment(ref _refused);
        if (!_refusing)
        {
            _refusing = true;
            Log.Warning($"[deeplink] {MaxOpenConnections} hand-overs are open; further connections are closed unserved");
        }
        client.Dispose();
    }

    private async Task Serve(Socket client)
    {
        try
        {
            await Receive(client).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref _open);
        }
    }

    private async Task Receive(Socket client)
    {
        using (client)
        {
            try
            {
                var buffer = new byte[MaxLinkBytes + 1];
                var length = 0;
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                timeout.CancelAfter(TimeSpan.FromSeconds(5));
                while (length < buffer.Length)
                {
                    var read = await client.ReceiveAsync(buffer.AsMemory(length), SocketFlags.None, timeout.Token).ConfigureAwait(false);
                    if (read == 0) break;
                    length += read;
                }
                // A probe of a starting game connects and sends nothing.
                if (length == 0) return;
                if (length == 1 && buffer[0] == FrontRequest)
                {
                    Log.Info("[deeplink] another launch asks this game to come to the front");
                    App.RequestFront();
                    await client.SendAsync(new byte[] { 1 }, SocketFlags.None, timeout.Token).ConfigureAwait(false);
                    return;
                }
                var link = length <= MaxLinkBytes ? Accept(buffer.AsSpan(0, length)) : null;
                if (link == null)
                {
                    Log.Warning("[deeplink] a link from another launch was refused: not a one-line link");
                    return;
                }
                MainThread.Post(() => App.RaiseLinkReceived(link));
                await client.SendAsync(new byte[] { 1 }, SocketFlags.None, timeout.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                Log.Info($"[deeplink] a hand-over ended early: {e.Message}");
            }
        }
    }

    /// <summary>The received bytes as a link: UTF-8 text of one line with no control characters.</summary>
    internal static string? Accept(ReadOnlySpan<byte> bytes)
    {
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (ArgumentException)
        {
            return null;
        }
        return text.Length > 0 && !text.Any(char.IsControl) ? text : null;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Dispose();
        try { File.Delete(SocketPath); }
        catch (IOException) { /* a later listener removes it */ }
        _stop.Dispose();
    }
}
