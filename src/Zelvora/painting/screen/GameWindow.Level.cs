using System.Collections;
using TessorUI;
using Tools;
using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Rendering.Text;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Tweening;
using Zelvora.Engine.UI;
using Time = Zelvora.Engine.Time;

// Starting a level from the picture's progress, and a finished colour number.
public partial class GameWindow
{
    /// <summary>Loads the picture's progress and starts it as the level of this screen.</summary>
    public void Init(ImageInfo imageInfo, LevelStartSource source) => _ = InitAsync(imageInfo, source);

    private async Task InitAsync(ImageInfo imageInfo, LevelStartSource source)
    {
        var level = ++_level;
        _live = true;
        try
        {
            MainManager.AdsManager?.SetPictureId(imageInfo.Key);
            LockUI(true);
            var progress = MainManager.ProgressManager ?? throw new InvalidOperationException("no progress store");
            var key = imageInfo.Key ?? "";
            ImageProgressData? record;
            Action save;
            if (imageInfo.FromBook)
            {
                record = await progress.GetBookImageProgressData(key);
                save = () => progress.UpdateBookImageProgressAndSave(imageInfo);
            }
            else if (imageInfo.FromEvent)
            {
                record = await progress.GetEventImageProgressData(key);
                save = () => progress.UpdateEventImageProgressAndSave(imageInfo);
            }
            else
            {
                record = await progress.GetImageProgressData(key);
                save = () => progress.UpdateImageProgressAndSave(imageInfo);
            }
            if (level != _level || !_live)
            {
                Log.Info($"[game] the record of {CatalogueKey.Show(key)} came after its level was left");
                return;
            }
            if (record == null) throw new InvalidOperationException($"no progress record for {CatalogueKey.Show(key)}");
            record.SetListener(save);

            _imageInfoWithProgress = new ImageInfoWithProgress(imageInfo, record);
            _openFinishedWork = record.Finished;
            _source = source;
            _localTime = -1;
            _pausedClock = false;
            _appearSeq?.Kill();
            _diamondManagerInitialized = false;
            _finishStarted = false;
            _tutorPart?.SetActive(false);
            _diamondGameManager?.zoomButton?.SetActive(false);
            // the tools only once the tutorial has been shown; bar and tools change places by the remote switch
            var swapped = FirebaseRemote.Instance.GetValueBool(RemoteConfigs.colors_and_tools_swap);
            if (_colorBar != null) ColorBarView.Dock(_colorBar, swapped ? UIColorBar.Position.Top : UIColorBar.Position.Bottom, WindowLook.TopBarHeight);
            if (_tools != null)
            {
                ToolPanelView.Dock(_tools, atBottom: swapped, WindowLook.TopBarHeight + 24);
                _tools.SetActive(ApplicationData.TutorShown);
            }
            if (_progressPreview != null)
                _progressPreview.SetActive(FirebaseRemote.Instance.GetValueBool(RemoteConfigs.progress_on_gamescreen) && ApplicationData.ProgressOnGameScreenEnabled.Value);
            StartRoutine(SetUp(level));
            MainManager.AudioManager?.PlayBackground();
        }
        catch (Exception e)
        {
            // the level ends here; the screen stays and its back button works
            CrashReporter.Report(e, $"[game] starting {CatalogueKey.Show(imageInfo.Key)}");
        }
    }

    private IEnumerator SetUp(int level)
    {
        // nothing of the last board shows while this one loads
        _camera?.LookToVoid();
        _gameLoader?.SetActive(true);
        _diamondGameManager?.UIColorBar?.ResetView();
        _diamondGameManager?.GameToolViewsManager?.SetToolsActive(false, true);
        _progressPreview?.Hide(true);
        yield return null;
        yield return null;
        if (level != _level || !_live || _imageInfoWithProgress is not { } pair) yield break;
        _diamondGameManager?.Initialize(pair, _progressPreview, finished => OnLoaded(level, finished), finished => LevelFinished(level, finished));
    }

    private void OnLoaded(int level, bool finishedAtOpening)
    {
        if (level != _level || !_live || _imageInfoWithProgress is not { } pair) return;
        _gameLoader?.SetActive(false);
        _gameContent?.SetActive(true);
        if (_renderTextureRawImageCanvas != null)
            _appearSeq = _renderTextureRawImageCanvas.TweenFade(0, AppearSeconds);
        _diamondManagerInitialized = true;
        _localTime = (float)Time.TimeSinceStart;
        // at every load: the overview state may not have changed since the last picture, whose sizes the frames still have
        _diamondGameManager?.UpdateFrames();
        if (finishedAtOpening) return;

        var record = pair.ImageProgressData;
        var key = pair.ImageInfo.Key ?? "";
        if (!ApplicationData.FirstImageOpened && ApplicationData.SessionIndex == 1)
        {
            ApplicationData.FirstImageOpened = true;
            AnalyticsManager.SendAppFirstImageOpened(key);
        }
        var restarted = false;
        if (record.WasFinished)
        {
            record.ResetWasFinished();
            record.UpdateProgress();
            AnalyticsManager.SendAppGameRestart(key, _source, ApplicationData.CompletedImages, Complexity(pair.ImageInfo), PartsCount(), pair.ImageInfo.AnalyticsType);
            restarted = true;
        }
        if (!record.Started)
        {
            AnalyticsManager.SendLevelStart(key, _source, ApplicationData.CompletedImages, Complexity(pair.ImageInfo), pair.ImageInfo, BookOf(pair.ImageInfo));
            return;
        }
        if (!restarted && !record.Finished)
            AnalyticsManager.SendAppGameContinue(key, _source, ApplicationData.CompletedImages, Complexity(pair.ImageInfo), PartsCount(), pair.ImageInfo.AnalyticsType);
    }

    private void OnTextureMissing()
    {
        if (!_live) return;
        _gameLoader?.SetActive(false);
        AndroidToaster.Instance.CallLocalizedToast("image_load_error", "This picture could not be loaded. Please try again later.");
    }

    // ---------------------------------------------------------------- a number finished

    /// <summary>
    /// A colour number was finished: a due interstitial comes first, and the continuation (the
    /// next number) runs once after it, or at once when none is due.
    /// </summary>
    public void NumberFinishedHandler(ColorItemInfo itemInfo, Action? endCallback)
    {
        _ = itemInfo;
        var isTutor = GetPictureId() == TutorialPictureKey;
        if (!(MainManager.AdsManager?.CanShowInterstitial(InterstitialPlacement.number_finished, isTutor) ?? false))
        {
            endCallback?.Invoke();
            return;
        }
        if (_covers?.SelectionModeOn == true)
        {
            AdsManager.ShowInterOrGoOn(InterstitialPlacement.number_finished, null, endCallback);
            return;
        }
        var level = _level;
        var closed = false;
        var pen = _pen;
        // the pen leaves the board before the ad; over the overview (a zone just finished) it is away already
        if (pen is { IsGroupSelectMode: false }) pen.Hide(-1);
        // a second close, or a close after the level was left, does nothing
        void Close()
        {
            if (closed) return;
            closed = true;
            if (level != _level || !_live) return;
            if (pen is not { Hidden: true, IsGroupSelectMode: false })
            {
                endCallback?.Invoke();
                return;
            }
            // the pen comes back first; the next number is chosen once it stands on the board
            pen.Show(1, () =>
            {
                if (level != _level || !_live) return;
                endCallback?.Invoke();
                _touch?.ReturnPenVisibility();
            });
        }
        Tweens.Sequence().AppendInterval(1f).AppendCallback(() =>
        {
            if (level != _level || !_live) return;
            AdsManager.ShowInterOrGoOn(InterstitialPlacement.number_finished, null, Close);
        });
    }
}
