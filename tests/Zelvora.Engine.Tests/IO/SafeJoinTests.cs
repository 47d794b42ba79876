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
    public void Refuses_paths_that_could_leave_the_root(string relative)
    {
        Assert.Throws<ArgumentException>(() => EnginePaths.SafeJoin("/data", relative));
        Assert.False(EnginePaths.TrySafeJoin("/data", relative, out _));
    }

    [Theory]
    [InlineData("x", "/data/x")]
    [InlineData("Progress/000.sfs", "/data/Progress/000.sfs")]
    [InlineData("a/./b", "/data/a/b")]
    [InlineData("..x", "/data/..x")]
    public void Joins_plain_relative_paths(string relative, string expected)
    {
        Assert.Equal(expected, EnginePaths.SafeJoin("/data", relative));
    }
}
