/*
 * Pins down the contract of HashList, a list that keeps insertion order while holding each item
 * once. The list order and the membership set have to change together, so the tests follow a
 * mutation with checks on both the order and Contains. Strings exercise equality by value, and
 * Picture exercises equality by reference.
 */
using Tools;

namespace Zelvora.Tests.Core.Tools;

public class HashListTests
{
    // A plain class without equality of its own: membership must be by identity.
    private sealed class Picture(string key)
    {
        public string Key { get; } = key;
    }

    private static HashList<string> Of(params string[] items) => new HashList<string>(items);

    [Fact]
    public void CopyKeepsFirstOccurrenceAndNullGivesEmpty()
    {
        // Five items go in and three stay: the second "a" and the second "b" are dropped, and the
        // survivors keep the order of their first appearance.
        var list = Of("a", "b", "a", "c", "b");
        Assert.Equal(new[] { "a", "b", "c" }, list.ToArray());
        Assert.Equal(3, list.Count);

        Assert.Empty(new HashList<string>(null));
    }

    [Fact]
    public void AddOrInsertOfPresentItemLeavesOrderUnchanged()
    {
        var list = Of("a", "b", "c");
        list.Add("a");
        list.Insert(0, "c");
        list.Insert(99, "b"); // a present item is ignored whatever the index
        Assert.Equal(new[] { "a", "b", "c" }, list.ToArray());

        list.Insert(1, "x");
        list.Insert(list.Count, "z");
        Assert.Equal(new[] { "a", "x", "b", "c", "z" }, list.ToArray());
        Assert.True(list.Contains("x"));
    }

    [Fact]
    public void InsertAtBadIndexLeavesListAndSetInStep()
    {
        var list = Of("a");
        // The index must be rejected before "b" reaches the membership set. Otherwise the later
        // Add would take "b" for present and skip it, leaving just "a".
        Assert.Throws<ArgumentOutOfRangeException>(() => list.Insert(5, "b"));
        Assert.False(list.Contains("b"));
        list.Add("b");
        Assert.Equal(new[] { "a", "b" }, list.ToArray());
    }

    [Fact]
    public void RemoveAndRemoveAt()
    {
        var list = Of("a", "b", "c");
        Assert.False(list.Remove("zz"));
        Assert.True(list.Remove("b"));
        Assert.False(list.Contains("b"));

        // RemoveAt ignores an index at or past the end, whereas Insert throws for one past the
        // end.
        list.RemoveAt(list.Count); // at the end: nothing
        list.RemoveAt(100);
        Assert.Equal(new[] { "a", "c" }, list.ToArray());

        list.RemoveAt(0);
        Assert.False(list.Contains("a"));
        Assert.Equal(new[] { "c" }, list.ToArray());

        // A removed item can come back.
        list.Add("a");
        Assert.Equal(new[] { "c", "a" }, list.ToArray());
    }

    [Fact]
    public void MembershipOfClassRecordsIsByIdentity()
    {
        var first = new Picture("001");
        var twin = new Picture("001");
        var list = new HashList<Picture> { };
        list.Add(first);
        // Both pictures have the key "001" but are separate objects, so the second is accepted and
        // found at index 1.
        list.Add(twin);
        Assert.Equal(2, list.Count);
        Assert.Equal(1, list.IndexOf(twin));
        Assert.Equal(-1, list.IndexOf(new Picture("001")));
        Assert.Same(twin, list.FirstOrDefault(p => p != first));
        Assert.Null(list.FirstOrDefault(p => p.Key == "002"));
    }

    [Fact]
    public void CopiesAreCopiesButOriginalListIsShared()
    {
        var list = Of("a", "b");
        var copy = list.ToList();
        copy.Add("c");
        Assert.Equal(2, list.Count);
        Assert.Same(list.GetOriginalList(), list.GetOriginalList());
        Assert.Equal(new[] { "a", "b" }, list.GetOriginalList());

        // Clear has to empty the set as well as the list, or the Add of "a" below would be ignored
        // and list[0] would fail.
        list.Clear();
        Assert.Equal(0, list.Count);
        Assert.False(list.Contains("a"));
        list.Add("a");
        Assert.Equal("a", list[0]);
    }
}
