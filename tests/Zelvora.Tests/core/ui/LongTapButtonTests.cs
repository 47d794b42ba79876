/*
 * Drives a LongTapButton with injected pointer input and records what it raises in one shared log,
 * so a test checks order and count together. The constructor builds the canvas and button and
 * steps once before any input arrives. Press and Release then advance whole frames, which makes
 * hold times exact multiples of 1/60 s.
 */
using System.Numerics;
using Zelvora.Engine.Hosting;
using Zelvora.Engine.Input;
using Zelvora.Engine.UI;

namespace Zelvora.Tests.core.ui;

/// <summary>A 540x960 window at 60 frames a second; the button covers the window's centre.</summary>
[Collection("Engine")]
public sealed class LongTapButtonTests : IDisposable
{
    /// <summary>
    /// At canvas scale 0.5 the 400x200 button covers 200x100 pixels, so y runs from 430 to 530 and
    /// a pointer at y = 100 misses it.
    /// </summary>
    private static readonly Vector2 OnButton = new(270, 480), OffButton = new(270, 100);
    private readonly HeadlessHost _host;
    private readonly List<string> _log = new();

    public LongTapButtonTests()
    {
        UiKitState.ResetForTests();
        _host = HeadlessHost.Start();
        LongTapButton.Vibrate = () => _log.Add("vibrate");
        var canvas = Canvas.Create("ui");
        var o = canvas.Owner.CreateChild("Button");
        o.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(400, 200));
        o.AddComponent<Image>();
        var button = o.AddComponent<LongTapButton>();
        // Half a second is 30 frames: a press of 45 frames passes the limit, and presses of 5 or
        // 10 stay under it.
        button.longPressTime = 0.5f;
        button.onClick += () => _log.Add("click");
        button.onLongClick += () => _log.Add("long");
        _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        UiKitState.ResetForTests();
    }

    private void Press(Vector2 at, int frames)
    {
        InputState.InjectPointer(at, true);
        _host.Step(frames);
    }

    private void Release(Vector2 at)
    {
        InputState.InjectPointer(at, false);
        _host.Step(2);
    }

    [Fact]
    public void A_long_press_vibrates_once_raises_the_long_click_and_swallows_the_click()
    {
        Press(OnButton, 45);
        Release(OnButton);
        Assert.Equal(new[] { "vibrate", "long" }, _log);
        // the next short press is a click again
        Press(OnButton, 5);
        Release(OnButton);
        Assert.Equal(new[] { "vibrate", "long", "click" }, _log);
    }

    [Fact]
    public void A_short_press_only_clicks()
    {
        Press(OnButton, 10);
        Release(OnButton);
        // A full second passes after the release, so a press timer left running would show up in
        // the log as a late long click.
        _host.Step(60);
        Assert.Equal(new[] { "click" }, _log);
    }

    [Fact]
    public void Moving_off_and_releasing_early_raises_nothing_even_later()
    {
        Press(OnButton, 5);
        Press(OffButton, 5);
        Release(OffButton);
        _host.Step(60);
        Assert.Empty(_log);
    }
}
