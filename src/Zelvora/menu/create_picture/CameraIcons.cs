using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.IO;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Rendering.Text;

/// <summary>
/// The icons of the picture-making buttons, drawn from the shipped icon font on first use as
/// white coverage sprites (their images tint them) at the art kit's scale.
/// </summary>
public static class CameraIcons
{
    public const int Gallery = 0xE413;
    public const int SwitchCamera = 0xE41E;
    public const int Camera = 0xE412;
    public const int Replay = 0xE042;
    public const int Check = 0xE5CA;
    public const int AddPhoto = 0xE439;

    private static readonly Dictionary<(int, int), Sprite?> Cache = new();
    private static TrueTypeFace? _face;
    private static bool _failed;

    static CameraIcons() => Zelvora.Engine.ProcessState.Register(nameof(CameraIcons), () =>
    {
        Cache.Clear();
        _face = null;
        _failed = false;
    });

    /// <summary>The glyph about <paramref name="size"/> reference units high, or null when the font cannot be read.</summary>
    public static Sprite? Get(int codepoint, int size)
    {
        if (Cache.TryGetValue((codepoint, size), out var known)) return known;
        Sprite? sprite = null;
        if (Face() is { } face)
        {
            float scale = SkinArt.Scale;
            var bmp = GlyphRasterizer.Rasterize(face, face.GlyphIndex(codepoint), size * scale);
            if (bmp.Width > 0 && bmp.Height > 0)
            {
                var t = new Texture2D(bmp.Width, bmp.Height, TextureFormat.Alpha8) { Name = $"icon-{codepoint:X}", Filter = FilterMode.Bilinear };
                Buffer.BlockCopy(bmp.Coverage, 0, t.Pixels, 0, bmp.Width * bmp.Height);
                t.Apply();
                sprite = new Sprite(t, pixelsPerUnit: scale, name: t.Name);
            }
        }
        Cache[(codepoint, size)] = sprite;
        return sprite;
    }

    private static TrueTypeFace? Face()
    {
        if (_face != null || _failed) return _face;
        try
        {
            _face = TrueTypeFace.Load(EnginePaths.SafeJoin(EnginePaths.AssetsPath, SkinArt.IconFontFile));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            _failed = true;
            Log.Warning($"[camera] icon font unusable: {e.Message}");
        }
        return _face;
    }
}
