/*
 * Assembles the tool panel's scene objects in code and wires them to the components that run it.
 * Build makes the root, adds a GameToolViewsManager and hands it the buttons, the hint and the
 * notice through its public fields; Dock can move the root to another corner afterwards. No tool
 * is bound here: the manager's Subscribe pairs buttons with tools by index, so the order in which
 * buttons are made matters. The root is scaled by UnitScale, so sizes inside it are in compact
 * units, while the notice hangs from the parent and is sized without that scale.
 */
using System.Numerics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Tweening;
using Zelvora.Engine.UI;
using static GameScreenArt;

/// <summary>Builds the tool panel: three round tool buttons with their stock badges, the hint bubble and the no-ad notice.</summary>
public static class ToolPanelView
{
    /// <summary>Builds the panel at the top left of <paramref name="parent"/>, <paramref name="top"/> reference units below its top edge.</summary>
    public static GameToolViewsManager Build(SceneObject parent, float top)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = parent.CreateChild("GameTools");
        root.Rect().Place(new Vector2(0, 1), new Vector2(206, 66), new Vector2(24, -top), new Vector2(0, 1));
        root.Transform.LocalScale = new Vector3(UnitScale, UnitScale, 1);
        var group = root.AddComponent<CanvasGroup>();
        // Starts invisible; the manager's SetToolsActive later brings the alpha to 1, at once or
        // over a second.
        group.Alpha = 0;
        var layout = root.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 12;
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        // The layout group places the buttons but leaves their sizes alone, because UpdateActive
        // tweens SizeDelta between 48 and 58. With one button selected the row takes 58 + 48 + 48
        // + 2 × 12 = 178 of the root's 206 units.
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;

        var manager = root.AddComponent<GameToolViewsManager>();
        manager._canvasGroup = group;
        // The order is a contract: Subscribe gives button i the tool at index i, and
        // CanUseToolOnFirstColor returns 0 for a column and 1 for a row, which ShowTooltipIfNeed
        // uses as an index into this list.
        foreach (var type in new[] { GameToolType.TripleVerctical, GameToolType.TripleHorizontal, GameToolType.Single })
            manager.gameToolViews.Add(BuildButton(root, type));
        manager._tooltip = BuildTooltip(root);
        // Hung from the parent rather than the root, so neither the root's scale nor its fade
        // touches the notice.
        manager._noAdNotice = BuildNotice(parent, top);
        return manager;
    }

    /// <summary>Puts the panel at the top left under the screen's bar, or at the bottom left.</summary>
    public static void Dock(GameToolViewsManager panel, bool atBottom, float top)
    {
        ArgumentNullException.ThrowIfNull(panel);
        var rect = panel.Owner.Rect();
        // Anchor and pivot share one corner, so the offset runs between matching corners of panel
        // and parent: 24 units up from the bottom edge, or top units down from the upper one.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, atBottom ? 0 : 1);
        rect.Pivot = new Vector2(0, atBottom ? 0 : 1);
        rect.AnchoredPosition = new Vector2(24, atBottom ? 24 : -top);
    }

    private static GameToolView BuildButton(SceneObject parent, GameToolType type)
    {
        var o = parent.CreateChild("Tool" + type);
        o.Rect().SizeDelta = new Vector2(48, 48);
        var view = o.AddComponent<GameToolView>();
        view.thisTransform = o.Rect();

        var shadow = Image(o, "Shadow", "image_shadow", Ink with { A = 0.18f });
        shadow.RectTransform.Stretch(-6, -8, -6, -4);
        shadow.PixelsPerUnitMultiplier = UnitScale * 1.6f;
        shadow.RaycastTarget = false;
        var ring = Image(o, "Ring", "pill", Primary with { A = 0 });
        ring.RectTransform.Stretch(-3, -3, -3, -3);
        ring.PixelsPerUnitMultiplier = UnitScale * 1.4f;
        ring.RaycastTarget = false;
        // Created after the shadow and the ring so that it draws over them. Its RaycastTarget is
        // left alone while the other graphics of the button turn theirs off, so taps land here.
        var face = Image(o, "Face", "pill", Color.White);
        face.RectTransform.Stretch();
        face.PixelsPerUnitMultiplier = UnitScale * 1.6f;

        var icon = o.CreateChild("Icon");
        icon.Rect().Stretch();
        var gem = SkinArt.Get("gem_2");
        var offsets = type switch
        {
            GameToolType.TripleHorizontal => new[] { new Vector2(-12, 0), Vector2.Zero, new Vector2(12, 0) },
            GameToolType.TripleVerctical => new[] { new Vector2(0, 12), Vector2.Zero, new Vector2(0, -12) },
            _ => new[] { Vector2.Zero },
        };
        // Three gems of 22 set 12 apart overlap and span 12 + 12 + 22 = 46, just inside the
        // 48-unit button; a lone gem can take 40.
        var size = offsets.Length == 1 ? 40 : 22;
        foreach (var offset in offsets)
        {
            var g = icon.CreateChild("Gem").AddComponent<Image>();
            g.Sprite = gem;
            g.PreserveAspect = true;
            g.RaycastTarget = false;
            g.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(size, size), offset);
        }

        var badge = Image(o, "Count", "pill", Accent);
        badge.RectTransform.Place(new Vector2(1, 1), new Vector2(28, 15), new Vector2(6, 4), new Vector2(1, 1));
        badge.PixelsPerUnitMultiplier = UnitScale * 2.6f;
        badge.RaycastTarget = false;
        // CountChanged replaces this text once a tool is bound, and hides the whole badge for an
        // unlimited tool. Best fit shrinks longer counts down to size 6.
        var count = Text(badge.Owner, "Text", "100", 10, Color.White);
        count.RectTransform.Stretch(2, 0, 2, 0);
        count.BestFit = true;
        count.BestFitMinSize = 6;
        count.BestFitMaxSize = 10;
        view._countObject = badge.Owner;
        view._countText = count;

        // Captured by both listeners below, so a new fade can stop the one still running instead
        // of both writing the ring's colour.
        Tween? ringFade = null;
        void Ring(float alpha)
        {
            ringFade?.Kill();
            // UpdateView raises Selection or Unselection on each refresh, not just on a change, so
            // a ring already at the wanted alpha starts no tween.
            ringFade = ring.Color.A == alpha ? null : Tweens.ToAlpha(() => ring.Color, c => ring.Color = c, alpha, 0.2f);
        }
        // The listeners are in place before the manager binds tools, so the first UpdateView
        // already reaches the ring.
        view.Selection.AddListener(() => Ring(1));
        view.Unselection.AddListener(() => Ring(0));
        var button = o.AddComponent<Button>();
        button.Transition = Transition.Scale;
        button.TargetGraphic = face;
        button.OnClick.AddListener(view.OnClick);
        return view;
    }

    private static GameToolToolTip BuildTooltip(SceneObject parent)
    {
        var o = parent.CreateChild("Tooltip");
        o.Rect().SizeDelta = new Vector2(176, 36);
        // Keeps the bubble from taking a slot in the button row while it is a child of the root;
        // Show moves it under the button it points at.
        o.AddComponent<LayoutElement>().IgnoreLayout = true;
        var group = o.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var tip = o.AddComponent<GameToolToolTip>();
        tip._canvasGroup = group;
        var shadow = Image(o, "Shadow", "image_shadow", Ink with { A = 0.2f });
        shadow.RectTransform.Stretch(-8, -10, -8, -6);
        shadow.PixelsPerUnitMultiplier = UnitScale * 1.4f;
        // Both arrows come before the card, so the card covers their inner halves. Show then
        // activates the one that suits its side.
        tip._topArrow = Arrow(o, top: true);
        tip._bottomArrow = Arrow(o, top: false);
        var card = Image(o, "Card", "rounded", Color.White);
        card.RectTransform.Stretch();
        card.PixelsPerUnitMultiplier = UnitScale * 2;
        var text = Text(card.Owner, "Text", "Three diamonds in one tap!", 12, Ink);
        text.RectTransform.Stretch(8, 2, 8, 2);
        // Inactive from the start, since IsShown reads ActiveSelf; Show activates it.
        o.SetActive(false);
        return tip;
    }

    private static SceneObject Arrow(SceneObject parent, bool top)
    {
        var arrow = parent.CreateChild(top ? "TopArrow" : "BottomArrow").AddComponent<Image>();
        arrow.Color = Color.White;
        arrow.RectTransform.Place(new Vector2(0.5f, top ? 1 : 0), new Vector2(16, 16), new Vector2(0, top ? 2 : -2));
        // Turning the square by 45 degrees makes a corner point outwards from the card's edge.
        arrow.RectTransform.LocalRotationZ = 45;
        return arrow.Owner;
    }

    private static CanvasGroup BuildNotice(SceneObject parent, float top)
    {
        var o = parent.CreateChild("NoAdNotice");
        o.Rect().Place(new Vector2(0.5f, 1), new Vector2(760, 96), new Vector2(0, -top - 190), new Vector2(0.5f, 1));
        var group = o.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Alpha = 0;
        var pill = Image(o, "Pill", "pill", Ink with { A = 0.88f });
        pill.RectTransform.Stretch();
        var text = Text(o, "Text", "No video to refill it right now. Try again later.", 34, Color.White);
        text.RectTransform.Stretch(30, 0, 30, 0);
        text.BestFit = true;
        text.BestFitMinSize = 20;
        text.BestFitMaxSize = 34;
        // IsNoAdNoticeShown reads ActiveSelf, so the notice must start inactive; ShowNoAdNotice
        // activates it and fades it in from the alpha of 0 set above.
        o.SetActive(false);
        return group;
    }
}
