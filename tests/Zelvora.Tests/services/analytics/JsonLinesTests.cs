/*
 * Drives JsonLines against real files in the temp folder: one test appends past a tiny size limit
 * and checks the rotated pair, the other appends from many threads to a file that ends in half a
 * line. xUnit builds a new object for each test, so each gets its own folder. The size limit is
 * static, so Dispose resets JsonLines before the next test runs.
 */
using Zelvora.Platform.Analytics;

namespace Zelvora.Tests.Services.Analytics;

[Collection("Engine")]
public sealed class JsonLinesTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zelvora-lines-" + Guid.NewGuid().ToString("N"));

    private string File1 => Path.Combine(_folder, "analytics", "events.jsonl");

    public void Dispose()
    {
        JsonLines.ResetForTests();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_file_past_its_limit_moves_aside_so_the_pair_stays_bounded()
    {
        JsonLines.MaxBytes = 100;
        // Each line is 29 characters plus its line end, so three fit into 100 bytes; thirty
        // appends leave 27 to 29 here and 24 to 26 in the rotated file.
        for (var i = 0; i < 30; i++)
            Assert.True(JsonLines.Append(File1, $"{{\"n\":{i:D2},\"pad\":\"xxxxxxxxxxxx\"}}"));

        var current = File.ReadAllLines(File1);
        var rotated = File.ReadAllLines(JsonLines.RotatedPathFor(File1));
        Assert.True(new FileInfo(File1).Length <= 100);
        Assert.True(new FileInfo(JsonLines.RotatedPathFor(File1)).Length <= 100);
        Assert.EndsWith("29,\"pad\":\"xxxxxxxxxxxx\"}", current[^1], StringComparison.Ordinal);
        Assert.Equal(current.Length, rotated.Length);
        Assert.False(File.Exists(File1 + ".2"));
    }

    [Fact]
    public void A_line_cut_short_by_a_crash_is_closed_off_and_lines_never_interleave()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(File1)!);
        File.WriteAllText(File1, "{\"whole\":1}\n{\"cut\":");
        Parallel.For(0, 200, i => JsonLines.Append(File1, $"{{\"i\":{i},\"text\":\"{new string('a', 200)}\"}}"));

        var lines = File.ReadAllLines(File1);
        // Two old lines plus 200 new ones; were the half line not ended first, an append would
        // join it and the count would be 201.
        Assert.Equal(202, lines.Length);
        Assert.Equal("{\"cut\":", lines[1]);
        Assert.All(lines.Skip(2), l => Newtonsoft.Json.Linq.JObject.Parse(l));
        JsonLines.Delete(File1);
        Assert.False(File.Exists(File1));
    }
}
