/*
 * Builds a sample UI screen under a new canvas, from builders that create scene objects and attach
 * components whose sprite, colour, size, position or visibility follows the current skin. Register
 * ties Build to two scene names; Build lays down the backgrounds, the safe area with header and
 * tab bar, then a ranked column of sections. The state they share is ApplicationData.Skin: the
 * switcher's buttons write it, and SkinSwitcher listens to its changes to move the thumb and
 * recolour its labels. The small components at the end run after building, from their own
 * callbacks, and depend on the fields and sibling components that the builders set up for them.
 */
using System.Numerics;
using CustomUI;
using TessorUI.Tools;
using Zelvora.Engine;
using Zelvora.Engine.IO;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Rendering.Text;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Tweening;
using Zelvora.Engine.UI;

/// <summary>
/// A sample screen dressed entirely by the skin: background, title bar, the works switcher (which
/// switches the skin live), the game's top panel and palette, picture tiles, a finished-picture
/// window, the spinner, the sprite animation, the paper scroll and the tab bar. Its layout follows
/// the window's aspect. <c>--scene skin-sample</c> opens it in the stored skin;
/// <c>--scene skin-sample-wood</c> opens it in blue and switches to wood half a second later.
/// </summary>
[Zelvora.Showcase.SampleScenes]
public static class SkinSampleScene
{
    public const string SceneName = "skin-sample";
    public const string SwitchingSceneName = "skin-sample-wood";

    /// <summary>
    /// ShowcaseScenes finds this method by reflection, by its name and its single EngineLoop
    /// parameter, so renaming it or changing the signature makes that lookup throw at start-up
    /// instead of failing to compile.
    /// </summary>
    public static void Register(EngineLoop world)
    {
        world.Scenes.Register(SceneName, () => Build());
        world.Scenes.Register(SwitchingSceneName, () =>
        {
            // Blue is set before Build so the screen comes up in blue whatever was chosen before.
            // The delayed call then changes the setting on the finished screen, which exercises
            // the live switch as a click on the switcher would.
            ApplicationData.Skin.Set(SkinType.blue);
            Build();
            Tweens.DelayedCall(0.5f, () => ApplicationData.Skin.Set(SkinType.wood));
        });
    }

    /// <summary>Builds the screen under a new canvas and returns its root.</summary>
    public static SceneObject Build()
    {
        UiSystem.Current.ClearColor = Color.FromHex("#EAF1FF");
        var canvas = Canvas.Create("SkinSample");
        var root = canvas.Owner;
        // a squarer window gets a wider reference canvas: the same content, with room round it
        Aspect<AspectDependentCanvasScaler>(root, new AspectValue(1.3333f, 1280), new AspectValue(1.7778f, 1080));

        var bg = Sprite(root, "Background", ChangeableElementType.Background);
        bg.RectTransform.Stretch();
        var bgTop = Sprite(root, "BackgroundTop", ChangeableElementType.BackgroundTop);
        // Anchored across the full top edge with its pivot on that edge, so a SizeDelta of (0,
        // 420) means the parent's own width and a 420 high strip hanging down from the top.
        bgTop.RectTransform.AnchorMin = new Vector2(0, 1);
        bgTop.RectTransform.AnchorMax = new Vector2(1, 1);
        bgTop.RectTransform.Pivot = new Vector2(0.5f, 1);
        bgTop.RectTransform.SizeDelta = new Vector2(0, 420);
        // No holder is passed, so the enabling element goes on the parent, root. On the strip
        // itself it would be switched off along with it and could not bring it back.
        Enabled(bgTop.Owner, ChangeableElementType.BackgroundTop);

        var safe = root.CreateChild("Safe");
        safe.Rect().Stretch();
        // SafeAreaFollower looks for SafeAreaE on its own object and for the Canvas among its
        // parents, so the two components must stay together here, below the canvas.
        safe.AddComponent<SafeAreaE>();
        safe.AddComponent<SafeAreaFollower>();

        BuildHeader(safe);
        var tabBar = BuildTabBar(safe);

        // the content column between the title bar and the tab bar, its sections placed by rank
        var column = safe.CreateChild("Content");
        // The insets run left, bottom, right, top: 236 clears the 200 high tab bar by 36, and 150
        // is the height of the header. On the 1080 wide canvas the column is 1080 - 80 = 1000
        // wide, the width the sections are drawn for.
        column.Rect().Stretch(40, 236, 40, 150);
        var group = column.AddComponent<CustomVerticalLayoutGroup>();
        group.ChildControlHeight = false;
        group.ChildForceExpandHeight = false;
        // Two sections, the finished-picture window and the effects row, are scaled down by
        // aspect. Counting the scale keeps the column from reserving their full height: at 0.8 the
        // 600 high window takes 480.
        group.ChildScaleHeight = true;
        group.ChildAlignment = TextAnchor.UpperCenter;
        group.Spacing = 28;
        // With these gaps the five sections need 96 + 290 + 196 + 600 + 150 plus 4 x 24, so 1428
        // in height at 1.7778. At 1.3333 it is 96 + 270 + 216 + 480 + 127.5 plus 4 x 20, so
        // 1269.5. Recheck both sums when a section's height changes.
        Aspect<AspectDependentSpacing>(column, new AspectValue(1.3333f, 20), new AspectValue(1.7778f, 24));

        // built in an order of their own; the ranks give the order on screen
        BuildWinWindow(column, rank: 3);
        BuildSwitcher(column, rank: 0);
        BuildGamePanel(column, rank: 1);
        BuildTiles(column, rank: 2);
        BuildEffects(column, rank: 4);
        // The column was created after the tab bar and would be drawn over it; later siblings lie
        // on top, so the bar is moved to the end again.
        tabBar.SetAsLastSibling();
        return root;
    }

    // ---- sections ----

    private static void BuildHeader(SceneObject parent)
    {
        var header = parent.CreateChild("Header");
        // Place takes the anchor, the size, the offset from that anchor and the pivot. Anchor and
        // pivot are both the top centre here, so a zero offset sets the header flush with the top
        // of the safe area.
        header.Rect().Place(new Vector2(0.5f, 1), new Vector2(1080, 150), Vector2.Zero, new Vector2(0.5f, 1));

        var back = Sprite(header, "BackButton", ChangeableElementType.BackButton);
        back.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(72, 72), new Vector2(64, 0), new Vector2(0, 0.5f));
        Tint(back.Owner, back, ChangeableElementType.BackButton);
        Size(back.Owner, ChangeableElementType.BackButton);
        back.Owner.AddComponent<Button>().Transition = Transition.Scale;

        var title = Text(header, "Title", "Art kit", 60, FontStyle.Bold, TextAnchor.MiddleCenter);
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(560, 110), new Vector2(0, 0));
        Tint(title.Owner, title, ChangeableElementType.MenuTitle);
        Aspect<AspectDependentFontSize>(title.Owner, new AspectValue(1.3333f, 52), new AspectValue(1.7778f, 64));

        // the title's badge: a small pill in the skin's title gradient
        var badge = Panel(header, "TitleBadge", "pill");
        badge.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(116, 50), new Vector2(190, 30));
        badge.RectTransform.LocalRotationZ = 8;
        var badgeGradient = badge.Owner.AddComponent<VerticalGradientEffect>();
        Gradient(badge.Owner, badgeGradient, ChangeableElementType.MenuTitleBackground);
        var badgeText = Text(badge.Owner, "Text", "NEW", 28, FontStyle.Bold, TextAnchor.MiddleCenter);
        badgeText.RectTransform.Stretch();
        badgeText.Color = Zelvora.Engine.Rendering.Color.White;

        var settings = Sprite(header, "SettingsIcon", ChangeableElementType.SettingsIcon);
        settings.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(72, 72), new Vector2(-64, 0), new Vector2(1, 0.5f));
        Tint(settings.Owner, settings, ChangeableElementType.SettingsIcon);
        Size(settings.Owner, ChangeableElementType.SettingsIcon);
        settings.Owner.AddComponent<Button>().Transition = Transition.Scale;
        // RotateOnClick listens to the Button on its own object, so it belongs on the icon that
        // has just been given one.
        settings.Owner.AddComponent<RotateOnClick>();
    }

    /// <summary>The works switcher: a track with a sliding thumb; choosing a side sets the skin.</summary>
    private static void BuildSwitcher(SceneObject column, int rank)
    {
        var track = Sprite(column, "SkinSwitcher", ChangeableElementType.MenuTabMyWorksSwitcherBackground);
        Section(track.Owner, rank, new Vector2(640, 96));
        // The thumb is created before the two sides, so it slides beneath their labels and not
        // over them.
        var thumb = Sprite(track.Owner, "Thumb", ChangeableElementType.MenuTabMyWorksSwitcherHighliqhtedForeground);
        // The same rectangle that SkinSwitcher.SetThumb gives for x = 0, the blue side. Keep the
        // two in step if the margins change.
        thumb.RectTransform.AnchorMin = new Vector2(0, 0);
        thumb.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        thumb.RectTransform.OffsetMin = new Vector2(6, 6);
        thumb.RectTransform.OffsetMax = new Vector2(-2, -6);
        var switcher = track.Owner.AddComponent<SkinSwitcher>();
        switcher.Thumb = thumb.RectTransform;
        for (int i = 0; i < 2; i++)
        {
            var side = track.Owner.CreateChild(i == 0 ? "Blue" : "Wood");
            side.Rect().AnchorMin = new Vector2(i * 0.5f, 0);
            side.Rect().AnchorMax = new Vector2(i * 0.5f + 0.5f, 1);
            side.Rect().OffsetMin = side.Rect().OffsetMax = Vector2.Zero;
            // A fully clear image gives the button an area to be hit without drawing anything over
            // the thumb.
            var hit = side.AddComponent<Image>();
            hit.Color = Zelvora.Engine.Rendering.Color.Clear;
            var button = side.AddComponent<Button>();
            button.Transition = Transition.None;
            // Held in a local of the loop body so that each listener captures its own skin. A
            // listener that tested i itself would see its final value, 2, and both sides would
            // choose wood.
            var skin = i == 0 ? SkinType.blue : SkinType.wood;
            // The click only writes the setting. The thumb and the label colours follow from the
            // setting's change event, so a skin set from elsewhere moves them too.
            button.OnClick.AddListener(() => ApplicationData.Skin.Set(skin));
            var label = Text(side, "Label", i == 0 ? "Blue sky" : "Warm wood", 38, FontStyle.Bold, TextAnchor.MiddleCenter);
            label.RectTransform.Stretch();
            // The index carries meaning: SkinSwitcher.Show takes slot 0 as the blue side and slot
            // 1 as the wood side.
            switcher.Labels[i] = label;
        }
    }

    /// <summary>The painting screen's top panel with its settings and tool icons, and the palette of colour cells.</summary>
    private static void BuildGamePanel(SceneObject column, int rank)
    {
        var block = column.CreateChild("GamePanel");
        Section(block, rank, new Vector2(1000, 290));
        // This element needs a flag as well as its points, so it goes through the Aspect overload
        // that takes a callback. The height is the last number of each point: 270 at 1.3333 and
        // 290 at 1.7778.
        Aspect<AspectDependentLayoutElement>(block, a =>
        {
            a._prefferedHeight = true;
            a._prefferedSizes = new() { new(1.3333f, 0, 270), new(1.7778f, 0, 290) };
        });

        var shadow = Image(block, "TopPanelShadow");
        shadow.RectTransform.AnchorMin = new Vector2(0, 1);
        shadow.RectTransform.AnchorMax = new Vector2(1, 1);
        shadow.RectTransform.Pivot = new Vector2(0.5f, 1);
        // The strip runs from 116 to 134 below the top edge while the panel, created later and so
        // drawn over it, ends at 130. Only the lowest 4 units show beneath the panel, drawn in by
        // 12 at either side.
        shadow.RectTransform.OffsetMin = new Vector2(12, -134);
        shadow.RectTransform.OffsetMax = new Vector2(-12, -116);
        shadow.Sprite = SkinArt.Get("image_shadow");
        shadow.Type = ImageType.Sliced;
        Tint(shadow.Owner, shadow, ChangeableElementType.MainGameTopPanelShadow);

        var top = Sprite(block, "TopPanel", ChangeableElementType.MainGameTopPanel);
        top.RectTransform.AnchorMin = new Vector2(0, 1);
        top.RectTransform.AnchorMax = new Vector2(1, 1);
        top.RectTransform.Pivot = new Vector2(0.5f, 1);
        top.RectTransform.OffsetMin = new Vector2(0, -130);
        top.RectTransform.OffsetMax = new Vector2(0, 0);
        Tint(top.Owner, top, ChangeableElementType.MainGameTopPanel);

        var gameSettings = Sprite(top.Owner, "MainGameSettings", ChangeableElementType.MainGameSettingsIcon);
        gameSettings.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(112, 112), new Vector2(-20, 6), new Vector2(1, 0.5f));
        gameSettings.Owner.AddComponent<Button>().Transition = Transition.Scale;

        string[] tools = { "tool_zoom", "tool_brush", "tool_fill", "tool_magic", "tool_hint" };
        for (int i = 0; i < tools.Length; i++)
        {
            var tool = Image(top.Owner, "Tool" + i);
            tool.Sprite = SkinArt.Get(tools[i]);
            // A step of 118 for 72 wide icons leaves gaps of 46. The last one, i = 4, spans 520 to
            // 592 from the left, well short of the settings icon, which starts at 868 on a 1000
            // wide panel.
            tool.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(72, 72), new Vector2(48 + i * 118, 6), new Vector2(0, 0.5f));
            Tint(tool.Owner, tool, ChangeableElementType.GameSettingsIcon);
            tool.Owner.AddComponent<Button>().Transition = Transition.Scale;
        }

        var palette = Panel(block, "Palette", "rounded");
        palette.RectTransform.AnchorMin = Vector2.Zero;
        // A strip along the bottom edge, 150 high. In the 290 high block it sits 10 below the 130
        // high top panel.
        palette.RectTransform.AnchorMax = new Vector2(1, 0);
        palette.RectTransform.Pivot = new Vector2(0.5f, 0);
        palette.RectTransform.OffsetMin = new Vector2(0, 0);
        palette.RectTransform.OffsetMax = new Vector2(0, 150);
        Tint(palette.Owner, palette, ChangeableElementType.GamePaletteBackground);

        var cells = block.CreateChild("Cells");
        cells.Rect().AnchorMin = Vector2.Zero;
        cells.Rect().AnchorMax = new Vector2(1, 0);
        cells.Rect().Pivot = new Vector2(0.5f, 0);
        cells.Rect().OffsetMin = new Vector2(24, 14);
        cells.Rect().OffsetMax = new Vector2(-24, 128);
        var grid = cells.AddComponent<CustomGridLayoutGroup>();
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 7;
        // Seven cells of 108 with six gaps of 22 take 756 + 132 = 888, inside the 952 that is left
        // of a 1000 wide block after the 24 margins.
        grid.CellSize = new Vector2(108, 108);
        grid.Spacing = new Vector2(22, 0);
        grid.ChildAlignment = TextAnchor.MiddleCenter;
        Aspect<AspectDependentGridSize>(cells, new AspectVector2(1.3333f, 100, 100), new AspectVector2(1.7778f, 108, 108));
        // One colour for each of the grid's seven columns; an eighth would wrap into a second row,
        // for which the 114 high cell area has no room.
        string[] colours = { "#F25C54", "#F7B267", "#F4E285", "#8CD790", "#5EB1BF", "#6A7FDB", "#C77DFF" };
        for (int i = 0; i < colours.Length; i++)
        {
            var cell = Sprite(cells, "Cell" + i, ChangeableElementType.ColorCell);
            // The skin chooses the cell's sprite, but its colour is the palette's own. That is why
            // the cell gets no Tint, which would put a skin colour in its place.
            cell.Color = Zelvora.Engine.Rendering.Color.FromHex(colours[i]);
            var number = Text(cell.Owner, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 40, FontStyle.Bold, TextAnchor.MiddleCenter);
            number.RectTransform.Stretch();
            number.Color = Zelvora.Engine.Rendering.Color.FromHex("#1E2942") with { A = 0.75f };
            if (i == 1)
            {
                // a finished colour: the skins that mark it cover the number with a check
                var mask = Image(cell.Owner, "Mask");
                mask.Sprite = cell.Sprite;
                mask.RectTransform.Stretch();
                mask.Color = cell.Color; // covers the number with the cell's own colour
                // Tied to the same element type as the cell, so the mask keeps the cell's shape
                // when the skin changes and still covers it exactly.
                Sprite(mask.Owner, ChangeableElementType.ColorCell, mask);
                var check = Image(mask.Owner, "Check");
                check.Sprite = SkinArt.Get("icon_check");
                check.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(56, 56));
                // The check is a child of the mask, so hiding the mask hides both and uncovers the
                // number. The element sits on the cell, which stays active.
                Enabled(mask.Owner, ChangeableElementType.ColorCellMask, cell.Owner);
            }
            cell.Owner.AddComponent<Button>().Transition = Transition.Scale;
        }
    }

    /// <summary>Picture tiles with their soft shadows, as the library shows them.</summary>
    private static void BuildTiles(SceneObject column, int rank)
    {
        var tiles = column.CreateChild("Tiles");
        Section(tiles, rank, new Vector2(1000, 196));
        var grid = tiles.AddComponent<CustomGridLayoutGroup>();
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 5;
        grid.CellSize = new Vector2(176, 176);
        grid.Spacing = new Vector2(30, 30);
        grid.ChildAlignment = TextAnchor.UpperCenter;
        // Size, gap and height change together. At 1.7778 the row is 5 x 176 + 4 x 30 = 1000 wide;
        // at 1.3333 it is 5 x 196 + 4 x 44 = 1156, which fits the 1280 - 80 = 1200 wide column.
        // The preferred height below is the tile plus 20 at both points.
        Aspect<AspectDependentGridSize>(tiles, new AspectVector2(1.3333f, 196, 196), new AspectVector2(1.7778f, 176, 176));
        Aspect<AspectDependentGridSpacing>(tiles, new AspectVector2(1.3333f, 44, 44), new AspectVector2(1.7778f, 30, 30));
        Aspect<AspectDependentGridColumnCount>(tiles, new AspectValue(1.3333f, 5), new AspectValue(1.7778f, 5));
        Aspect<AspectDependentLayoutElement>(tiles, a =>
        {
            a._prefferedHeight = true;
            a._prefferedSizes = new() { new(1.3333f, 0, 216), new(1.7778f, 0, 196) };
        });
        string[] pictures = { "005", "012", "020", "031", "040" };
        for (int i = 0; i < pictures.Length; i++)
        {
            var tile = tiles.CreateChild("Tile" + i);
            var shadow = Sprite(tile, "Shadow", ChangeableElementType.MenuImageShadow);
            // Negative insets push the shadow outside its tile: 30 at the sides, 38 below and 22
            // above, so it hangs lower than the tile. Shadow, card and picture are created in the
            // order they are stacked.
            shadow.RectTransform.Stretch(-30, -38, -30, -22);
            Tint(shadow.Owner, shadow, ChangeableElementType.MenuImageShadow);
            var card = Panel(tile, "Card", "card_blue");
            card.RectTransform.Stretch(-32, -40, -32, -24);
            // What is kept from Panel is the sliced image type. The fixed sprite is dropped
            // because the skin element added next supplies one.
            card.Sprite = null;
            Sprite(card.Owner, ChangeableElementType.WinWindowBackground, card);
            Tint(card.Owner, card, ChangeableElementType.WinWindowBackground);
            var picture = Picture(tile, pictures[i]);
            picture.RectTransform.Stretch(14, 14, 14, 14);
        }
    }

    /// <summary>The finished-picture window: a card with its gradient, title, next pictures and buttons.</summary>
    private static void BuildWinWindow(SceneObject column, int rank)
    {
        var window = column.CreateChild("WinWindow");
        Section(window, rank, new Vector2(960, 600));
        // Scales the whole window, text and margins included, so the offsets below can be written
        // for the 960 x 600 layout alone.
        Aspect<AspectDependentScale>(window, new AspectValue(1.3333f, 0.8f), new AspectValue(1.7778f, 1f));

        var card = Sprite(window, "Card", ChangeableElementType.WinWindowBackground);
        card.RectTransform.Stretch(-32, -40, -32, -24);
        Tint(card.Owner, card, ChangeableElementType.WinWindowBackground);
        var grad = Panel(window, "Gradient", "rounded");
        grad.RectTransform.Stretch();
        var gradient = grad.Owner.AddComponent<VerticalGradientEffect>();
        Gradient(grad.Owner, gradient, ChangeableElementType.WinWindowBackGrad);

        var body = window.CreateChild("Body");
        // The contents sit in a full-size child created after the card and the gradient, so they
        // are drawn above both.
        body.Rect().Stretch();

        var close = Sprite(body, "Close", ChangeableElementType.CloseButton);
        // With anchor and pivot both on the top right corner, the positive offset makes the button
        // stick out of the window by 18 to the right and 26 upwards.
        close.RectTransform.Place(new Vector2(1, 1), new Vector2(112, 112), new Vector2(18, 26), new Vector2(1, 1));
        close.Owner.AddComponent<Button>().Transition = Transition.Scale;

        var title = Text(body, "Title", "Picture complete!", 56, FontStyle.Bold, TextAnchor.MiddleCenter);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(720, 90), new Vector2(0, -28), new Vector2(0.5f, 1));
        Tint(title.Owner, title, ChangeableElementType.WinWindowTitle);
        Aspect<AspectDependentFontSize>(title.Owner, new AspectValue(1.3333f, 48), new AspectValue(1.7778f, 56));

        var next = Panel(body, "NextBlock", "rounded");
        next.RectTransform.AnchorMin = new Vector2(0, 1);
        next.RectTransform.AnchorMax = new Vector2(1, 1);
        next.RectTransform.Pivot = new Vector2(0.5f, 1);
        // The block runs from 130 to 384 below the window's top, so it is 254 high. The title
        // above it ends at 28 + 90 = 118.
        next.RectTransform.OffsetMin = new Vector2(40, -384);
        next.RectTransform.OffsetMax = new Vector2(-40, -130);
        Tint(next.Owner, next, ChangeableElementType.WinWindowNextBlockBackground);
        var descr = Text(next.Owner, "Description", "Next pictures for you", 36, FontStyle.Normal, TextAnchor.MiddleCenter);
        descr.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(700, 56), new Vector2(0, -8), new Vector2(0.5f, 1));
        Tint(descr.Owner, descr, ChangeableElementType.WinWindowNextImagesDescr);

        var row = next.Owner.CreateChild("Images");
        // The top inset of 62 leaves the upper part of the block to the description, and 254 - 12
        // - 62 = 180 remains for the pictures.
        row.Rect().Stretch(20, 12, 20, 62);
        var rowLayout = row.AddComponent<HorizontalLayoutGroup>();
        rowLayout.ChildControlWidth = rowLayout.ChildControlHeight = false;
        rowLayout.ChildForceExpandWidth = rowLayout.ChildForceExpandHeight = false;
        rowLayout.ChildAlignment = TextAnchor.MiddleCenter;
        rowLayout.Spacing = 34;
        foreach (var key in new[] { "001", "017", "026" })
        {
            var item = row.CreateChild("Next" + key);
            item.Rect().SizeDelta = new Vector2(200, 200);
            Size(item, ChangeableElementType.WinWindowNextImage);
            // At the starting size of 200 the scale gives 152, which fits the 180 high row.
            // Scaling the item shrinks its shadow, back and picture alike.
            item.Transform.LocalScale = new Vector3(0.76f, 0.76f, 1);
            var shadow = Image(item, "Shadow");
            shadow.Sprite = SkinArt.Get("image_shadow");
            shadow.Type = ImageType.Sliced;
            shadow.RectTransform.Stretch(-26, -34, -26, -18);
            shadow.Color = Zelvora.Engine.Rendering.Color.FromHex("#1F2A44") with { A = 0.22f };
            // Shadow and back are both built, and the skin decides about each separately. Their
            // enabling elements sit on the item, which stays active, so a later skin can show
            // again what this one hides.
            Enabled(shadow.Owner, ChangeableElementType.WinWindowNextImageShadow, item);
            var back = Panel(item, "Back", "card_blue");
            back.RectTransform.Stretch(-32, -40, -32, -24);
            Tint(back.Owner, back, ChangeableElementType.WinWindowNextImageBack);
            Enabled(back.Owner, ChangeableElementType.WinWindowNextImageBack, item);
            var picture = Picture(item, key);
            picture.RectTransform.Stretch(12, 12, 12, 12);
        }

        var more = Sprite(body, "MoreButton", ChangeableElementType.WinWindowMoreButton);
        more.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(560, 150), new Vector2(0, 60), new Vector2(0.5f, 0));
        var moreGradient = more.Owner.AddComponent<VerticalGradientEffect>();
        Gradient(more.Owner, moreGradient, ChangeableElementType.WinWindowMoreButton);
        Anchored(more.Owner, ChangeableElementType.WinWindowMoreButton);
        var moreButton = more.Owner.AddComponent<LongTapButton>();
        moreButton.Transition = Transition.Scale;
        var moreText = Text(more.Owner, "Text", "More pictures", 46, FontStyle.Bold, TextAnchor.MiddleCenter);
        moreText.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(560, 150));
        Tint(moreText.Owner, moreText, ChangeableElementType.WinWindowMoreButtonText);
        Size(moreText.Owner, ChangeableElementType.WinWindowMoreButtonText);
        Anchored(moreText.Owner, ChangeableElementType.WinWindowMoreButtonTextPos);
        // A long tap changes the caption and an ordinary click puts it back, so both events of the
        // button can be seen at work.
        moreButton.onClick += () => moreText.Text = "More pictures";
        moreButton.onLongClick += () => moreText.Text = "Held: shuffled!";

        var cont = body.CreateChild("Continue");
        cont.Rect().Place(new Vector2(0.5f, 0), new Vector2(400, 60), new Vector2(0, 8), new Vector2(0.5f, 0));
        cont.AddComponent<Image>().Color = Zelvora.Engine.Rendering.Color.Clear;
        cont.AddComponent<Button>().Transition = Transition.Scale;
        var contText = Text(cont, "Text", "Continue", 38, FontStyle.Bold, TextAnchor.MiddleCenter);
        contText.RectTransform.Stretch();
        Tint(contText.Owner, contText, ChangeableElementType.WinWindowContinueButtonText);
        var arrow = Image(cont, "Arrow");
        arrow.Sprite = SkinArt.Get("icon_back");
        arrow.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(44, 44), new Vector2(-40, 0), new Vector2(1, 0.5f));
        arrow.RectTransform.LocalScale = new Vector3(-1, 1, 1); // the back arrow, turned to point forward
        Tint(arrow.Owner, arrow, ChangeableElementType.WinWindowContinueButtonText);
        Enabled(arrow.Owner, ChangeableElementType.WinWindowContinueArrowDisabled, cont);
    }

    /// <summary>A row of the small effects: a loader, the settings toggle, a sparkling gem and the paper scroll.</summary>
    private static void BuildEffects(SceneObject column, int rank)
    {
        var row = column.CreateChild("Effects");
        Section(row, rank, new Vector2(1000, 150));
        Aspect<AspectDependentScale>(row, new AspectValue(1.3333f, 0.85f), new AspectValue(1.7778f, 1f));
        var shelf = Panel(row, "Shelf", "rounded");
        shelf.RectTransform.Stretch();
        Tint(shelf.Owner, shelf, ChangeableElementType.GamePaletteBackground);

        var loader = Image(row, "Loader");
        loader.Sprite = SkinArt.Get("spinner");
        // Positions along the row are fixed distances from its left edge: the loader covers 22 to
        // 118, the toggle 150 to 300 and the gem 340 to 460. On a 1000 wide row the scroll's
        // holder then starts at 490.
        loader.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(96, 96), new Vector2(70, 0), new Vector2(0.5f, 0.5f));
        Tint(loader.Owner, loader, ChangeableElementType.SettingTogColor);
        loader.Owner.AddComponent<RotateLoader>()._speed = 240;

        var toggle = Sprite(row, "Toggle", ChangeableElementType.MenuTabMyWorksSwitcherBackground);
        toggle.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(150, 84), new Vector2(150, 0), new Vector2(0, 0.5f));
        var knobOn = Image(toggle.Owner, "On");
        knobOn.Sprite = SkinArt.Get("switch_track_blue");
        knobOn.Type = ImageType.Sliced;
        knobOn.RectTransform.Stretch();
        Tint(knobOn.Owner, knobOn, ChangeableElementType.SettingTogColor);
        var knob = Panel(toggle.Owner, "Knob", "card_blue");
        // The knob's place for the on state, the same numbers the listener below uses for it. It
        // reaches 28 past the end of the track.
        knob.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(140, 148), new Vector2(28, -4), new Vector2(1, 0.5f));
        var tog = toggle.Owner.AddComponent<Toggle>();
        tog.Graphic = knobOn;
        // Set before the listener is added, so the listener does not run for this first value; the
        // knob has to be placed by hand above.
        tog.IsOn = true;
        // Anchor, pivot and the sign of the offset flip together, so the off position mirrors the
        // on position at the left end.
        tog.OnValueChanged.AddListener(on => knob.RectTransform.Place(new Vector2(on ? 1 : 0, 0.5f), new Vector2(140, 148), new Vector2(on ? 28 : -28, -4), new Vector2(on ? 1 : 0, 0.5f)));

        var gem = Image(row, "Gem");
        gem.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(120, 120), new Vector2(400, 0), new Vector2(0.5f, 0.5f));
        var anim = gem.Owner.AddComponent<SpriteAnimation>();
        anim._image = gem;
        // The frames are taken in number order, gem_0 up to gem_{GemFrames - 1}. Image and frames
        // are assigned before the first value is set below, so that there is something to show it
        // with.
        anim._captures = Enumerable.Range(0, SkinArt.GemFrames).Select(i => SkinArt.Get($"gem_{i}")).ToArray();
        anim.SetValueFast(1);
        gem.Owner.AddComponent<GemPulse>();

        var scrollHolder = row.CreateChild("ScrollView");
        scrollHolder.Rect().Place(new Vector2(1, 0.5f), new Vector2(500, 130), new Vector2(-10, 0), new Vector2(1, 0.5f));
        var paper = Image(scrollHolder, "Paper");
        paper.Sprite = SkinArt.Get("paper");
        paper.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(520, 116));
        // Two bends on one paper, told apart by Direction: 1 for the right roll and -1 for the
        // left. ScrollRods reads Direction and Radius again to place the rods.
        var right = paper.Owner.AddComponent<MeshBend>();
        right.Direction = 1;
        right.Radius = 14;
        var left = paper.Owner.AddComponent<MeshBend>();
        left.Direction = -1;
        left.Radius = 14;
        var scroll = paper.Owner.AddComponent<Scroll>();
        scroll.gap = 130;
        // Moves the gap between the 130 set above and 215, back and forth without end. Naming the
        // scroll as target lets the tween be found and killed by it, as SkinSwitcher does with its
        // thumb.
        Tweens.To(() => scroll.gap, v => scroll.gap = v, 215f, 1.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(scroll);
        var paperText = Text(paper.Owner, "Text", "Enjoy!", 40, FontStyle.Bold, TextAnchor.MiddleCenter);
        paperText.RectTransform.Stretch();
        paperText.Color = Zelvora.Engine.Rendering.Color.FromHex("#7A6049");
        // Each rod is paired with its bend. The centre position given below is only a start, as
        // ScrollRods moves the rods on every LateUpdate.
        var rods = paper.Owner.AddComponent<ScrollRods>();
        foreach (var bend in new[] { right, left })
        {
            var rod = Image(paper.Owner, "Rod");
            rod.Sprite = SkinArt.Get("rod");
            rod.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(30, 150));
            rods.Rods.Add((bend, rod.RectTransform));
        }
    }

    /// <summary>The bottom tab bar: four tabs with skin icons and labels, the first selected.</summary>
    private static SceneObject BuildTabBar(SceneObject parent)
    {
        var bar = Sprite(parent, "TabBar", ChangeableElementType.MenuTabBarBackground);
        bar.RectTransform.AnchorMin = new Vector2(0, 0);
        bar.RectTransform.AnchorMax = new Vector2(1, 0);
        bar.RectTransform.OffsetMin = new Vector2(0, 0);
        bar.RectTransform.OffsetMax = new Vector2(0, 200);
        Tint(bar.Owner, bar, ChangeableElementType.MenuTabBarBackground);
        bar.Owner.AddComponent<SkinChangeableOffsetYPositionElement>().Configure(ChangeableElementType.MenuTabBarBackground, t => t._target = bar.RectTransform);
        // the bar reaches the window's bottom edge, below the safe area
        var tabs = bar.Owner.CreateChild("Tabs");
        tabs.Rect().Stretch(20, 16, 20, 20);
        var layout = tabs.AddComponent<HorizontalLayoutGroup>();
        layout.ChildForceExpandWidth = true;
        (string Label, ChangeableElementType On, ChangeableElementType Off)[] items =
        {
            ("Library", ChangeableElementType.MenuTabLibraryIconHighlighted, ChangeableElementType.MenuTabLibraryIconNormal),
            ("Daily", ChangeableElementType.MenuTabDailyIconHighlighted, ChangeableElementType.MenuTabDailyIconNormal),
            ("My works", ChangeableElementType.MenuTabMyWorksIconHighlighted, ChangeableElementType.MenuTabMyWorksIconNormal),
            ("Create", ChangeableElementType.MenuTabUserCreateIconHighlighted, ChangeableElementType.MenuTabUserCreateIconNormal),
        };
        // Collected first and handed to the views in a second loop, when the list is complete and
        // every button can reach all the tabs.
        var tabButtons = new List<TabView>();
        for (int i = 0; i < items.Length; i++)
        {
            var tab = tabs.CreateChild("Tab" + i);
            tab.AddComponent<Image>().Color = Zelvora.Engine.Rendering.Color.Clear;
            var view = tab.AddComponent<TabView>();
            view.On = Sprite(tab, "IconOn", items[i].On);
            view.Off = Sprite(tab, "IconOff", items[i].Off);
            // Both icons get the same rectangle, so switching between them does not shift
            // anything; the two labels below are handled alike.
            foreach (var icon in new[] { view.On, view.Off })
                icon.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(136, 88), new Vector2(0, -4), new Vector2(0.5f, 1));
            view.OnText = Text(tab, "LabelOn", items[i].Label, 30, FontStyle.Bold, TextAnchor.MiddleCenter);
            view.OffText = Text(tab, "LabelOff", items[i].Label, 30, FontStyle.Normal, TextAnchor.MiddleCenter);
            foreach (var text in new[] { view.OnText, view.OffText })
                text.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(240, 52), new Vector2(0, 14), new Vector2(0.5f, 0));
            Tint(view.OnText.Owner, view.OnText, ChangeableElementType.MenuTabBarHighlightedText);
            Tint(view.OffText.Owner, view.OffText, ChangeableElementType.MenuTabBarNormalText);
            tabButtons.Add(view);
        }
        foreach (var view in tabButtons)
        {
            view.All = tabButtons;
            var b = view.Owner.AddComponent<Button>();
            b.Transition = Transition.None;
            b.OnClick.AddListener(view.Select);
        }
        // Must follow the loop that sets All: with its own empty list Select would do nothing, and
        // every tab would show its selected and normal parts at once.
        tabButtons[0].Select();
        return bar.Owner;
    }

    // ---- small builders ----

    private static void Section(SceneObject o, int rank, Vector2 size)
    {
        // The column leaves the heights of its children alone, so the size is set on the object
        // itself and repeated as the preferred height for the layout's sums.
        o.Rect().SizeDelta = size;
        var layout = o.AddComponent<LayoutElement>();
        layout.PreferredHeight = size.Y;
        // A section of rank 0 gets no LayoutOrderPosition. The switcher is the one that uses this,
        // and it comes first on screen although the window is created before it.
        if (rank != 0) o.AddComponent<LayoutOrderPosition>().Position = rank;
    }

    private static Image Image(SceneObject parent, string name) => parent.CreateChild(name).AddComponent<Image>();

    /// <summary>
    /// For art that is the same in every skin: the sprite is named directly and drawn sliced, so
    /// its borders keep their size when the image is stretched. Use the Sprite builder when the
    /// skin should choose.
    /// </summary>
    private static Image Panel(SceneObject parent, string name, string sprite)
    {
        var img = Image(parent, name);
        img.Sprite = SkinArt.Get(sprite);
        img.Type = ImageType.Sliced;
        return img;
    }

    private static Image Picture(SceneObject parent, string key)
    {
        var img = Image(parent, "Picture");
        // The key is the file name without its extension: "005" loads Images/005.png below the
        // assets folder.
        var texture = Texture2D.FromFile(EnginePaths.SafeJoin(EnginePaths.AssetsPath, Path.Combine("Images", key + ".png")));
        // Without a texture the image is still returned, just with no sprite, so callers can place
        // it without a check.
        if (texture != null)
        {
            texture.Filter = FilterMode.Point; // pixel pictures stay sharp
            img.Sprite = new Sprite(texture, name: key);
        }
        return img;
    }

    private static Label Text(SceneObject parent, string name, string text, int size, FontStyle style, TextAnchor alignment)
    {
        var label = parent.CreateChild(name).AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.FontStyle = style;
        label.Alignment = alignment;
        // Text stays on one line, so a caller must give a rectangle wide enough for its longest
        // caption.
        label.Wrap = false;
        return label;
    }

    private static Image Sprite(SceneObject parent, string name, ChangeableElementType type)
    {
        var img = Image(parent, name);
        Sprite(img.Owner, type, img);
        return img;
    }

    /// <summary>
    /// The pattern shared by the skin helpers below: add the element to an object, then give
    /// Configure the skin entry it follows and a callback that sets the field it acts on.
    /// </summary>
    private static void Sprite(SceneObject o, ChangeableElementType type, Image image) =>
        o.AddComponent<SkinChangeableSpriteElement>().Configure(type, e => e._image = image);

    /// <summary>
    /// Takes any Graphic, so the same helper colours images and labels.
    /// </summary>
    private static void Tint(SceneObject o, Graphic target, ChangeableElementType type) =>
        o.AddComponent<SkinChangeableColorElement>().Configure(type, e => e._target = target);

    /// <summary>
    /// Acts on the object's own rectangle, so a size set earlier by Place or SizeDelta is only the
    /// starting value; Anchored does the same for the position.
    /// </summary>
    private static void Size(SceneObject o, ChangeableElementType type) =>
        o.AddComponent<SkinChangeableSizeElement>().Configure(type, e => e._target = o.Rect());

    private static void Anchored(SceneObject o, ChangeableElementType type) =>
        o.AddComponent<SkinChangeableAnchoredPositionElement>().Configure(type, e => e._target = o.Rect());

    private static void Gradient(SceneObject o, VerticalGradientEffect target, ChangeableElementType type) =>
        o.AddComponent<SkinChangeableGradientElement>().Configure(type, e => e._target = target);

    /// <summary>Shows or hides <paramref name="target"/> by the skin; the element lives on a holder that stays active.</summary>
    private static void Enabled(SceneObject target, ChangeableElementType type, SceneObject? holder = null) =>
        (holder ?? target.Parent ?? target).AddComponent<SkinChangeableEnabledElement>().Configure(type, e => e._target = target);

    /// <summary>
    /// The overloads differ by what an element stores: single numbers here, pairs in the next one,
    /// and a callback for elements with more fields to fill. Each point starts with the aspect it
    /// belongs to, such as 1.3333 for 4:3 and 1.7778 for 16:9.
    /// </summary>
    private static void Aspect<T>(SceneObject o, params AspectValue[] points) where T : AspectDependentFloatElement, new() =>
        o.AddComponent<T>()._values = points.ToList();

    private static void Aspect<T>(SceneObject o, params AspectVector2[] points) where T : AspectDependentVector2Element, new() =>
        o.AddComponent<T>()._values = points.ToList();

    private static void Aspect<T>(SceneObject o, Action<T> configure) where T : AspectDependentElement, new() =>
        configure(o.AddComponent<T>());
}

/// <summary>The sample's skin switch: a thumb that slides to the chosen side, labels coloured by the skin.</summary>
public sealed class SkinSwitcher : Component
{
    /// <summary>
    /// BuildSwitcher fills Thumb and Labels after adding the component, so Start has to run later
    /// than that for its first Show to reach them.
    /// </summary>
    public RectTransform? Thumb;
    public readonly Label?[] Labels = new Label?[2];
    /// <summary>
    /// Null until Start has run. Keeping the reference lets OnDestroy unsubscribe from the very
    /// object that was subscribed to, and skip it if Start never ran.
    /// </summary>
    private Tools.PrefsEnum<SkinType>? _setting;

    protected override void Start()
    {
        _setting = ApplicationData.Skin;
        _setting.OnChange += Show;
        // The first display jumps straight to the stored skin; later changes slide.
        Show(instant: true);
    }

    protected override void OnDestroy()
    {
        // The setting lives on after the screen is gone. Without this it would keep the destroyed
        // switcher alive and go on calling it.
        if (_setting != null) _setting.OnChange -= Show;
    }

    /// <summary>
    /// The form without parameters is the one the change event can call.
    /// </summary>
    private void Show() => Show(instant: false);

    private void Show(bool instant)
    {
        if (Thumb == null || IsDestroyed) return;
        // Any skin other than wood puts the thumb on the left.
        bool wood = ApplicationData.Skin.Value == SkinType.wood;
        float x = wood ? 0.5f : 0f;
        // Stops a slide still under way, so that two quick clicks do not leave two tweens pulling
        // at the thumb. The new slide starts from wherever the anchor is now, for example 0.2.
        Tweens.Kill(Thumb);
        if (instant) SetThumb(x);
        else Tweens.To(() => Thumb.AnchorMin.X, SetThumb, x, 0.25f).SetEase(Ease.OutCubic).SetTarget(Thumb);
        var skin = BaseSkinChangeableElement.GetSkinInfo();
        for (int i = 0; i < 2; i++)
        {
            if (Labels[i] is not { } label) continue;
            // True when the side and the skin agree. With blue, slot 0 gives false == false, so
            // selected, and slot 1 gives true == false, so not.
            bool selected = (i == 1) == wood;
            // The label on the thumb is white; the other takes the skin's colour, or gray when
            // there is no skin info or it yields no colour.
            label.Color = selected ? Color.White : skin?.GetColor(ChangeableElementType.MenuTabMyWorksSwitcherNormalText) ?? Color.Gray;
        }
    }

    /// <summary>
    /// x is the thumb's left anchor, from 0 on the blue side to 0.5 on the wood side; the right
    /// anchor keeps half a track ahead of it.
    /// </summary>
    private void SetThumb(float x)
    {
        if (Thumb == null) return;
        Thumb.AnchorMin = new Vector2(x, 0);
        Thumb.AnchorMax = new Vector2(x + 0.5f, 1);
        // The margin is 6 at an outer end of the track and 2 elsewhere. On a 640 wide track the
        // thumb covers 6 to 318 at rest on the left and 322 to 634 on the right, 312 wide both
        // times, and is 316 wide while sliding.
        Thumb.OffsetMin = new Vector2(x == 0 ? 6 : 2, 6);
        Thumb.OffsetMax = new Vector2(x >= 0.5f ? -6 : -2, -6);
    }
}

/// <summary>One tab of the sample's tab bar: highlighted icon and label when selected.</summary>
public sealed class TabView : Component
{
    /// <summary>
    /// Left unset by the component itself, so the builder must assign all four before Select is
    /// called on any tab of the bar.
    /// </summary>
    public Image On = null!, Off = null!;
    public Label OnText = null!, OffText = null!;
    /// <summary>
    /// The tabs of the whole bar, this one included; the builder gives all the views the same list.
    /// </summary>
    public List<TabView> All = new();

    public void Select()
    {
        // Goes through every tab, not only the one that was selected before, so exactly one is
        // highlighted afterwards and a repeated click changes nothing.
        foreach (var t in All) t.Show(t == this);
    }

    private void Show(bool selected)
    {
        On.Owner.SetActive(selected);
        Off.Owner.SetActive(!selected);
        OnText.Owner.SetActive(selected);
        OffText.Owner.SetActive(!selected);
    }
}

/// <summary>
/// Fits the sample's safe area again whenever the canvas scale changes (the first layout, a resized
/// window), as a window does on each activation.
/// </summary>
public sealed class SafeAreaFollower : Component
{
    /// <summary>
    /// No canvas has a scale of -1, so the first LateUpdate that finds both components fits the
    /// area.
    /// </summary>
    private float _scale = -1;
    private (int, int) _size;

    protected override void LateUpdate()
    {
        // Returns without storing anything, so the fit is tried again on the next frame if the
        // area or the canvas is not there yet.
        if (GetComponent<SafeAreaE>() is not { } area || Owner.GetComponentInParent<Canvas>() is not { } canvas) return;
        var size = (App.ScreenWidth, App.ScreenHeight);
        // Both are compared because the window can change shape while the scale stays the same,
        // and the scale can change without a resize. The exact comparison is meant: any difference
        // calls for a new fit.
        if (canvas.RootCanvas.ScaleFactor == _scale && size == _size) return;
        _scale = canvas.RootCanvas.ScaleFactor;
        _size = size;
        area.SetUp();
    }
}

/// <summary>Keeps the sample scroll's rods on the rolls of its paper.</summary>
public sealed class ScrollRods : Component
{
    public readonly List<(MeshBend Bend, RectTransform Rod)> Rods = new();

    protected override void LateUpdate()
    {
        // Runs in LateUpdate so the rods follow where the bends have got to in this frame. A rod
        // sits half a radius outwards from its bend's centre: with a radius of 14 that is Center +
        // 7 on the right and Center - 7 on the left.
        foreach (var (bend, rod) in Rods)
            rod.AnchoredPosition = new Vector2(bend.Center + bend.Direction * bend.Radius * 0.5f, 0);
    }
}

/// <summary>Turns its object once round on a click (the settings cog).</summary>
public sealed class RotateOnClick : Component
{
    protected override void Start()
    {
        // Without a Button on the same object nothing is hooked up. A turn of -360 degrees ends
        // where it began, so the cog comes to rest upright.
        if (GetComponent<Button>() is { } b)
            b.OnClick.AddListener(() => ((RectTransform)Owner.Transform).TweenRotateZ(-360, 0.6f).SetEase(Ease.OutCubic));
    }
}

/// <summary>Drives the gem's sprite animation up and down, so it sparkles.</summary>
public sealed class GemPulse : Component
{
    /// <summary>
    /// The time from which the next pulse may start; 0 lets the first Update begin at once.
    /// </summary>
    private float _next;

    protected override void Update()
    {
        if (GetComponent<SpriteAnimation>() is not { } anim || Time.TimeSinceStart < _next) return;
        // Heads for the far end: from below the middle up to 1, otherwise down to 0.
        bool up = anim.timer < 0.5f;
        anim.SetValueAnimated(up ? 1 : 0, 0.9f);
        // Each run takes 0.9 seconds, so 1.2 leaves a rest of 0.3 and a full up and down takes
        // about 2.4. An interval shorter than the run would read the timer midway and could turn
        // the animation round early.
        _next = (float)Time.TimeSinceStart + 1.2f;
    }
}
