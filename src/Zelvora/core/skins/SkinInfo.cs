/*
 * Holds the look of one skin as plain fields and answers, for a UI element given by number, which
 * sprite, colour, vector, switch or gradient pair belongs to it. A skin is filled in two steps:
 * its colours, sizes and switches are ordinary fields, while the sprite fields can be queued by
 * name through DrawLater and filled by DrawArt. The getters only read fields and never trigger
 * drawing, so DrawArt has to run before GetSprite can return queued art. One element may have
 * values of several kinds, and each getter looks at its own kind alone.
 */
using System.Numerics;
using Zelvora.Engine.Rendering;

/// <summary>The skinnable elements of the UI; the numbers are stored in window templates.</summary>
public enum ChangeableElementType
{
    /// <summary>
    /// As zero, this is also what an unset field of this enum type reads as. Keep the number of
    /// each member when adding or renaming: a stored number that changes meaning would silently
    /// point a template at another element.
    /// </summary>
    Background = 0,
    SettingsIcon = 1,
    MenuTitle = 2,
    MenuTitleBackground = 3,
    MenuTabBarBackground = 4,
    MenuTabMyWorksSwitcherBackground = 5,
    MenuTabMyWorksSwitcherNormalText = 6,
    MenuTabMyWorksSwitcherHighliqhtedForeground = 7,
    MenuTabBarHighlightedText = 8,
    MenuTabBarNormalText = 9,
    BackgroundTop = 10,
    BackButton = 11,
    GamePaletteBackground = 12,
    ColorCell = 13,
    ColorCellMask = 14,
    /// <summary>
    /// Not interchangeable with MainGameSettingsIcon (30): this one has only a colour, from
    /// GetColor, while 30 has only a sprite, from GetSprite. Asking either for the other kind gives
    /// the default, white or null.
    /// </summary>
    GameSettingsIcon = 15,
    WinWindowBackground = 16,
    WinWindowNextBlockBackground = 17,
    WinWindowTitle = 18,
    WinWindowNextImagesDescr = 19,
    MenuImageShadow = 20,
    WinWindowMoreButton = 21,
    WinWindowMoreButtonText = 22,
    WinWindowNextImage = 23,
    WinWindowNextImageBack = 24,
    WinWindowNextImageShadow = 25,
    MenuTabLibraryIconHighlighted = 26,
    MenuTabLibraryIconNormal = 27,
    MenuTabMyWorksIconHighlighted = 28,
    MenuTabMyWorksIconNormal = 29,
    MainGameSettingsIcon = 30,
    SettingTogColor = 31,
    /// <summary>
    /// Answered by GetTwoColors only. The flat colour and the sprite of the same window belong to
    /// WinWindowBackground (16).
    /// </summary>
    WinWindowBackGrad = 32,
    MainGameTopPanel = 33,
    MainGameTopPanelShadow = 34,
    /// <summary>
    /// Exists to carry a position through GetVector2, because WinWindowMoreButtonText already
    /// returns the button's size there.
    /// </summary>
    WinWindowMoreButtonTextPos = 35,
    WinWindowContinueArrowDisabled = 36,
    MenuTabUserCreateIconHighlighted = 37,
    MenuTabUserCreateIconNormal = 38,
    MenuTabDailyIconHighlighted = 39,
    MenuTabDailyIconNormal = 40,
    WinWindowContinueButtonText = 41,
    /// <summary>
    /// The numbers run from 0 to 42 without a gap, so the next free one is 43. A new member also
    /// needs a case in each getter it has a value for; without one it quietly gets null, white, a
    /// zero vector or true.
    /// </summary>
    CloseButton = 42,
}

/// <summary>
/// One skin: the sprites, colours, sizes and switches of every skinnable element. Read from the
/// designer's "skins_info" file; the getters answer per element, with a default for an element
/// that has no value of that kind.
/// </summary>
public sealed class SkinInfo
{
    /// <summary>
    /// Within this class it only labels the log line of a sprite that failed to draw.
    /// </summary>
    public SkinType SkinType;
    /// <summary>
    /// DrawArt writes the queued sprite fields through reflection, so a search for assignments does
    /// not show those writes. A queued field must stay a field that can hold a Sprite; a property
    /// cannot be reached through FieldInfo.
    /// </summary>
    public Sprite? BackgroundSprite;
    /// <summary>
    /// Independent of the sprite below: GetSprite returns BackgroundTopSprite even while this is
    /// false, so a caller has to ask GetEnabled as well.
    /// </summary>
    public bool BackgroundTopSpriteEnabled;
    public Sprite? BackgroundTopSprite;
    public Color MenuTitleColor;
    public Color MenuTitleBackgroundColorTop;
    public Color MenuTitleBackgroundColorBottom;
    public Color MenuTabbarBackgroundColor;
    public Color MenuTabbarHighlightedTextColor;
    public Color MenuTabbarNormalTextColor;
    public Vector2 MenuTabbarOffsets;
    public Sprite? MenuTabLibraryIconHighlightedSprite;
    public Sprite? MenuTabLibraryIconNormalSprite;
    public Sprite? MenuTabMyWorksIconHighlightedSprite;
    public Sprite? MenuTabMyWorksIconNormalSprite;
    public Sprite? MenuTabUserCreatedIconHighlightedSprite;
    public Sprite? MenuTabUserCreatedIconNormalSprite;
    public Sprite? MenuTabDailyIconHighlightedSprite;
    public Sprite? MenuTabDailyIconNormalSprite;
    public Sprite? SettingsIconSprite;
    public Sprite? MainGameSettingsIconSprite;
    public Sprite? MainGameTopPanelIconSprite;
    public Sprite? MenuTabbarBackgroundSprite;
    public Color MainGameTopPanelColor;
    public Color MainGameTopPanelShadowColor;
    public Vector2 SettingsIconSize;
    public Color MenuSettingsIconColor;
    public Sprite? BackButtonSprite;
    public Vector2 BackButtonSize;
    public Color BackButtonColor;
    public Sprite? CloseButtonSprite;
    public Sprite? MenuTabMyWorksSwitcherBackgroundSprite;
    public Color MenuTabMyWorksSwitcherNormalTextColor;
    public Sprite? MenuTabMyWorksSwitcherHighliqhtForegroundSprite;
    public Sprite? MenuImageShadowSprite;
    public Color MenuImageShadowColor;
    public Color SettingSwitcherColor;
    public Color GamePaletteBackgroundColor;
    public Sprite? ColorCellSprite;
    public bool ColorCellMaskEnabled;
    public Color GameSettingsIconColor;
    public Sprite? WinWindowBackgroundSprite;
    public Color WinWindowBackgroundColor;
    public Color WinWindowBackgroundColorTop;
    public Color WinWindowBackgroundColorBottom;
    public Color WinWindowNextBlockBackgroundColor;
    public Color WinWindowTitleColor;
    public Color WinWindowNextImagesDescrColor;
    public Sprite? WinWindowMoreButtonSprite;
    public bool WinWindowContinueArrowEnabled;
    /// <summary>
    /// Serves two elements: the top of the more button's gradient in GetTwoColors and the next
    /// image's back in GetColor. Changing it recolours both.
    /// </summary>
    public Color WinWindowMoreButtonColorTop;
    public Color WinWindowMoreButtonColorBottom;
    public Color WinWindowMoreButtonTextColor;
    public Color WinWindowContinueButtonTextColor;
    /// <summary>
    /// The button's three vectors are reached under three different elements: this one by
    /// WinWindowMoreButton, the size by WinWindowMoreButtonText and the text position by
    /// WinWindowMoreButtonTextPos.
    /// </summary>
    public Vector2 WinWindowMoreButtonPos;
    public Vector2 WinWindowMoreButtonSize;
    public Vector2 WinWindowMoreButtonTextPos;
    public Vector2 WinWindowNextImageSize;
    public bool WinWindowNextImageBackEnabled;
    public bool WinWindowNextImageShadowEnabled;

    // The art of a skin read from the file is drawn when the skin is first used, not when the
    // file is read: the sprite fields are filled from these names then.
    private List<(System.Reflection.FieldInfo Field, string Name)>? _undrawn;
    /// <summary>
    /// Set together with the list above, so a pending list comes with its draw function.
    /// </summary>
    private Func<string, Sprite?>? _drawSprite;

    /// <summary>Whether the skin's art is still to be drawn.</summary>
    public bool ArtPending => _undrawn != null;

    /// <summary>
    /// Queues sprites without drawing any. The list is kept, not copied, so the caller must leave
    /// it alone until DrawArt has run. A second call replaces what was still queued.
    /// </summary>
    internal void DrawLater(List<(System.Reflection.FieldInfo Field, string Name)> sprites, Func<string, Sprite?> draw)
    {
        // An empty list is stored as null, so ArtPending is false at once and DrawArt has nothing
        // to do.
        _undrawn = sprites.Count > 0 ? sprites : null;
        _drawSprite = draw;
    }

    /// <summary>Draws the skin's sprites if they are not drawn yet; a sprite that cannot be drawn stays null, with a log line.</summary>
    public SkinInfo DrawArt()
    {
        // Makes repeated calls cheap: once the queue is taken, later calls return here and the
        // sprites are kept.
        if (_undrawn is not { } pending) return this;
        // Cleared before the loop, so ArtPending is already false while the sprites are being
        // drawn and a nested call returns at once.
        _undrawn = null;
        foreach (var (field, name) in pending)
        {
            // Each queued name is tried once. With three names of which the second gives null, the
            // first and third fields are filled, the second is logged, and a later DrawArt does
            // not try it again.
            var sprite = _drawSprite!(name);
            if (sprite == null) Zelvora.Engine.Diagnostics.Log.Error($"[SkinsInfo] {SkinType}.{field.Name}: the sprite '{name}' could not be drawn");
            // Also runs for a null sprite, which overwrites whatever the field held. SkinInfo
            // being a class, the write reaches this very object and not a boxed copy.
            field.SetValue(this, sprite);
        }
        // Lets go of the delegate and anything it captured, since nothing is left to draw.
        _drawSprite = null;
        return this;
    }

    /// <summary>
    /// Null has three possible causes: the element has no sprite, its art is still queued, or
    /// drawing failed. Check ArtPending to tell the second from the others.
    /// </summary>
    public Sprite? GetSprite(ChangeableElementType type) => type switch
    {
        ChangeableElementType.Background => BackgroundSprite,
        ChangeableElementType.SettingsIcon => SettingsIconSprite,
        ChangeableElementType.MenuTabBarBackground => MenuTabbarBackgroundSprite,
        ChangeableElementType.MenuTabMyWorksSwitcherBackground => MenuTabMyWorksSwitcherBackgroundSprite,
        ChangeableElementType.MenuTabMyWorksSwitcherHighliqhtedForeground => MenuTabMyWorksSwitcherHighliqhtForegroundSprite,
        ChangeableElementType.BackgroundTop => BackgroundTopSprite,
        ChangeableElementType.BackButton => BackButtonSprite,
        ChangeableElementType.ColorCell => ColorCellSprite,
        ChangeableElementType.WinWindowBackground => WinWindowBackgroundSprite,
        ChangeableElementType.MenuImageShadow => MenuImageShadowSprite,
        ChangeableElementType.WinWindowMoreButton => WinWindowMoreButtonSprite,
        ChangeableElementType.MenuTabLibraryIconHighlighted => MenuTabLibraryIconHighlightedSprite,
        ChangeableElementType.MenuTabLibraryIconNormal => MenuTabLibraryIconNormalSprite,
        ChangeableElementType.MenuTabMyWorksIconHighlighted => MenuTabMyWorksIconHighlightedSprite,
        ChangeableElementType.MenuTabMyWorksIconNormal => MenuTabMyWorksIconNormalSprite,
        ChangeableElementType.MainGameSettingsIcon => MainGameSettingsIconSprite,
        ChangeableElementType.MainGameTopPanel => MainGameTopPanelIconSprite,
        ChangeableElementType.MenuTabUserCreateIconHighlighted => MenuTabUserCreatedIconHighlightedSprite,
        ChangeableElementType.MenuTabUserCreateIconNormal => MenuTabUserCreatedIconNormalSprite,
        ChangeableElementType.MenuTabDailyIconHighlighted => MenuTabDailyIconHighlightedSprite,
        ChangeableElementType.MenuTabDailyIconNormal => MenuTabDailyIconNormalSprite,
        ChangeableElementType.CloseButton => CloseButtonSprite,
        _ => null,
    };

    /// <summary>
    /// White stands in only for elements without a case; a mapped field is returned as it is, even
    /// if it was never set. Elements with a gradient, such as MenuTitleBackground, get white here
    /// and their real colours from GetTwoColors.
    /// </summary>
    public Color GetColor(ChangeableElementType type) => type switch
    {
        ChangeableElementType.SettingsIcon => MenuSettingsIconColor,
        ChangeableElementType.MenuTitle => MenuTitleColor,
        ChangeableElementType.MenuTabBarBackground => MenuTabbarBackgroundColor,
        ChangeableElementType.MenuTabMyWorksSwitcherNormalText => MenuTabMyWorksSwitcherNormalTextColor,
        ChangeableElementType.MenuTabBarHighlightedText => MenuTabbarHighlightedTextColor,
        ChangeableElementType.MenuTabBarNormalText => MenuTabbarNormalTextColor,
        ChangeableElementType.BackButton => BackButtonColor,
        ChangeableElementType.GamePaletteBackground => GamePaletteBackgroundColor,
        ChangeableElementType.GameSettingsIcon => GameSettingsIconColor,
        ChangeableElementType.WinWindowBackground => WinWindowBackgroundColor,
        ChangeableElementType.WinWindowNextBlockBackground => WinWindowNextBlockBackgroundColor,
        ChangeableElementType.WinWindowTitle => WinWindowTitleColor,
        ChangeableElementType.WinWindowNextImagesDescr => WinWindowNextImagesDescrColor,
        ChangeableElementType.MenuImageShadow => MenuImageShadowColor,
        ChangeableElementType.WinWindowMoreButtonText => WinWindowMoreButtonTextColor,
        // the next image's back takes the more button's top colour, as the templates expect
        ChangeableElementType.WinWindowNextImageBack => WinWindowMoreButtonColorTop,
        ChangeableElementType.SettingTogColor => SettingSwitcherColor,
        ChangeableElementType.MainGameTopPanel => MainGameTopPanelColor,
        ChangeableElementType.MainGameTopPanelShadow => MainGameTopPanelShadowColor,
        ChangeableElementType.WinWindowContinueButtonText => WinWindowContinueButtonTextColor,
        _ => Color.White,
    };

    /// <summary>
    /// What the vector means depends on the element: a size for the icons, offsets for the tab bar,
    /// a position for the more button. Zero may be a stored value or mean that the element has no
    /// vector.
    /// </summary>
    public Vector2 GetVector2(ChangeableElementType type) => type switch
    {
        ChangeableElementType.SettingsIcon => SettingsIconSize,
        ChangeableElementType.MenuTabBarBackground => MenuTabbarOffsets,
        ChangeableElementType.BackButton => BackButtonSize,
        ChangeableElementType.WinWindowMoreButton => WinWindowMoreButtonPos,
        // the more button's text is sized by the button's own size
        ChangeableElementType.WinWindowMoreButtonText => WinWindowMoreButtonSize,
        ChangeableElementType.WinWindowNextImage => WinWindowNextImageSize,
        ChangeableElementType.WinWindowMoreButtonTextPos => WinWindowMoreButtonTextPos,
        _ => Vector2.Zero,
    };

    /// <summary>
    /// Elements without a switch count as enabled. The five that have one follow a bool field,
    /// which is false until it is set, so a blank SkinInfo reports exactly those as disabled.
    /// </summary>
    public bool GetEnabled(ChangeableElementType type) => type switch
    {
        ChangeableElementType.BackgroundTop => BackgroundTopSpriteEnabled,
        ChangeableElementType.ColorCellMask => ColorCellMaskEnabled,
        ChangeableElementType.WinWindowNextImageBack => WinWindowNextImageBackEnabled,
        ChangeableElementType.WinWindowNextImageShadow => WinWindowNextImageShadowEnabled,
        // the "disabled" arrow element follows the enabled switch: templates show it when on
        ChangeableElementType.WinWindowContinueArrowDisabled => WinWindowContinueArrowEnabled,
        _ => true,
    };

    /// <summary>
    /// Covers the three elements that have a top and bottom colour. The rest get white twice, a
    /// gradient with no visible change.
    /// </summary>
    public (Color Top, Color Bottom) GetTwoColors(ChangeableElementType type) => type switch
    {
        ChangeableElementType.MenuTitleBackground => (MenuTitleBackgroundColorTop, MenuTitleBackgroundColorBottom),
        ChangeableElementType.WinWindowMoreButton => (WinWindowMoreButtonColorTop, WinWindowMoreButtonColorBottom),
        ChangeableElementType.WinWindowBackGrad => (WinWindowBackgroundColorTop, WinWindowBackgroundColorBottom),
        _ => (Color.White, Color.White),
    };
}
