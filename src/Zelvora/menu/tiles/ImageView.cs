using Zelvora.Engine;
using System.Numerics;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>
/// The picture tile: the picture with the player's progress drawn through its mask, a loader
/// until the picture arrives, the "new" badge, the difficulty letter and, in the daily calendar,
/// the day number. A tap starts the picture; a long press in the my-works or camera tab opens the
/// restart or the delete-photo dialog.
/// </summary>
public class ImageView : BaseInfoView<ImageInfo>, Daily.Tools.IPoolable
{
    internal SceneObject? _content;
    internal RawImage? _image;
    internal Selectable? _button;
    internal SceneObject? _loader;
    internal SceneObject? _new;
    internal SceneObject? _viewport;
    internal RectTransform? _rectTransform;
    internal Label? _dailyNumber;
    internal Image? _outline;
    internal SceneObject? _difficultyView;
    internal Label? _difficultyText;
    internal SceneObject? _finishedBadge;
    internal SceneObject? _empty;
    internal bool _enableLongTap;

    private TilePicture? _picture;
    private Action<BaseInfoView<ImageInfo>, int>? OnSetNewView;
    private bool _binding, _shownWhileBinding;

    public override event Action<ImageInfo?>? OnClick;

    private TilePicture Picture => _picture ??= new TilePicture(_image) { Arrived = OnPictureArrived };

    /// <summary>The tile's own material (its picture and mask).</summary>
    public MaskedMaterial Material => Picture.Material;

    /// <summary>The mask set on the material now.</summary>
    public Texture2D? ActiveMask => Picture.ActiveMask;

    /// <summary>The picture is loaded and still shown by this tile.</summary>
    public bool IsReady => Picture.IsReady;

    /// <summary>The opacity the tile draws its picture with.</summary>
    public float Opacity => Picture.Opacity;

    public override void InitActionSetView(Action<BaseInfoView<ImageInfo>, int>? onSetView) => OnSetNewView = onSetView;

    public override void Init(ImageInfo? info)
    {
        ResetTexture();
        Bind(info);
        _new?.SetActive(false);
    }

    public override void SetNewIndicator(bool value) => _new?.SetActive(value);

    public override void ResetPosition(Vector2 position)
    {
        if (_rectTransform != null) _rectTransform.AnchoredPosition = position;
    }

    public void ResetTexture()
    {
        Picture.ResetTexture();
        _finishedBadge?.SetActive(false);
        if (_outline != null && _rectTransform != null && _rectTransform.Rect.Width > 0)
            _outline.PixelsPerUnitMultiplier = 175f / _rectTransform.Rect.Width;
    }

    public void UpdateImageAspect() => Picture.UpdateImageAspect();

    public override void Activate(int tickDelay) => _ = ActivateAsync(tickDelay);

    internal async Task ActivateAsync(int tickDelay)
    {
        try
        {
            if (Info == null)
            {
                // a day without a picture: the empty tile, still, with nothing on its way
                Show();
                _loader?.SetActive(false);
                _difficultyView?.SetActive(false);
                _empty?.SetActive(true);
                return;
            }
            var key = Info.Key;
            _empty?.SetActive(false);
            Show();
            if (tickDelay > 0) await Tools.TaskHelper.WaitTime(tickDelay * 0.05f);
            if (!IsBoundTo(key)) return;
            if (!Picture.HasTexture && key != null)
            {
                // a picture at hand comes back at once: the loader and the letter are only
                // switched while it is really on its way
                Picture.Request(key);
                if (!Picture.HasTexture) _difficultyView?.SetActive(false);
            }
            if (_loader != null && !Picture.HasTexture) _loader.SetActive(true);
            if (!IsBoundTo(key) || MainManager.ProgressManager is not { } progress) return;
            var info = Info!;
            var state = TileMask.StateOf(progress.IsStarted(info), progress.IsFinished(info));
            byte[]? preview = null;
            if (state == TileMask.State.InProgress)
            {
                var record = await progress.GetImageProgressData(info);
                // the tile may show another picture by now: its mask is that picture's business
                if (!IsBoundTo(key)) return;
                preview = record?.Preview;
            }
            Picture.SetMask(TileMask.For(state, preview, key), TileMask.Opacity(state));
            _finishedBadge?.SetActive(state == TileMask.State.Finished);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"[tiles] activating the tile of '{KeyOf(Info)}'");
        }
    }

    /// <summary>Shows a picture for <paramref name="key"/>; dropped unless the tile still shows that key.</summary>
    public void ApplyTex(string key, Texture2D? tex)
    {
        if (!string.Equals(key, KeyOf(Info), StringComparison.Ordinal) || _image == null) return;
        Picture.Show(tex);
        if (tex != null && _loader != null)
        {
            _loader.SetActive(false);
            if (_difficultyView != null)
            {
                bool show = DifficultyPreview;
                _difficultyView.SetActive(show);
                if (show && _difficultyText != null) _difficultyText.Text = DifficultyLetter(Info!.Complexity);
            }
        }
        else _difficultyView?.SetActive(false);
    }

    private static bool _difficultyPreviewKnown, _difficultyPreview;

    /// <summary>The remote switch of the difficulty letter, read again whenever fresh remote values are activated.</summary>
    private static bool DifficultyPreview
    {
        get
        {
            if (_difficultyPreviewKnown) return _difficultyPreview;
            _difficultyPreviewKnown = true;
            FirebaseRemote.Instance.CallAfterUpdateAndNow(() =>
                _difficultyPreview = FirebaseRemote.Instance.GetValueBool(RemoteConfigs.picture_difficulty_preview));
            return _difficultyPreview;
        }
    }

    static ImageView() => ProcessState.Register(nameof(ImageView), ResetForTests);

    internal static void ResetForTests() => _difficultyPreviewKnown = _difficultyPreview = false;

    /// <summary>The difficulty letter of a complexity.</summary>
    public static string DifficultyLetter(ImageComplexity complexity) => complexity switch
    {
        ImageComplexity.hard => "L",
        ImageComplexity.midi => "M",
        _ => "S",
    };

    /// <summary>The same as a tap.</summary>
    public bool InvokeClick() => ClickHandler();

    /// <summary>The picture cannot be started yet (a book picture behind its lock); taps are refused.</summary>
    public bool Locked { get; set; }

    /// <summary>Raised when a tap on a loaded but locked tile is refused.</summary>
    public event Action? Refused;

    /// <summary>Starts the picture, once it has arrived and unless the tile is locked.</summary>
    public bool ClickHandler()
    {
        if (!IsReady || Info == null) return false;
        if (Locked)
        {
            Refused?.Invoke();
            return false;
        }
        Gamer.StartLevel(Info, levelStartSource, null);
        OnClick?.Invoke(Info);
        return true;
    }

    /// <summary>The long press: the restart dialog in my works, the delete-photo dialog in the camera tab.</summary>
    public void LongClickHandler()
    {
        if (!IsReady || Info == null || Locked || WindowManager.Instance is not { } windows) return;
        switch (MenuWindowTabController.CurrentTabType)
        {
            case MenuWindowTabType.MyWorks:
                windows.OpenRestartWindow().Init(Info);
                OnClick?.Invoke(Info);
                break;
            case MenuWindowTabType.Camera:
                windows.OpenDeletePhotoWindow().Init(Info);
                OnClick?.Invoke(Info);
                break;
        }
    }

    public void SetDailyNumber(int day)
    {
        if (_dailyNumber == null) return;
        _dailyNumber.Owner.Parent?.SetActive(true);
        _dailyNumber.Text = day.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public override void OnSetView(int index)
    {
        // hidden unless the binding shows it again: a tile rebound and shown at once is not
        // switched off and on (which would stir the whole UI of the tile every row scrolled)
        _binding = true;
        _shownWhileBinding = false;
        try
        {
            Reset();
            OnSetNewView?.Invoke(this, index);
        }
        finally
        {
            _binding = false;
            if (!_shownWhileBinding) Deactivate();
        }
    }

    /// <summary>Hides the tile's body and everything that sits on its corners.</summary>
    public void Deactivate()
    {
        _content?.SetActive(false);
        _viewport?.SetActive(false);
        // the badges hang on the tile's root, beside the body: a tile left without an item
        // (past the end of a shorter list) must not keep the last item's letter or day
        _loader?.SetActive(false);
        _new?.SetActive(false);
        _finishedBadge?.SetActive(false);
        _difficultyView?.SetActive(false);
        _dailyNumber?.Owner.Parent?.SetActive(false);
        _empty?.SetActive(false);
    }

    /// <summary>Lets go of the picture; the tile keeps pointing at it but no longer counts as ready.</summary>
    public void Reset() => Picture.LetGo();

    public static Texture2D GetDefaultTexture() => TileMask.Default;

    public void OnCreate()
    {
        Owner.SetActive(false);
        levelStartSource = LevelStartSource.daily;
    }

    public void OnSpawn() => Owner.SetActive(true);

    public void OnDespawn()
    {
        Reset();
        Owner.SetActive(false);
    }

    protected override void OnDestroy()
    {
        Picture.LetGo();
        Picture.DropMask();
    }

    private bool IsBoundTo(string? key) => !IsDestroyed && string.Equals(KeyOf(Info), key, StringComparison.Ordinal);

    private void Show()
    {
        if (_binding) _shownWhileBinding = true;
        _content?.SetActive(true);
        _viewport?.SetActive(true);
    }

    private void OnPictureArrived(string key, Texture2D? texture)
    {
        if (!string.Equals(key, KeyOf(Info), StringComparison.Ordinal))
        {
            Picture.LetGo();
            return;
        }
        ApplyTex(key, texture);
    }
}
