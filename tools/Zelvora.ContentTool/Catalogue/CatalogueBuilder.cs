/*
 * Builds the game's content catalogue in memory: files for a static content server and the copies
 * shipped with the game. Build draws the pictures first, then makes a JSON document for each kind
 * of content, stores it as a server file, reads it back through the game's document class and
 * stores the serialised result as a shipped file. Banner packages reuse the PNGs kept from the
 * drawing step. A failed check throws InvalidDataException, so a bad source yields no output, and
 * nothing reaches the disk until Write is called with one of the file sets.
 */
using System.Globalization;
using Data;
using Data.ServerDataManager;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tools.IO;
using Zelvora.ContentTool.Art;

namespace Zelvora.ContentTool.Catalogue;

/// <summary>What one build produced: files by relative path, and the pictures drawn.</summary>
public sealed class CatalogueOutput
{
    /// <summary>The content server's files, by path below the server base.</summary>
    public SortedDictionary<string, byte[]> ServerFiles { get; } = new(StringComparer.Ordinal);

    /// <summary>The shipped copies, by cache name (relative to the assets folder).</summary>
    public SortedDictionary<string, byte[]> EmbeddedFiles { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// In the order of the source's AllPictures; event headers and banner art are not listed here.
    /// </summary>
    public List<(string Key, PixelCanvas Canvas)> Pictures { get; } = new();
}

/// <summary>
/// Turns the catalogue source into the content server's JSON documents and files, laid out by the
/// settings asset's server paths, and into the shipped copies named by its cache names. The shipped
/// documents are the server documents read by the game's own document classes and written with the
/// game's own object-graph codec, exactly as the download cache would hold them.
/// </summary>
public sealed class CatalogueBuilder
{
    /// <summary>
    /// These four limits are inclusive. DrawPicture checks the sides before painting and the
    /// colours after it: 24 by 96 passes, 23 by 96 does not.
    /// </summary>
    public const int MinSide = 24;
    public const int MaxSide = 96;
    public const int MinColours = 6;
    public const int MaxColours = 40;

    /// <summary>
    /// Used only to resolve paths, never fetched. The closing slash matters: without it the prefix
    /// test in ServerFilePath would also accept a longer host name that merely begins the same way.
    /// </summary>
    private const string ProbeBase = "http://content.invalid/";

    private readonly GameConfig _config;
    private readonly CatalogueSource _source;
    private readonly string _lockitSource;
    private readonly IReadOnlyList<string> _servers;
    /// <summary>
    /// Encoded pictures by key, filled by DrawPicture. It guards against a key used twice and lets
    /// BannerPackage reuse a picture without painting it again.
    /// </summary>
    private readonly Dictionary<string, byte[]> _pngs = new(StringComparer.Ordinal);

    /// <summary>
    /// Without servers the list becomes empty, and the server list document is still written, with
    /// an empty array.
    /// </summary>
    public CatalogueBuilder(GameConfig config, CatalogueSource source, string lockitSource, IReadOnlyList<string>? servers = null)
    {
        _config = config;
        _source = source;
        _lockitSource = lockitSource;
        _servers = servers ?? [];
    }

    /// <summary>
    /// Call it once per builder: the PNGs stay in _pngs, so a second run would stop at the first
    /// picture as a duplicate key.
    /// </summary>
    public CatalogueOutput Build()
    {
        var output = new CatalogueOutput();
        // Must come before the banners, which look up their art among the PNGs drawn here.
        foreach (var picture in _source.AllPictures) DrawPicture(output, picture);

        // The server list ships too, so a first launch reads it from the assets as it reads the
        // rest of the catalogue.
        var serverList = new JObject { ["servers"] = new JArray(_servers) };
        AddServerJson(output, _config.ServerServersSuburl, serverList);
        var serversDoc = Parse<ServersInfo>(serverList);
        // Parsing can succeed and still drop entries, so the counts are compared as well. The same
        // pattern guards the documents below.
        Require(serversDoc.Servers.Count == _servers.Count, "the server list lost entries on reading");
        AddEmbedded(output, _config.ServersFileName, serversDoc);

        // The remote settings a server hands out: the asset's defaults, to be edited there.
        if (_config.RemoteConfigUrl.Length > 0 && !Uri.TryCreate(_config.RemoteConfigUrl, UriKind.Absolute, out _))
        {
            // Written only for a relative path, since an absolute address does not lie below the
            // server base and an empty one means there is nothing to place. Settings without a
            // value are left out.
            var settings = new JObject();
            foreach (var key in Enum.GetValues<RemoteConfigs>())
                if (_config.GetRemoteConfigValue(key) is { } value) settings[key.ToString()] = value;
            AddServerJson(output, _config.RemoteConfigUrl, settings);
        }

        // Library pages.
        var index = new JObject();
        foreach (var page in _source.Pages)
        {
            // The index is keyed by the page number as text, so page 3 stands under "3".
            index[page.Number.ToString(CultureInfo.InvariantCulture)] = new JObject
            {
                ["page"] = page.Number,
                ["modified"] = page.Modified,
                ["items"] = page.Entries.Count,
            };
            var list = new JArray(page.Entries.Select(PictureJson));
            var pagePath = Format(_config.ServerPageSuburlFormat, page.Number);
            AddServerJson(output, pagePath, list);
            var pageDoc = Parse<LibraryPageImageList>(list);
            Require(pageDoc.Items.Count == page.Entries.Count, $"page {page.Number} lost pictures on reading");
            // The page's JSON is a bare array with no stamp of its own, so the version comes from
            // the source. It has to be set before AddEmbedded serialises the document.
            pageDoc.Version = page.Modified;
            AddEmbedded(output, Format(_config.PageFileNameFormat, page.Number), pageDoc);
        }
        AddServerJson(output, _config.ServerPagesSuburl, index);
        var pagesDoc = Parse<LibraryPagesInfo>(index);
        Require(pagesDoc.Pages.Count == _source.Pages.Count, "the page index lost pages on reading");
        // The index is as new as its newest page: pages modified at 5, 9 and 7 give version 9.
        pagesDoc.Version = _source.Pages.Max(p => p.Modified);
        AddEmbedded(output, _config.PagesFileName, pagesDoc);

        // The assembled library: the pages in index order, sorted as the library sorts itself.
        var library = new LibraryInfo();
        foreach (var page in _source.Pages)
            library.Images.AddRange(Parse<LibraryPageImageList>(new JArray(page.Entries.Select(PictureJson))).Items);
        // The comparer swaps its arguments, so keys run in descending ordinal order, with null
        // last. Ordinal order compares characters, not numbers: "p2" comes before "p10", because
        // '2' is greater than '1'.
        var sorted = library.Images.OrderBy(i => i.Key, Comparer<string?>.Create((x, y) => string.CompareOrdinal(y, x))).ToList();
        library.Images = sorted;
        AddEmbedded(output, _config.LibraryFileName, library);

        // Books, events, banners and the localisation table, each with its meta document.
        var books = new JObject { ["books"] = new JObject(_source.Books.Select(b => new JProperty(b.Key, BookJson(b)))) };
        AddVersioned<BooksInfo>(output, _config.ServerBooksSuburl, _config.BooksFileName, books, d => d.Books.Count == _source.Books.Count);

        var events = new JObject { ["gameevents"] = new JObject(_source.Events.Select(e => new JProperty(e.Key, EventJson(e)))) };
        // The counts of events are compared first, and && stops there on a mismatch, before single
        // events are looked up by key. After that each event must have kept its pictures and one
        // reward per stage.
        AddVersioned<EventsInfo>(output, _config.ServerEventsSuburl, _config.EventsFileName, events,
            d => d.Events.Count == _source.Events.Count
                 && _source.Events.All(e => d.Events[e.Key].Images.Count == e.Pictures.Count && d.Events[e.Key].Rewards.Count == e.Stages.Count));
        foreach (var ev in _source.Events)
        {
            // Both headers go to the server, but only the first is shipped, as the event's preview
            // image.
            foreach (var header in new[] { ev.Header1, ev.Header2 })
                AddServerFile(output, HeaderPath(header), Png(header));
            AddEmbeddedBytes(output, FormatKey(_config.ImagePreviewFileNameFormat, "event_" + ev.Key), Png(ev.Header1));
        }

        var banners = new JObject { ["banners"] = new JObject(_source.Banners.Select(b => new JProperty(b.Key, BannerJson(b)))) };
        AddVersioned<BannersInfo>(output, _config.ServerBannersSuburl, _config.BannersFileName, banners, d => d.Banners.Count == _source.Banners.Count);
        foreach (var banner in _source.Banners)
        {
            // One package serves both sides: the same bytes go to the server and into the shipped
            // files, after a trial read.
            var package = BannerPackage(banner);
            Require(BannerContent.Read(package) != null, $"banner {banner.Key} does not read back");
            AddServerFile(output, BannerPath(banner), package);
            AddEmbeddedBytes(output, FormatKey(_config.BannerFileNameFormat, banner.Key), package);
        }

        var lockit = LockitJson();
        AddVersioned<LockitInfo>(output, _config.ServerLockitSuburl, _config.LockitFileName, lockit, d => d.Localization.ContainsKey("en"));

        // Runs last because a clash can lie between any two files, whichever step added them.
        CheckLayout(output.ServerFiles.Keys, "content server");
        CheckLayout(output.EmbeddedFiles.Keys, "assets");
        return output;
    }

    /// <summary>Writes the files under <paramref name="root"/>, first removing what an earlier build of the same kind left.</summary>
    public static void Write(string root, IReadOnlyDictionary<string, byte[]> files, IEnumerable<string> ownedFolders)
    {
        // All owned folders are removed before the first file is written; deleting during the
        // writing could take new files away. Files directly under the root belong to no folder and
        // are overwritten in place.
        Directory.CreateDirectory(root);
        foreach (var folder in ownedFolders)
        {
            var path = Path.Combine(root, folder);
            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        }
        foreach (var (relative, bytes) in files)
        {
            var path = Zelvora.Engine.IO.EnginePaths.SafeJoin(root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
    }

    /// <summary>The top folders of a set of relative paths (the ones a build owns).</summary>
    public static IEnumerable<string> TopFolders(IEnumerable<string> paths) =>
        paths.Where(p => p.Contains('/')).Select(p => p[..p.IndexOf('/')]).Distinct(StringComparer.Ordinal);

    /// <summary>The path below the server base at which a server path is fetched.</summary>
    public string ServerFilePath(string networkPath)
    {
        // Takes the path through the game's own address resolver, so a file lands where the game
        // will ask for it.
        var url = ServerUrls.Resolve(ProbeBase, _config.SubUrlByRT, networkPath)
            ?? throw new InvalidDataException($"server path '{networkPath}' does not resolve against a server base");
        // Catches a path that resolves to another host or scheme, for which this server could hold
        // no file.
        if (!url.AbsoluteUri.StartsWith(ProbeBase, StringComparison.Ordinal))
            throw new InvalidDataException($"server path '{networkPath}' leaves the content server ({url})");
        // AbsolutePath leaves out any query, and unescaping turns the address into a file name:
        // "a%20b.png" is stored as "a b.png".
        var path = Uri.UnescapeDataString(url.AbsolutePath.TrimStart('/'));
        if (path.Length == 0 || path.EndsWith('/'))
            throw new InvalidDataException($"server path '{networkPath}' names a folder, not a file; a static server cannot serve it");
        return path;
    }

    /// <summary>
    /// Checks size and key before painting and the colour count after it. The picture is recorded
    /// only once all checks have passed.
    /// </summary>
    private void DrawPicture(CatalogueOutput output, PictureSource picture)
    {
        Require(picture.Width is >= MinSide and <= MaxSide && picture.Height is >= MinSide and <= MaxSide,
            $"picture {picture.Key} is {picture.Width}x{picture.Height}; sides must be {MinSide} to {MaxSide}");
        Require(picture.Width != ContentImages.PlaceholderSide && picture.Height != ContentImages.PlaceholderSide, $"picture {picture.Key} has a side of 8");
        Require(CatalogueKey.IsSafe(picture.Key), $"picture key '{picture.Key}' is not a plain catalogue key");
        Require(!_pngs.ContainsKey(picture.Key), $"picture key '{picture.Key}' twice");
        var canvas = Motifs.Paint(picture.Motif, picture.Width, picture.Height, picture.Seed);
        // ColourCount scans all pixels on each read, so the result is kept for the check and its
        // message.
        var colours = canvas.ColourCount;
        Require(colours is >= MinColours and <= MaxColours, $"picture {picture.Key} ({picture.Motif}) has {colours} colours; {MinColours} to {MaxColours} are allowed");
        var png = canvas.ToPng();
        _pngs[picture.Key] = png;
        output.Pictures.Add((picture.Key, canvas));
        // The server path takes the escaped key, because ServerFilePath unescapes it again; the
        // shipped name takes the key as it is.
        AddServerFile(output, FormatKey(_config.ServerImageSuburlFormat, CatalogueKey.EscapeForUrl(picture.Key)), png);
        AddEmbeddedBytes(output, FormatKey(_config.ImageFileNameFormat, picture.Key), png);
    }

    /// <summary>
    /// For event headers and banner art: the side and colour limits are not applied, and the result
    /// is not kept in _pngs.
    /// </summary>
    private byte[] Png(PictureSource art) => Motifs.Paint(art.Motif, art.Width, art.Height, art.Seed).ToPng();

    private static JObject PictureFields(PictureSource picture, long date, long modified)
    {
        var side = Math.Max(picture.Width, picture.Height);
        // The longer side decides, with inclusive upper bounds: 26x24 is supereasy, 40x30 is easy,
        // 24x41 is midi and 61x24 is hard.
        var complexity = side <= 26 ? ImageComplexity.supereasy : side <= 40 ? ImageComplexity.easy : side <= 60 ? ImageComplexity.midi : ImageComplexity.hard;
        return new JObject
        {
            ["key"] = picture.Key,
            ["dif"] = complexity.ToString(),
            ["modified"] = modified,
            ["date"] = date,
        };
    }

    /// <summary>
    /// The daily fields are present only for a daily picture; otherwise both are absent rather than
    /// false or empty.
    /// </summary>
    private static JObject PictureJson(LibraryEntry entry)
    {
        var json = PictureFields(entry.Picture, entry.Date, entry.Modified);
        if (entry.Daily)
        {
            json["daily"] = true;
            json["dailydate"] = entry.DailyDate;
        }
        return json;
    }

    /// <summary>
    /// Pictures of a book have no dates of their own here, so the build stamp serves as both date
    /// and modified. Titles and pictures become properties of a JObject, which throws on a repeated
    /// name.
    /// </summary>
    private JObject BookJson(BookSource book) => new()
    {
        ["key"] = book.Key,
        ["priority"] = book.Priority,
        ["startDate"] = book.StartDate,
        ["localization"] = new JObject(book.Titles.Select(t => new JProperty(t.Key, new JObject { ["title"] = t.Value }))),
        ["images"] = new JObject(book.Pictures.Select(p => new JProperty(p.Key, PictureFields(p, _source.Stamp, _source.Stamp)))),
    };

    private JObject EventJson(EventSource ev)
    {
        var levels = new JObject();
        foreach (var stage in ev.Stages)
        {
            // A stage without a picture starts from an empty object and carries only its levels
            // and item counts.
            var json = stage.Picture == null ? new JObject() : PictureFields(stage.Picture, _source.Stamp, _source.Stamp);
            json["levels"] = stage.Levels;
            json["item0"] = stage.Horizontal;
            json["item1"] = stage.Vertical;
            json["item2"] = 0;
            // Assigned through the indexer, so unlike the pictures a repeated stage key replaces
            // the earlier entry instead of throwing.
            levels[stage.StageKey] = json;
        }
        return new JObject
        {
            ["key"] = ev.Key,
            ["name"] = ev.Name,
            ["priority"] = ev.Priority,
            ["date_start"] = CatalogueSource.UnixMs(ev.Start),
            ["date_finish"] = CatalogueSource.UnixMs(ev.End),
            ["image1"] = HeaderPath(ev.Header1),
            ["image2"] = HeaderPath(ev.Header2),
            ["localization"] = new JObject(ev.Titles.Select(t => new JProperty(t.Key, new JObject { ["key_title"] = t.Value }))),
            ["images"] = new JObject(ev.Pictures.Select(p => new JProperty(p.Key, PictureFields(p, _source.Stamp, _source.Stamp)))),
            ["levels"] = levels,
        };
    }

    /// <summary>
    /// Used both for the path named in the event's JSON and for storing the file, which keeps the
    /// two in step. BannerPath does the same for banners.
    /// </summary>
    private static string HeaderPath(PictureSource header) => $"events/{header.Key}.png";

    private static string BannerPath(BannerSource banner) => $"banners/{banner.Key}.banner";

    /// <summary>
    /// Both platform fields name the same package, and event_id is the banner's own key.
    /// </summary>
    private JObject BannerJson(BannerSource banner) => new()
    {
        ["key"] = banner.Key,
        ["name"] = banner.Name,
        ["event_id"] = banner.Key,
        ["linkTo"] = banner.LinkTo,
        ["priority"] = banner.Priority,
        ["localization"] = new JObject(banner.Texts.Select(t => new JProperty(t.Key, new JObject
        {
            ["title"] = t.Value.Title,
            ["text"] = t.Value.Text,
            ["button"] = t.Value.Button,
        }))),
        ["ios"] = BannerPath(banner),
        ["android"] = BannerPath(banner),
        ["startShowTime"] = "2026-01-01",
        ["endShowTime"] = "2030-12-31",
    };

    /// <summary>
    /// The image names in the manifest must equal the keys in the images dictionary, so change them
    /// together. Without Art the package holds the background alone.
    /// </summary>
    private byte[] BannerPackage(BannerSource banner)
    {
        var images = new Dictionary<string, byte[]> { ["background.png"] = Png(banner.BackgroundArt) };
        var manifest = new BannerManifest
        {
            Kind = banner.Kind,
            Layout = banner.Layout,
            Background = banner.Background,
            BackgroundImage = "background.png",
            Colors = new Dictionary<string, string>(banner.Colours),
        };
        if (banner.Art != null)
        {
            // Art that is also a catalogue picture is taken from _pngs, so it matches the drawn
            // picture byte for byte; other art is painted here.
            images["art.png"] = _pngs.TryGetValue(banner.Art.Key, out var png) ? png : Png(banner.Art);
            manifest.Art = "art.png";
        }
        return BannerContent.Write(manifest, images);
    }

    /// <summary>
    /// Parses the source text, checks the locales against English and returns the document
    /// unchanged.
    /// </summary>
    private JObject LockitJson()
    {
        var lockit = JObject.Parse(_lockitSource);
        var table = lockit["localization"] as JObject ?? throw new InvalidDataException("the localisation source has no \"localization\" object");
        var english = table["en"] as JObject ?? throw new InvalidDataException("the localisation source has no \"en\" texts");
        var keys = english.Properties().Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var locale in table.Properties())
        {
            var texts = locale.Value as JObject ?? throw new InvalidDataException($"locale '{locale.Name}' is not an object of texts");
            // The type is tested first, so the cast and length test run only on a string.
            foreach (var text in texts.Properties())
                Require(text.Value.Type == JTokenType.String && ((string?)text.Value)!.Length > 0, $"text '{text.Name}' of '{locale.Name}' is empty or not a text");
            // English sets the required keys. If it has a and b, a locale with a and c fails for
            // lacking b, while one with a, b and c passes: extra keys are allowed.
            var missing = keys.Except(texts.Properties().Select(p => p.Name)).ToList();
            Require(missing.Count == 0, $"locale '{locale.Name}' lacks {string.Join(", ", missing)}");
        }
        return lockit;
    }

    /// <summary>
    /// Stores the JSON and a small meta document beside it on the server, then ships the parsed
    /// document. The caller's test decides whether the parsed form is complete.
    /// </summary>
    private void AddVersioned<T>(CatalogueOutput output, string serverPath, string cacheName, JToken json, Func<T, bool> complete)
        where T : class, IVersionedData, new()
    {
        AddServerJson(output, serverPath, json);
        AddServerJson(output, ServerUrls.PathJoin(serverPath, _config.MetaSubUrl), new JObject { ["lastupdate"] = _source.Stamp });
        var document = Parse<T>(json);
        Require(complete(document), $"{typeof(T).Name} lost content on reading");
        // The same stamp as lastupdate in the meta document, so the shipped copy and the server's
        // agree on the version. Set it before AddEmbedded, or the stored bytes would lack it.
        document.Version = _source.Stamp;
        AddEmbedded(output, cacheName, document);
    }

    /// <summary>
    /// A false result from the document's own Parse becomes an exception, so callers get a filled
    /// document or none.
    /// </summary>
    private static T Parse<T>(JToken json) where T : class, IVersionedData, new()
    {
        var document = new T();
        Require(document.Parse(json.ToString(Formatting.None)), $"{typeof(T).Name} does not parse");
        return document;
    }

    /// <summary>
    /// Indented for reading, with a closing newline; GetBytes writes UTF-8 without a byte order
    /// mark.
    /// </summary>
    private void AddServerJson(CatalogueOutput output, string networkPath, JToken json) =>
        AddServerFile(output, networkPath, System.Text.Encoding.UTF8.GetBytes(json.ToString(Formatting.Indented) + "\n"));

    private void AddServerFile(CatalogueOutput output, string networkPath, byte[] bytes)
    {
        var path = ServerFilePath(networkPath);
        // The test uses the resolved path, so two different network paths that end at the same
        // file are caught too.
        Require(!output.ServerFiles.ContainsKey(path), $"two server files at '{path}'");
        output.ServerFiles[path] = bytes;
    }

    /// <summary>
    /// Serialises with the game's codec and reads the bytes back at once, so a document the codec
    /// cannot restore stops the build.
    /// </summary>
    private static void AddEmbedded<T>(CatalogueOutput output, string cacheName, T document) where T : class
    {
        using var stream = new MemoryStream();
        Serializer.Serialize(stream, document);
        var bytes = stream.ToArray();
        // What is shipped must read back as the cache reads it.
        stream.Position = 0;
        Require(Serializer.Deserialize<T>(stream) != null, $"{cacheName} does not read back");
        AddEmbeddedBytes(output, cacheName, bytes);
    }

    private static void AddEmbeddedBytes(CatalogueOutput output, string cacheName, byte[] bytes)
    {
        // The folder here serves only the check; nothing is written to it.
        Require(Zelvora.Engine.IO.EnginePaths.TrySafeJoin("/assets", cacheName, out _), $"cache name '{cacheName}' leaves its folder");
        var top = cacheName.Contains('/') ? cacheName[..cacheName.IndexOf('/')] : null;
        // A name without a slash has no top folder and lies beside the three allowed ones. The
        // match is case-sensitive, so "images/a.png" is refused.
        Require(top is null or "Pages" or "Images" or "Banners", $"cache name '{cacheName}' leads into a folder the download cache does not have");
        Require(!output.EmbeddedFiles.ContainsKey(cacheName), $"two shipped files named '{cacheName}'");
        output.EmbeddedFiles[cacheName] = bytes;
    }

    /// <summary>
    /// The invariant culture keeps file names the same on machines with other regional settings.
    /// </summary>
    private static string Format(string format, int number) => string.Format(CultureInfo.InvariantCulture, format, number);

    private static string FormatKey(string format, string key) => string.Format(CultureInfo.InvariantCulture, format, key);

    /// <summary>No file may stand where another needs a folder: a static server could not hold both.</summary>
    private static void CheckLayout(IEnumerable<string> files, string what)
    {
        var set = files.ToHashSet(StringComparer.Ordinal);
        foreach (var file in set)
        {
            // Tests the parent folders of a path from the top down: for "a/b/c" it looks for files
            // named "a" and "a/b". The loop ends when IndexOf returns -1.
            for (var cut = file.IndexOf('/'); cut > 0; cut = file.IndexOf('/', cut + 1))
                Require(!set.Contains(file[..cut]), $"{what}: '{file[..cut]}' is both a file and the folder of '{file}'");
        }
    }

    /// <summary>
    /// Callers build the message even when the condition holds, so what it interpolates must be
    /// valid in both cases.
    /// </summary>
    private static void Require(bool condition, string message)
    {
        if (!condition) throw new InvalidDataException(message);
    }
}
