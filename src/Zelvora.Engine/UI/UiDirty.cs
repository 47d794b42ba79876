using Zelvora.Engine.Scene;

namespace Zelvora.Engine.UI;

/// <summary>
/// What a change of a UI component's state invalidates. The UI keeps its layout, its hit tests,
/// the geometry of every graphic and what is drawn from frame to frame while nothing is raised, so
/// a component whose sizes, geometry, look or hit test follow its own state raises the matching
/// flags whenever that state changes. The engine's base classes raise them for the members they
/// own (rectangles, colours, sprites, layout properties, activity and enabled components). A
/// change left unraised is found and reported while <see cref="UiSystem.CheckInvalidation"/> is on.
/// </summary>
[Flags]
public enum UiDirty
{
    None = 0,

    /// <summary>A size a layout element reports, or what a layout controller does with rectangles.</summary>
    Layout = 1,

    /// <summary>The geometry of a graphic (on a mesh effect: of the graphics on its object).</summary>
    Geometry = 2,

    /// <summary>How drawn geometry looks without being rebuilt: a texture, a tint.</summary>
    Appearance = 4,

    /// <summary>What a graphic's hit test answers for some point.</summary>
    HitTest = 8,
}

/// <summary>Raising invalidation from any component (the ones not built on <see cref="UiComponent"/> included).</summary>
public static class UiInvalidation
{
    /// <summary>Tells the UI that state of this component which it reads has changed.</summary>
    public static void MarkUiDirty(this Component component, UiDirty what)
    {
        ArgumentNullException.ThrowIfNull(component);
        if ((what & (UiDirty.Layout | UiDirty.HitTest)) != 0) UiChanges.LayoutChanged();
        if ((what & UiDirty.Appearance) != 0) UiChanges.DrawChanged();
        if ((what & UiDirty.Geometry) == 0) return;
        if (component is Graphic graphic)
        {
            graphic.MarkGeometryDirty();
            return;
        }
        if (component.OwnerOrNull is not { } owner) return;
        var components = owner.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic g) g.MarkGeometryDirty();
    }
}

/// <summary>
/// Base of the engine's UI components, and of a game's own: a property setter raising what it
/// invalidates when (and only when) its value changes.
/// </summary>
public abstract class UiComponent : Component
{
    /// <summary>Raises what a change of this component's state invalidates.</summary>
    protected void SetDirty(UiDirty what) => this.MarkUiDirty(what);

    /// <summary>Sets a field, raising <paramref name="what"/> when the value differs; true when it did.</summary>
    protected bool SetProperty<T>(ref T field, T value, UiDirty what)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return false;
        field = value;
        SetDirty(what);
        return true;
    }
}
