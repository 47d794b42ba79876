using System.Collections.Concurrent;
using System.Reflection;

namespace Zelvora.Engine.Serialization;

/// <summary>Stores a field under another member name than its own.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NrbfMemberAttribute : Attribute
{
    public NrbfMemberAttribute(string name) => Name = name;

    public string Name { get; }
}

/// <summary>One stored member of a class: the field and the name the stream records it under.</summary>
internal sealed record NrbfMember(string Name, FieldInfo Field, string? AlternateName);

/// <summary>
/// The stored members of a class, in the order the retired .NET serializer wrote them: every
/// field the class declares, then the non-private fields it inherits (unprefixed), then the
/// private fields of each base class, nearest first, prefixed with that class's name and '+'.
/// Fields marked [NonSerialized] are left out. An auto-property's backing field is stored
/// under its compiler name, "&lt;Name&gt;k__BackingField".
/// </summary>
internal static class NrbfLayout
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<(Type, NrbfTypeMap), NrbfMember[]> Cache = new();

    public static NrbfMember[] For(Type type, NrbfTypeMap map) => Cache.GetOrAdd((type, map), static key => Build(key.Item1, key.Item2));

    private static NrbfMember[] Build(Type type, NrbfTypeMap map)
    {
        var members = new List<NrbfMember>();
        foreach (var field in StoredFields(type))
            members.Add(new NrbfMember(StoredName(field), field, null));

        var bases = new List<Type>();
        for (var b = type.BaseType; b != null && b != typeof(object) && b != typeof(ValueType); b = b.BaseType)
            bases.Add(b);
        foreach (var b in bases)
            foreach (var field in StoredFields(b))
                if (!field.IsPrivate)
                    members.Add(new NrbfMember(StoredName(field), field, Prefix(b, map) + StoredName(field)));
        foreach (var b in bases)
            foreach (var field in StoredFields(b))
                if (field.IsPrivate)
                    members.Add(new NrbfMember(Prefix(b, map) + StoredName(field), field, StoredName(field)));

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in members)
            if (!seen.Add(m.Name))
                throw new InvalidOperationException($"{type} stores two members named '{m.Name}'");
        return members.ToArray();
    }

    // [NonSerialized] is how a stored class marks a field that stays out of its files; the
    // flag is flagged obsolete only because the old formatter is.
#pragma warning disable SYSLIB0050
    private static bool IsStored(FieldInfo field) => !field.IsNotSerialized && !field.IsLiteral;
#pragma warning restore SYSLIB0050

    private static IEnumerable<FieldInfo> StoredFields(Type type) =>
        type.GetFields(Declared).Where(IsStored).OrderBy(f => f.MetadataToken);

    private static string StoredName(FieldInfo field) => field.GetCustomAttribute<NrbfMemberAttribute>()?.Name ?? field.Name;

    private static string Prefix(Type baseType, NrbfTypeMap map) =>
        (map.TryGetName(baseType, out var name) ? name.SimpleName : baseType.Name) + "+";
}
