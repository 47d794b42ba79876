/*
 * Answers requests for files under one folder until Ctrl+C. Run checks the folder, starts the
 * listener and passes each request to Answer on the same thread, so requests are handled one at a
 * time and a slow one holds up the next.
 */
using System.Net;

namespace Zelvora.ContentTool;

/// <summary>
/// Serves a folder over HTTP on this machine only, for running the game against a content server
/// built by this tool. Any other static web server serves the same folder just as well.
/// </summary>
public static class StaticServer
{
    /// <summary>
    /// Extensions match in any case, so .PNG works like .png; unlisted ones go out as
    /// application/octet-stream.
    /// </summary>
    private static readonly Dictionary<string, string> Types = new(StringComparer.OrdinalIgnoreCase)
    {
        [".json"] = "application/json",
        [".png"] = "image/png",
        [".jpg"] = "image/jpeg",
        [".banner"] = "application/zip",
    };

    public static int Run(string root, int port)
    {
        root = Path.GetFullPath(root);
        if (!Directory.Exists(root))
        {
            Console.Error.WriteLine($"no folder '{root}'; run the build command first");
            return 1;
        }
        using var listener = new HttpListener();
        var prefix = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(prefix);
        listener.Start();
        Console.WriteLine($"serving {root} at {prefix} (Ctrl+C stops)");
        Console.WriteLine($"run the game with: --content-server {prefix}");
        // Cancelling the default action keeps the process alive. Stopping the listener makes the
        // waiting GetContext throw, which ends the loop and lets Run return 0.
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            listener.Stop();
        };
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = listener.GetContext();
            }
            catch (HttpListenerException)
            {
                break;
            }
            catch (ObjectDisposedException)
            {
                break;
            }
            Answer(root, context);
        }
        return 0;
    }

    /// <summary>
    /// Methods other than GET and HEAD get the same 404 as a missing file, and the finally block
    /// closes the response on each path.
    /// </summary>
    private static void Answer(string root, HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            // Decoded before the join, so "/a%20b.json" looks for "a b.json". A request for "/"
            // ends as 404, since a folder is not a file.
            var relative = Uri.UnescapeDataString(context.Request.Url?.AbsolutePath.TrimStart('/') ?? "");
            if (context.Request.HttpMethod is not ("GET" or "HEAD")
                || !Zelvora.Engine.IO.EnginePaths.TrySafeJoin(root, relative, out var path) || !File.Exists(path))
            {
                response.StatusCode = 404;
                Console.WriteLine($"404 {relative}");
                return;
            }
            // Reading the whole file first gives the length that must be set before the body; HEAD
            // gets that length without a body.
            var bytes = File.ReadAllBytes(path);
            response.ContentType = Types.GetValueOrDefault(Path.GetExtension(path), "application/octet-stream");
            response.ContentLength64 = bytes.Length;
            if (context.Request.HttpMethod == "GET") response.OutputStream.Write(bytes);
            Console.WriteLine($"200 {relative}");
        }
        catch (Exception e) when (e is IOException or HttpListenerException)
        {
            response.StatusCode = 500;
        }
        finally
        {
            response.Close();
        }
    }
}
