/*
 * Shows one book in a recyclable list tile and fills it in asynchronously. Init binds the book,
 * then Activate shows the body, reads the book's progress, chooses the cover and asks TilePicture
 * for its texture, which comes back through ApplyTex. The owner reuses the tile through OnSetView,
 * which hides it, lets the picture go and calls the owner's bind callback. Because a rebind can
 * happen while an activation is waiting, the code compares the bound key again after each await
 * before it touches the view.
 */
using System.Globalization;
using System.Numerics;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>The book tile: the cover (the book's current picture) with its mask, the title and the finished count.</summary>
public class BookInfoView : BaseInfoView<BookInfo>
{
    internal SceneObject? _content;
    internal RawImage? _image;
    internal Selectable? _button;
    internal SceneObject? _loader;
    internal SceneObject? _new;
    internal SceneObject? _viewport;
    internal RectTransform? _rectTransform;
    internal Image? _outline;
    internal Label? _title;
    internal Label? _progress;
    internal Label? _progressMax;

    private ImageInfo? _firstImage;
    private TilePicture? _picture;
    private Action<BaseInfoView<BookInfo>, int>? OnSetNewView;

    public override event Action<BookInfo?>? OnClick;

    /// <summary>
    /// Created on first use with the value _image has at that moment, so _image must be assigned
    /// before anything reads Picture, Material, ActiveMask or Opacity.
    /// </summary>
    private TilePicture Picture => _picture ??= new TilePicture(_image) { Arrived = ApplyTex };

    public MaskedMaterial Material => Picture.Material;
    public Texture2D? ActiveMask => Picture.ActiveMask;
    public float Opacity => Picture.Opacity;

    /// <summary>The cover picture chosen by the last activation.</summary>
    public ImageInfo? FirstImage => _firstImage;

    public override void InitActionSetView(Action<BaseInfoView<BookInfo>, int>? onSetView) => OnSetNewView = onSetView;

    public override void Init(BookInfo? info)
    {
        ResetTexture();
        Bind(info);
        _new?.SetActive(false);
    }

    /// <summary>Books show no "new" badge.</summary>
    public override void SetNewIndicator(bool value) { }

    public override void ResetPosition(Vector2 position)
    {
        if (_rectTransform != null) _rectTransform.AnchoredPosition = position;
    }

    public void ResetTexture()
    {
        Picture.ResetTexture();
        // The multiplier shrinks as the tile widens: a width of 350 gives 0.5, a width of 175
        // gives 1. A width of zero, as before layout, is skipped to avoid dividing by it.
        if (_outline != null && _rectTransform != null && _rectTransform.Rect.Width > 0)
            _outline.PixelsPerUnitMultiplier = 175f / _rectTransform.Rect.Width;
    }

    public void UpdateImageAspect() => Picture.UpdateImageAspect();

    /// <summary>
    /// The task is discarded, so no caller sees its result or failure; ActivateAsync catches and
    /// logs its own exceptions.
    /// </summary>
    public override void Activate(int tickDelay) => _ = ActivateAsync(tickDelay);

    internal async Task ActivateAsync(int tickDelay)
    {
        try
        {
            Show();
            if (Info == null)
            {
                if (_loader != null && !Picture.HasTexture) _loader.SetActive(true);
                return;
            }
            var key = Info.Key;
            // Each tick adds 0.05 to the wait, so a tickDelay of 4 passes 0.2 to WaitTime; zero or
            // less goes on without waiting.
            if (tickDelay > 0) await Tools.TaskHelper.WaitTime(tickDelay * 0.05f);
            if (!IsBoundTo(key)) return;
            if (_loader != null && !Picture.HasTexture) _loader.SetActive(true);
            if (MainManager.ProgressManager is not { } progress) return;
            var book = Info;
            var data = await progress.GetBookProgressData(book);
            // late counts of a book this tile no longer shows are dropped
            if (!IsBoundTo(key)) return;
            if (_title != null) _title.Text = book.Title ?? book.Key ?? "";
            if (_progress != null) _progress.Text = data.Finished.ToString(CultureInfo.InvariantCulture);
            if (_progressMax != null) _progressMax.Text = data.ImagesCount.ToString(CultureInfo.InvariantCulture);
            // Must be set before the request below: a picture at hand can arrive during Request,
            // and ApplyTex accepts only the key of _firstImage.
            _firstImage = data.GetActualImage();
            if (!Picture.HasTexture && _firstImage?.Key is { } cover) Picture.Request(cover);
            // A book with no current picture keeps this state and still gets a mask.
            var state = TileMask.State.New;
            byte[]? preview = null;
            if (_firstImage != null)
            {
                state = TileMask.StateOf(progress.IsBookImageStarted(_firstImage), progress.IsBookImageFinished(_firstImage));
                if (state == TileMask.State.InProgress && _firstImage.Key is { } coverKey)
                {
                    // Only a picture in progress needs its saved preview; for the other states
                    // TileMask.For gets null.
                    var record = await progress.GetBookImageProgressData(coverKey);
                    if (!IsBoundTo(key)) return;
                    preview = record?.Preview;
                }
            }
            Picture.SetMask(TileMask.For(state, preview, _firstImage?.Key), TileMask.Opacity(state));
        }
        catch (Exception e)
        {
            Log.Exception(e, $"[tiles] activating the book tile of '{KeyOf(Info)}'");
        }
    }

    /// <summary>Shows the cover; dropped when the key is no longer the cover's.</summary>
    public void ApplyTex(string key, Texture2D? tex)
    {
        if (!string.Equals(key, _firstImage?.Key, StringComparison.Ordinal))
        {
            // Lets go only if the late key is still the one requested, so an outdated arrival
            // cannot drop a newer request.
            if (string.Equals(key, Picture.RequestedKey, StringComparison.Ordinal)) Picture.LetGo();
            return;
        }
        Picture.Show(tex);
        // A null texture leaves the loader as it was.
        if (tex != null) _loader?.SetActive(false);
    }

    /// <summary>A tap raises <see cref="OnClick"/>; the host opens the book.</summary>
    public bool ClickHandler()
    {
        OnClick?.Invoke(Info);
        return true;
    }

    /// <summary>
    /// Hiding comes before the callback because the callback may activate the tile again; if it
    /// doesn't, the tile stays hidden.
    /// </summary>
    public override void OnSetView(int index)
    {
        Deactivate();
        Reset();
        OnSetNewView?.Invoke(this, index);
    }

    public void Deactivate()
    {
        _content?.SetActive(false);
        _viewport?.SetActive(false);
        // the loader and the badge sit on the root, beside the body
        _loader?.SetActive(false);
        _new?.SetActive(false);
    }

    public void Reset() => Picture.LetGo();

    public static Texture2D GetDefaultTexture() => TileMask.Default;

    protected override void OnDestroy()
    {
        Picture.LetGo();
        Picture.DropMask();
    }

    /// <summary>
    /// Also false once the tile is destroyed, which ends an activation that was still waiting.
    /// </summary>
    private bool IsBoundTo(string? key) => !IsDestroyed && string.Equals(KeyOf(Info), key, StringComparison.Ordinal);

    private void Show()
    {
        _content?.SetActive(true);
        _viewport?.SetActive(true);
    }
}
