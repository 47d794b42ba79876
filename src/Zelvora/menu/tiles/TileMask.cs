using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Rendering;

/// <summary>
/// The progress masks of picture tiles: one alpha value per board cell (opaque where a diamond
/// lies) or one texel for the whole picture, and the tile's opacity for each state of its picture.
/// </summary>
public static class TileMask
{
    /// <summary>Where a picture stands in its own store.</summary>
    public enum State
    {
        New,
        InProgress,
        Finished,
    }

    public const float FinishedOpacity = 1f;
    public const float OpenOpacity = 0.7f;

    private static Texture2D? _default;
    private static Texture2D? _full;

    /// <summary>The state by the store's two lists: in progress wins, then finished, else new.</summary>
    public static State StateOf(bool started, bool finished) =>
        started ? State.InProgress : finished ? State.Finished : State.New;

    public static float Opacity(State state) => state == State.Finished ? FinishedOpacity : OpenOpacity;

    /// <summary>A new one-texel mask: 255 covers the whole picture, 0 none of it.</summary>
    public static Texture2D Single(byte alpha)
    {
        var t = new Texture2D(1, 1, TextureFormat.Alpha8) { Name = "tile-mask", Filter = FilterMode.Point };
        t.Pixels[0] = alpha;
        t.Apply();
        return t;
    }

    /// <summary>The transparent texel all tiles share while they have no mask of their own.</summary>
    public static Texture2D Default => _default is { IsDisposed: false } d ? d : _default = Single(0);

    /// <summary>
    /// Decodes a stored preview into <paramref name="mask"/> (one alpha value per cell). A preview
    /// that is no image leaves the mask clear (and logs it); the record itself is not touched.
    /// </summary>
    public static void LoadPreview(Texture2D mask, byte[]? preview, string? key)
    {
        var decoded = preview == null ? default : ImageDecoder.Decode(preview);
        if (decoded.Pixels is not { } pixels)
        {
            if (preview != null) Log.Warning($"[tiles] the progress preview of '{key}' is no image ({decoded.Error}); the tile shows no progress");
            mask.Reinitialize(1, 1, TextureFormat.Alpha8);
            return;
        }
        mask.Reinitialize(pixels.Width, pixels.Height, TextureFormat.Alpha8);
        var rgba = pixels.Rgba;
        var into = mask.Pixels;
        // a grey mask carries coverage in its grey, a grey-and-alpha one in its alpha
        for (int i = 0; i < into.Length; i++) into[i] = Math.Min(rgba[i * 4], rgba[i * 4 + 3]);
        mask.Filter = FilterMode.Point;
        mask.Apply();
    }

    /// <summary>The opaque texel all finished pictures share.</summary>
    public static Texture2D Full => _full is { IsDisposed: false } f ? f : _full = Single(255);

    /// <summary>Whether a mask is one of the shared texels (never freed by a tile).</summary>
    public static bool IsShared(Texture2D mask) => ReferenceEquals(mask, _default) || ReferenceEquals(mask, _full);

    /// <summary>
    /// The mask for a state; the preview counts only for a picture in progress. The one-texel
    /// masks never change, so all tiles share them: a tile bound while scrolling makes no texture.
    /// </summary>
    public static Texture2D For(State state, byte[]? preview, string? key)
    {
        switch (state)
        {
            case State.Finished: return Full;
            case State.New: return Default;
            default:
                var mask = Single(0);
                if (preview != null) LoadPreview(mask, preview, key);
                return mask;
        }
    }

    static TileMask() => ProcessState.Register(nameof(TileMask), ResetForTests);

    internal static void ResetForTests()
    {
        _default?.Dispose();
        _default = null;
        _full?.Dispose();
        _full = null;
    }
}
