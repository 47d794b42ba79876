namespace Zelvora.Benchmarks;

/// <summary>The records the storage rows work on, built the same way for every row.</summary>
internal static class Fixtures
{
    /// <summary>Cells per side of the large picture.</summary>
    public const int Side = 200;

    /// <summary>
    /// A 200×200 picture painted half-way, every other cell in a scatter the preview cannot
    /// compress away, with the play-time and tool counters a long session leaves behind.
    /// </summary>
    public static void PaintHalfWay(ImageProgressData record)
    {
        record.Progress = new bool[Side, Side];
        var random = new Random(7);
        for (var x = 0; x < Side; x++)
        for (var y = 0; y < Side; y++)
            if (random.Next(2) == 0) record.SetPixel(x, y);
        record.InitNumTime(60);
        for (var number = 0; number <= 60; number++) record.AddNumTime(number, number * 1.5f);
        record.AddTime(2700f);
        record.AddPartTime(60f);
        record.StampsAmount.amount1x1 = 15000;
        record.StampsAmount.amount1x3 = 1500;
        for (var zone = 0; zone < 24; zone++)
        {
            var stamps = record.GetZoneStamps(zone);
            stamps.stamps.amount1x1 = 500 + zone;
            for (var number = 0; number < 5; number++) stamps.GetNumberStamps(zone * 2 + number).amount1x1 = number;
        }
    }

    /// <summary>The cached picture library with <paramref name="count"/> pictures, each with the fields a server list fills in.</summary>
    public static LibraryInfo Library(int count)
    {
        var library = new List<ImageInfo>(count);
        var start = new DateTimeOffset(2023, 1, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        for (var i = 0; i < count; i++)
        {
            var daily = i % 50 == 0;
            library.Add(new ImageInfo
            {
                Key = "img_" + i.ToString("D5", System.Globalization.CultureInfo.InvariantCulture),
                OriginKey = i % 3 == 0 ? "origin_" + i : null,
                Complexity = (ImageComplexity)(i % 4),
                Modified = start + i * 60_000L,
                Date = start + i * 3_600_000L,
                NewImage = i % 7 == 0,
                CollectionId = i % 40,
                UserCreated = false,
                daily = daily,
                dailyDate = daily ? DateTime.UnixEpoch.AddDays(19000 + i / 50).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture) : null,
                PreviewSubUrl = "previews/img_" + i + ".png",
                Hidden = i % 97 == 0,
                IsGoodPreviewLoaded = i % 2 == 0,
            });
        }
        return new LibraryInfo { Version = 1_700_000_000_000, Images = library };
    }

    /// <summary>A fresh folder under the system temporary folder, for one benchmark process.</summary>
    public static string TempFolder(string what)
    {
        var path = Path.Combine(Path.GetTempPath(), "zelvora-bench-" + what + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }
}
