using Data;

namespace Zelvora.TestSupport;

/// <summary>Small catalogue documents for tests: pictures, books, events and library pages by key.</summary>
public static class TestCatalogue
{
    public static List<ImageInfo> Pictures(params string[] keys) => keys.Select(k => new ImageInfo { Key = k }).ToList();

    public static LibraryInfo Library(params string[] keys) => new() { Images = Pictures(keys) };

    /// <summary>A book holding the given pictures, starting on <paramref name="startDate"/> ("yyyy-MM-dd"; null: no date).</summary>
    public static BookInfo Book(string key, string? startDate, params string[] pictures)
    {
        var book = new BookInfo { Key = key, startDate = startDate };
        foreach (var picture in pictures) book.Images[picture] = new BookImageInfo { Key = picture };
        return book;
    }

    public static BooksInfo Books(params BookInfo[] books)
    {
        var document = new BooksInfo();
        foreach (var book in books) document.Books[book.Key!] = book;
        return document;
    }

    public static EventInfo Event(string key, params string[] pictures)
    {
        var gameEvent = new EventInfo { Key = key };
        foreach (var picture in pictures) gameEvent.Images[picture] = new EventImageInfo { Key = picture };
        return gameEvent;
    }

    public static EventsInfo Events(params EventInfo[] events)
    {
        var document = new EventsInfo();
        foreach (var gameEvent in events) document.Events[gameEvent.Key!] = gameEvent;
        return document;
    }

    /// <summary>A page index of the given version listing each page under its number, with its modification time.</summary>
    public static LibraryPagesInfo Pages(long version, params (int Number, long Modified)[] pages)
    {
        var index = new LibraryPagesInfo { Version = version };
        foreach (var (number, modified) in pages)
            index.Pages[number.ToString(System.Globalization.CultureInfo.InvariantCulture)] = new LibraryPageInfo { PageIndex = number, Timestamp = modified };
        return index;
    }
}
