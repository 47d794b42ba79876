/*
 * Supplies two documents for the typed network get: one that reads a server list and counts how
 * often it is created and parsed, and one whose parser throws. The counts are static, so a test
 * has to call ResetCounts before relying on them.
 */
using Data;
using Tools.Json;

namespace Zelvora.Tests.Core.Net;

/// <summary>A document shaped like the server list: {"servers": [...]}, read with the lenient reader.</summary>
public sealed class ServerListDocument : IVersionedData
{
    public static int Created;
    public static int Parses;

    public ServerListDocument() => Interlocked.Increment(ref Created);

    public long Version { get; set; }

    public List<string>? Servers { get; private set; }

    public bool Parse(string json)
    {
        Interlocked.Increment(ref Parses);
        // Text that cannot be read leaves Servers as it was.
        if (!LenientJson.TryDeserialize<Shape>(json, out var shape)) return false;
        Servers = shape.Servers;
        return true;
    }

    public static void ResetCounts() => Created = Parses = 0;

    private sealed class Shape
    {
        public List<string>? Servers { get; set; }
    }
}

public sealed class ThrowingDocument : IVersionedData
{
    public long Version { get; set; }

    public bool Parse(string json) => throw new InvalidOperationException("broken parser");
}
