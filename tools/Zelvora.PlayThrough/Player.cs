using System.Collections;
using System.Numerics;
using Zelvora.Engine;
using Zelvora.Engine.Input;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

namespace Zelvora.PlayThrough;

/// <summary>
/// A player's hand: every touch goes through the engine's input layer, one change a frame, at
/// window points found in the live scene (UI rectangles, board cells through the board camera).
/// </summary>
public static class Player
{
    /// <summary>The centre of a UI rectangle in window pixels (y down).</summary>
    public static Vector2 Centre(RectTransform rect)
    {
        var c = rect.GetWorldCorners();
        var centre = (c[0] + c[2]) / 2;
        return new Vector2(centre.X, App.ScreenHeight - centre.Y);
    }

    /// <summary>A press and a release at a window point, then a few frames for the UI to answer.</summary>
    public static IEnumerator Tap(Vector2 at)
    {
        InputState.InjectPointer(at, true);
        yield return null;
        InputState.InjectPointer(at, false);
        yield return Runner.Frames(3);
    }

    public static IEnumerator Tap(SceneObject target) => Tap(Centre(target.Rect()));

    public static IEnumerator KeyTap(Key key)
    {
        InputState.InjectKeyTap(key);
        yield return Runner.Frames(3);
    }

    /// <summary>A finger put down, moved in even steps to <paramref name="to"/> and lifted.</summary>
    public static IEnumerator Drag(Vector2 from, Vector2 to, int steps = 12)
    {
        InputState.InjectPointer(from, true);
        yield return null;
        for (int i = 1; i <= steps; i++)
        {
            InputState.InjectPointer(Vector2.Lerp(from, to, i / (float)steps), true);
            yield return null;
        }
        // held still a moment, so the list stops where the finger stops
        InputState.InjectPointer(to, true);
        yield return Runner.Frames(4);
        InputState.InjectPointer(to, false);
        yield return Runner.Frames(3);
    }

    /// <summary>The first active object named <paramref name="name"/> under <paramref name="root"/>, or none.</summary>
    public static SceneObject? Find(SceneObject root, string name)
    {
        if (root.Name == name && root.ActiveInHierarchy) return root;
        foreach (var child in root.Children)
            if (Find(child, name) is { } hit) return hit;
        return null;
    }

    /// <summary>The first active object whose name contains one of <paramref name="names"/>, under every root.</summary>
    public static SceneObject? FindAnywhere(params string[] names)
    {
        foreach (var root in EngineLoop.Current.Roots)
            if (FindLike(root, names) is { } hit) return hit;
        return null;
    }

    private static SceneObject? FindLike(SceneObject root, string[] names)
    {
        if (root.ActiveInHierarchy && names.Any(n => root.Name.Contains(n, StringComparison.OrdinalIgnoreCase))) return root;
        foreach (var child in root.Children)
            if (FindLike(child, names) is { } hit) return hit;
        return null;
    }

    /// <summary>The active buttons (selectables) under <paramref name="root"/>.</summary>
    public static IEnumerable<Selectable> Buttons(SceneObject root) =>
        root.GetComponentsInChildren<Selectable>().Where(s => s.Owner.ActiveInHierarchy && s.IsInteractable());

    /// <summary>Whether the rectangle lies wholly inside <paramref name="within"/> (window pixels).</summary>
    public static bool Inside(RectTransform rect, RectTransform within)
    {
        var a = Box.FromRect(rect);
        var b = Box.FromRect(within);
        return a.X0 >= b.X0 - 1 && a.X1 <= b.X1 + 1 && a.Y0 >= b.Y0 - 1 && a.Y1 <= b.Y1 + 1;
    }
}
