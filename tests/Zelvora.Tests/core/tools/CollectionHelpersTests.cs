/*
 * Covers the random pick, shuffle and AddRange extensions, the keyed object pool and the singleton
 * base class. Random results are checked by properties that hold for any draw, such as the set of
 * values reached or the sorted content, so no seed is needed.
 */
using Tools;
using Tools.Extensions;
using Tools.Singletons;

namespace Zelvora.Tests.Core.Tools;

public class CollectionHelpersTests
{
    [Fact]
    public void GetRandomOfEmptyIsDefaultAndOfOneIsThatItem()
    {
        Assert.Null(new List<string>().GetRandom());
        Assert.Null(Enumerable.Empty<string>().GetRandom());
        Assert.Equal("only", new[] { "only" }.GetRandom());
        Assert.Equal(7, new HashSet<int> { 7 }.GetRandom());
    }

    [Fact]
    public void GetRandomAndRandomReachEveryValueInRange()
    {
        var items = new List<int> { 0, 1, 2, 3 };
        var seen = new HashSet<int>();
        var drawn = new HashSet<int>();
        // With four values drawn evenly, the chance of missing one in 2000 draws is negligible.
        // Random(3, 6) must give 3, 4 and 5 but never its upper bound.
        for (var i = 0; i < 2000; i++)
        {
            seen.Add(items.GetRandom());
            drawn.Add(IEnumerableExtensions.Random(3, 6));
        }
        Assert.Equal(items.ToHashSet(), seen);
        Assert.Equal(new HashSet<int> { 3, 4, 5 }, drawn);
    }

    [Fact]
    public void GetShuffledIsANewPermutation()
    {
        var source = Enumerable.Range(0, 50).ToList();
        var shuffled = source.GetShuffled();
        Assert.NotSame(source, shuffled);
        // Sorting shows that no item was lost or doubled. The order itself is not asserted, since
        // a shuffle may return the original one.
        Assert.Equal(source, shuffled.Order());
        Assert.Equal(Enumerable.Range(0, 50), source); // the source is left alone

        Assert.Equal(new[] { 1, 2, 3 }, new[] { 3, 1, 2 }.GetShuffled().Order());
        Assert.Empty(new List<int>().GetShuffled());
    }

    [Fact]
    public void AddRangeNamesTheNullArgument()
    {
        // With both arguments null the error names target, so target is checked first.
        var both = Assert.Throws<ArgumentNullException>(() => IEnumerableExtensions.AddRange<int>(null!, null!));
        Assert.Equal("target", both.ParamName);
        var source = Assert.Throws<ArgumentNullException>(() => new HashSet<int>().AddRange(null!));
        Assert.Equal("source", source.ParamName);

        var target = new HashSet<int> { 1 };
        target.AddRange(new[] { 2, 1, 3 });
        Assert.Equal(new HashSet<int> { 1, 2, 3 }, target);
    }

    [Fact]
    public void PoolOfObjectsCreatesOncePerKeyAndCleansAll()
    {
        var created = new List<string>();
        var cleaned = new List<string>();
        // The factory and the cleaner log their calls, which makes creations and clean-ups
        // countable.
        var pool = new PoolOfObjects<int, string>(k => { created.Add($"m{k}"); return $"m{k}"; }, cleaned.Add);

        Assert.Equal("m1", pool.Get(1));
        Assert.Equal("m1", pool.Get(1));
        Assert.Equal("m2", pool.Get(2));
        Assert.Equal(new[] { "m1", "m2" }, created);

        pool.DestroyAll();
        // Sorted so that the test does not depend on the order of cleaning.
        Assert.Equal(new[] { "m1", "m2" }, cleaned.Order());

        pool.Get(1); // made again after the cache was emptied
        Assert.Equal(3, created.Count);
        pool.DestroyAll();
        Assert.Equal(3, cleaned.Count);
    }

    private sealed class Counter : Singletone<Counter>
    {
        /// <summary>
        /// Static and never reset, so the zero check holds only while no other test touches
        /// Counter.Instance.
        /// </summary>
        public static int Made;
        public Counter() => Made++;
    }

    [Fact]
    public void SingletoneMakesOneInstanceOnFirstAccess()
    {
        Assert.Equal(0, Counter.Made);
        var a = Counter.Instance;
        Assert.Same(a, Counter.Instance);
        Assert.Equal(1, Counter.Made);
    }
}
