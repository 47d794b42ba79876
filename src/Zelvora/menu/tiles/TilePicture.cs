using System.Numerics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.UI;

/// <summary>
/// The picture of a tile: its own material copy, the shared picture it holds and the mask it
/// owns. A tile asks for a picture by key; an answer for a key the tile no longer wants is dropped.
/// </summary>
public sealed class TilePicture
{
    private readonly RawImage? _image;
    private readonly Action<string, Texture2D?> _onPicture;
    private MaskedMaterial _material = new();
    private bool _materialCopied;
    private Texture2D? _texture;
    private bool _held;
    private string? _requestedKey;

    public TilePicture(RawImage? image)
    {
        _image = image;
        _onPicture = OnPicture;
    }

    /// <summary>Called with the key and the picture (or none) when a requested picture arrives.</summary>
    public Action<string, Texture2D?>? Arrived { get; set; }

    public MaskedMaterial Material => _material;
    public Texture2D? ActiveMask { get; private set; }

    /// <summary>The image points at a picture (alive or let go of).</summary>
    public bool HasTexture => _texture != null;

    /// <summary>The picture is loaded and still held.</summary>
    public bool IsReady => _texture is { IsDisposed: false } && _held;

    public string? RequestedKey => _requestedKey;

    public float Opacity => _image?.Color.A ?? 1;

    /// <summary>Drops picture and mask; the first time, the image gets its own copy of the material.</summary>
    public void ResetTexture()
    {
        if (_texture != null || _requestedKey != null)
        {
            LetGo();
            _texture = null;
            _material.MainTexture = null;
            DropMask();
        }
        if (!_materialCopied)
        {
            _material = _material.Copy();
            if (_image != null) _image.Texture = _material;
            _materialCopied = true;
        }
        _material.SetTexture(MaskedMaterial.ColoredTex, TileMask.Default);
        UpdateImageAspect();
    }

    /// <summary>Asks for the picture of <paramref name="key"/> unless one is shown or asked for.</summary>
    public void Request(string key)
    {
        if (_texture != null || _requestedKey != null) return;
        _requestedKey = key;
        TileTextures.Acquire(key, _onPicture);
    }

    /// <summary>Shows a picture (or none); the aspect follows.</summary>
    public void Show(Texture2D? texture)
    {
        _texture = texture;
        _held = texture != null && _requestedKey != null;
        _material.MainTexture = texture;
        UpdateImageAspect();
    }

    /// <summary>Lets go of the picture: the image keeps pointing at it, but it no longer counts as ready.</summary>
    public void LetGo()
    {
        if (_requestedKey != null)
        {
            var key = _requestedKey;
            _requestedKey = null;
            TileTextures.Release(key, _onPicture);
        }
        _held = false;
    }

    public void SetMask(Texture2D mask, float opacity)
    {
        DropMask();
        ActiveMask = mask;
        _material.SetTexture(MaskedMaterial.ColoredTex, mask);
        if (_image != null) _image.Color = _image.Color with { A = opacity };
    }

    public void DropMask()
    {
        if (ActiveMask is { } mask && !TileMask.IsShared(mask)) mask.Dispose();
        ActiveMask = null;
        _material.SetTexture(MaskedMaterial.ColoredTex, TileMask.Default);
    }

    /// <summary>Fits the picture to the square without stretching it: the longer side overflows evenly.</summary>
    public void UpdateImageAspect()
    {
        if (_image == null) return;
        var rect = _image.RectTransform;
        if (_texture == null)
        {
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
            return;
        }
        float w = rect.Owner.Parent?.Transform is RectTransform parent ? parent.Rect.Width : rect.Rect.Width;
        var (min, max) = AspectOffsets(_texture.Width, _texture.Height, w);
        rect.OffsetMin = min;
        rect.OffsetMax = max;
    }

    /// <summary>The corner offsets that fit a picture of the given size into a square parent of width <paramref name="parentWidth"/>.</summary>
    public static (Vector2 Min, Vector2 Max) AspectOffsets(int textureWidth, int textureHeight, float parentWidth)
    {
        if (textureWidth <= 0 || textureHeight <= 0) return (Vector2.Zero, Vector2.Zero);
        float r = textureWidth / (float)textureHeight;
        float d = 0, e = 0;
        if (r > 1) d = (r - 1) * parentWidth * 0.5f;
        // a portrait picture overflows above and below by its own height, not by the inverse ratio
        else e = (1 / r - 1) * parentWidth * 0.5f;
        return (new Vector2(-d, -e), new Vector2(d, e));
    }

    private void OnPicture(string key, Texture2D? texture)
    {
        if (!string.Equals(key, _requestedKey, StringComparison.Ordinal)) return;
        if (texture == null) _requestedKey = null;
        Arrived?.Invoke(key, texture);
    }
}
