/*
 * Covers the registry of resets that puts process-wide state back, first directly and then through
 * a host's disposal. Both tests change state shared by the process, hence the engine collection.
 */
using Zelvora.Engine.Hosting;
using Zelvora.Engine.IO;

namespace Zelvora.Engine.Tests.Core;

[Collection("Engine")]
public sealed class ProcessStateTests
{
    [Fact]
    public void Resets_run_latest_first_a_name_registers_once_and_a_failing_reset_stops_none_of_the_others()
    {
        // A fresh prefix keeps these names apart from every reset already registered in the
        // process.
        var id = Guid.NewGuid().ToString("N");
        var ran = new List<string>();
        ProcessState.Register(id + "a", () => ran.Add("a"));
        ProcessState.Register(id + "b", () => throw new InvalidOperationException("broken reset"));
        ProcessState.Register(id + "c", () => ran.Add("c-old"));
        ProcessState.Register(id + "c", () => ran.Add("c"));

        ProcessState.ResetAll();

        // The broken reset sits between the two and stops neither; the second registration of "c"
        // has replaced "c-old".
        Assert.Equal(["c", "a"], ran);
        Assert.Single(ProcessState.Names, n => n == id + "c");
    }

    [Fact]
    public void A_host_leaves_the_engine_state_as_a_fresh_process_has_it()
    {
        using (var host = HeadlessHost.Start())
        {
            // Dirties several statics on purpose, so that leaving the block has something to undo.
            EnginePaths.AssetsPath = "/nowhere";
            Time.TimeScale = 3;
            App.Quit();
            host.Step(3);
        }
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, Time.FrameCount);
        Assert.False(App.QuitRequested);
        Assert.NotEqual(Path.GetFullPath("/nowhere"), EnginePaths.AssetsPath);
    }
}
