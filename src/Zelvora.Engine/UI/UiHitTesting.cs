using System.Numerics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;

namespace Zelvora.Engine.UI;

/// <summary>
/// The hit-testing job of a world's UI: the topmost raycast target under a window point. The
/// answer is kept while the point and everything a hit test reads stay the same (a still pointer
/// over a still screen tests nothing): graphics raise <see cref="UiDirty.HitTest"/> when their
/// answer may change. Canvases under plain transforms, whose moves go untold, are not kept.
/// With the check on, a kept answer is compared with a fresh raycast every time it is given.
/// </summary>
internal sealed class UiHitTesting(UiSystem ui)
{
    private readonly List<Canvas> _layers = new();
    private bool _layersInUse;
    private RayAnswer? _last;

    private readonly record struct RayAnswer(Vector2 Point, long Layout, long Transforms, int Height, Graphic? Hit);

    public Graphic? RaycastGraphic(Vector2 screen)
    {
        long layout = UiChanges.Layout, transforms = UiChanges.Transforms;
        int height = App.ScreenHeight;
        if (_last is { } last && last.Layout == layout && last.Transforms == transforms && last.Height == height && last.Point == screen)
        {
            if (!ui.CheckInvalidation) return last.Hit;
            var fresh = Uncached(screen, out _);
            if (fresh == last.Hit) return fresh;
            // the one whose answer changed: the kept hit missing now, or the fresh one hit anew
            var culprit = last.Hit is { } kept && (kept.IsDestroyed || !kept.HitTest(screen)) ? kept : fresh ?? last.Hit;
            if (culprit != null) ui.ReportBroken(culprit, UiDirty.HitTest);
            _last = last with { Hit = fresh };
            return fresh;
        }
        _last = null;
        var hit = Uncached(screen, out bool untracked);
        if (!untracked && UiChanges.Layout == layout && UiChanges.Transforms == transforms)
            _last = new RayAnswer(screen, layout, transforms, height, hit);
        return hit;
    }

    private Graphic? Uncached(Vector2 screen, out bool untracked)
    {
        untracked = false;
        // a hit test asking for another raycast gets a list of its own
        var layers = _layersInUse ? new List<Canvas>() : _layers;
        bool own = layers == _layers;
        if (own) _layersInUse = true;
        try
        {
            ui.CollectLayers(layers, topFirst: true);
            foreach (var layer in layers)
            {
                if (!untracked && UiSystem.UnderPlainTransform(layer.Owner)) untracked = true;
                if (layer.Owner.Parent is { } parent && !CanvasGroup.Resolve(parent).BlocksRaycasts) continue;
                var hit = HitNode(layer.Owner, layer, screen, UiSystem.AncestorClip(layer.Owner));
                if (hit != null) return hit;
            }
            return null;
        }
        finally
        {
            layers.Clear();
            if (own) _layersInUse = false;
        }
    }

    private static Graphic? HitNode(SceneObject o, Canvas layer, Vector2 screen, Rect? clip)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o != layer.Owner && o.GetComponent<Canvas>() is { } c && (c.IsRootLayer || !c.IsActiveAndEnabled)) return null;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is CanvasGroup grp && grp.IsActiveAndEnabled && !grp.BlocksRaycasts) return null;
        if (o.Transform is not RectTransform rt) return null;
        var childClip = clip;
        if (o.GetComponent<RectMask>() is { IsActiveAndEnabled: true })
        {
            var b = rt.ScreenBounds();
            childClip = clip is { } cl ? cl.Intersect(b) : b;
        }
        var children = o.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitNode(children[i], layer, screen, childClip);
            if (hit != null) return hit;
        }
        if (clip is { } cc && !cc.Contains(screen)) return null;
        for (int i = components.Count - 1; i >= 0; i--)
            if (components[i] is Graphic { RaycastTarget: true, IsActiveAndEnabled: true } g && g.HitTest(screen)) return g;
        return null;
    }
}
