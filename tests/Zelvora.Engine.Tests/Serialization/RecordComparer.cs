/*
 * Walks two decoded object graphs in step and fails the running xUnit test at the first
 * difference. AssertSameShape starts Compare at the root; Compare checks type and member names,
 * then calls itself for member values and hands arrays to CompareItems, which comes back to
 * Compare for each item. A path such as root.a._items[2] grows along the way and opens the failure
 * messages, while one set of visited pairs is shared by the whole walk.
 */
using System.Formats.Nrbf;

namespace Zelvora.Engine.Tests.Serialization;

/// <summary>Compares two decoded graphs record by record, ignoring library names.</summary>
internal static class RecordComparer
{
    /// <summary>
    /// The values of these members are skipped, but their names must still match, because the name
    /// lists are compared before the skip.
    /// </summary>
    private static readonly HashSet<string> Bookkeeping = ["_version", "Version", "HashSize"];

    public static void AssertSameShape(SerializationRecord expected, SerializationRecord actual) =>
        Compare(expected, actual, "root", new HashSet<(SerializationRecord, SerializationRecord)>());

    private static void Compare(object? expected, object? actual, string path, HashSet<(SerializationRecord, SerializationRecord)> seen)
    {
        // A wrapped primitive is reduced to its bare value on both sides, so that a wrapped 5
        // equals a plain 5.
        if (expected is PrimitiveTypeRecord pe) expected = pe.Value;
        if (actual is PrimitiveTypeRecord pa) actual = pa.Value;
        if (expected is not SerializationRecord e || actual is not SerializationRecord a)
        {
            Assert.True(Equals(expected, actual), $"{path}: expected {expected ?? "null"}, got {actual ?? "null"}");
            return;
        }
        // The pair is stored before its members are visited, which ends cycles. The key is the
        // pair, so an expected record met again with another partner is still compared.
        if (!seen.Add((e, a))) return;
        Assert.True(Name(e) == Name(a), $"{path}: class {Name(e)} written as {Name(a)}");
        switch (e)
        {
            case ClassRecord ec:
                var ac = Assert.IsAssignableFrom<ClassRecord>(a);
                var expectedMembers = ec.MemberNames.ToList();
                var actualMembers = ac.MemberNames.ToList();
                // An empty map's pairs may be left out.
                if (!expectedMembers.Contains("KeyValuePairs")) actualMembers.Remove("KeyValuePairs");
                Assert.True(expectedMembers.SequenceEqual(actualMembers),
                    $"{path}: members [{string.Join(", ", expectedMembers)}] written as [{string.Join(", ", actualMembers)}]");
                // Where a _size member exists, only that many slots of _items count. With _size 3,
                // arrays of 4 and 8 slots match if the first three items do.
                var size = ec.HasMember("_size") ? ec.GetInt32("_size") : -1;
                foreach (var member in expectedMembers)
                {
                    if (Bookkeeping.Contains(member)) continue;
                    if (member == "_items" && size >= 0)
                    {
                        CompareItems(ec.GetArrayRecord(member), ac.GetArrayRecord(member), size, path + "._items", seen);
                        continue;
                    }
                    Compare(ec.GetRawValue(member), ac.GetRawValue(member), path + "." + member, seen);
                }
                break;
            case ArrayRecord ea:
                var aa = Assert.IsAssignableFrom<ArrayRecord>(a);
                Assert.True(ea.Lengths.SequenceEqual(aa.Lengths), $"{path}: array lengths differ");
                CompareItems(ea, aa, int.MaxValue, path, seen);
                break;
        }
    }

    private static void CompareItems(ArrayRecord? expected, ArrayRecord? actual, int count, string path, HashSet<(SerializationRecord, SerializationRecord)> seen)
    {
        if (expected == null || actual == null)
        {
            Assert.True(expected == null && actual == null, $"{path}: one array is missing");
            return;
        }
        var e = Items(expected);
        var a = Items(actual);
        // Also cuts the int.MaxValue passed for plain arrays down to the real length.
        count = Math.Min(count, e.Length);
        Assert.True(a.Length >= count, $"{path}: {a.Length} items where {count} were stored");
        for (var i = 0; i < count; i++) Compare(e[i], a[i], $"{path}[{i}]", seen);
    }

    private static object?[] Items(ArrayRecord array) => array switch
    {
        SZArrayRecord<SerializationRecord> r => r.GetArray(allowNulls: true),
        SZArrayRecord<object> o => o.GetArray(allowNulls: true),
        SZArrayRecord<string> s => s.GetArray(allowNulls: true),
        _ => array.GetArray(ElementArrayType(array), allowNulls: true).Cast<object?>().ToArray(),
    };

    private static Type ElementArrayType(ArrayRecord array)
    {
        // Cuts "System.Int32[]" or "System.Int32[,]" to "System.Int32".
        var name = array.TypeName.FullName;
        var element = Type.GetType(name[..name.IndexOf('[')], throwOnError: true)!;
        // Rank 1 needs the overload without a number: MakeArrayType(1) gives a different type from
        // an ordinary one-dimensional array.
        return array.Rank == 1 ? element.MakeArrayType() : element.MakeArrayType(array.Rank);
    }

    private static string Name(SerializationRecord record) => record.TypeName.FullName;
}
