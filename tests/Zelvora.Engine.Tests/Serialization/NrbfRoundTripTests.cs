/*
 * Writes object graphs with the codec, reads them back and compares, covering member kinds, shared
 * and cyclic references, structs, parallel use, changed class shapes and refused types. The graph
 * tests go through RoundTrip, which also has the System.Formats.Nrbf decoder open the bytes, so a
 * stream that only this codec can read fails. The layout test inspects the records through that
 * same decoder, because stored names, member order and reused descriptions leave no trace in a
 * graph that was read back.
 */
using System.Formats.Nrbf;
using Zelvora.Engine.Serialization;
using Zelvora.Engine.Tests.Serialization.Fixtures;

namespace Zelvora.Engine.Tests.Serialization;

public class NrbfRoundTripTests
{
    /// <summary>
    /// Backed by a short and with a negative member, so both width and sign have to survive.
    /// </summary>
    private enum Shade : short { Light = 1, Dark = -2 }

    private struct Point
    {
        public int X;
        public int Y;
    }

    /// <summary>
    /// A struct that holds a reference. Structs are copied on assignment, so setting To on a loose
    /// copy after the edge was placed in its holder would leave the holder's own edge unset.
    /// </summary>
    private struct Edge
    {
        public Node? To;
        public int Weight;
    }

    private sealed class Node
    {
        /// <summary>
        /// Registration refuses a class with no parameterless constructor; a private one is enough,
        /// as NewCodec registers this class.
        /// </summary>
        private Node()
        {
        }

        public Node(string name) => Name = name;

        public string? Name { get; set; }
        public Node? Next;
        /// <summary>
        /// Declared as object, so the stream must carry the value's type as well: 7L has to return
        /// as a long, not as an int.
        /// </summary>
        public object? Anything;
        public Point At;
        public Shade Shade;
        public List<Node?>? Children;
        public Edge Link;
        public Dictionary<string, Edge>? Edges;
    }

    private sealed class Everything
    {
        public bool Flag;
        public byte B;
        public sbyte SB;
        public char C;
        public short S;
        public ushort US;
        public int I;
        public uint UI;
        public long L;
        public ulong UL;
        public float F;
        public double D;
        public decimal M;
        public TimeSpan Span;
        public DateTime Local;
        public DateTime Utc;
        public DateTime Unspecified;
        public string? Text;
        public string? Missing = null;
        public string?[]? Texts;
        public object?[]? Objects;
        public int[]? Numbers;
        public byte[]? Bytes;
        public bool[,]? Grid;
        public Point[]? Points;
        public List<int>? Ints;
        public List<string?>? Strings;
        public Dictionary<Shade, Point>? ByShade;
        public Dictionary<string, List<Node>>? Nested;
        /// <summary>
        /// Written while it has no pairs, and must come back as an empty map and not as null.
        /// </summary>
        public Dictionary<int, string>? Empty = new();
    }

    /// <summary>
    /// Makes a new map and codec at each call. Point goes under a library name of its own, so a
    /// stream with points and other registered classes has to record two libraries.
    /// </summary>
    private static NrbfCodec NewCodec() => new(new NrbfTypeMap()
        .Register<Node>("Graph.Node")
        .Register<Point>("Graph.Point", "Geometry, Version=2.0.0.0, Culture=neutral, PublicKeyToken=null")
        .Register<Edge>("Graph.Edge")
        .Register<Shade>("Graph.Node+Shade")
        .Register<Everything>("Graph.Everything"));

    private static T RoundTrip<T>(NrbfCodec codec, T graph) where T : class
    {
        var bytes = codec.SerializeToBytes(graph);
        // Whatever we write must decode cleanly with the reference decoder too.
        Assert.NotNull(NrbfDecoder.Decode(new MemoryStream(bytes)));
        return codec.Deserialize<T>(bytes);
    }

    [Fact]
    public void Every_member_kind_comes_back_equal()
    {
        // The sides differ, so a reader that swapped the dimensions would be noticed.
        var grid = new bool[3, 4];
        grid[0, 3] = grid[2, 1] = true;
        // Goes into Objects once and into Nested twice, so that the end of the test can check
        // identity and not just equal content.
        var shared = new Node("shared");
        var original = new Everything
        {
            Flag = true, B = 250, SB = -5, C = 'Ж', S = -300, US = 60000, I = -123456, UI = 4000000000, L = long.MinValue,
            UL = ulong.MaxValue, F = 1.5f, D = Math.PI, M = 12345.6789m, Span = TimeSpan.FromTicks(-98765),
            Local = new DateTime(2022, 2, 3, 4, 5, 6, DateTimeKind.Local).AddTicks(7), Utc = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc),
            Unspecified = DateTime.MaxValue, Text = "héllo \u2603 \U0001F600", Texts = ["a", null, null, "a", ""],
            Objects = [1, "two", null, 3.5, shared, Shade.Dark], Numbers = [1, -1, int.MaxValue], Bytes = [], Grid = grid,
            Points = [new Point { X = 1, Y = 2 }, default], Ints = [5, 6], Strings = ["x", null],
            ByShade = new() { [Shade.Dark] = new Point { X = 9 }, [Shade.Light] = new Point { Y = -9 } },
            Nested = new() { ["one"] = [shared, shared], ["none"] = [] },
        };

        var copy = RoundTrip(NewCodec(), original);

        Assert.Equal((true, (byte)250, (sbyte)-5, 'Ж', (short)-300, (ushort)60000), (copy.Flag, copy.B, copy.SB, copy.C, copy.S, copy.US));
        Assert.Equal((-123456, 4000000000u, long.MinValue, ulong.MaxValue, 1.5f, Math.PI, 12345.6789m),
            (copy.I, copy.UI, copy.L, copy.UL, copy.F, copy.D, copy.M));
        Assert.Equal(original.Span, copy.Span);
        // The kind is compared beside the value because DateTime equality leaves it out.
        Assert.Equal((original.Local, DateTimeKind.Local), (copy.Local, copy.Local.Kind));
        Assert.Equal((original.Utc, DateTimeKind.Utc), (copy.Utc, copy.Utc.Kind));
        Assert.Equal(DateTime.MaxValue, copy.Unspecified);
        Assert.Equal(original.Text, copy.Text);
        Assert.Null(copy.Missing);
        Assert.Equal(original.Texts, copy.Texts);
        // Checked item by item, since the fifth is a Node, which has no value equality, and its
        // copy is a different object.
        Assert.Equal(6, copy.Objects!.Length);
        Assert.Equal((1, "two", (object?)null, 3.5), (copy.Objects[0], copy.Objects[1], copy.Objects[2], copy.Objects[3]));
        // The slot is typed object, so the enum must return as Shade and not as the bare number
        // -2.
        Assert.Equal(Shade.Dark, copy.Objects[5]);
        Assert.Equal(original.Numbers, copy.Numbers);
        Assert.Empty(copy.Bytes!);
        Assert.Equal(grid, copy.Grid);
        // Point defines no Equals, so this relies on the field by field comparison that structs
        // inherit from ValueType.
        Assert.Equal(original.Points, copy.Points);
        Assert.Equal(original.Ints, copy.Ints);
        Assert.Equal(original.Strings, copy.Strings);
        Assert.Equal(original.ByShade, copy.ByShade);
        Assert.Equal(new[] { "one", "none" }, copy.Nested!.Keys);
        Assert.Empty(copy.Nested["none"]);
        Assert.Empty(copy.Empty!);
        // One object stored in three places is one object read back.
        var node = Assert.IsType<Node>(copy.Objects[4]);
        Assert.Same(node, copy.Nested["one"][0]);
        Assert.Same(node, copy.Nested["one"][1]);
    }

    [Fact]
    public void Cycles_nulls_and_value_members_survive()
    {
        var a = new Node("a") { At = new Point { X = 3, Y = 4 }, Shade = Shade.Light, Anything = 7L };
        var b = new Node("b") { Next = a, Children = [a, null], Anything = "text" };
        // The loop can be closed only once both nodes exist: a leads to b and b back to a, while a
        // also lists itself as a child.
        a.Next = b;
        a.Children = [a];

        var copy = RoundTrip(NewCodec(), a);

        Assert.Equal("a", copy.Name);
        // Two steps along Next lead back to the start, so a reference back to an object whose own
        // members lead there must give that same object and not a second copy.
        Assert.Same(copy, copy.Next!.Next);
        Assert.Same(copy, copy.Children![0]);
        Assert.Same(copy, copy.Next.Children![0]);
        Assert.Null(copy.Next.Children[1]);
        Assert.Equal((3, 4), (copy.At.X, copy.At.Y));
        Assert.Equal(Shade.Light, copy.Shade);
        Assert.Equal(7L, copy.Anything);
        Assert.Equal("text", copy.Next.Anything);
    }

    [Fact]
    public void A_value_member_that_refers_to_an_object_stored_further_on_gets_it()
    {
        // The root is written first, so its edges refer ahead to records that follow.
        var root = new Node("root");
        var far = new Node("far");
        var other = new Node("other") { Link = new Edge { To = far, Weight = 2 } };
        root.Link = new Edge { To = far, Weight = 5 };
        // One edge leads to a node whose own Link is again an edge, so one struct depends on an
        // object that holds another. The other edge points back at the owner of the map.
        root.Edges = new() { ["other"] = new Edge { To = other, Weight = 1 }, ["self"] = new Edge { To = root } };
        root.Children = [other];

        var copy = RoundTrip(NewCodec(), root);

        Assert.Equal(("far", 5), (copy.Link.To!.Name, copy.Link.Weight));
        var copyOther = copy.Edges!["other"].To!;
        Assert.Same(copy.Children![0], copyOther);
        Assert.Equal(("other", 1), (copyOther.Name, copy.Edges["other"].Weight));
        // The two edges are separate structs, yet both must refer to one far node.
        Assert.Same(copy.Link.To, copyOther.Link.To);
        Assert.Same(copy, copy.Edges["self"].To);
    }

    [Fact]
    public void One_codec_serves_many_threads_at_once()
    {
        var bytes = FixtureTypes.Load("dotnet-catalogue.bin");
        // Made on a single thread, as the bytes that each parallel run must match exactly.
        var expected = FixtureTypes.Codec.SerializeToBytes(FixtureTypes.Codec.Deserialize<Library>(bytes));
        var results = new byte[16][];
        // Of the sixteen runs, the even ones share one codec and the odd ones build their own.
        // Each writes only its own slot, so the array needs no lock.
        Parallel.For(0, results.Length, i =>
        {
            // A fresh map each time, so shapes are built while other threads use them too.
            var codec = i % 2 == 0 ? FixtureTypes.Codec : new NrbfCodec(FixtureTypes.NewMap());
            results[i] = codec.SerializeToBytes(codec.Deserialize<Library>(bytes));
        });
        Assert.All(results, r => Assert.Equal(expected, r));
    }

    [Fact]
    public void The_stream_records_class_names_backing_fields_and_base_prefixes_as_registered()
    {
        var library = new Library { Version = 5 };
        library.Images!.Add(new StageReward { Key = "s", Stage = 2, Complexity = Difficulty.midi });
        library.Images.Add(new Picture { Key = "p" });
        // The date repeats the text "s" already used as the key of the first item, which lets the
        // last check cover a text that occurs twice.
        library.Images.Add(new Picture { Key = "q", dailyDate = "s" });
        var bytes = FixtureTypes.Codec.SerializeToBytes(library);

        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));
        Assert.Equal("LibraryInfo", root.TypeName.FullName);
        Assert.Equal(FixtureTypes.Library, root.TypeName.AssemblyName!.FullName);
        // The auto-property appears under its backing field, and the two fields under their plain
        // names.
        Assert.Equal(new[] { "<Version>k__BackingField", "Images", "Books" }, root.MemberNames);
        Assert.Equal(5, root.GetInt64("<Version>k__BackingField"));
        Assert.Null(root.GetClassRecord("Books"));

        var list = root.GetClassRecord("Images")!;
        Assert.Equal("System.Collections.Generic.List`1", list.TypeName.GetGenericTypeDefinition().FullName);
        Assert.Equal(new[] { "_items", "_size", "_version" }, list.MemberNames);
        var items = ((SZArrayRecord<SerializationRecord>)list.GetArrayRecord("_items")!).GetArray();
        // A list grown by three Add calls has room for four, so a length of 3 shows that the spare
        // slot is not written.
        Assert.Equal(3, items.Length);

        var stage = (ClassRecord)items[0]!;
        Assert.Equal("EventStageRewardInfo", stage.TypeName.FullName);
        // The expected order is the class's own members, then the base's public fields under plain
        // names, then the base's private backing fields. These carry the registered name of the
        // base as a prefix, which keeps them apart from a private field of the same name in the
        // derived class.
        Assert.Equal(new[]
        {
            "<Stage>k__BackingField", "<Item0>k__BackingField", "<Item1>k__BackingField", "<Item2>k__BackingField",
            "daily", "dailyDate", "PreviewSubUrl", "Hidden", "IsGoodPreviewLoaded",
            "ImageInfo+<Key>k__BackingField", "ImageInfo+<OriginKey>k__BackingField", "ImageInfo+<Complexity>k__BackingField",
            "ImageInfo+<Modified>k__BackingField", "ImageInfo+<Date>k__BackingField", "ImageInfo+<NewImage>k__BackingField",
            "ImageInfo+<CollectionId>k__BackingField", "ImageInfo+<UserCreated>k__BackingField",
        }, stage.MemberNames);
        var complexity = stage.GetClassRecord("ImageInfo+<Complexity>k__BackingField")!;
        Assert.Equal("ImageComplexity", complexity.TypeName.FullName);
        // An enum is stored as a record with a single number, and midi is 2.
        Assert.Equal(2, complexity.GetInt32("value__"));

        var picture = (ClassRecord)items[1]!;
        Assert.Equal("ImageInfo", picture.TypeName.FullName);
        // When Picture is the stored class itself and not a base, its backing fields carry no
        // prefix.
        Assert.Equal("<Key>k__BackingField", picture.MemberNames.First());
        Assert.Equal("p", picture.GetString("<Key>k__BackingField"));
        // The second picture reuses the first one's description, and a text stored twice is stored once.
        Assert.Equal(SerializationRecordType.ClassWithId, items[2]!.RecordType);
        Assert.Equal("s", ((ClassRecord)items[2]!).GetString("dailyDate"));
    }

    [Fact]
    public void A_class_read_back_from_a_stream_without_some_members_keeps_their_defaults_and_skips_unknown_ones()
    {
        // The same class under a narrower and a wider shape, by registering both under one name.
        var narrow = new NrbfCodec(new NrbfTypeMap().Register<Narrow>("Shape"));
        var wide = new NrbfCodec(new NrbfTypeMap().Register<Wide>("Shape"));

        // Kept is matched by name, as it stands first in Narrow and second in Wide. Dropped has no
        // counterpart in Wide and is passed over.
        var widened = wide.Deserialize<Wide>(narrow.SerializeToBytes(new Narrow { Kept = "k", Dropped = 4 }));
        Assert.Equal(("k", "default", 9), (widened.Kept, widened.Added, widened.Number));

        // The other way round, Added and Number are passed over, and Dropped, absent from the
        // stream, stays 0.
        var narrowed = narrow.Deserialize<Narrow>(wide.SerializeToBytes(new Wide { Kept = "w", Added = "x" }));
        Assert.Equal(("w", 0), (narrowed.Kept, narrowed.Dropped));
    }

    private sealed class Narrow
    {
        public string? Kept;
        public int Dropped;
    }

    /// <summary>
    /// The initial values differ from null and 0, so a reader that made the object without running
    /// its initializers would be noticed.
    /// </summary>
    private sealed class Wide
    {
        public string? Added = "default";
        public string? Kept;
        public int Number = 9;
    }

    [Fact]
    public void Writing_a_type_outside_the_closed_set_fails_before_anything_is_read()
    {
        var codec = new NrbfCodec(new NrbfTypeMap().Register<Holder>("Holder"));
        // Holder itself is registered; the refusal comes from the type of the object found in its
        // member at run time. The line below covers an unregistered root.
        Assert.Throws<NotSupportedException>(() => codec.SerializeToBytes(new Holder { Value = new Uri("http://127.0.0.1/") }));
        Assert.Throws<NotSupportedException>(() => codec.SerializeToBytes(new Unregistered()));
    }

    private sealed class Holder
    {
        public object? Value;
    }

    private sealed class Unregistered
    {
    }

    [Fact]
    public void Registration_refuses_what_it_cannot_make()
    {
        // There are two kinds of refusal: ArgumentException when the type itself is unfit, and
        // InvalidOperationException when it clashes with an earlier entry, be it a name already
        // taken or a type already named.
        var map = new NrbfTypeMap().Register<Holder>("Holder");
        Assert.Throws<ArgumentException>(() => map.Register<List<int>>("List"));
        Assert.Throws<ArgumentException>(() => map.Register<NoDefaultConstructor>("NoDefault"));
        Assert.Throws<InvalidOperationException>(() => map.Register<Unregistered>("Holder"));
        Assert.Throws<InvalidOperationException>(() => map.Register<Holder>("Other"));
    }

    /// <summary>
    /// The primary constructor takes the place of the implicit parameterless one, so an instance
    /// cannot be made without an int.
    /// </summary>
    private sealed class NoDefaultConstructor(int value)
    {
        public int Value = value;
    }
}
