using System.Numerics;
using Data;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Rendering.Text;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

namespace Banners;

/// <summary>
/// How the carousel and its banners look: a rounded card per banner with its texts on one side
/// and its picture on the other, the page dots under the strip. Remote banners take their colours,
/// pictures and text layout from their content package.
/// </summary>
public static class BannerLook
{
    /// <summary>Height of the carousel, dots included, in layout units.</summary>
    public const float Height = 400;

    private const float DotsRoom = 44;
    private const float SideInset = 32;

    /// <summary>
    /// The carousel across the top of <paramref name="parent"/>, and <paramref name="below"/> (the
    /// list under it) kept just beneath it. In a short window the carousel shrinks as a whole, so
    /// the list keeps most of the height.
    /// </summary>
    public static BannerScroller BuildAbove(SceneObject parent, RectTransform? below, GameBannerPlacement placement)
    {
        var scroller = Build(parent, placement);
        scroller.Owner.AddComponent<TopFit>().Set(Height, below);
        return scroller;
    }

    /// <summary>The carousel across the top of <paramref name="parent"/>, with today's daily picture as its default banner.</summary>
    public static BannerScroller Build(SceneObject parent, GameBannerPlacement placement)
    {
        var root = parent.CreateChild("BannerScroller");
        PanelLook.TopStrip(root.Rect(), Height);
        // the whole strip takes the finger, between and over the banners
        var catcher = root.AddComponent<Image>();
        catcher.Color = Color.White with { A = 0 };
        root.AddComponent<RectMask>();

        var content = root.CreateChild("Content");
        var contentRect = content.Rect();
        contentRect.AnchorMin = new Vector2(0, 0);
        contentRect.AnchorMax = new Vector2(0, 1);
        contentRect.Pivot = new Vector2(0, 0.5f);
        contentRect.OffsetMin = new Vector2(0, DotsRoom);
        contentRect.OffsetMax = new Vector2(0, 0);

        var dotsObject = root.CreateChild("Dots");
        dotsObject.Rect().Place(new Vector2(0.5f, 0), new Vector2(400, 16), new Vector2(0, 14), new Vector2(0.5f, 0));
        var layout = dotsObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 14;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        var dots = dotsObject.AddComponent<UIDots>();
        dots._inactiveColor = WindowLook.SecondaryText with { A = 0.3f };
        dots._activeColor = WindowLook.Primary;
        dots.DotTemplate = p =>
        {
            var dot = PanelLook.Sliced(p, "Dot", WindowLook.Circle, Color.White);
            dot.PixelsPerUnitMultiplier = 4;
            dot.RectTransform.SizeDelta = new Vector2(16, 16);
            return dot;
        };
        dots.SetupDots(0);

        var daily = Daily(content);
        var scroller = root.AddComponent<BannerScroller>();
        scroller._content = contentRect;
        scroller._dots = dots;
        scroller._placement = placement;
        scroller._defaultBanners = [daily];
        daily.Deactivate();
        return scroller;
    }

    /// <summary>The remote banner a template describes; none for a kind the carousel has no remote banner of.</summary>
    public static RemoteBanner? Remote(SceneObject strip, BannerTemplate template)
    {
        var (root, card) = Slot(strip, "RemoteBanner", Color.FromColor32(template.Background));
        RemoteBanner banner = template.Kind switch
        {
            BannerKind.Books => root.AddComponent<BookBanner>(),
            BannerKind.Events => root.AddComponent<EventBanner>(),
            BannerKind.Bonus or BannerKind.Social => root.AddComponent<BonusBanner>(),
            _ => null!,
        };
        if (banner == null)
        {
            template.BackgroundImage?.Dispose();
            template.Art?.Dispose();
            root.Destroy();
            return null;
        }
        root.Name = banner.GetType().Name;
        if (template.BackgroundImage is { } background)
        {
            // the pattern sits faintly behind the texts
            var pattern = card.CreateChild("Background").AddComponent<RawImage>();
            pattern.Texture = background;
            pattern.Color = Color.White with { A = 0.28f };
            pattern.RaycastTarget = false;
            pattern.RectTransform.Stretch(14, 14, 14, 14);
        }
        bool artLeft = template.Layout == "right";
        bool centred = template.Layout == "center";
        float textLeft = centred ? 40 : artLeft ? 330 : 44;
        float textRight = centred ? 40 : artLeft ? 44 : 330;
        if (template.Art is { } art && !centred) ArtPlate(card, art, artLeft);
        var align = centred ? TextAnchor.MiddleCenter : TextAnchor.MiddleLeft;
        float y = -34;
        foreach (var slot in template.Texts)
        {
            switch (slot)
            {
                case "title":
                    banner._title = Text(card, "Title", 52, FontStyle.Bold, Color.FromColor32(template.TitleColor), align, textLeft, textRight, ref y, 64);
                    break;
                case "text":
                    banner._description = Text(card, "Text", 34, FontStyle.Normal, Color.FromColor32(template.TextColor), align, textLeft, textRight, ref y, 80);
                    banner._description.Wrap = true;
                    banner._description.BestFit = true;
                    banner._description.BestFitMinSize = 24;
                    banner._description.BestFitMaxSize = 34;
                    break;
                case "button":
                    banner._buttonText = Pill(card, Color.FromColor32(template.ButtonColor), Color.FromColor32(template.ButtonTextColor), centred, textLeft, ref y);
                    break;
            }
        }
        return banner;
    }

    /// <summary>Today's date and daily picture; a tap on the banner starts the picture.</summary>
    private static DailyBanner Daily(SceneObject strip)
    {
        var (root, card) = Slot(strip, nameof(DailyBanner), Color.FromHex("#FDE2E4"));
        var banner = root.AddComponent<DailyBanner>();
        var holder = card.CreateChild("Tile");
        holder.Rect().Place(new Vector2(1, 0.5f), new Vector2(280, 280), new Vector2(-30, 0), new Vector2(1, 0.5f));
        var tile = TileLook.PictureTile(holder, 280);
        tile.levelStartSource = LevelStartSource.daily;
        banner._imageView = tile;
        float y = -34;
        var caption = Text(card, "Caption", 34, FontStyle.Bold, TileLook.Accent, TextAnchor.MiddleLeft, 44, 340, ref y, 50);
        caption.Text = "Picture of the day";
        caption.UpperCase = true;
        var date = Text(card, "Date", 50, FontStyle.Bold, WindowLook.Text, TextAnchor.UpperLeft, 44, 340, ref y, 130);
        date.Wrap = true;
        date.Text = "Today";
        banner._dateText = date;
        var paint = Pill(card, TileLook.Accent, Color.White, false, 44, ref y);
        paint.Text = "Paint";
        banner._paintButton = paint.Owner.Parent;
        return banner;
    }

    /// <summary>A banner's slot on the strip (its width set by the carousel) and the rounded card inside it.</summary>
    private static (SceneObject Root, SceneObject Card) Slot(SceneObject strip, string name, Color background)
    {
        var root = strip.CreateChild(name);
        var rect = root.Rect();
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 0.5f);
        rect.SizeDelta = new Vector2(1080, 0);
        // the carousel takes every touch itself: nothing on a banner catches the finger
        var group = root.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var card = root.CreateChild("Card");
        card.Rect().Stretch(SideInset, 8, SideInset, 16);
        PanelLook.Card(card, background);
        return (root, card);
    }

    private static void ArtPlate(SceneObject card, Texture2D art, bool left)
    {
        var plate = PanelLook.Sliced(card, "ArtPlate", WindowLook.Rounded, Color.White);
        var anchor = new Vector2(left ? 0 : 1, 0.5f);
        plate.RectTransform.Place(anchor, new Vector2(260, 260), new Vector2(left ? 40 : -40, 0), anchor);
        art.Filter = FilterMode.Point;
        var picture = plate.Owner.CreateChild("Art").AddComponent<RawImage>();
        picture.Texture = art;
        picture.RaycastTarget = false;
        picture.RectTransform.Stretch(20, 20, 20, 20);
    }

    private static Label Text(SceneObject card, string name, int size, FontStyle style, Color ink, TextAnchor align,
        float left, float right, ref float y, float height)
    {
        var label = WindowLook.AddLabel(card, name, "", size, style, ink, align);
        var r = label.RectTransform;
        r.AnchorMin = new Vector2(0, 1);
        r.AnchorMax = new Vector2(1, 1);
        r.Pivot = new Vector2(0.5f, 1);
        r.OffsetMin = new Vector2(left, y - height);
        r.OffsetMax = new Vector2(-right, y);
        label.Wrap = false;
        label.BestFit = true;
        label.BestFitMinSize = Math.Max(20, size * 2 / 3);
        label.BestFitMaxSize = size;
        y -= height + 6;
        return label;
    }

    private static Label Pill(SceneObject card, Color fill, Color ink, bool centred, float left, ref float y)
    {
        var pill = PanelLook.Sliced(card, "Button", WindowLook.Circle, fill);
        var anchor = new Vector2(centred ? 0.5f : 0, 0);
        pill.RectTransform.Place(anchor, new Vector2(260, 84), new Vector2(centred ? 0 : left, 30), anchor);
        var label = WindowLook.AddLabel(pill.Owner, "Caption", "", 36, FontStyle.Bold, ink, TextAnchor.MiddleCenter);
        label.RectTransform.Stretch(16, 0, 16, 0);
        label.Wrap = false;
        label.BestFit = true;
        label.BestFitMinSize = 24;
        label.BestFitMaxSize = 36;
        return label;
    }
}

