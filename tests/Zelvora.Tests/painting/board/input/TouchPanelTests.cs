using System.Numerics;
using Zelvora.Engine.Input;
using Zelvora.Tests.Painting.Screen;

namespace Zelvora.Tests.Painting.Input;

/// <summary>The game screen's touch layer driven through the input layer, headless.</summary>
[Collection("Engine")]
public sealed class TouchPanelTests : IDisposable
{
    private readonly GameScreenBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private GameWindow OpenZone()
    {
        var window = _bed.Open(_bed.Picture(1));
        _bed.Step(30);
        var zone = window.LevelController!.imageInfo!.PageArea.Pages[0];
        var at = window.Board!.CellOnScreen(zone.XArea.From + 1, zone.YArea.From + 1);
        InputState.InjectPointer(at, true);
        InputState.InjectPointer(at, false);
        _bed.Step(3);
        Assert.Equal(zone, window.LevelController.imageInfo.PageArea.CurrentPage);
        Assert.True(_bed.PenReady(window), "the pen never landed");
        return window;
    }

    [Fact]
    public void The_pen_answers_the_pointer_in_the_next_frame_and_a_release_outside_returns_it_to_the_border()
    {
        var window = OpenZone();
        var pen = window.Pen!;
        var camera = window.Board!.Camera!;
        var s = camera.WorldToScreenPoint(pen.Position);
        var finger = new Vector2(s.X, s.Y);
        InputState.InjectPointer(finger, true);
        _bed.Step();
        for (int i = 0; i < 3; i++)
        {
            finger.X += 6;
            InputState.InjectPointer(finger, true);
            _bed.Step();
        }
        Assert.True(_bed.StepUntil(() => !pen.Locked && !pen.CollisionLock && !pen.Stamping));
        var before = pen.Position;
        finger.X -= 20;
        InputState.InjectPointer(finger, true);
        _bed.Step();
        // the frame that saw the pointer move glides the pen, or starts a stamp where it goes
        Assert.True(pen.Position.X < before.X || pen.Stamping, $"the pen stood still: {before} -> {pen.Position}");

        // far out to the left of the zone, then released: the pen comes back onto the zone's edge
        for (int i = 0; i < 60; i++)
        {
            finger.X -= 25;
            InputState.InjectPointer(finger, true);
            _bed.Step();
        }
        InputState.InjectPointer(finger, false);
        _bed.Step(40);
        var rect = window.OpenZoneBounds()!.Value;
        Assert.Equal(rect.XMin, pen.Position.X, 2);
    }

    [Fact]
    public void Each_wheel_notch_moves_one_zoom_step_and_a_notch_past_either_end_does_nothing()
    {
        var window = OpenZone();
        var camera = window.Camera!;
        var mid = camera.CurrentZoomLevel;
        var centre = new Vector2(270, 500);
        void Wheel(float delta)
        {
            InputState.InjectPointer(centre, false);
            InputState.InjectWheel(delta);
            _bed.Step(90);
        }
        Wheel(1);                           // in: the near zoom
        Assert.Equal(camera.NearZoom, camera.CurrentZoomLevel, 3);
        Assert.True(camera.NearZoom < mid);
        Assert.Equal(ZoomButton.ZoomState.XMax, window.Zoom!.Zoomed);
        Wheel(1);                           // no nearer zoom
        Assert.Equal(camera.NearZoom, camera.CurrentZoomLevel, 3);
        Wheel(-1);                          // out: one step, back to the middle level
        Assert.Equal(mid, camera.CurrentZoomLevel, 3);
        Assert.False(window.Pen!.IsGroupSelectMode);
        Wheel(-1);                          // out again: the overview
        Assert.True(_bed.StepUntil(() => window.Pen!.IsGroupSelectMode && camera.Zooming == 0));
        Assert.Equal(camera.defaultZoom, camera.CurrentZoomLevel, 3);
        Assert.Equal("1x", window.Zoom.Label);
        Wheel(-1);                          // no farther step
        Assert.Equal(camera.defaultZoom, camera.CurrentZoomLevel, 3);
        Wheel(1);                           // in: the zone again, at the middle level
        Assert.True(_bed.StepUntil(() => !window.Pen!.IsGroupSelectMode && camera.Zooming == 0));
        Assert.Equal(mid, camera.CurrentZoomLevel, 3);
    }
}
