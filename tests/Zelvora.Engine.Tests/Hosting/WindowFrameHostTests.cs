/*
 * Opens a real window and steps it by hand, checking that each step gives one update and one
 * drawing, that the drawn colour reaches the screen, and that closing destroys the scene and gives
 * the caller its synchronization context back. It needs a display, and releases it at the end
 * whatever the outcome.
 */
using Zelvora.Engine.Hosting;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Threading;
using Zelvora.TestSupport;

namespace Zelvora.Engine.Tests.Hosting;

[Collection("Engine")]
public class WindowFrameHostTests
{
    private sealed class Ticker : Component
    {
        public int Ticks;
        protected override void Update() => Ticks++;
    }

    [DisplayFact]
    public void A_stepped_window_runs_each_frame_through_update_and_drawing_and_closes_back_to_the_callers_context()
    {
        // Taken before the window opens, because the open host puts its own context in place on
        // this thread.
        var caller = SynchronizationContext.Current;
        App.TargetFrameRate = -1;
        try
        {
            int drawn = 0;
            Color first = default;
            Ticker ticker;
            var host = WindowFrameHost.Open(new WindowOptions { Width = 96, Height = 64, Title = "stepped" });
            using (host)
            {
                Assert.False(App.IsHeadless);
                Assert.IsType<MainThreadSynchronizationContext>(SynchronizationContext.Current);
                ticker = new SceneObject("ticker").AddComponent<Ticker>();
                host.World.AddRenderer(0, g =>
                {
                    drawn++;
                    g.Clear(new Color32(200, 40, 10));
                    // Reads the centre pixel of the 96 by 64 window, once, during the third frame.
                    if (drawn == 3)
                        using (var shot = g.CaptureScreen()) first = shot.GetPixel(48, 32);
                });
                host.Step(4);
                Assert.Equal(4, ticker.Ticks);
                Assert.Equal(4, drawn);
                Assert.False(host.CloseRequested);
                var c = first.ToColor32();
                // The clear colour is 200, 40, 10; each channel may be off by less than ten in the
                // direction tested.
                Assert.True(c.R > 190 && c.G < 50 && c.B < 20, $"the window drew {c}");
                // Closing inside the using block makes the dispose at its end a second close.
                Assert.Equal(0, host.Close());
            }
            // closed once: the quit path destroyed the scene, and the dispose after it does nothing more
            Assert.True(ticker.IsDestroyed);
            Assert.Same(HostLoop.CallerContext(caller), SynchronizationContext.Current);
        }
        finally
        {
            TestDisplay.Release();
        }
    }
}
