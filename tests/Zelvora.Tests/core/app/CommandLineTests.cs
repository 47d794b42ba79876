/*
 * Checks how arguments become launch options, and what the program prints and returns for usage
 * mistakes, help and the scene list. The parsing tests call CommandLine.Parse directly and look at
 * its result or exception. The exit-code tests run real entry points with the console swapped for
 * string writers, and restore the old writers in a finally block because Console is shared by the
 * whole process.
 */
using Zelvora.Boot;

namespace Zelvora.Tests.Core.App;

public sealed class CommandLineTests
{
    [Fact]
    public void Parses_flags_values_and_a_bare_launch_link()
    {
        // Values come in both spellings, as the next argument (--data-dir) and after an equals
        // sign (--assets-dir=); the one bare argument ends up in LaunchLink.
        var line = CommandLine.Parse(new[]
        {
            "--data-dir", "/tmp/d", "--assets-dir=/tmp/a", "--log", "--frames", "120",
            "--screenshot", "out.png", "--scene", "ui-gallery", "--offline", "zelvora://bonus?id=12",
        });
        Assert.False(line.Online);
        Assert.Equal("/tmp/d", line.DataDir);
        Assert.Equal("/tmp/a", line.AssetsDir);
        Assert.True(line.Log);
        Assert.Equal(120, line.Frames);
        Assert.Equal("out.png", line.ScreenshotPath);
        Assert.Equal("ui-gallery", line.Scene);
        Assert.Equal("zelvora://bonus?id=12", line.LaunchLink);
    }

    /// <summary>
    /// An unknown flag, a missing, negative or non-numeric count, a value on a plain switch, two
    /// bare arguments, and a screenshot asked of a headless run.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--log=yes")]
    [InlineData("a", "b")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--offline=1")]
    public void Bad_command_lines_are_usage_errors(params string[] args)
    {
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.NotEmpty(e.Message);
    }

    [Fact]
    public void Unknown_flag_exits_with_code_2_and_usage()
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try { Assert.Equal(2, GameBoot.Run(new[] { "--nope" })); }
        finally { Console.SetError(old); }
        Assert.Contains("unknown option '--nope'", err.ToString());
        Assert.Contains("usage: Zelvora", err.ToString());
    }

    [Theory]
    [InlineData("--help", "usage: Zelvora")]
    [InlineData("--list-scenes", "ui-gallery")]
    public void Help_and_the_scene_list_go_to_standard_output_and_exit_with_0(string flag, string expected)
    {
        var (out_, err) = (new StringWriter(), new StringWriter());
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        Console.SetOut(out_);
        Console.SetError(err);
        // the program's entry, as the command line reaches it: the showcase's scenes come with it
        try { Assert.Equal(0, global::Zelvora.Program.Main(new[] { flag })); }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
        Assert.Contains(expected, out_.ToString());
        Assert.Equal("", err.ToString());
        // Split into lines, so the name must be a whole line and not part of a longer one.
        if (flag == "--list-scenes") Assert.Contains(GameBoot.FirstSceneName, out_.ToString().Split(Environment.NewLine));
    }
}
