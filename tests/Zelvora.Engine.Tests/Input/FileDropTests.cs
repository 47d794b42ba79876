/*
 * Checks that injected file drops show up in the input state after the next step and are gone one
 * step later, so code that reads them must do so in that frame.
 */
using Zelvora.Engine.Hosting;
using Zelvora.Engine.Input;

namespace Zelvora.Engine.Tests.Input;

[Collection("Engine")]
public sealed class FileDropTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Dropped_files_are_seen_for_one_frame_only()
    {
        Assert.Empty(InputState.DroppedFiles);
        InputState.InjectDrop("/tmp/a.png", "/tmp/b.jpg");
        _host.Step();
        Assert.Equal(new[] { "/tmp/a.png", "/tmp/b.jpg" }, InputState.DroppedFiles);
        _host.Step();
        Assert.Empty(InputState.DroppedFiles);
    }
}
