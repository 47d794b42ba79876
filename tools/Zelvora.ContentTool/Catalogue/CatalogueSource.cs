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
/// The catalogue a player gets on a fresh machine: library pages with the tutorial picture first,
/// daily pictures from the month before the content date to the end of the month a year after it
/// (a shipped game never runs out of them within that year), two books, a run of four-week events
/// back to back over the same span, each with its reward stages, and the banners. Every time stamp
/// is derived from the content date, so one date always gives the same bytes.
/// </summary>
public sealed class CatalogueSource
{
    /// <summary>The date the shipped catalogue is made for; <c>--date</c> replaces it.</summary>
    public static readonly DateTime DefaultContentDate = new(2026, 12, 27);

    public const int PageCount = 4;
    public const int LibraryPictures = 48;

    /// <summary>Days of daily pictures before the content date (the first of them opens its month).</summary>
    public const int DailyDaysBefore = 30;

    /// <summary>How long after the content date the dailies and the events last, at least.</summary>
    public static readonly TimeSpan ShippedAhead = TimeSpan.FromDays(366);

    /// <summary>Each event runs this long; the next one starts as it ends.</summary>
    public static readonly TimeSpan EventSpan = TimeSpan.FromDays(28);

    /// <summary>The first event started this long before the content date.</summary>
    public static readonly TimeSpan EventLead = TimeSpan.FromDays(21);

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

    // every motif but the tutorial's heart; each round of days takes them all in its own order
    private static readonly string[] DailyMotifs =
    [
        "tulips", "cupcake", "bird", "mandala", "cat", "night", "apple", "rainbow", "fish", "house",
        "butterfly", "snowman", "orange", "tree", "owl", "cherries", "lighthouse", "quilt", "penguin", "flower", "mushroom",
        "mountains", "strawberry", "watermelon", "balloons", "sailboat", "cactus", "ladybug", "hotair",
    ];

    // small enough that a year of them stays a few hundred kilobytes
    private static readonly (int W, int H)[] DailySizes =
    [
        (32, 32), (40, 40), (36, 36), (48, 48), (32, 40), (44, 44), (40, 32), (56, 56), (36, 44), (48, 40),
    ];

    /// <summary>An event theme: key stem, names, motifs of its pictures and of its two reward pictures.</summary>
    private sealed record EventTheme(string Stem, IReadOnlyDictionary<string, string> Titles, string[] Motifs, string[] Rewards, string[] Headers);

    private static readonly EventTheme[] EventThemes =
    [
        new("seaside", new Dictionary<string, string> { ["en"] = "Seaside Holiday", ["ru"] = "Каникулы у моря", ["de"] = "Ferien am Meer" },
            ["sailboat", "lighthouse", "fish", "penguin", "hotair", "fish"], ["mandala", "quilt"], ["sailboat", "lighthouse"]),
        new("winter", new Dictionary<string, string> { ["en"] = "Winter Wonders", ["ru"] = "Зимние чудеса", ["de"] = "Winterwunder" },
            ["snowman", "penguin", "night", "owl", "mountains", "snowman"], ["quilt", "mandala"], ["night", "mountains"]),
        new("garden", new Dictionary<string, string> { ["en"] = "Blooming Garden", ["ru"] = "Цветущий сад", ["de"] = "Blühender Garten" },
            ["flower", "tulips", "butterfly", "ladybug", "bird", "mushroom"], ["mandala", "quilt"], ["tulips", "flower"]),
        new("bakery", new Dictionary<string, string> { ["en"] = "Sweet Bakery", ["ru"] = "Сладкая пекарня", ["de"] = "Süße Bäckerei" },
            ["cupcake", "strawberry", "cherries", "apple", "watermelon", "orange"], ["quilt", "mandala"], ["cupcake", "cherries"]),
        new("journey", new Dictionary<string, string> { ["en"] = "Great Journey", ["ru"] = "Большое путешествие", ["de"] = "Große Reise" },
            ["hotair", "balloons", "house", "tree", "cactus", "rainbow"], ["mandala", "quilt"], ["hotair", "rainbow"]),
    ];

    public CatalogueSource(DateTime contentDate)
    {
        ContentDate = contentDate.Date;
        Stamp = UnixMs(ContentDate);
        Pages = MakePages();
        Books = MakeBooks();
        Events = MakeEvents();
        Banners = MakeBanners();
    }

    public DateTime ContentDate { get; }

    /// <summary>"lastupdate" of every data set, and the version of every shipped document.</summary>
    public long Stamp { get; }

    public IReadOnlyList<PageSource> Pages { get; }

    public IReadOnlyList<BookSource> Books { get; }

    /// <summary>The events, oldest first: back to back, so one runs on every day the catalogue covers.</summary>
    public IReadOnlyList<EventSource> Events { get; }

    /// <summary>The first day of daily pictures.</summary>
    public DateTime FirstDaily => FirstOfMonth(ContentDate.AddDays(-DailyDaysBefore));

    /// <summary>The last day of daily pictures: the end of the month a year after the content date.</summary>
    public DateTime LastDaily => FirstOfMonth(ContentDate + ShippedAhead).AddMonths(1).AddDays(-1);

    /// <summary>How many daily pictures ship, one per day.</summary>
    public int DailyDays => (int)(LastDaily - FirstDaily).TotalDays + 1;

    private static DateTime FirstOfMonth(DateTime day) => new(day.Year, day.Month, 1);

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
            .Concat(Events.SelectMany(e => e.Pictures))
            .Concat(Events.SelectMany(e => e.Stages).Where(s => s.Picture != null).Select(s => s.Picture!));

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
            var picture = i == 0
                ? new PictureSource("000", "heart", 24, 24, 1)
                : new PictureSource(i.ToString("000", System.Globalization.CultureInfo.InvariantCulture), LibraryMotifs[(i - 1) % LibraryMotifs.Length],
                    LibrarySizes[(i - 1) % LibrarySizes.Length].W, LibrarySizes[(i - 1) % LibrarySizes.Length].H, 100 + i);
            // Released a week apart, the newest last.
            var released = ContentDate - (LibraryPictures - i) * 7 * day;
            entries.Add(new LibraryEntry(picture, UnixMs(released), UnixMs(released), false, null));
        }
        var dailies = new List<LibraryEntry>();
        var motifs = DailyMotifOrder(DailyDays);
        for (var d = 0; d < DailyDays; d++)
        {
            var date = FirstDaily + d * day;
            var (w, h) = DailySizes[(d * 7 + d / DailySizes.Length) % DailySizes.Length];
            var picture = new PictureSource(DailyKey(date), motifs[d], w, h, 500 + d);
            // a day still to come was written on the content date: its entry changed no later than that
            var modified = UnixMs(date < ContentDate ? date : ContentDate);
            dailies.Add(new LibraryEntry(picture, UnixMs(date), modified, true, date.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture)));
        }

        var pages = new List<PageSource>();
        for (var n = 1; n <= PageCount; n++)
        {
            var mine = entries.Where((_, i) => i % PageCount == n - 1).Concat(dailies.Where((_, i) => i % PageCount == n - 1)).ToList();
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
    /// The motif of every day: rounds of all motifs, each round shuffled by its own seed, and no
    /// motif on two days in a row where one round meets the next.
    /// </summary>
    private static string[] DailyMotifOrder(int days)
    {
        var order = new List<string>(days + DailyMotifs.Length);
        for (var round = 0; order.Count < days; round++)
        {
            var rnd = new Random(7000 + round);
            var shuffled = DailyMotifs.OrderBy(_ => rnd.Next()).ToList();
            if (order.Count > 0 && shuffled[0] == order[^1]) (shuffled[0], shuffled[^1]) = (shuffled[^1], shuffled[0]);
            order.AddRange(shuffled);
        }
        return order.Take(days).ToArray();
    }

    /// <summary>Four-week events back to back from three weeks before the content date until a year after it, the themes taking turns.</summary>
    private List<EventSource> MakeEvents()
    {
        var events = new List<EventSource>();
        var start = ContentDate - EventLead;
        for (var n = 0; start <= ContentDate + ShippedAhead; n++, start += EventSpan)
        {
            var theme = EventThemes[n % EventThemes.Length];
            int round = n / EventThemes.Length;
            var key = round == 0 ? $"ev_{theme.Stem}" : $"ev_{theme.Stem}_{round + 1}";
            int seed = 900 + n * 20;
            var pictures = theme.Motifs
                .Select((m, i) => new PictureSource($"{key}_{i + 1:00}", m, 40 + (i + n) % 3 * 8, 40 + (i + n) % 3 * 8, seed + i)).ToList();
            events.Add(new EventSource(
                key,
                theme.Titles["en"],
                "1",
                start,
                start + EventSpan,
                theme.Titles,
                pictures,
                [
                    new StageSource("1", 2, 3, 0, null),
                    new StageSource("2", 3, 0, 3, null),
                    new StageSource("3", 4, 0, 0, new PictureSource($"{key}_gift1", theme.Rewards[0], 48, 48, seed + 10)),
                    new StageSource("4", 6, 0, 0, new PictureSource($"{key}_gift2", theme.Rewards[1], 48, 48, seed + 11)),
                ],
                new PictureSource($"{key}_header1", theme.Headers[0], 96, 48, seed + 12),
                new PictureSource($"{key}_header2", theme.Headers[1], 96, 48, seed + 13)));
        }
        return events;
    }

    private List<BannerSource> MakeBanners()
    {
        var colours = new Dictionary<string, string> { ["title"] = "#22223b", ["text"] = "#4a4e69", ["button"] = "#e07a5f", ["button_text"] = "#ffffff" };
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
            new("banner_event", "events", "events", 3, "left", "#bee1e6", colours,
                new Dictionary<string, (string, string, string)>
                {
                    ["en"] = ("Picture events", "Paint the event's pictures and win bonus pictures", "Join"),
                    ["ru"] = ("События", "Раскрасьте картины события и получите бонусные картины", "Участвовать"),
                    ["de"] = ("Bilder-Events", "Male die Bilder des Events und gewinne Bonusbilder", "Mitmachen"),
                },
                new PictureSource("banner_event_bg", "sailboat", 120, 48, 1004),
                new PictureSource("banner_event_art", "lighthouse", 40, 40, 1005), ""),
        ];
    }
}
