/*
 * Tests a list that shows a long range of items through a few reused views. Initialize binds the
 * views to consecutive indexes from StartIndex, and each step then moves one view to the other end
 * and rebinds only that one. The fake View records its last index and its number of binds, so the
 * tests can check both the window and the work done.
 */
using Tools;

namespace Zelvora.Tests.Core.Tools;

public class DynamicListTests
{
    private sealed class View(int id) : IDynamicItem
    {
        public int Id { get; } = id;
        /// <summary>
        /// Starts at a value no test expects, so an unbound view cannot pass for index 0 or -1.
        /// </summary>
        public int Shown { get; private set; } = int.MinValue;
        public int Binds { get; private set; }

        public void OnSetView(int index)
        {
            Shown = index;
            Binds++;
        }
    }

    private static List<View> Views(int n) => Enumerable.Range(0, n).Select(i => new View(i)).ToList();

    [Theory]
    [InlineData(10, 0)]   // every item fits: the window starts at the top
    [InlineData(14, 0)]
    [InlineData(15, 6)]
    [InlineData(100, 6)]
    public void InitializeStartsAtTheTopWhenAllItemsFit(int items, int expectedStart)
    {
        var views = Views(14);
        var list = new DynamicList<View>(views, items);
        // The requested start 6 is dropped for 0 when the 14 views can hold all items; from 15
        // items on it is kept.
        list.Initialize(6, items);
        Assert.Equal(expectedStart, list.StartIndex);
        Assert.Equal(Enumerable.Range(expectedStart, 14), views.Select(v => v.Shown));
    }

    [Fact]
    public void NonPositiveSizeKeepsTheOldOne()
    {
        var list = new DynamicList<View>(Views(14), 100);
        // Size 0 is ignored and 100 stays, so the start 6 holds. The later size 5 is accepted, and
        // as it fits in 14 views the start becomes 0.
        list.Initialize(6, 0);
        Assert.Equal(100, list.SizeOfFullList);
        Assert.Equal(6, list.StartIndex);
        list.Initialize(3, 5);
        Assert.Equal(5, list.SizeOfFullList);
        Assert.Equal(0, list.StartIndex);
    }

    [Fact]
    public void StartToEndMovesFirstViewToTheEnd()
    {
        var views = Views(14);
        var list = new DynamicList<View>(views, 100);
        list.Initialize(6, 100);
        var first = views[0];
        var bindsBefore = views.Sum(v => v.Binds);

        Assert.True(list.FromStartToEnd());

        Assert.Equal(7, list.StartIndex);
        Assert.Same(first, views[^1]);
        // The window was 6 to 19, so the recycled view takes the next index, 6 + 14 = 20.
        Assert.Equal(20, first.Shown);
        Assert.Equal(bindsBefore + 1, views.Sum(v => v.Binds)); // one view rebinds per step
        Assert.Equal(Enumerable.Range(7, 14), views.Select(v => v.Shown));
        // The list reorders the caller's own list in place, which is why views shows the new order
        // above.
        Assert.Same(views, list.Items);
        Assert.Equal(14, list.Count);
    }

    [Fact]
    public void EndToStartMovesLastViewToTheFrontWithoutBoundsTest()
    {
        var views = Views(14);
        var list = new DynamicList<View>(views, 100);
        list.Initialize(0, 100);
        var last = views[^1];

        // The step succeeds even from index 0 and binds a view to -1, so a caller that must stop
        // at the top has to check StartIndex first.
        Assert.True(list.FromEndToStart());

        Assert.Equal(-1, list.StartIndex);
        Assert.Same(last, views[0]);
        Assert.Equal(-1, last.Shown);
        Assert.Equal(Enumerable.Range(-1, 14), views.Select(v => v.Shown));
    }
}
