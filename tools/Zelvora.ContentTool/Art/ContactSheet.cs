/*
 * Lays pictures out row by row in equal square cells, each enlarged by a whole factor and centred
 * in its cell.
 */
namespace Zelvora.ContentTool.Art;

/// <summary>Pictures side by side on one sheet, each scaled up to a common cell, for looking them over.</summary>
public static class ContactSheet
{
    public static PixelCanvas Make(IReadOnlyList<PixelCanvas> pictures, int columns, int scale, int cell = 0)
    {
        if (pictures.Count == 0) return new PixelCanvas(1, 1);
        // Without a given size the cell fits the longest side at the wanted scale: 32 at scale 4
        // gives 128.
        if (cell <= 0) cell = pictures.Max(p => Math.Max(p.Width, p.Height)) * scale;
        const int gap = 6;
        // Rounds up, so 7 pictures in 3 columns take 3 rows. Needs at least one column.
        var rows = (pictures.Count + columns - 1) / columns;
        var sheet = new PixelCanvas(columns * (cell + gap) + gap, rows * (cell + gap) + gap);
        sheet.Fill(new Rgb(40, 40, 48));
        for (var i = 0; i < pictures.Count; i++)
        {
            var p = pictures[i];
            // Whole factors keep pixels square: cell 100 and side 32 give 3. The factor never
            // drops below 1.
            var factor = Math.Max(1, cell / Math.Max(p.Width, p.Height));
            var big = p.Scaled(factor);
            var x = gap + i % columns * (cell + gap) + (cell - big.Width) / 2;
            var y = gap + i / columns * (cell + gap) + (cell - big.Height) / 2;
            sheet.Blit(big, x, y);
        }
        return sheet;
    }
}
