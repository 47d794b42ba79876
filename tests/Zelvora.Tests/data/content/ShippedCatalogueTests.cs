/*
 * Checks the built-in catalogue from both ends: the files and source data the content tool
 * produces, and the same content read back by the game's own store and data manager. Most tests
 * load documents through Read, which runs a store request on the test bed and fails with the
 * file's name if it does not succeed, then compare documents that must agree, such as the page
 * files and the library. Others look straight at the tool's output in ContentTestBed.Built or at
 * the catalogue source. The last test plays a first launch, asking for one kind of content after
 * another and letting the manager settle in between.
 */
using Zelvora.Engine.Diagnostics;
using System.Globalization;
using Data;
using Zelvora.ContentTool.Catalogue;
using Zelvora.Engine.Rendering;

namespace Zelvora.Tests.Data.Content;

/// <summary>The catalogue a player gets with no server, as the tool builds it and as the game reads it.</summary>
[Collection("Engine")]
public sealed class ShippedCatalogueTests : IDisposable
{
    private readonly ContentTestBed _bed = new();
    /// <summary>
    /// Field initialisers run in written order, so the bed exists before the store is created.
    /// </summary>
    private readonly StorageManager _store = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Success is asserted before Data is used, so a broken file is reported by name and not as a
    /// null reference further on.
    /// </summary>
    private T Read<T>(string name) where T : class
    {
        var result = _bed.Run(_store.GetLocalVersion<T>(name));
        Assert.True(result.Success, $"{name} does not read");
        return result.Data!;
    }

    [Fact]
    public void The_committed_assets_are_what_the_tool_builds()
    {
        // Stale shipped content would silently differ from the server folder: regenerate with the tool's build command.
        var assets = Path.GetDirectoryName(ContentTestBed.ConfigPath)!;
        foreach (var (name, bytes) in ContentTestBed.Built.EmbeddedFiles)
        {
            var path = Path.Combine(assets, name);
            // Checked before reading, so a missing file gives this message instead of an exception
            // from ReadAllBytes.
            Assert.True(File.Exists(path), $"{name} is not shipped");
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(path)), $"{name} differs from the tool's output");
        }
    }

    [Fact]
    public void The_library_pages_and_dailies_read_back_through_the_store()
    {
        var library = Read<LibraryInfo>("library.bin");
        var pages = Read<LibraryPagesInfo>("Pages/pages.bin");
        Assert.True(pages.Pages.Count >= 3);
        // Each page's file is found by its PageIndex, not by its key in the dictionary.
        var fromPages = pages.Pages.Values.SelectMany(p => Read<LibraryPageImageList>($"Pages/page_{p.PageIndex}.bin").Items).ToList();
        // Both sides are sorted and compared with repeats kept, so the library must hold exactly
        // the pictures of its pages: none missing, none extra, none doubled on one side only.
        Assert.Equal(fromPages.Select(i => i.Key).Order(StringComparer.Ordinal), library.Images.Select(i => i.Key).Order(StringComparer.Ordinal));
        // The index takes the newest page timestamp as its version, so a change to one page also
        // raises the version of the whole.
        Assert.Equal(pages.Pages.Values.Max(p => p.Timestamp), pages.Version);

        var regular = library.Images.Where(i => !i.daily).ToList();
        Assert.True(regular.Count >= 40);
        Assert.Contains(regular, i => i.Key == "000");
        Assert.Equal(ImageComplexity.supereasy, regular.Single(i => i.Key == "000").Complexity);
        Assert.True(pages.Pages.Values.All(p => Read<LibraryPageImageList>($"Pages/page_{p.PageIndex}.bin").Items.Any(i => !i.daily)));

        // One daily picture for every day from the month before the content date to a year after it, with no gap.
        var days = library.Images.Where(i => i.daily).Select(i => DateTime.ParseExact(i.dailyDate!, "yyyy-MM-dd", CultureInfo.InvariantCulture)).ToList();
        var content = CatalogueSource.DefaultContentDate;
        Assert.Equal(days.Count, days.Distinct().Count());
        // With no day repeated, the span plus one equals the count only if there is no gap: the
        // 1st to the 31st is a span of 30 days and needs 31 pictures.
        Assert.Equal((int)(days.Max() - days.Min()).TotalDays + 1, days.Count);
        Assert.True(days.Min() <= content.AddDays(-30));
        Assert.True(days.Max() >= content.AddYears(1), $"the dailies end on {days.Max():yyyy-MM-dd}");
        // no entry claims a change after the content date, so a later server's pages still count as newer
        Assert.True(pages.Version <= CatalogueSource.UnixMs(content));
    }

    [Fact]
    public void The_dailies_vary_from_day_to_day()
    {
        // Ordinal order is also date order for dates written year first with fixed width, and the
        // neighbour comparison below relies on it.
        var dailies = new CatalogueSource(CatalogueSource.DefaultContentDate).Pages.SelectMany(p => p.Entries).Where(e => e.Daily)
            .OrderBy(e => e.DailyDate, StringComparer.Ordinal).Select(e => e.Picture).ToList();
        // Zipping the list with itself shifted by one pairs each day with the next, so no motif
        // may appear two days running.
        Assert.All(dailies.Zip(dailies.Skip(1)), pair => Assert.NotEqual(pair.First.Motif, pair.Second.Motif));
        // over any month, many motifs and several sizes
        for (int start = 0; start + 30 <= dailies.Count; start += 30)
        {
            // The blocks do not overlap and only full ones are looked at: 65 dailies would give
            // blocks starting at 0 and 30.
            var month = dailies.Skip(start).Take(30).ToList();
            Assert.True(month.Select(p => p.Motif).Distinct().Count() >= 20);
            Assert.True(month.Select(p => (p.Width, p.Height)).Distinct().Count() >= 5);
        }
        // a year of them stays small
        var bytes = ContentTestBed.Built.EmbeddedFiles.Where(f => f.Key.StartsWith("Images/d", StringComparison.Ordinal)).Sum(f => (long)f.Value.Length);
        // The lower bound of 1 matters as well: if no file name matched the prefix, the sum would
        // be 0 and the size check would otherwise pass on nothing.
        Assert.InRange(bytes, 1, 600_000);
    }

    /// <summary>
    /// Events are treated as half-open: at the instant one ends, only the next may count as
    /// running. The 7-hour step shares no factor with 24, so the samples pass through all hours of
    /// the day within a week and would show a gap or overlap that midnight checks miss.
    /// </summary>
    [Fact]
    public void Books_the_event_and_the_banners_read_back_with_their_texts()
    {
        // The table must be set before any title is read, since titles come out in the language
        // chosen here. The call is made on the type, so the choice is not confined to this test's
        // objects.
        LocalizationManager.Init(Read<LockitInfo>("lockit.bin"), "ru-RU");
        var books = Read<BooksInfo>("books.bin");
        Assert.Equal(2, books.Books.Count);
        Assert.Equal("Друзья сада", books.Books["garden"].Title);
        Assert.All(books.Books.Values, b =>
        {
            Assert.True(b.Images.Count >= 6);
            Assert.True(b.StartDate < DateTime.Now);
            // A title equal to the key would mean that no real text stands behind it.
            Assert.NotEqual(b.Key, b.Title);
        });

        var events = Read<EventsInfo>("events.bin").Events.Values.ToList();
        Assert.True(events.Count > 1);
        foreach (var ev in events)
        {
            // weeks, not years
            Assert.InRange((ev.EndDateTime - ev.StartDateTime).TotalDays, 14, 42);
            Assert.True(ev.Images.Count >= 6);
            var rewards = ev.Rewards.Values.OrderBy(r => r.Stage).ToList();
            Assert.Contains(rewards, r => r.RewardType == EventStageRewardInfo.StageRewardType.HorizontalTool);
            Assert.Contains(rewards, r => r.RewardType == EventStageRewardInfo.StageRewardType.VerticalTool);
            // Only the bonus picture must carry a key, because it names an image; the tool rewards
            // are accepted without one.
            Assert.Contains(rewards, r => r.RewardType == EventStageRewardInfo.StageRewardType.BonusImage && r.Key != null);
            Assert.True(File.Exists(Path.Combine(_bed.Assets, $"Images/preview_event_{ev.Key}.png")));
        }
        // exactly one runs at any hour of the catalogue's year
        for (var at = CatalogueSource.DefaultContentDate; at <= CatalogueSource.DefaultContentDate.AddYears(1); at = at.AddHours(7))
            Assert.Single(events, e => e.StartDateTime <= at && at < e.EndDateTime);

        var banners = Read<BannersInfo>("banners.bin");
        Assert.True(banners.Banners.Count >= 3);
        Assert.All(banners.Banners.Values, b =>
        {
            Assert.NotEqual("title", b.TitleText);
            // Both ends are compared with the machine's clock, so the test holds only while today
            // lies inside the show window of all banners.
            Assert.True(b.StartShowDate < DateTime.Now && b.EndShowDate > DateTime.Now);
            Assert.NotNull(BannerContent.Read(File.ReadAllBytes(Path.Combine(_bed.Assets, $"Banners/{b.Key}.banner"))));
        });
    }

    [Fact]
    public void Every_picture_is_small_pixel_art_that_decodes()
    {
        var library = Read<LibraryInfo>("library.bin");
        // Gathers the pictures that the documents refer to, including event rewards, where entries
        // without a key are skipped as they name no picture. A reference to a file that was never
        // built therefore fails below.
        var keys = library.Images.Select(i => i.Key!)
            .Concat(Read<BooksInfo>("books.bin").Books.Values.SelectMany(b => b.Images.Keys))
            .Concat(Read<EventsInfo>("events.bin").Events.Values.SelectMany(e => e.Images.Keys.Concat(e.Rewards.Values.Where(r => r.Key != null).Select(r => r.Key!))))
            .ToList();
        Assert.True(keys.Count >= 90);
        foreach (var key in keys)
        {
            var bytes = _bed.Run(_store.GetLocalBinaryFile($"Images/{key}.png"));
            var image = ContentImages.Decode(bytes.Data);
            // Must come before the size checks, which use the image without testing it for null.
            // The key is the message, so a failure names the picture.
            Assert.True(ContentImages.IsUsablePicture(image), key);
            Assert.InRange(image!.Width, 24, 96);
            Assert.InRange(image.Height, 24, 96);
            var colours = new HashSet<int>();
            for (var i = 0; i < image.Rgba.Length; i += 4)
            {
                // Pixels are four bytes, red, green, blue, alpha, so i + 3 is the alpha; 255 means
                // that no pixel may be even partly transparent.
                Assert.Equal(255, image.Rgba[i + 3]);
                // Packs the three colour bytes into one number so the set counts distinct colours:
                // 255, 128, 0 becomes 16711680 + 32768 + 0 = 16744448.
                colours.Add(image.Rgba[i] << 16 | image.Rgba[i + 1] << 8 | image.Rgba[i + 2]);
            }
            // The lower bound rejects nearly blank pictures, the upper one smooth shading, which
            // would bring in many more colours.
            Assert.InRange(colours.Count, 6, 40);
        }
    }

    [Fact]
    public void The_localisation_table_has_real_texts_in_english_and_russian_for_every_key()
    {
        var table = Read<LockitInfo>("lockit.bin");
        var english = table.Localization["en"];
        Assert.True(english.Count > 100);
        foreach (var key in new[] { "continue", "error_create_picture", "gratz_complete_0", "gratz_complete_5", "gratz_complete_count",
                     "color_to_open_single", "color_to_open_plural", "days_short", "hours_short", "minutes_short", "today", "month_name_12",
                     "local_9_1_title", "local_21_4_body", "local_daily_0_title", "local_event_start_body", "local_event_end_title", "local_book_body",
                     "camera_no_exists", "cam_decline_permission", "library_decline_permission" })
        {
            // GetValueOrDefault gives null for a missing key, so absent and empty texts fail
            // alike, with the key as the message.
            Assert.False(string.IsNullOrEmpty(english.GetValueOrDefault(key)), key);
            Assert.False(string.IsNullOrEmpty(table.Localization["ru"].GetValueOrDefault(key)), key);
        }
        // The key sets must match in full, so a text added in one language has to be added in the
        // other.
        Assert.Equal(english.Keys.Order(), table.Localization["ru"].Keys.Order());
        // The tables are stored under "en" and "ru", so a locale with a region must find its
        // language, and one without a table here, such as pt-BR, must end up with the English
        // text.
        table.CurrentLocale = "ru-RU";
        Assert.Equal("Продолжить", table["continue"]);
        table.CurrentLocale = "pt-BR";
        Assert.Equal("Continue", table["continue"]);
    }

    [Fact]
    public void The_server_folder_is_plain_files_laid_out_by_the_settings_asset()
    {
        var files = ContentTestBed.Built.ServerFiles.Keys.ToHashSet();
        foreach (var path in new[] { "release/servers.json", "release/pages.json", "release/pages/1.json", "release/books/books.json",
                     "release/books/meta.json", "release/events/events.json", "release/events/meta.json", "release/banners/banners.json",
                     "release/banners/meta.json", "release/lockit/lockit.json", "release/lockit/meta.json", "release/images/000.png",
                     "release/events/ev_seaside_header1.png", "release/banners/banner_daily.banner", "release/remote_config.json" })
            Assert.Contains(path, files);
        // The remote settings the server hands out start as the asset's defaults.
        var settings = Newtonsoft.Json.Linq.JObject.Parse(System.Text.Encoding.UTF8.GetString(ContentTestBed.Built.ServerFiles["release/remote_config.json"]));
        var config = ContentTestBed.Config("");
        Assert.Equal(config.GetRemoteConfigValue(RemoteConfigs.picture_order), (string?)settings["picture_order"]);
        // Together with the value check above, this ties the file to the enum: adding a member
        // without a setting for it changes one count and fails here.
        Assert.Equal(Enum.GetValues<RemoteConfigs>().Length, settings.Count);
        // No path is both a file and a folder, so any static server can hold the layout.
        Assert.DoesNotContain(files, f => files.Any(g => g.StartsWith(f + "/", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_first_launch_with_no_server_delivers_the_shipped_catalogue_and_reports_no_fault()
    {
        // Opened before the manager is created, so that warnings logged during its construction
        // are caught too.
        using var log = new LogCapture();
        // As shipped: the settings asset names no content server.
        var manager = _bed.NewDataManager("");
        // The callbacks append to lists instead of setting a variable, so Assert.Single can show
        // that each request delivered exactly once, not merely at least once.
        var libraries = new List<LibraryInfo>();
        var books = new List<BooksInfo>();
        var events = new List<EventsInfo>();
        var tables = new List<LockitInfo?>();
        var pictures = new List<Texture2D?>();
        // The text table is asked for first, and the manager settles before the next request, so a
        // delivery belongs to the request just made.
        manager.GetLockitInfo(tables.Add);
        _bed.Settle(manager);
        manager.GetLibraryInfo(libraries.Add);
        _bed.Settle(manager);
        manager.GetBooksInfo(books.Add);
        _bed.Settle(manager);
        manager.GetEventsInfo(events.Add);
        _bed.Settle(manager);
        manager.GetImage("000", pictures.Add);
        _bed.Settle(manager);

        Assert.NotNull(Assert.Single(tables));
        Assert.True(Assert.Single(libraries).Images.Count >= 40);
        Assert.Equal(2, Assert.Single(books).Books.Count);
        Assert.Single(events);
        Assert.NotNull(Assert.Single(pictures));
        // Content that ships with the game must be served from where it lies, so nothing may be
        // written to the download folder.
        Assert.Empty(Directory.GetFiles(_bed.Downloads, "*", SearchOption.AllDirectories));
        // The server list ships with the catalogue, and no server is no fault.
        Assert.Contains("servers.bin", ContentTestBed.Built.EmbeddedFiles.Keys);
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }
}
