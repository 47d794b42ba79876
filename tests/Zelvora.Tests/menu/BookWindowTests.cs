namespace Zelvora.Tests.Menu;

public sealed class BookWindowTests
{
    [Theory]
    [InlineData("-----", new[] { -1, -1, 1, 1, 3 })]   // nothing finished: the first two are open
    [InlineData("x----", new[] { -2, -2, 0, 0, 2 })]   // one finished opens the next two
    [InlineData("xx---", new[] { -2, -3, -1, -1, 1 })]
    [InlineData("--x--", new[] { -1, -1, 0, 0, 2 })]   // a finished picture counts from its own place on
    [InlineData("------", new[] { -1, -1, 1, 1, 3, 3 })]
    [InlineData("xxx---", new[] { -2, -3, -2, -2, 0, 0 })]
    [InlineData("xxxx--", new[] { -2, -3, -2, -3, -1, -1 })]
    [InlineData("xxxxxx", new[] { -2, -3, -2, -3, -2, -3 })]
    public void Pictures_open_two_at_a_time_as_earlier_ones_are_finished(string finished, int[] expected)
    {
        var images = finished.Select(_ => new BookImageInfo()).ToList();
        BookWindow.RefreshContent(images, i => finished[images.IndexOf(i)] == 'x');
        Assert.Equal(expected, images.Select(i => i.ImagesToOpen));
    }
}
