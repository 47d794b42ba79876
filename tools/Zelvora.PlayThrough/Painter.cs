using System.Collections;
using System.Numerics;
using static Zelvora.PlayThrough.GameQueries;

namespace Zelvora.PlayThrough;

/// <summary>
/// Paints a picture as a player does: a tap on an unfinished zone in the overview opens it, then
/// the finger drags the pen from selected cell to selected cell (the pen stamps the selected
/// cells it passes), lifting when the open number is done; the level picks the next number and
/// goes back to the overview after each zone by itself.
/// </summary>
public static class Painter
{
    /// <summary>Pixels the finger moves at most in one frame.</summary>
    private const float FingerStep = 12f;

    /// <summary>Seconds without a new diamond before the painting counts as stuck.</summary>
    private const double StallSeconds = 40;

    public static IEnumerator PaintAll(GameWindow window, Func<bool> stop, Func<PageInfo, IEnumerator>? zoneDone = null)
    {
        var area = window.LevelController?.imageInfo?.PageArea ?? throw new StepFailedException("the level has no zones");
        var record = window.ImageInfoWithProgress?.ImageProgressData ?? throw new StepFailedException("the level has no record");
        var board = window.Board!;
        var pen = window.Pen!;
        var camera = board.Camera!;
        var done = new HashSet<int>(area.Pages.Where(p => p.IsComplete).Select(p => p.Index));
        int filled = Filled(record);
        var lastProgress = DateTime.UtcNow;

        while (!area.IsComplete && !stop())
        {
            int now = Filled(record);
            if (now != filled) (filled, lastProgress) = (now, DateTime.UtcNow);
            else if ((DateTime.UtcNow - lastProgress).TotalSeconds > StallSeconds)
                throw new StepFailedException($"no diamond placed for {StallSeconds} s ({filled} cells filled, zone open: {!pen.IsGroupSelectMode})");

            foreach (var page in area.Pages.Where(p => p.IsComplete && done.Add(p.Index)).ToList())
                if (zoneDone != null) yield return zoneDone(page);

            yield return DismissPopups();
            if (pen.IsGroupSelectMode)
            {
                yield return OpenZone(window, area);
                continue;
            }
            if (!PenReady(window) || board.SelectedCells.Count == 0)
            {
                yield return null;
                continue;
            }
            yield return Stroke(window, stop);
        }
    }

    /// <summary>A tap on the middle of the first unfinished zone, once the overview is still.</summary>
    private static IEnumerator OpenZone(GameWindow window, PageArea area)
    {
        var camera = window.Camera!;
        yield return Runner.Until("the overview to settle", () => camera.Zooming == 0 && window.ZoomClickable, 15);
        yield return Runner.Frames(5);
        if (!window.Pen!.IsGroupSelectMode || area.Pages.FirstOrDefault(p => !p.IsComplete) is not { } zone) yield break;
        var at = window.Board!.CellOnScreen(zone.XArea.From + zone.XArea.Length / 2, zone.YArea.From + zone.YArea.Length / 2);
        yield return Player.Tap(at);
        var until = DateTime.UtcNow.AddSeconds(6);
        while (window.Pen.IsGroupSelectMode && DateTime.UtcNow < until) yield return null;
        yield return Runner.Until("the pen to land on the zone", () => PenReady(window) || window.Pen.IsGroupSelectMode, 10);
    }

    /// <summary>One press: the finger steers the pen onto the nearest selected cell, then the next, until none is left.</summary>
    private static IEnumerator Stroke(GameWindow window, Func<bool> stop)
    {
        var board = window.Board!;
        var pen = window.Pen!;
        var camera = board.Camera!;
        var finger = OnScreen(camera, pen.Position);
        Hold(finger, true);
        yield return null;
        int frames = 0, sinceTarget = 0;
        (int X, int Y)? target = null;
        while (board.SelectedCells.Count > 0 && !pen.IsGroupSelectMode && !stop() && frames < 3000)
        {
            if (target is not { } t || board.SelectedNode(t.X, t.Y) is not { IsComplete: false } || sinceTarget > 240)
            {
                var (px, py) = board.IndexAt(pen.Position);
                var next = board.SelectedCells.Where(n => !n.IsComplete).OrderBy(n => Math.Abs(n.X - px) + Math.Abs(n.Y - py)).FirstOrDefault();
                if (next == null) break;
                target = (next.X, next.Y);
                sinceTarget = 0;
            }
            var p = OnScreen(camera, pen.Position);
            var c = OnScreen(camera, board.GetPosition(target.Value.X, target.Value.Y));
            var way = (c - p) * 2;
            if (way.Length() > FingerStep) way = Vector2.Normalize(way) * FingerStep;
            if (frames < 3) way += new Vector2(4, 0); // past the drag threshold
            var next2 = finger + way;
            // a finger that would leave the board lifts and lands again where the pen is
            if (next2.X < 20 || next2.Y < 20 || next2.X > Zelvora.Engine.App.ScreenWidth - 20 || next2.Y > Zelvora.Engine.App.ScreenHeight - 20)
            {
                yield return Lift(window, finger);
                finger = OnScreen(camera, pen.Position);
                Hold(finger, true);
                yield return null;
                frames = 0;
                continue;
            }
            finger = next2;
            Hold(finger, true);
            yield return null;
            frames++;
            sinceTarget++;
        }
        yield return Lift(window, finger);
    }

    private static IEnumerator Lift(GameWindow window, Vector2 finger)
    {
        var pen = window.Pen!;
        var until = DateTime.UtcNow.AddSeconds(5);
        while ((pen.Locked || pen.Stamping) && DateTime.UtcNow < until)
        {
            Hold(finger, true);
            yield return null;
        }
        Hold(finger, false);
        yield return Runner.Frames(2);
    }
}
