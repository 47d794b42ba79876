/*
 * Checks which pictures WinWindow.NextPictures offers after a finished one. Each row gives the
 * calendar's and the library's answers as space-separated keys, two lambdas hand them over, and
 * the resulting keys are compared in order, so no game screen is needed.
 */
namespace Zelvora.Tests.Painting.Screen;

public sealed class NextPicturesTests
{
    private static ImageInfo P(string key) => new() { Key = key };

    private static ImageInfo Daily(string? date) => new() { Key = "d0", daily = true, dailyDate = date };

    public static TheoryData<string, ImageInfo, string, string, string> Cases => new()
    {
        // case, the finished picture, the calendar's answer, the library's answer, the tiles
        { "daily, two from the calendar", Daily("2026-06-10"), "d1 d2", "a b", "d1 d2" },
        { "daily, one from the calendar", Daily("2026-06-10"), "d1", "a b", "d1 a b" },
        { "daily, none from the calendar", Daily("2026-06-10"), "", "a b", "a b" },
        { "daily, the library offers the calendar's picture again", Daily("2026-06-10"), "d1", "d1 b", "d1 b" },
        { "daily, a day that is not a date", Daily("someday"), "d1 d2", "a b", "a b" },
        { "library picture", P("x"), "d1 d2", "a b", "a b" },
        { "library, a single suggestion", P("x"), "", "a", "a" },
        { "library, none", P("x"), "", "", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task The_tiles_take_the_calendar_first_then_the_library_never_one_picture_twice(string name, ImageInfo picture, string daily, string library, string expected)
    {
        _ = name;
        var libraryAsked = 0;
        var result = await WinWindow.NextPictures(picture,
            date => Keys(daily).Select(P).ToList(),
            (p, count) => { libraryAsked++; Assert.Equal(2, count); return Task.FromResult(Keys(library).Select(P).ToList()); });
        Assert.Equal(Keys(expected), result.Select(p => p.Key!).ToArray());
        // two from the calendar are used as they come: the library is not asked
        Assert.Equal(picture.daily && daily.Split(' ').Length == 2 && picture.dailyDate != "someday" ? 0 : 1, libraryAsked);
    }

    private static string[] Keys(string text) => text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
