using System.Numerics;
using Zelvora.Engine.Backends.Raylib;
using Zelvora.Engine.Input;
using Zelvora.TestSupport;

namespace Zelvora.Engine.Tests.Input;

/// <summary>A script playing in a real window: its steps, not the window's idle mouse, drive the pointer.</summary>
[Collection("Engine")]
public class ScriptedInputWindowTests
{
    [DisplayFact]
    public void A_window_hears_every_press_a_scripted_press_holds_across_frames_and_a_scripted_close_closes_it()
    {
        TestDisplay.Ensure(out _);
        try
        {
            using var window = new RaylibWindow(64, 64, "scripted");
            // the window hears each press and release itself, so a click between two frames is not lost
            Assert.True(window.PointerEdgesHooked);
            var frame = InputState.Frame;
            frame.Scripted = true;
            var at = new Vector2(40, 20);
            InputState.InjectPointer(at, true);

            window.Sample(frame);
            Assert.True(frame.PointerPressed);
            Assert.Equal(at, frame.PointerPosition);
            // a frame with no step keeps the finger down where it was, whatever the mouse does
            window.Sample(frame);
            Assert.True(frame.PointerDown);
            Assert.False(frame.PointerPressed);
            InputState.InjectPointer(at, false);
            window.Sample(frame);
            Assert.True(frame.PointerReleased);

            Assert.False(window.CloseRequested);
            frame.RequestClose();
            Assert.True(window.CloseRequested);

            // the registered reset ends the script's hold on the window
            ProcessState.ResetAll();
            Assert.False(frame.Scripted);
            Assert.False(window.CloseRequested);
        }
        finally
        {
            ProcessState.ResetAll();
            TestDisplay.Release();
        }
    }
}
