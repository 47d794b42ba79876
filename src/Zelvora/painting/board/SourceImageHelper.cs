using System.Numerics;
using Zelvora.Engine.Rendering;

/// <summary>Turns a decoded picture and its filled-cell grid into the board model.</summary>
public static class SourceImageHelper
{
    /// <summary>
    /// Builds the board: zones first, then the cells zone by zone in index order (columns from
    /// the left, each column from the bottom), numbering each colour at its first appearance.
    /// </summary>
    /// <param name="image">The picture; its rows are stored top first, cells count from the bottom.</param>
    /// <param name="progress">Filled cells [x, y], of the picture's size.</param>
    /// <param name="defaultImageSize">Target zone size: cells across, cells down.</param>
    public static ImageViewInfo GetImageInfo(Texture2D image, bool[,] progress, Vector2 defaultImageSize)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(progress);
        int width = image.Width, height = image.Height;
        if (progress.GetLength(0) != width || progress.GetLength(1) != height)
            throw new ArgumentException($"filled-cell grid {progress.GetLength(0)}x{progress.GetLength(1)} does not fit the {width}x{height} picture", nameof(progress));

        var info = new ImageViewInfo
        {
            Width = width,
            Height = height,
            Colors = new ImageViewInfo.NodeInfo[width, height],
            DiamondInRawStepSave = ImageViewInfo.SaveStepFor(width * height),
        };
        info.PageArea = CreatePageInfos(info, defaultImageSize);

        var rgba = image.Format == TextureFormat.Rgba32 ? image.Pixels : image.GetRgba32();
        // Colours of an 8-bit picture are equal on all four float channels exactly when their
        // bytes are, so the bytes serve as the lookup key.
        var byKey = new Dictionary<uint, ColorItemInfo>();
        var zoneItems = new Dictionary<uint, ItemInfo>();
        var sorted = new List<ItemInfo>();
        foreach (var page in info.PageArea.Pages)
        {
            zoneItems.Clear();
            // pixel pictures run in patches: the records of the last colour serve until it changes
            uint lastKey = 0;
            ColorItemInfo? colour = null;
            ItemInfo? item = null;
            for (var x = page.XArea.From; x < page.XArea.To; x++)
            {
                for (var y = page.YArea.From; y < page.YArea.To; y++)
                {
                    var offset = (BoardRows.ImageRowOfCell(y, height) * width + x) * 4;
                    var key = (uint)rgba[offset] << 24 | (uint)rgba[offset + 1] << 16 | (uint)rgba[offset + 2] << 8 | rgba[offset + 3];
                    var filled = progress[x, y];
                    if (colour == null || item == null || key != lastKey)
                    {
                        lastKey = key;
                        if (!byKey.TryGetValue(key, out colour))
                        {
                            var c = Color.FromBytes(rgba[offset], rgba[offset + 1], rgba[offset + 2], rgba[offset + 3]);
                            colour = new ColorItemInfo { Number = info.ColorsMas.Count + 1, DiamandColor = c };
                            byKey.Add(key, colour);
                            info.ColorsMas.Add(c, colour);
                        }
                        if (!zoneItems.TryGetValue(key, out item))
                        {
                            item = new ItemInfo { Number = colour.Number };
                            zoneItems.Add(key, item);
                        }
                    }
                    info.Colors[x, y] = new ImageViewInfo.NodeInfo { Color = colour.DiamandColor, isComplete = filled };
                    if (filled)
                    {
                        colour.CompleteCount++;
                        item.CompleteCount++;
                    }
                    colour.Count++;
                    item.Count++;
                }
            }
            page.ItemsInfo = new OrderedDictionary<Color, ItemInfo>(zoneItems.Count);
            sorted.Clear();
            sorted.AddRange(zoneItems.Values);
            sorted.Sort(ByNumber);
            foreach (var zoneItem in sorted)
                page.ItemsInfo.Add(info.ColorsMas.GetAt(zoneItem.Number - 1).Key, zoneItem);
        }
        return info;
    }

    private static readonly Comparison<ItemInfo> ByNumber = (a, b) => a.Number.CompareTo(b.Number);

    /// <summary>
    /// The zone split: per axis the zone count whose size lies nearest the target (a tie keeps
    /// the smaller count), one more row while rows are still taller than the target, boundaries
    /// rounded half to even, the last column and row ending at the board's edge.
    /// </summary>
    public static PageArea CreatePageInfos(ImageViewInfo imageInfo, Vector2 defaultImageSize)
    {
        ArgumentNullException.ThrowIfNull(imageInfo);
        int width = imageInfo.Width, height = imageInfo.Height;
        if (width <= 0 || height <= 0) throw new ArgumentException($"no board to split: {width}x{height}", nameof(imageInfo));
        if (!(defaultImageSize.X > 0) || !(defaultImageSize.Y > 0))
            throw new ArgumentOutOfRangeException(nameof(defaultImageSize), defaultImageSize, "target zone size must be positive");

        var columns = NearestCount(width, defaultImageSize.X);
        var rows = NearestCount(height, defaultImageSize.Y);
        if ((float)height / rows > defaultImageSize.Y) rows++;

        var xs = Bounds(width, columns);
        var ys = Bounds(height, rows);
        var pages = new PageInfo[columns * rows];
        for (var c = 0; c < columns; c++)
        {
            for (var r = 0; r < rows; r++)
            {
                var index = c * rows + r;
                pages[index] = new PageInfo
                {
                    Index = index,
                    ColumnIndex = c,
                    RowIndex = r,
                    XArea = new CellRange(xs[c], xs[c + 1]),
                    YArea = new CellRange(ys[r], ys[r + 1]),
                };
            }
        }
        return new PageArea { Pages = pages, PagesInRaw = rows, PagesInColumn = columns };
    }

    private static int NearestCount(int size, float target)
    {
        var floor = (int)MathF.Floor(size / target);
        if (floor == 0) return 1;
        return MathF.Abs(size / (float)floor - target) > MathF.Abs(size / (float)(floor + 1) - target) ? floor + 1 : floor;
    }

    /// <summary>count + 1 boundaries from 0 to size; the inner ones rounded half to even.</summary>
    private static int[] Bounds(int size, int count)
    {
        var step = size / (float)count;
        var bounds = new int[count + 1];
        for (var i = 1; i < count; i++) bounds[i] = (int)Math.Round(step * i, MidpointRounding.ToEven);
        bounds[count] = size;
        return bounds;
    }
}
