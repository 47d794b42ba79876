using System.Collections.Concurrent;
using System.Reflection;

namespace Zelvora.Engine.Serialization;

/// <summary>
/// The closed set of classes an object-graph stream may hold, each under the class name the
/// stream records for it. Reading only ever creates a type that was registered here (or one of
/// the built-in collection and primitive shapes); a class name the stream carries is looked up,
/// never resolved. Register everything at start-up, before the first read or write.
/// </summary>
public sealed class NrbfTypeMap
{
    private readonly ConcurrentDictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<Type, NrbfClassName> _byType = new();
    private readonly object _gate = new();
    private readonly ConcurrentDictionary<Type, NrbfShape> _shapes = new();
    private readonly ConcurrentDictionary<Type, NrbfSlot> _slots = new();

    /// <param name="libraryName">The library recorded for the game's classes; by default the identity's stored assembly name.</param>
    public NrbfTypeMap(string? libraryName = null)
    {
        libraryName ??= EngineIdentity.Current.StoredAssemblyName;
        if (string.IsNullOrWhiteSpace(libraryName)) throw new ArgumentException("library name is empty", nameof(libraryName));
        LibraryName = libraryName;
    }

    /// <summary>The library recorded for a class registered without a library of its own.</summary>
    public string LibraryName { get; }

    /// <summary>Registers <typeparamref name="T"/> under <paramref name="recordedClassName"/>.</summary>
    public NrbfTypeMap Register<T>(string recordedClassName, string? libraryName = null) =>
        Register(typeof(T), recordedClassName, libraryName);

    /// <summary>
    /// Registers a class, struct or enumeration. A class needs a constructor without parameters
    /// (it may be non-public) unless it is abstract; generic types are not accepted (lists and
    /// maps are built in).
    /// </summary>
    public NrbfTypeMap Register(Type type, string recordedClassName, string? libraryName = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrWhiteSpace(recordedClassName))
            throw new ArgumentException("recorded class name is empty", nameof(recordedClassName));
        if (type.IsGenericType || type.IsArray || type.IsPointer || type.IsByRef || type.IsPrimitive || type.IsInterface
            || type == typeof(string) || type == typeof(object) || typeof(Delegate).IsAssignableFrom(type))
            throw new ArgumentException($"{type} cannot be registered as a stored class", nameof(type));
        if (!type.IsValueType && !type.IsAbstract
            && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
            throw new ArgumentException($"{type} has no constructor without parameters", nameof(type));

        var name = new NrbfClassName(recordedClassName, libraryName ?? LibraryName);
        lock (_gate)
        {
            if (_byName.TryGetValue(recordedClassName, out var existing) && existing != type)
                throw new InvalidOperationException($"'{recordedClassName}' is already registered for {existing}");
            if (_byType.TryGetValue(type, out var existingName) && existingName != name)
                throw new InvalidOperationException($"{type} is already registered as '{existingName.Name}'");
            _byName[recordedClassName] = type;
            _byType[type] = name;
        }
        return this;
    }

    public bool IsRegistered(Type type) => _byType.ContainsKey(type);

    public bool TryGetType(string recordedClassName, out Type type) =>
        _byName.TryGetValue(recordedClassName, out type!);

    public bool TryGetName(Type type, out NrbfClassName name) => _byType.TryGetValue(type, out name);

    /// <summary>How records of <paramref name="type"/> are written and read, built on first use.</summary>
    /// <exception cref="NotSupportedException">The type is neither registered nor a built-in shape.</exception>
    internal NrbfShape ShapeOf(Type type) =>
        _shapes.TryGetValue(type, out var shape) ? shape : _shapes.GetOrAdd(type, NrbfShape.Create(type, this));

    /// <summary>How a member or array slot of <paramref name="type"/> is written and read, built on first use.</summary>
    internal NrbfSlot SlotOf(Type type) =>
        _slots.TryGetValue(type, out var slot) ? slot : _slots.GetOrAdd(type, NrbfSlot.Create(type, this));
}

/// <summary>A class name as a stream records it, with the library it is recorded in.</summary>
public readonly record struct NrbfClassName(string Name, string Library)
{
    /// <summary>The name without namespace or enclosing class, used to prefix a base class's private fields.</summary>
    public string SimpleName
    {
        get
        {
            var cut = Math.Max(Name.LastIndexOf('.'), Name.LastIndexOf('+'));
            return cut < 0 ? Name : Name[(cut + 1)..];
        }
    }
}
