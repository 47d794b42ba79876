/*
 * Describes the built-in catalogue as plain records derived from one date; drawing and writing
 * happen elsewhere. The CatalogueSource constructor cuts the date to midnight, then fills the
 * pages, books, event and banners once, with the banners last because the daily one looks up its
 * picture in the finished pages. Motifs, sizes and seeds follow from list positions, so reordering
 * a motif list changes which drawing a key stands for. AllPictures chains the pictures of pages,
 * books, event and reward stages; event headers and banner backgrounds stay outside it.
 */
namespace Zelvora.ContentTool.Catalogue;

/// <summary>One picture: its key and how the generator draws it.</summary>
public sealed record PictureSource(string Key, string Motif, int Width, int Height, int Seed);

/// <summary>
/// Date and Modified are UnixMs values, equal for the entries made here. DailyDate is yyyy-MM-dd
/// text when Daily is true and null otherwise.
/// </summary>
public sealed record LibraryEntry(PictureSource Picture, long Date, long Modified, bool Daily, string? DailyDate);

/// <summary>
/// Number counts from 1, and Modified is the newest stamp among Entries. Record equality compares
/// the list by reference, so pages from two separate sources are not equal even with the same
/// content.
/// </summary>
public sealed record PageSource(int Number, long Modified, IReadOnlyList<LibraryEntry> Entries);

/// <summary>
/// StartDate is already yyyy-MM-dd text, unlike the event's DateTime values; Titles is keyed by
/// language code.
/// </summary>
public sealed record BookSource(string Key, string Priority, string StartDate, IReadOnlyDictionary<string, string> Titles, IReadOnlyList<PictureSource> Pictures);

/// <summary>A reward stage: tools (<paramref name="Horizontal"/>, <paramref name="Vertical"/>) or, with both 0, its own picture.</summary>
public sealed record StageSource(string StageKey, int Levels, int Horizontal, int Vertical, PictureSource? Picture);

public sealed record EventSource(
    string Key,
    string Name,
    string Priority,
    DateTime Start,
    DateTime End,
    IReadOnlyDictionary<string, string> Titles,
    IReadOnlyList<PictureSource> Pictures,
    IReadOnlyList<StageSource> Stages,
    PictureSource Header1,
    PictureSource Header2);

/// <summary>
/// Colours is keyed by the part it paints (title, text, button, button_text), Texts by language
/// code.
/// </summary>
public sealed record BannerSource(
    string Key,
    string Name,
    string Kind,
    short Priority,
    string Layout,
    string Background,
    IReadOnlyDictionary<string, string> Colours,
    IReadOnlyDictionary<string, (string Title, string Text, string Button)> Texts,
    PictureSource BackgroundArt,
    PictureSource? Art,
    string LinkTo);

/// <summary>
/// The catalogue a player gets on a fresh machine: library pages with the tutorial picture first, a
/// month of daily pictures ending at the content date, two books, one long-running event with its
/// reward stages, and the banners. Every time stamp is derived from the content date, so one date
/// always gives the same bytes.
/// </summary>
public sealed class CatalogueSource
{
    /// <summary>The date the shipped catalogue is made for; <c>--date</c> replaces it.</summary>
    public static readonly DateTime DefaultContentDate = new(2026, 12, 27);

    public const int PageCount = 4;
    public const int LibraryPictures = 48;
    public const int DailyDays = 31;

    /// <summary>
    /// Cycled together with LibrarySizes: 30 motifs against 16 sizes repeat a pair only after 240
    /// pictures, so no two numbered pictures share both.
    /// </summary>
    private static readonly string[] LibraryMotifs =
    [
        "flower", "house", "cat", "mountains", "apple", "mandala", "fish", "balloons", "tree", "sailboat",
        "cupcake", "owl", "night", "strawberry", "butterfly", "rainbow", "mushroom", "quilt", "bird", "cactus",
        "snowman", "ladybug", "orange", "lighthouse", "tulips", "penguin", "cherries", "hotair", "watermelon", "heart",
    ];

    private static readonly (int W, int H)[] LibrarySizes =
    [
        (32, 32), (40, 40), (48, 48), (28, 28), (56, 56), (36, 36), (64, 64), (44, 44), (48, 40), (72, 72),
        (40, 48), (30, 30), (80, 80), (52, 52), (96, 96), (60, 60),
    ];

    private static readonly string[] DailyMotifs =
    [
        "tulips", "cupcake", "bird", "mandala", "cat", "night", "apple", "rainbow", "fish", "house",
        "butterfly", "snowman", "orange", "tree", "owl", "cherries", "lighthouse", "quilt", "penguin", "flower", "mushroom",
    ];

    public CatalogueSource(DateTime contentDate)
    {
        // Has to come first, since the stamp, the pages and TodaysDailyKey read it. Dropping the
        // time of day makes any hour of one day give the same stamps.
        ContentDate = contentDate.Date;
        Stamp = UnixMs(ContentDate);
        Pages = MakePages();
        Books = MakeBooks();
        Event = MakeEvent();
        Banners = MakeBanners();
    }

    public DateTime ContentDate { get; }

    /// <summary>"lastupdate" of every data set, and the version of every shipped document.</summary>
    public long Stamp { get; }

    public IReadOnlyList<PageSource> Pages { get; }

    public IReadOnlyList<BookSource> Books { get; }

    public EventSource Event { get; }

    public IReadOnlyList<BannerSource> Banners { get; }

    /// <summary>
    /// The last daily entry gets its key from the same call with the same date, so this key is
    /// found on a page as long as DailyDays is at least 1.
    /// </summary>
    public string TodaysDailyKey => DailyKey(ContentDate);

    /// <summary>Every picture of the catalogue, each once.</summary>
    public IEnumerable<PictureSource> AllPictures =>
        Pages.SelectMany(p => p.Entries.Select(e => e.Picture))
            .Concat(Books.SelectMany(b => b.Pictures))
            .Concat(Event.Pictures)
            .Concat(Event.Stages.Where(s => s.Picture != null).Select(s => s.Picture!));

    /// <summary>Wall-clock milliseconds since 1970-01-01 00:00, with no time zone, as the catalogue counts time.</summary>
    public static long UnixMs(DateTime wallClock) => (long)(DateTime.SpecifyKind(wallClock, DateTimeKind.Unspecified) - new DateTime(1970, 1, 1)).TotalMilliseconds;

    /// <summary>
    /// The invariant culture matters because a culture with another calendar would write a
    /// different year. The "d" keeps these keys apart from the three-digit library keys.
    /// </summary>
    private static string DailyKey(DateTime day) => "d" + day.ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture);

    private List<PageSource> MakePages()
    {
        var day = TimeSpan.FromDays(1);
        var entries = new List<LibraryEntry>();
        for (var i = 0; i < LibraryPictures; i++)
        {
            // Picture 0 is fixed and stands outside the cycles; the rest index with i - 1, so 001
            // takes the first motif and size. Picture 047 gets motif 46 % 30 = 16 (mushroom), size
            // 46 % 16 = 14 (96 x 96) and seed 147.
            var picture = i == 0
                ? new PictureSource("000", "heart", 24, 24, 1)
                : new PictureSource(i.ToString("000", System.Globalization.CultureInfo.InvariantCulture), LibraryMotifs[(i - 1) % LibraryMotifs.Length],
                    LibrarySizes[(i - 1) % LibrarySizes.Length].W, LibrarySizes[(i - 1) % LibrarySizes.Length].H, 100 + i);
            // Released a week apart, the newest last.
            var released = ContentDate - (LibraryPictures - i) * 7 * day;
            // Picture 0 is stamped 48 * 7 = 336 days before the content date, picture 47 only 7
            // days before it.
            entries.Add(new LibraryEntry(picture, UnixMs(released), UnixMs(released), false, null));
        }
        var dailies = new List<LibraryEntry>();
        for (var d = 0; d < DailyDays; d++)
        {
            // Runs from 30 days back at d = 0 up to the content date itself at d = 30.
            var date = ContentDate - (DailyDays - 1 - d) * day;
            // Cycles through 32, 40, 48 and 56. The content date's own picture has d = 30: size
            // 48, motif 30 % 21 = 9 (house), seed 530.
            var size = 32 + d % 4 * 8;
            var picture = new PictureSource(DailyKey(date), DailyMotifs[d % DailyMotifs.Length], size, size, 500 + d);
            dailies.Add(new LibraryEntry(picture, UnixMs(date), UnixMs(date), true, date.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture)));
        }

        var pages = new List<PageSource>();
        for (var n = 1; n <= PageCount; n++)
        {
            // Deals both lists out in turn, library pictures ahead of dailies: 12 library pictures
            // a page, and 8, 8, 8 and 7 dailies. The content date's picture (30 % 4 = 2) lands on
            // page 3.
            var mine = entries.Where((_, i) => i % PageCount == n - 1).Concat(dailies.Where((_, i) => i % PageCount == n - 1)).ToList();
            // Max throws on an empty page, so PageCount may not exceed the 48 library pictures.
            // Dailies decide the result: even page 4 has one only 3 days old, while library
            // pictures are at least 7 days old.
            var modified = mine.Max(e => e.Modified);
            pages.Add(new PageSource(n, modified, mine));
        }
        return pages;
    }

    /// <summary>
    /// Start dates are fixed and do not move with the content date. Sizes step with i % 3, giving
    /// 36, 44, 52 in the first book and 32, 40, 48 in the second.
    /// </summary>
    private static List<BookSource> MakeBooks() =>
    [
        new("garden", "1", "2026-03-01", new Dictionary<string, string> { ["en"] = "Garden Friends", ["ru"] = "Друзья сада", ["de"] = "Gartenfreunde" },
            new[] { "flower", "ladybug", "butterfly", "tulips", "bird", "mushroom", "tree", "owl" }
                .Select((m, i) => new PictureSource($"bk_garden_{i + 1:00}", m, 36 + i % 3 * 8, 36 + i % 3 * 8, 700 + i)).ToList()),
        new("sweets", "2", "2026-06-15", new Dictionary<string, string> { ["en"] = "Sweet Treats", ["ru"] = "Сладости", ["de"] = "Süße Leckereien" },
            new[] { "cupcake", "strawberry", "cherries", "orange", "apple", "watermelon" }
                .Select((m, i) => new PictureSource($"bk_sweets_{i + 1:00}", m, 32 + i % 3 * 8, 32 + i % 3 * 8, 800 + i)).ToList()),
    ];

    /// <summary>
    /// Static because nothing here depends on the content date; the event's start and end stay put
    /// when that date changes.
    /// </summary>
    private static EventSource MakeEvent()
    {
        // Fish and sailboat each occur twice at one size (positions 2 and 5 give 56, positions 0
        // and 6 give 40), so only the key and seed tell the pairs apart.
        var pictures = new[] { "sailboat", "lighthouse", "fish", "penguin", "hotair", "fish", "sailboat", "rainbow" }
            .Select((m, i) => new PictureSource($"ev_seaside_{i + 1:00}", m, 40 + i % 3 * 8, 40 + i % 3 * 8, 900 + i)).ToList();
        return new EventSource(
            "ev_seaside",
            "Seaside Holiday",
            "1",
            new DateTime(2026, 1, 1),
            new DateTime(2030, 12, 31, 23, 59, 59),
            new Dictionary<string, string> { ["en"] = "Seaside Holiday", ["ru"] = "Каникулы у моря", ["de"] = "Ferien am Meer" },
            pictures,
            [
                new StageSource("1", 2, 3, 0, null),
                new StageSource("2", 4, 0, 3, null),
                new StageSource("3", 6, 0, 0, new PictureSource("ev_seaside_gift1", "mandala", 48, 48, 950)),
                new StageSource("4", 8, 0, 0, new PictureSource("ev_seaside_gift2", "quilt", 48, 48, 951)),
            ],
            new PictureSource("ev_seaside_header1", "sailboat", 96, 48, 960),
            new PictureSource("ev_seaside_header2", "lighthouse", 96, 48, 961));
    }

    /// <summary>
    /// Reads Pages, which must already be set; First throws if the content date's picture is not on
    /// a page.
    /// </summary>
    private List<BannerSource> MakeBanners()
    {
        // One dictionary instance shared by the three banners, so a change to it would show in
        // each.
        var colours = new Dictionary<string, string> { ["title"] = "#22223b", ["text"] = "#4a4e69", ["button"] = "#e07a5f", ["button_text"] = "#ffffff" };
        // The daily banner takes the very PictureSource of that day's page entry, so its art has
        // the same key, size and seed; the other two bring art of their own.
        return
        [
            new("banner_daily", "daily", "daily", 1, "left", "#fde2e4", colours,
                new Dictionary<string, (string, string, string)>
                {
                    ["en"] = ("Picture of the day", "A new picture to paint every day", "Paint"),
                    ["ru"] = ("Картина дня", "Каждый день новая картина", "Рисовать"),
                    ["de"] = ("Bild des Tages", "Jeden Tag ein neues Bild", "Malen"),
                },
                new PictureSource("banner_daily_bg", "quilt", 120, 48, 1001),
                Pages.SelectMany(p => p.Entries).First(e => e.Picture.Key == TodaysDailyKey).Picture, ""),
            new("banner_books", "books", "books", 2, "right", "#e2ece9", colours,
                new Dictionary<string, (string, string, string)>
                {
                    ["en"] = ("Picture books", "Paint a whole story, page by page", "Open"),
                    ["ru"] = ("Книги картин", "Раскрасьте целую историю, страницу за страницей", "Открыть"),
                    ["de"] = ("Bilderbücher", "Male eine ganze Geschichte, Seite für Seite", "Öffnen"),
                },
                new PictureSource("banner_books_bg", "tulips", 120, 48, 1002),
                new PictureSource("banner_books_art", "flower", 40, 40, 1003), ""),
            new("banner_event", "seaside", "events", 3, "left", "#bee1e6", colours,
                new Dictionary<string, (string, string, string)>
                {
                    ["en"] = ("Seaside Holiday", "Paint the sea and win bonus pictures", "Join"),
                    ["ru"] = ("Каникулы у моря", "Раскрасьте море и получите бонусные картины", "Участвовать"),
                    ["de"] = ("Ferien am Meer", "Male das Meer und gewinne Bonusbilder", "Mitmachen"),
                },
                new PictureSource("banner_event_bg", "sailboat", 120, 48, 1004),
                new PictureSource("banner_event_art", "lighthouse", 40, 40, 1005), ""),
        ];
    }
}
