/// <summary>The progress store of book pictures, with the suggestions of what to paint after a book picture.</summary>
[Serializable]
public class BooksProgressData : ProgressStore<BookImageInfo>
{
    /// <summary>The book that holds each picture, by picture object.</summary>
    [NonSerialized]
    public Dictionary<ImageInfo, BookInfo> LinkImagesToBooks = new(ReferenceEqualityComparer.Instance);

    /// <summary>The books document of the last update, which is the catalogue's current one.</summary>
    [NonSerialized]
    private BooksInfo? _books;

    /// <summary>
    /// Takes the pictures of every book, in document and book order (a later book's picture
    /// replaces an earlier one with the same key), then scans the progress folder.
    /// </summary>
    public void UpdateBooks(BooksInfo booksInfo)
    {
        ArgumentNullException.ThrowIfNull(booksInfo);
        _books = booksInfo;
        ImageInfos.Clear();
        LinkImagesToBooks.Clear();
        foreach (var book in BooksOf(booksInfo))
        {
            foreach (var picture in PicturesOf(book))
            {
                if (picture.Key == null) continue;
                ImageInfos[picture.Key] = picture;
                LinkImagesToBooks[picture] = book;
            }
        }
        ScanProgressFolder();
    }

    /// <summary>The book with the record of each of its pictures, loaded one after another.</summary>
    public async Task<BookProgressData> GetBookProgressData(BookInfo bookInfo)
    {
        ArgumentNullException.ThrowIfNull(bookInfo);
        var records = new List<ImageProgressData>();
        foreach (var picture in PicturesOf(bookInfo))
            records.Add(await LoadOrUntracked(picture.Key));
        return new BookProgressData(bookInfo, records);
    }

    /// <summary>
    /// Book pictures to offer after <paramref name="prevImageInfo"/>: its own book first, then every
    /// book that has started, newest first. A book's pictures open two at a time as the player
    /// finishes pictures of it (0 and 1 at once, 2 and 3 after one, 2p and 2p + 1 after 2p - 1);
    /// pictures already started are not offered. The list is not cut to <paramref name="count"/>.
    /// </summary>
    public async Task<List<ImageInfo>> GetNextImages(ImageInfo prevImageInfo, int count)
    {
        var result = new List<ImageInfo>();
        if (count <= 0) return result;
        ArgumentNullException.ThrowIfNull(prevImageInfo);

        var books = BooksOf(_books ?? new BooksInfo()).ToList();
        // Start dates are compared with the clock as they stand, without a zone conversion.
        var now = Tools.WallClock.UtcNow;
        var candidates = books.Where(b => b.StartDate < now).OrderByDescending(b => b.StartDate).ToList();
        var prevKey = prevImageInfo.Key;
        var prevBook = prevKey == null ? null : books.FirstOrDefault(b => b.Images?.ContainsKey(prevKey) == true);
        if (prevBook != null)
        {
            candidates.Remove(prevBook);
            candidates.Insert(0, prevBook);
        }

        var added = new HashSet<ImageInfo>(ReferenceEqualityComparer.Instance);
        foreach (var book in candidates)
        {
            var progress = await GetBookProgressData(book);
            var finished = progress.Finished;
            var pictures = PicturesOf(book).ToList();
            for (var i = 0; i < progress.List.Count && i < pictures.Count; i++)
            {
                var record = progress.List[i];
                if (record.Started || record.Finished || finished < (i & ~1) - 1) continue;
                if (added.Add(pictures[i])) result.Add(pictures[i]);
            }
        }
        return result;
    }

    /// <summary>A picture the store no longer knows (its book came from an older document) counts as not started.</summary>
    private async Task<ImageProgressData> LoadOrUntracked(string? key) =>
        (key == null ? null : await LoadImageProgressData(key)) ?? new ImageProgressData(key ?? "");

    private static IEnumerable<BookInfo> BooksOf(BooksInfo books) =>
        (books.Books ?? new Dictionary<string, BookInfo>()).Values.Where(b => b != null);

    private static IEnumerable<BookImageInfo> PicturesOf(BookInfo book) =>
        (book.Images ?? new Dictionary<string, BookImageInfo>()).Values.Where(p => p != null);
}
