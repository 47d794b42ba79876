/// <summary>
/// A book with the progress record of each of its pictures, in book order. The records are the
/// stores' own, so the counts follow the game as it paints into them.
/// </summary>
public class BookProgressData
{
    public BookProgressData(BookInfo bookInfo, List<ImageProgressData> list)
    {
        BookInfo = bookInfo;
        List = list;
    }

    public BookInfo BookInfo { get; }

    public List<ImageProgressData> List { get; }

    public int Started => List.Count(r => r.Started);

    public int Finished => List.Count(r => r.Finished);

    public int ImagesCount => List.Count;

    /// <summary>The latest change among the started or finished pictures; the minimum date when there is none.</summary>
    public DateTime DateChange =>
        List.Where(r => r.Started || r.Finished).Select(r => r.DateChange).DefaultIfEmpty(DateTime.MinValue).Max();

    /// <summary>
    /// The picture to open for the book: its first unfinished one, or its first one when all are
    /// finished; none for a book without pictures.
    /// </summary>
    public ImageInfo? GetActualImage()
    {
        if (List.Count == 0) return null;
        var record = List.FirstOrDefault(r => !r.Finished) ?? List[0];
        return PictureOf(record.Key);
    }

    private ImageInfo? PictureOf(string key)
    {
        var images = BookInfo.Images;
        if (images == null) return null;
        if (images.TryGetValue(key, out var picture)) return picture;
        return images.Values.FirstOrDefault(p => p?.Key == key);
    }
}
