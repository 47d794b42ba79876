/*
 * Assembles the object tree of a paged colour bar and wires its parts into the UIColorBar that
 * runs it. Build makes the panel, the masked scrolling viewport, the dots and the scroller, then
 * hands the bar references to them together with BuildItem and BuildPage as factories, so chips
 * and pages are created on demand and not here. Dock can later move a finished bar between the
 * bottom and the top edge. The builders mostly fix geometry and starting states, with several
 * parts left invisible, inactive or disabled until other code turns them on.
 */
using System.Numerics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;
using static GameScreenArt;

/// <summary>Builds the colour bar of the game screen: the panel, the paged viewport, round colour chips and page dots.</summary>
public static class ColorBarView
{
    /// <summary>Height of the bar in its own units.</summary>
    public const float BarHeight = 104;

    /// <summary>Builds the bar along the bottom of <paramref name="parent"/>, set for the bottom of the screen.</summary>
    public static UIColorBar Build(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = parent.CreateChild("ColorBar");
        var rect = root.Rect();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.SizeDelta = new Vector2(470, BarHeight);
        root.AddComponent<ScaledStrip>();
        var group = root.AddComponent<CanvasGroup>();
        // The bar starts fully transparent; it stays unseen until something raises this group's
        // alpha, which the bar receives as canvasGroup below.
        group.Alpha = 0;

        var background = Image(root, "Background", "rounded");
        Tint(background, ChangeableElementType.GamePaletteBackground);
        background.RectTransform.AnchorMin = Vector2.Zero;
        background.RectTransform.AnchorMax = Vector2.One;
        background.PixelsPerUnitMultiplier = UnitScale;
        var shade = Image(background.Owner, "Shadow", "image_shadow", Ink with { A = 0.16f });
        // Negative insets push the shadow outside the panel, by 6 units on three sides and 10 on
        // the fourth.
        shade.RectTransform.Stretch(-6, -6, -6, -10);
        shade.Owner.SetAsFirstSibling();
        shade.PixelsPerUnitMultiplier = UnitScale;

        var viewport = root.CreateChild("Viewport");
        var vp = viewport.Rect();
        vp.AnchorMin = new Vector2(0, 0.5f);
        vp.AnchorMax = new Vector2(1, 0.5f);
        // Centred in the 104-unit bar, 84 units of height leave 10 free above and 10 below.
        vp.SizeDelta = new Vector2(0, 84);
        viewport.AddComponent<RectMask>();
        var hit = viewport.AddComponent<Image>();
        // Invisible, but still a graphic that can be hit, so a drag starting in a gap between
        // chips also reaches the ScrollRect.
        hit.Color = Color.Clear;

        var cr = LeftStrip(viewport, "Root");

        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.Content = cr;
        scroll.Viewport = vp;
        scroll.Vertical = false;
        // Clamped keeps the strip from being dragged past its ends; with Vertical off it moves
        // sideways only.
        scroll.MovementType = MovementType.Clamped;

        var dotsObject = root.CreateChild("Dots");
        dotsObject.Rect().Place(new Vector2(0.5f, 0), new Vector2(120, 8), new Vector2(0, 5), new Vector2(0.5f, 0));
        var dotsLayout = dotsObject.AddComponent<HorizontalLayoutGroup>();
        dotsLayout.Spacing = 6;
        dotsLayout.ChildAlignment = TextAnchor.MiddleCenter;
        // The layout group only positions the dots; their size stays the 7 by 7 set in the
        // template.
        dotsLayout.ChildControlWidth = dotsLayout.ChildControlHeight = false;
        dotsLayout.ChildForceExpandWidth = dotsLayout.ChildForceExpandHeight = false;
        var dots = dotsObject.AddComponent<UIDots>();
        dots._inactiveColor = Ink with { A = 0.2f };
        dots._activeColor = Primary;
        dots.DotTemplate = p =>
        {
            var dot = Image(p, "Dot", "pill");
            dot.RectTransform.SizeDelta = new Vector2(7, 7);
            dot.PixelsPerUnitMultiplier = UnitScale * 5;
            return dot;
        };
        // Starts with zero dots, after the colours and the template have been assigned.
        dots.SetupDots(0);

        var scroller = viewport.AddComponent<UIColorBarScroller>();
        scroller._content = cr;
        scroller._dots = dots;
        // Starts disabled, so its per-frame work waits until other code enables it.
        scroller.Enabled = false;

        var bar = root.AddComponent<UIColorBar>();
        bar.viewport = vp;
        bar.canvasGroup = group;
        bar.Root = cr;
        bar._scrollerRect = scroll;
        bar._scroller = scroller;
        bar._background = background.RectTransform;
        bar.InstItem = BuildItem;
        bar.InstPage = BuildPage;
        // Comes last, when the viewport, strip, scroller and background the bar may lay out are
        // already assigned.
        bar.ApplyPosition(UIColorBar.Position.Bottom);
        return bar;
    }

    /// <summary>Puts the bar along the bottom, or along the top under a bar of <paramref name="topInset"/> units, with its sizes.</summary>
    public static void Dock(UIColorBar bar, UIColorBar.Position position, float topInset)
    {
        ArgumentNullException.ThrowIfNull(bar);
        var rect = bar.Owner.Rect();
        var top = position == UIColorBar.Position.Top;
        // Anchor and pivot switch edges together, so the offset below is measured from the docked
        // edge to the bar's own edge. With a topInset of 120 the bar's top lies 120 units under
        // the parent's top; at the bottom topInset is ignored.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, top ? 1 : 0);
        rect.Pivot = new Vector2(0.5f, top ? 1 : 0);
        rect.AnchoredPosition = new Vector2(0, top ? -topInset : 0);
        bar.ApplyPosition(position);
    }

    // full height, growing rightwards from the parent's left edge; its x is the scroll position
    private static RectTransform LeftStrip(SceneObject parent, string name)
    {
        var r = parent.CreateChild(name).Rect();
        r.AnchorMin = new Vector2(0, 0);
        r.AnchorMax = new Vector2(0, 1);
        r.Pivot = new Vector2(0, 0.5f);
        // The anchors already span the parent's height, so zero here means full height but no
        // width; whoever fills the strip has to set its width.
        r.SizeDelta = Vector2.Zero;
        return r;
    }

    private static UIColorBarItemsPage BuildPage(SceneObject parent)
    {
        var o = LeftStrip(parent, "Page").Owner;
        var page = o.AddComponent<UIColorBarItemsPage>();
        var content = o.CreateChild("Content");
        // Content follows the page's size, so it has no width either until the page gets one.
        content.Rect().Stretch();
        page._content = content.Rect();
        return page;
    }

    /// <summary>One round colour chip: a shadow and a frame for the selected chip, the swatch, its number, progress and check.</summary>
    public static UIColorBarItem BuildItem(SceneObject parent)
    {
        var o = parent.CreateChild("Item");
        var r = o.Rect();
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0.5f);
        r.SizeDelta = new Vector2(62, 62);
        var item = o.AddComponent<UIColorBarItem>();
        item.rectTransform = r;

        var content = o.CreateChild("Content");
        content.Rect().Stretch();
        item.Content = content.Rect();

        // the shadow fades between 0 and 1; its holder keeps it soft
        var shadowHolder = content.CreateChild("ShadowHolder");
        shadowHolder.Rect().Stretch();
        shadowHolder.AddComponent<CanvasGroup>().Alpha = 0.35f;
        var shadow = Skinned(shadowHolder, "Shadow", ChangeableElementType.ColorCell);
        shadow.Color = Ink with { A = 0 };
        shadow.RectTransform.Stretch(-2, -7, -2, 1);
        shadow.RaycastTarget = false;
        item.Shadow = shadow;

        var frame = Skinned(content, "Frame", ChangeableElementType.ColorCell);
        frame.Color = Color.White with { A = 0 };
        // The frame reaches 3 units outside the 62-unit chip (68 across) and the swatch, drawn
        // later, sits 2 inside (58 across), so a visible frame shows as a 5-unit ring.
        frame.RectTransform.Stretch(-3, -3, -3, -3);
        frame.RaycastTarget = false;
        item.Frame = frame;

        var swatch = Skinned(content, "Color", ChangeableElementType.ColorCell);
        swatch.RectTransform.Stretch(2, 2, 2, 2);
        item.Color = swatch;

        var number = Text(content, "Number", "0", 24, Ink);
        number.BestFit = true;
        number.BestFitMinSize = 12;
        number.BestFitMaxSize = 26;
        item.NumberText = number;

        var check = Image(content, "Check", "icon_check");
        check.Type = ImageType.Simple;
        check.PreserveAspect = true;
        check.RaycastTarget = false;
        check.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(30, 30));
        check.Owner.SetActive(false);
        item.CompleteItem = check;

        var progress = content.CreateChild("Progress");
        progress.Rect().AnchorMin = new Vector2(0.2f, 0.16f);
        progress.Rect().AnchorMax = new Vector2(0.8f, 0.16f);
        // Both vertical anchors are 0.16, so the height is just these 6 units, centred about 10
        // units above the chip's lower edge. The width is 0.6 of the chip, 37.2 units.
        progress.Rect().SizeDelta = new Vector2(0, 6);
        var back = Image(progress, "Back", "pill");
        back.RectTransform.Stretch();
        back.PixelsPerUnitMultiplier = UnitScale * 7;
        back.RaycastTarget = false;
        item.ProgressBackColor = back;
        var fill = Image(progress, "Fill", "pill");
        fill.RectTransform.AnchorMin = Vector2.Zero;
        // With both offsets at zero the fill's width depends on AnchorMax.X alone: 0 is empty, 0.5
        // would cover 18.6 of the 37.2 units, 1 is full.
        fill.RectTransform.AnchorMax = new Vector2(0, 1);
        fill.RectTransform.OffsetMin = fill.RectTransform.OffsetMax = Vector2.Zero;
        fill.PixelsPerUnitMultiplier = UnitScale * 7;
        fill.RaycastTarget = false;
        item.ProgressColor = fill;
        item.Progress = fill.RectTransform;
        item.ProgressView = progress;
        progress.SetActive(false);

        var button = o.AddComponent<Button>();
        button.Transition = Transition.Scale;
        // The shadow, frame, check and progress images refuse raycasts, which leaves the swatch to
        // catch taps for the button on its ancestor.
        button.TargetGraphic = swatch;
        button.OnClick.AddListener(item.OnClick);
        return item;
    }
}
