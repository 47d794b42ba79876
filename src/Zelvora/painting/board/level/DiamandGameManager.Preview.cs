using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Rendering;

public partial class DiamandGameManager
{
    /// <summary>
    /// Makes the preview's mask of filled cells: alpha only, the preview picture's size, point
    /// filtered; from the record's stored preview when it has one, else all transparent.
    /// </summary>
    public void CreateProgressTex()
    {
        if (_gamePreview is not { Width: > 0, Height: > 0 } preview) return;
        var mask = new Texture2D(preview.Width, preview.Height, TextureFormat.Alpha8) { Filter = FilterMode.Point, Name = "progress mask" };
        if (_imageInfoWithProgress?.ImageProgressData.Preview is { } png)
        {
            var stored = Texture2D.FromImageBytes(png, "stored preview");
            if (stored is { } image && image.Width == mask.Width && image.Height == mask.Height)
                mask.SetRgba32(image.GetRgba32());
            else
                Log.Warning($"[level] {CatalogueKey.Show(CurrentImageKey)}: the stored preview does not fit the {mask.Width}x{mask.Height} mask; it starts empty");
            stored?.Dispose();
        }
        mask.Apply();
        _progressTex = mask;
        preview.SetColoredMask(mask);
    }

    /// <summary>Marks cell (x, y) filled on the preview's mask, while the preview is on screen.</summary>
    public void UpdateProgressOnPreview(int x, int y)
    {
        if (_progressTex is not { IsDisposed: false } mask || _gamePreview is not { IsVisible: true }) return;
        if ((uint)x >= (uint)mask.Width || (uint)y >= (uint)mask.Height) return;
        mask.SetPixel(x, BoardRows.ImageRowOfCell(y, mask.Height), Color.White);
        mask.Apply();
    }

    /// <summary>Releases the preview's mask and every texture made for the last level.</summary>
    public void ClearTempTextures()
    {
        _progressTex?.Dispose();
        _progressTex = null;
        foreach (var texture in tempTextures) texture.Dispose();
        tempTextures.Clear();
    }
}
