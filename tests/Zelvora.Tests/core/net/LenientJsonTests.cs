/*
 * Tests a JSON reader that forgives bad members but not bad documents. A value that does not fit
 * its member is skipped and the member keeps its default, while a text that is malformed or has
 * the wrong kind of root yields nothing at all. The sample classes carry distinctive defaults, so
 * a skipped member can be told from one that was read. Further tests cover arrays, the nesting
 * limit, the list of skipped paths and filling an existing object.
 */
using Tools.Json;

namespace Zelvora.Tests.Core.Net;

public class LenientJsonTests
{
    public enum Shade { None, Light, Dark }

    public sealed class Inner
    {
        public string? Note { get; set; }
        /// <summary>
        /// The default of -1 shows that a size was skipped, since a plain 0 could also have been
        /// read.
        /// </summary>
        public int Size { get; set; } = -1;
    }

    /// <summary>
    /// Name, Count and Tags start with values that no case supplies, so finding "default", 7 or "d"
    /// afterwards means the member was left alone.
    /// </summary>
    public sealed class Sample
    {
        public string? Name { get; set; } = "default";
        public int Count { get; set; } = 7;
        public long Stamp { get; set; }
        public float Ratio { get; set; }
        public bool Flag { get; set; }
        public Shade Shade { get; set; }
        public List<string>? Tags { get; set; } = ["d"];
        public Dictionary<string, Inner>? Map { get; set; }
        public Inner? Child { get; set; }
    }

    /// <summary>
    /// Each row holds a label, the document, a reader for the members of interest and the value
    /// expected from it. Expected tuples must have the same element types as those read, hence 0.5f
    /// for the float Ratio. For the integer Count, 2.0 and " 12 " are accepted because they stand
    /// for whole numbers, while 1.5, null and 99999999999, which exceeds an int, leave it at 7.
    /// Null is different for texts and lists, which it does set to null.
    /// </summary>
    public static TheoryData<string, string, Func<Sample, object?>, object?> MemberCases => new()
    {
        { "plain members", """{"Name":"a","Count":3,"Stamp":1700000000000,"Ratio":0.5,"Flag":true}""", s => (s.Name, s.Count, s.Stamp, s.Ratio, s.Flag), ("a", 3, 1700000000000L, 0.5f, true) },
        { "member names in any case", """{"name":"a","COUNT":3}""", s => (s.Name, s.Count), ("a", 3) },
        { "bad member keeps its default, others read", """{"Name":"a","Count":"many"}""", s => (s.Name, s.Count), ("a", 7) },
        { "fraction for an integer is skipped", """{"Count":1.5}""", s => s.Count, 7 },
        { "whole float for an integer", """{"Count":2.0}""", s => s.Count, 2 },
        { "integer text for an integer", """{"Count":" 12 "}""", s => s.Count, 12 },
        { "out of range integer is skipped", """{"Count":99999999999}""", s => s.Count, 7 },
        { "null for an integer is skipped", """{"Count":null}""", s => s.Count, 7 },
        { "object for an integer is skipped", """{"Count":{"a":1},"Name":"after"}""", s => (s.Count, s.Name), (7, "after") },
        { "number for a text", """{"Name":12}""", s => s.Name, "12" },
        { "null sets a text to null", """{"Name":null}""", s => s.Name, null },
        { "null sets a list to null", """{"Tags":null}""", s => s.Tags, null },
        { "list replaces its default", """{"Tags":["a","b"]}""", s => string.Join(",", s.Tags!), "a,b" },
        { "bad list item is dropped", """{"Tags":["a",{"x":1},"b"]}""", s => string.Join(",", s.Tags!), "a,b" },
        { "unknown members are ignored", """{"zzz":{"deep":[1,2,{"x":null}]},"Name":"b"}""", s => s.Name, "b" },
        { "bad nested member keeps its siblings", """{"Child":{"Size":"big","Note":"ok"},"Count":4}""", s => (s.Child!.Size, s.Child.Note, s.Count), (-1, "ok", 4) },
        { "dates stay texts", """{"Name":"2021-12-01T10:00:00Z"}""", s => s.Name, "2021-12-01T10:00:00Z" },
        { "enum by name or number", """{"Shade":"dark"}""", s => s.Shade, Shade.Dark },
        { "type and reference markers are ordinary members", """{"$type":"System.IO.FileInfo, System.IO.FileSystem","$ref":"1","Name":"c"}""", s => s.Name, "c" },
        { "map keeps document order", """{"Map":{"b":{},"a":{"Size":2},"c":{}}}""", s => string.Join(",", s.Map!.Keys) + s.Map["a"].Size, "b,a,c2" },
        { "a repeated member: the last wins", """{"Name":"first","Name":"second"}""", s => s.Name, "second" },
        { "byte-order mark and comments", "\uFEFF/* c */{\"Name\":\"x\"} // end", s => s.Name, "x" },
    };

    [Theory]
    [MemberData(nameof(MemberCases))]
    public void Members_are_read_one_by_one(string name, string json, Func<Sample, object?> read, object? expected)
    {
        // The label serves as the failure message, but only when the whole document is refused. A
        // wrong member value is reported by the next assertion without it.
        Assert.True(LenientJson.TryDeserialize<Sample>(json, out var sample), name);
        Assert.Equal(expected, read(sample));
    }

    /// <summary>
    /// A valid object is not enough if more follows it: both "trailing" and a second {} cause
    /// refusal, though a closing comment is allowed in the cases above. The out value is null after
    /// each failure.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("42")]
    [InlineData("\"text\"")]
    [InlineData("[1,2]")]
    [InlineData("{\"Name\":\"a\"")]
    [InlineData("{\"Name\":\"a\"} trailing")]
    [InlineData("{} {}")]
    public void A_text_that_is_no_object_yields_nothing(string? json)
    {
        Assert.False(LenientJson.TryDeserialize<Sample>(json, out var sample));
        Assert.Null(sample);
    }

    /// <summary>
    /// The bad Size costs only that member, so the second item stays in the list with its default
    /// of -1. An object is not wrapped into a list of one but refused.
    /// </summary>
    [Theory]
    [InlineData("[{\"Size\":1},{\"Size\":\"x\"},{\"Size\":3}]", true, "1,-1,3")]
    [InlineData("{\"Size\":1}", false, "")]
    [InlineData("[]", true, "")]
    public void Arrays_where_arrays_are_due(string json, bool ok, string sizes)
    {
        Assert.Equal(ok, LenientJson.TryDeserialize<List<Inner>>(json, out var list));
        if (ok) Assert.Equal(sizes, string.Join(",", list!.Select(i => i.Size)));
    }

    [Fact]
    public void Nesting_beyond_the_limit_is_no_document()
    {
        // The brackets are balanced, so depth alone can be the reason for the null result. Twenty
        // levels of the same shape must still parse.
        var deep = new string('[', LenientJson.MaxDepth + 10) + new string(']', LenientJson.MaxDepth + 10);
        Assert.Null(LenientJson.ParseToken(deep));
        var fine = new string('[', 20) + new string(']', 20);
        Assert.NotNull(LenientJson.ParseToken(fine));
    }

    /// <summary>
    /// The list is optional and does not change the outcome: the call still returns true. Entries
    /// follow document order, and a nested member is named by its full path, as in "Child.Size:".
    /// The checks compare only that prefix, leaving the rest of the text free to change.
    /// </summary>
    [Fact]
    public void Skipped_members_are_reported_by_path()
    {
        var skipped = new List<string>();
        Assert.True(LenientJson.TryDeserialize<Sample>("""{"Count":"x","Child":{"Size":[]},"Name":"ok"}""", out var sample, skipped));
        Assert.Equal("ok", sample.Name);
        Assert.Collection(skipped,
            s => Assert.StartsWith("Count:", s),
            s => Assert.StartsWith("Child.Size:", s));
    }

    /// <summary>
    /// Both failing calls, one with the wrong root and one with broken text, must return before
    /// touching the target.
    /// </summary>
    [Fact]
    public void Populate_fills_in_place_and_leaves_the_target_alone_on_failure()
    {
        var target = new Sample { Name = "keep", Count = 1, Tags = ["old"] };
        Assert.False(LenientJson.TryPopulate("[1]", target));
        Assert.False(LenientJson.TryPopulate("{broken", target));
        Assert.Equal(("keep", 1, "old"), (target.Name, target.Count, string.Join(",", target.Tags!)));

        // Count is skipped and keeps the target's own 1, not the class default of 7. Name is
        // absent and stays "keep", while Tags is replaced rather than extended, giving "new"
        // without "old".
        Assert.True(LenientJson.TryPopulate("""{"Count":"bad","Tags":["new"]}""", target));
        Assert.Equal(("keep", 1, "new"), (target.Name, target.Count, string.Join(",", target.Tags!)));
    }
}
