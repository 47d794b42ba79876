using StbImageWriteSharp;

/// <summary>
/// Board cells count their rows from the bottom of the picture, while image buffers and PNG rows
/// run from the top. Every conversion between the two goes through here, so the board, the
/// picture's pixels and the preview mask agree.
/// </summary>
public static class BoardRows
{
    public static int ImageRowOfCell(int cellY, int height) => height - 1 - cellY;

    public static int CellRowOfImageRow(int imageRow, int height) => height - 1 - imageRow;
}

/// <summary>The preview mask: one pixel per cell, opaque white where filled, transparent where empty.</summary>
internal static class ProgressPreview
{
    /// <summary>Grey-and-alpha PNG, W × H, decoding to white with alpha 255 or 0 per cell.</summary>
    public static byte[] EncodeMask(bool[,] grid)
    {
        int width = grid.GetLength(0), height = grid.GetLength(1);
        var pixels = new byte[width * height * 2];
        for (var row = 0; row < height; row++)
        {
            var y = BoardRows.CellRowOfImageRow(row, height);
            var offset = row * width * 2;
            for (var x = 0; x < width; x++)
            {
                pixels[offset + x * 2] = 255;
                pixels[offset + x * 2 + 1] = grid[x, y] ? (byte)255 : (byte)0;
            }
        }
        using var png = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.GreyAlpha, png);
        return png.ToArray();
    }
}
