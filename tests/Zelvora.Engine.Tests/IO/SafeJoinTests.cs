/*
 * Pins down which relative paths may be joined to a root folder. Paths that climb out, are
 * absolute, name a drive or hide dots and separators behind percent codes are refused, while
 * ordinary names come back joined. The file variant is stricter, as it also refuses paths that
 * name a folder.
 */
using Zelvora.Engine.IO;

namespace Zelvora.Engine.Tests.IO;

public sealed class SafeJoinTests
{
    [Theory]
    [InlineData("../x")]
    [InlineData("/etc/x")]
    [InlineData("a/../../x")]
    [InlineData("a/..")]
    [InlineData("..\\x")]
    [InlineData("c:x")]
    [InlineData("a\0b")]
    [InlineData("%2e%2e/x")]
    [InlineData("%2E%2E%2Fx")]
    [InlineData("a/%2e%2e/%2e%2e/x")]
    [InlineData("a%2fb")]
    [InlineData("a%5Cb")]
    [InlineData("%252e%252e/x")]
    [InlineData("a/%2e/b")]
    public void Refuses_paths_that_could_leave_the_root(string relative)
    {
        // The same refusal comes as an exception here and as false from the Try form.
        Assert.Throws<ArgumentException>(() => EnginePaths.SafeJoin("/data", relative));
        Assert.False(EnginePaths.TrySafeJoin("/data", relative, out _));
    }

    [Theory]
    [InlineData("x", "/data/x")]
    [InlineData("Progress/000.sfs", "/data/Progress/000.sfs")]
    [InlineData("a/./b", "/data/a/b")]
    [InlineData("..x", "/data/..x")]
    [InlineData("100%.png", "/data/100%.png")]
    [InlineData("a%20b", "/data/a%20b")]
    public void Joins_plain_relative_paths(string relative, string expected)
    {
        // Two dots count only as a whole segment, so "..x" is a plain name; "a%20b" is kept as
        // written, not decoded.
        Assert.Equal(expected, EnginePaths.SafeJoin("/data", relative));
    }

    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("a/")]
    [InlineData("a/.")]
    [InlineData("a/..")]
    public void A_name_that_is_no_file_inside_the_root_is_refused_as_a_file(string relative)
    {
        // An empty path, a trailing slash or a last segment of dots leaves no file name to open.
        Assert.False(EnginePaths.TrySafeJoinFile("/data", relative, out _));
    }

    [Fact]
    public void A_file_name_joins_as_a_file()
    {
        Assert.True(EnginePaths.TrySafeJoinFile("/data", "Progress/a.sfs", out var path));
        Assert.Equal("/data/Progress/a.sfs", path);
    }
}
