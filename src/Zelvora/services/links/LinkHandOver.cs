using System.Net.Sockets;
using System.Text;
using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.IO;
using Zelvora.Engine.Threading;

/// <summary>
/// One game per data folder: the running game listens on a local socket in its data folder, and a
/// second launch with a link hands the link over there and exits. Received links are raised on
/// the main thread as links that arrived while running.
/// </summary>
public sealed class LinkHandOver : IDisposable
{
    public const string SocketFileName = "links.sock";

    /// <summary>Longest link taken over; anything longer is no link of this app.</summary>
    public const int MaxLinkBytes = 4096;

    // Unix socket paths have a small fixed limit.
    private const int MaxSocketPathBytes = 100;

    private readonly Socket _listener;
    private readonly CancellationTokenSource _stop = new();

    private LinkHandOver(Socket listener, string path)
    {
        _listener = listener;
        SocketPath = path;
        _ = AcceptLoop();
    }

    public string SocketPath { get; }

    /// <summary>The socket file of the data folder <paramref name="dataPath"/>.</summary>
    public static string SocketPathFor(string dataPath) => Path.Combine(Path.GetFullPath(dataPath), SocketFileName);

    /// <summary>
    /// Hands <paramref name="link"/> to the game running on <paramref name="dataPath"/>.
    /// </summary>
    /// <returns>True when a running game took the link; false when none listens there.</returns>
    public static bool TrySend(string dataPath, string link)
    {
        var path = SocketPathFor(dataPath);
        if (!IsUsablePath(path) || !File.Exists(path)) return false;
        var bytes = Encoding.UTF8.GetBytes(link);
        if (bytes.Length > MaxLinkBytes) return false;
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            socket.Send(bytes);
            socket.Shutdown(SocketShutdown.Send);
            // The game answers with one byte once it has the link.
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
            listener.Listen(4);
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
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Receive(client);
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
