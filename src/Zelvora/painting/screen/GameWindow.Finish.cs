using System.Numerics;
using Tools;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Tweening;
using Zelvora.Engine.UI;
using Color = Zelvora.Engine.Rendering.Color;
using Time = Zelvora.Engine.Time;

// Finishing a level: the capture of the whole board, then the win screen.
public partial class GameWindow
{
    /// <summary>The level controller's finished handler (for the level now in play).</summary>
    public void LevelFinished(bool finishedAtOpening) => LevelFinished(_level, finishedAtOpening);

    private void LevelFinished(int level, bool finishedAtOpening)
    {
        if (level == _level) _finishStarted = true;
        _ = LevelFinishedAsync(level, finishedAtOpening);
    }

    private async Task LevelFinishedAsync(int level, bool finishedAtOpening)
    {
        try
        {
            if (_imageInfoWithProgress is not { } pair) return;
            var openFinishedWork = _openFinishedWork;
            if (!ApplicationData.TutorialLevelComplited.Value) ApplicationData.TutorialLevelComplited.Set(true);
            if (DiamandGameManager.SecondDelay.Exists() && DiamandGameManager.SecondDelay.Value != "stop")
                DiamandGameManager.SecondDelay.Set("stop");
            if (!openFinishedWork)
            {
                // the bookkeeping belongs to the finished level even when the screen moved on
                var record = pair.ImageProgressData;
                if (level == _level && _localTime >= 0)
                {
                    record.AddTime((float)Time.TimeSinceStart - _localTime);
                    _localTime = (float)Time.TimeSinceStart;
                }
                pair.UpdateProgress();
                ApplicationData.CompletedImages += 1;
                var (minutes, seconds) = AnalyticsManager.PlayTime(record.LevelTime);
                var book = BookOf(pair.ImageInfo);
                AnalyticsManager.SendLevelEnded(pair.ImageInfo.Key ?? "", _source, ApplicationData.CompletedImages, minutes, seconds,
                    Complexity(pair.ImageInfo), PartsCount(), record.StampsAmount, pair.ImageInfo, book);
                if (pair.ImageInfo.FromBook && book != null && MainManager.ProgressManager is { } progress)
                {
                    var bookProgress = await progress.GetBookProgressData(book);
                    if (bookProgress.ImagesCount > 0 && bookProgress.Finished == bookProgress.ImagesCount)
                        AnalyticsManager.SendBookEnded(book.Key ?? "", bookProgress.ImagesCount);
                }
                await TaskHelper.WaitTick();
            }
            while (!_diamondManagerInitialized && level == _level && _live) await TaskHelper.WaitTick();
            if (level != _level || !_live)
            {
                Log.Info("[game] a finished level was left before its win screen: none opens");
                return;
            }
            var shot = await CaptureBoard(level);
            if (level != _level || !_live) return;
            OpenWinScreen(shot, finishedAtOpening);
        }
        catch (Exception e)
        {
            CrashReporter.Report(e, "[game] finishing a level");
        }
    }

    /// <summary>
    /// The whole board on a transparent square: the screenshot camera frames the board inside the
    /// centred square of the screenshot target and draws once; none when the level moved on.
    /// </summary>
    private async Task<Texture2D?> CaptureBoard(int level)
    {
        if (_board?.ScreenshotCamera is not { } camera || _renderTexture == null) return null;
        int width = _renderTexture.Width, height = _renderTexture.Height;
        FrameScreenshot(camera, width, height);
        var done = new TaskCompletionSource<Texture2D>();
        CaptureScreenshot.SimpleCaptureTransparentScreenshot(camera, width, height, t => done.TrySetResult(t));
        var shot = await done.Task;
        if (level == _level) return shot;
        shot.Dispose();
        return null;
    }

    /// <summary>Moves the screenshot camera straight above the board, far enough for the board to fill the target's centred square.</summary>
    private void FrameScreenshot(Zelvora.Engine.World.WorldCamera camera, int width, int height)
    {
        if (_board == null) return;
        var extent = Math.Max(_board.Width, _board.Height) * BoardPlane.CellSpacing;
        var side = Math.Min(width, height);
        var tan = MathF.Tan(camera.FieldOfView * Zelvora.Engine.World.WorldMath.Deg2Rad / 2);
        var distance = extent * 1.02f / (2 * tan) * height / side;
        camera.Transform.LocalRotation = Zelvora.Engine.World.WorldMath.Euler(90, 0, 0);
        camera.Transform.LocalPosition = new Vector3(0, distance, 0);
    }

    private void OpenWinScreen(Texture2D? winTex, bool finishedAtOpening)
    {
        if (WindowManager.Instance is not { } manager || _imageInfoWithProgress is not { } pair) return;
        // the win screen owns the screenshot from here on
        LastScreenshot = winTex;
        // At a milestone count of finished pictures the rate dialog comes first and leads on to the win screen.
        if (RateWindow.IsTimeForRateDialog())
        {
            // the dialog opens over this screen, which is told so before the dialog is on top
            _rateOpening = true;
            RateWindow rate;
            try { rate = manager.OpenRateWindow(); }
            finally { _rateOpening = false; }
            rate.Init(OpenWin);
            // the card asks about the finished board, which stays in view under it
            rate.ShowWhatIsBelow(true);
        }
        else
            OpenWin();

        void OpenWin()
        {
            WinWindow win = pair.ImageInfo.FromEvent ? manager.OpenEventWinWindow() : manager.OpenWinWindow();
            win.Init(_source, winTex, pair, finishedAtOpening, CloseMe);
            win.SetOnDeactivate(() => _camera?.StopTweens());
        }
    }
}
