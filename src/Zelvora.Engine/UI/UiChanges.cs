namespace Zelvora.Engine.UI;

/// <summary>
/// Change counters the UI's caches are checked against. <see cref="Layout"/> moves with anything a
/// layout pass or a hit test reads (rectangles, hierarchy, activity, enabled components, layout and
/// text properties, raycast switches, canvas order); <see cref="Transforms"/> with anything a
/// rectangle's matrix depends on; <see cref="Draw"/> with what drawing reads beyond those two
/// (geometry, colours, tints, group alpha); <see cref="Culling"/> when a graphic left out of the
/// last frame as off screen changed its geometry, so what is on screen must be found again. A cache
/// stamped with the current values is still good. The counters only ever grow (shared by every
/// world; a change in one world merely costs the others a recomputation).
/// </summary>
internal static class UiChanges
{
    private static long _layout = 1;
    private static long _transforms = 1;
    private static long _draw = 1;
    private static long _culling = 1;

    public static long Layout => Volatile.Read(ref _layout);

    public static long Transforms => Volatile.Read(ref _transforms);

    public static long Draw => Volatile.Read(ref _draw);

    public static long Culling => Volatile.Read(ref _culling);

    public static void LayoutChanged() => Interlocked.Increment(ref _layout);

    /// <summary>A matrix input changed; every such change is also one the layout reads.</summary>
    public static void TransformChanged()
    {
        Interlocked.Increment(ref _transforms);
        Interlocked.Increment(ref _layout);
    }

    /// <summary>A rotation changed: matrices move, layout does not read rotations.</summary>
    public static void RotationChanged() => Interlocked.Increment(ref _transforms);

    public static void DrawChanged() => Interlocked.Increment(ref _draw);

    public static void CullingChanged() => Interlocked.Increment(ref _culling);

    /// <summary>Sets a property a layout pass reads, counting it as a change when the value differs.</summary>
    public static void SetLayout<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        LayoutChanged();
    }
}
