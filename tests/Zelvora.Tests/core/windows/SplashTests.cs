/*
 * Tests the splash window's fades and the no-connection popup on a simulated game. Fades are
 * coroutines started through Run on the game's root object, and time moves only when a test steps
 * the bed or waits with Host.Until, so durations can be counted in frames. The task forms of the
 * fades need one more step after they complete, because their completion posts work to the frame
 * loop. The popup tests replace the static reachability source where they need one, and Dispose
 * resets it before the bed goes.
 */
using System.Collections;
using Korvane;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

namespace Zelvora.Tests.Core.Windows;

/// <summary>
/// The splash, the windows and the connection source are process-wide, so this class runs in the
/// shared "Engine" collection.
/// </summary>
[Collection("Engine")]
public sealed class SplashTests : IDisposable
{
    private readonly WindowTestBed _bed = new(withSplash: true);

    public void Dispose()
    {
        InternetManager.ResetForTests();
        _bed.Dispose();
    }

    /// <summary>
    /// Present because the bed is created with withSplash: true.
    /// </summary>
    private SplashWindow Splash => _bed.Splash!;

    /// <summary>Runs a routine of the splash on a host object, as the start-up does.</summary>
    private Routine Run(IEnumerator routine) => _bed.Game.Root.StartRoutine(routine);

    /// <summary>
    /// The canvas is on as soon as the fade starts, but the state stays Inactive until the last
    /// frame, so code that waits for Active waits for the full fade.
    /// </summary>
    [Fact]
    public void The_fade_in_takes_its_time_and_the_splash_is_active_only_at_its_end()
    {
        var fade = Run(Splash.ActivateAsync());
        Assert.True(Splash.CanvasOn);
        var alphas = new List<float>();
        var frames = 0;
        // The cap of 60 frames turns a fade that does not end into a failed state check instead of
        // a hang.
        while (fade.IsRunning && frames < 60)
        {
            Assert.Equal(BaseWindow.WindowState.Inactive, Splash.State);
            alphas.Add(Splash.Alpha);
            _bed.Step();
            frames++;
        }
        Assert.Equal(BaseWindow.WindowState.Active, Splash.State);
        Assert.Equal(1f, Splash.Alpha);
        // 0.3 s at 60 frames a second, each step one frame time further
        Assert.InRange(frames, 18, 20);
        // One sixtieth divided by 0.3 is about 0.056. The entry before it was taken before any
        // step.
        Assert.Equal(1 / 60f / 0.3f, alphas[1], 3);   // one frame time in (the start came before any frame)
        // Equal to its sorted copy means that the alpha does not drop on the way.
        Assert.Equal(alphas.OrderBy(a => a), alphas);
    }

    [Fact]
    public void The_state_rules_of_the_fades()
    {
        // a fade-out of a hidden splash ends at once
        Assert.False(Run(Splash.DeactivateAsync1()).IsRunning);

        // Each poll of the condition starts another ActivateAsync, so it can hold as soon as one
        // call ends at once, before the state is Active. The 25 frames after it, about 0.42 s,
        // outlast the 0.3 s fade.
        _bed.Game.Host.Until("the awaited state", () => !Run(Splash.ActivateAsync()).IsRunning || Splash.State == BaseWindow.WindowState.Active, TimeSpan.FromSeconds(40 * _bed.Game.Host.Clock.Step));
        _bed.Step(25);
        Assert.Equal(BaseWindow.WindowState.Active, Splash.State);

        // a fade-in of a shown splash does nothing
        Assert.False(Run(Splash.ActivateAsync()).IsRunning);
        Assert.Equal(1f, Splash.Alpha);

        // Five frames are about 0.08 s, so this fade-out is still running for the checks that
        // follow.
        var first = Run(Splash.DeactivateAsync1());
        _bed.Step(5);
        // a second fade-out while one runs ends at once, and the one running is awaited by the task form
        Assert.False(Run(Splash.DeactivateAsync1()).IsRunning);
        // The task joins the fade in progress: it is not complete yet, and once it is, the first
        // routine has ended as well.
        var waited = Splash.DeactivateAsync();
        Assert.False(waited.IsCompleted);
        _bed.Game.Host.Until("the awaited task", waited, TimeSpan.FromSeconds(30 * _bed.Game.Host.Clock.Step));
        _bed.Game.Host.Step(); // what the completion posted
        Assert.False(first.IsRunning);
        Assert.Equal(BaseWindow.WindowState.Inactive, Splash.State);
        Assert.False(Splash.CanvasOn);
        Assert.Equal(0f, Splash.Alpha);
    }

    /// <summary>
    /// Unlike ActivateAsync, Activate needs no frame to reach the Active state.
    /// </summary>
    [Fact]
    public void Activation_shows_the_splash_at_once_and_the_task_fade_out_hides_it()
    {
        Splash.Activate();
        Assert.Equal(BaseWindow.WindowState.Active, Splash.State);
        Assert.True(Splash.CanvasOn);
        _bed.Step(25);
        var hide = Splash.DeactivateAsync();
        _bed.Game.Host.Until("the awaited task", hide, TimeSpan.FromSeconds(30 * _bed.Game.Host.Clock.Step));
        _bed.Game.Host.Step(); // what the completion posted
        Assert.Equal(BaseWindow.WindowState.Inactive, Splash.State);
    }

    [Fact]
    public void Twelve_rays_stand_thirty_degrees_apart()
    {
        _bed.Step();
        var rays = Splash.Owner.GetComponentInChildren<SplashRays>()!;
        Assert.Equal(12, rays.Rays.Count);
        // Folds negative rotations into 0 to 360 before rounding, so −30 counts as 330. The list
        // order is checked too: ray i stands at i × 30.
        var angles = rays.Rays.Select(r => (int)Math.Round((r.LocalRotationZ + 360) % 360)).ToList();
        Assert.Equal(Enumerable.Range(0, 12).Select(i => i * 30), angles);
    }

    /// <summary>
    /// The source is read at each CheckConnection, so flipping Online takes effect at the next
    /// check without reopening the popup.
    /// </summary>
    [Fact]
    public void The_no_connection_popup_stays_while_offline_and_closes_once_online()
    {
        var source = new SwitchedSource { Online = false };
        InternetManager.Source = source;
        var closed = 0;
        M.OpenMenuWindow();

        var popup = M.OpenNoConnectionWindow(() => closed++);
        Assert.True(M.IsNoConnectionWindowOpen());
        popup.CheckConnection();
        popup.CheckConnection();
        Assert.True(M.IsNoConnectionWindowOpen());

        source.Online = true;
        popup.CheckConnection();
        Assert.False(M.IsNoConnectionWindowOpen());
        Assert.Equal(1, closed);

        // a second opening keeps the first callback and reports no second "shown"
        M.OpenNoConnectionWindow(() => closed += 100);
        popup.CheckConnection();
        // The count goes from 1 to 2 and not to 101, which shows that the first callback ran
        // again.
        Assert.Equal(2, closed);
        var events = AnalyticsManager.PendingForTests().Select(e => e.eventKey).ToList();
        Assert.Equal(1, events.Count(e => e == "app_popup_no_internet_shown"));
        // One action event per check: two offline, one that closed the popup and one after the
        // second opening.
        Assert.Equal(4, events.Count(e => e == "app_popup_no_internet_action"));
    }

    /// <summary>
    /// True means that the window handled the key. The callback belongs to a restored connection,
    /// so closing by hand must not run it.
    /// </summary>
    [Fact]
    public void The_back_key_closes_the_no_connection_popup_without_its_callback()
    {
        var closed = 0;
        M.OpenNoConnectionWindow(() => closed++);
        Assert.True(M.TopWindow!.BackButtonClick());
        Assert.False(M.IsNoConnectionWindowOpen());
        Assert.Equal(0, closed);
    }

    [Fact]
    public void The_no_connection_popup_is_drawn_and_hit_above_the_splash()
    {
        Splash.Activate();
        var popup = M.OpenNoConnectionWindow(null);
        // The rectangle is only meaningful once the entrance has ended, since the hit point is
        // computed from the button's place on screen.
        _bed.Game.UntilWindowsSettled();
        var button = popup.Look!.Primary!.Owner.Rect();
        var hit = UiSystem.Current.Raycast(WindowTestBed.ScreenCentre(button));
        Assert.NotNull(hit);
        // A direct child, such as a label on the button, may take the hit instead of the button
        // itself.
        Assert.True(hit == button.Owner || hit.Parent == button.Owner, $"hit {hit.Name}");
    }

    private WindowManager M => _bed.Manager;

    /// <summary>
    /// Starts offline, because Online is false until a test sets it.
    /// </summary>
    private sealed class SwitchedSource : IReachabilitySource
    {
        public bool Online { get; set; }

        public NetworkReachability Read() => Online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
    }
}
