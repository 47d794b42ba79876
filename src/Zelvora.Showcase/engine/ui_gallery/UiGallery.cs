/*
 * Builds the widget gallery on one canvas in a single pass of Build, which the scene registry
 * calls by name. Build makes one panel sprite first and hands it to the Add helpers, which create
 * a child object, attach its component and return it for Build to place. The placements are
 * hand-computed offsets, so resizing one block means moving its neighbours. Listeners and tweens
 * are attached after the widgets they touch and keep running after Build returns, holding those
 * widgets through their closures. The textures are drawn in code, so the scene loads no image
 * files.
 */
using System.Numerics;
using Zelvora.Engine;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Rendering.Text;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Tweening;
using Zelvora.Engine.UI;

namespace Zelvora.Showcase;

/// <summary>
/// A scene showing every widget of the UI layer: labels in several scripts, a 9-sliced panel with
/// buttons, a toggle and a slider, a scroll list longer than its viewport, a grid, filled and raw
/// images and running tweens. Reached with <c>--scene ui-gallery</c>.
/// </summary>
[Zelvora.Showcase.SampleScenes]
public static class UiGallery
{
    public const string SceneName = "ui-gallery";

    private static readonly Color Ink = Color.FromHex("#FAECBE");
    private static readonly Color Accent = Color.FromHex("#F2A65A");
    private static readonly Color Panel = Color.FromHex("#3B4C8C");

    /// <summary>
    /// Passes Build as a delegate, so registering creates no canvas or textures by itself.
    /// </summary>
    public static void Register(EngineLoop world) => world.Scenes.Register(SceneName, Build);

    public static void Build()
    {
        UiSystem.Current.ClearColor = Color.FromHex("#26305C");
        var canvas = Canvas.Create("Gallery");
        var root = canvas.Owner;
        // One sprite serves the panel, buttons, toggle, slider, rows and swatches; each call would
        // make another texture.
        var panelSprite = SlicedPanelSprite();

        var title = AddLabel(root, "Title", "UI GALLERY", 72, FontStyle.Bold, TextAnchor.MiddleCenter);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(1000, 110), new Vector2(0, -30), new Vector2(0.5f, 1));

        // two scripts (and a third), one label fitted into a narrow box
        var scripts = AddLabel(root, "Scripts", "Привет, мир! · Γειά σου κόσμε · 日本語 中文", 46, FontStyle.Normal, TextAnchor.MiddleCenter);
        scripts.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(1020, 80), new Vector2(0, -150), new Vector2(0.5f, 1));
        var fitted = AddLabel(root, "BestFit", "best fit shrinks a long caption into its box", 60, FontStyle.Normal, TextAnchor.MiddleCenter);
        // With wrapping off the caption has to stay on one line, so the font size, between 12 and
        // 60, is what gives way in the 700 by 60 box.
        fitted.BestFit = true;
        fitted.BestFitMinSize = 12;
        fitted.BestFitMaxSize = 60;
        fitted.Wrap = false;
        fitted.UpperCase = true;
        fitted.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(700, 60), new Vector2(0, -240), new Vector2(0.5f, 1));

        // a 9-sliced panel holding the controls
        var panelImage = AddImage(root, "Panel", Panel);
        panelImage.Sprite = panelSprite;
        panelImage.Type = ImageType.Sliced;
        panelImage.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(1000, 470), new Vector2(0, -320), new Vector2(0.5f, 1));
        // The controls below are children of the panel, so their offsets count from its edges and
        // have to stay within 1000 by 470. The lowest, the slider's number, ends at 370 + 50 =
        // 420.
        var panel = panelImage.Owner;
        var tint = AddButton(panel, "TintButton", "Tint", panelSprite, Transition.ColorTint);
        tint.Owner.Rect().Place(new Vector2(0, 1), new Vector2(420, 120), new Vector2(50, -40), new Vector2(0, 1));
        var scale = AddButton(panel, "ScaleButton", "Scale", panelSprite, Transition.Scale);
        scale.Owner.Rect().Place(new Vector2(1, 1), new Vector2(420, 120), new Vector2(-50, -40), new Vector2(1, 1));
        // Both click listeners capture this one variable, so the two buttons share a count. It
        // starts again at 0 with each Build.
        int clicks = 0;
        var counter = AddLabel(panel, "Clicks", "clicks: 0", 40, FontStyle.Normal, TextAnchor.MiddleLeft);
        counter.RectTransform.Place(new Vector2(0, 1), new Vector2(400, 60), new Vector2(50, -180), new Vector2(0, 1));
        tint.OnClick.AddListener(() => counter.Text = $"clicks: {++clicks}");
        scale.OnClick.AddListener(() => counter.Text = $"clicks: {++clicks}");

        var toggle = AddToggle(panel, panelSprite);
        toggle.Owner.Rect().Place(new Vector2(1, 1), new Vector2(420, 80), new Vector2(-50, -170), new Vector2(1, 1));
        var slider = AddSlider(panel, panelSprite);
        slider.Owner.Rect().Place(new Vector2(0.5f, 1), new Vector2(900, 50), new Vector2(0, -300), new Vector2(0.5f, 1));
        // Set before the listener below is attached, so the label's starting text is written by
        // hand as 0.35; change the two together.
        slider.Value = 0.35f;
        var sliderValue = AddLabel(panel, "SliderValue", "0.35", 36, FontStyle.Normal, TextAnchor.MiddleCenter);
        sliderValue.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(300, 50), new Vector2(0, -370), new Vector2(0.5f, 1));
        // The invariant culture keeps the decimal point, matching the starting text on systems
        // that write a comma.
        slider.OnValueChanged.AddListener(v => sliderValue.Text = v.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));

        // a scroll list longer than its viewport, scrolled into the middle so the clipping shows
        var scroll = AddScrollList(root, panelSprite, 30);
        scroll.Owner.Rect().Place(new Vector2(0, 0), new Vector2(520, 900), new Vector2(30, 60), new Vector2(0, 0));

        // a grid of swatches
        var gridObj = root.CreateChild("Grid");
        gridObj.Rect().Place(new Vector2(1, 0), new Vector2(480, 380), new Vector2(-30, 580), new Vector2(1, 0));
        var grid = gridObj.AddComponent<GridLayoutGroup>();
        // Four columns take 4 × 110 + 3 × 13 = 479 of the 480 width, and three rows take 3 × 110 +
        // 2 × 13 = 356 of the 380 height. A larger cell or gap would overflow the width.
        grid.CellSize = new Vector2(110, 110);
        grid.Spacing = new Vector2(13, 13);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 4;
        grid.ChildAlignment = TextAnchor.MiddleCenter;
        for (int i = 0; i < 12; i++)
        {
            // Runs from 0 to 11/12 and stops short of 1, which would repeat the red of the first
            // swatch.
            float h = i / 12f;
            var cell = AddImage(gridObj, "Cell" + i, FromHue(h));
            cell.Sprite = panelSprite;
            cell.Type = ImageType.Sliced;
            cell.PixelsPerUnitMultiplier = 2;
        }

        // filled image and raw image, with running tweens
        var ring = AddImage(root, "Radial", Accent);
        // The pivot is the centre here, so the offset places the middle of the ring, unlike the
        // corner-pivoted blocks.
        ring.RectTransform.Place(new Vector2(1, 0), new Vector2(200, 200), new Vector2(-340, 320), new Vector2(0.5f, 0.5f));
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0.2f;
        // The fill swings between the 0.2 set above and 1, two seconds each way, without end. The
        // getter and setter are plain lambdas, so SetTarget is what links the tween to the ring.
        Tweens.To(() => ring.FillAmount, v => ring.FillAmount = v, 1f, 2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(ring);

        var raw = root.CreateChild("Checker").AddComponent<RawImage>();
        raw.Texture = Checker();
        raw.RectTransform.Place(new Vector2(1, 0), new Vector2(160, 160), new Vector2(-120, 320), new Vector2(0.5f, 0.5f));
        // Each loop starts over instead of reversing. A full turn ends where it began and linear
        // easing keeps the speed even, so the seam does not show.
        raw.RectTransform.TweenRotateZ(360, 4f).SetEase(Ease.Linear).SetLoops(-1);

        var pulse = AddLabel(root, "Pulse", "tweens: InOutSine yoyo", 34, FontStyle.Bold, TextAnchor.MiddleCenter);
        pulse.RectTransform.Place(new Vector2(1, 0), new Vector2(480, 60), new Vector2(-30, 160), new Vector2(1, 0));
        pulse.TweenColor(Accent, 1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        // The content's height comes from its layout and fitter, not from a size set in Build, so
        // the scroll position is set 0.2 seconds later, when there is a height to scroll through.
        Tweens.Sequence()
            .AppendInterval(0.2f)
            .AppendCallback(() => scroll.VerticalNormalizedPosition = 0.6f);
    }

    private static Label AddLabel(SceneObject parent, string name, string text, int size, FontStyle style, TextAnchor align)
    {
        var label = parent.CreateChild(name).AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.FontStyle = style;
        label.Alignment = align;
        // Every label starts in this colour; a caller wanting another sets it afterwards, as
        // AddButton does.
        label.Color = Ink;
        return label;
    }

    private static Image AddImage(SceneObject parent, string name, Color color)
    {
        var img = parent.CreateChild(name).AddComponent<Image>();
        img.Color = color;
        return img;
    }

    /// <summary>
    /// The image, the button and the caption's parent are one object, so placing the button's owner
    /// moves all of them, and the stretched caption follows its size.
    /// </summary>
    private static Button AddButton(SceneObject parent, string name, string caption, Sprite sprite, Transition transition)
    {
        var img = AddImage(parent, name, Accent);
        img.Sprite = sprite;
        img.Type = ImageType.Sliced;
        var b = img.Owner.AddComponent<Button>();
        b.Transition = transition;
        var text = AddLabel(img.Owner, "Caption", caption, 48, FontStyle.Bold, TextAnchor.MiddleCenter);
        text.Color = Color.FromHex("#26305C");
        text.RectTransform.Stretch();
        return b;
    }

    private static Toggle AddToggle(SceneObject parent, Sprite sprite)
    {
        var root = parent.CreateChild("Toggle");
        var hit = root.AddComponent<Image>();
        // The transparent image spans the whole toggle, caption included, while the visible box
        // covers only its left end.
        hit.Color = Color.Clear;
        var toggle = root.AddComponent<Toggle>();
        var box = AddImage(root, "Box", Ink);
        box.Sprite = sprite;
        box.Type = ImageType.Sliced;
        box.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(70, 70), Vector2.Zero, new Vector2(0, 0.5f));
        var check = AddImage(box.Owner, "Check", Accent);
        // Insets of 14 inside the 70-pixel box leave a 42-pixel mark with the box showing as a
        // frame.
        check.RectTransform.Stretch(14, 14, 14, 14);
        toggle.TargetGraphic = box;
        // The mark is assigned before IsOn is set, so the toggle already knows what to show when
        // it is switched on.
        toggle.Graphic = check;
        toggle.IsOn = true;
        var text = AddLabel(root, "Label", "Toggle", 42, FontStyle.Normal, TextAnchor.MiddleLeft);
        // The left inset clears the 70-pixel box and leaves a gap of 25.
        text.RectTransform.Stretch(95, 0, 0, 0);
        return toggle;
    }

    private static Slider AddSlider(SceneObject parent, Sprite sprite)
    {
        var root = parent.CreateChild("Slider");
        var bg = root.AddComponent<Image>();
        bg.Color = Color.FromHex("#26305C");
        bg.Sprite = sprite;
        bg.Type = ImageType.Sliced;
        var slider = root.AddComponent<Slider>();
        var fillArea = root.CreateChild("FillArea");
        fillArea.Rect().Stretch(4, 4, 4, 4);
        var fill = AddImage(fillArea, "Fill", Accent);
        fill.Sprite = sprite;
        fill.Type = ImageType.Sliced;
        fill.RectTransform.Stretch();
        var handleArea = root.CreateChild("HandleArea");
        // The side insets are half the handle's width of 40, so a handle centred on either end of
        // this area still stays within the track.
        handleArea.Rect().Stretch(20, 0, 20, 0);
        var handle = AddImage(handleArea, "Handle", Ink);
        handle.Sprite = sprite;
        handle.Type = ImageType.Sliced;
        handle.RectTransform.SizeDelta = new Vector2(40, 20);
        // The slider is given its parts only after they sit in their own areas; the fill and the
        // handle have separate parents because their insets differ.
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.TargetGraphic = handle;
        return slider;
    }

    private static ScrollRect AddScrollList(SceneObject parent, Sprite sprite, int rows)
    {
        var view = AddImage(parent, "Scroll", Color.FromHex("#1C2447"));
        view.Sprite = sprite;
        view.Type = ImageType.Sliced;
        // Clips the rows to the view, which they far outgrow: 30 rows of 96, 29 gaps of 12 and 32
        // of padding make 3260 against a height of 900.
        view.Owner.AddComponent<RectMask>();
        var scroll = view.Owner.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = view.Owner.CreateChild("Content").Rect();
        // Anchored along the view's top edge with the pivot at the top, the content takes the
        // view's width and grows downwards. Its zero height is replaced by the fitter with the
        // height the layout asks for.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var layout = content.Owner.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(16, 16, 16, 16);
        layout.Spacing = 12;
        // Keeps rows at their preferred height instead of stretching them to share spare space.
        layout.ChildForceExpandHeight = false;
        content.Owner.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        for (int i = 0; i < rows; i++)
        {
            var row = AddImage(content.Owner, "Row" + i, i % 2 == 0 ? Panel : Color.FromHex("#2F3D75"));
            row.Sprite = sprite;
            row.Type = ImageType.Sliced;
            row.Owner.AddComponent<LayoutElement>().PreferredHeight = 96;
            row.Owner.AddComponent<Button>();
            // Object names count from 0 and captions from 1, so Row0 reads "Row 1".
            var text = AddLabel(row.Owner, "Text", $"Row {i + 1} — строка {i + 1}", 40, FontStyle.Normal, TextAnchor.MiddleLeft);
            text.RectTransform.Stretch(28, 0, 20, 0);
        }
        return scroll;
    }

    /// <summary>A rounded panel with 24-pixel borders for 9-slicing, made in code.</summary>
    public static Sprite SlicedPanelSprite()
    {
        // The border must not be smaller than the radius, or the rounded corners would reach into
        // the stretched parts. Here 24 covers 22 and leaves a 16-pixel middle to stretch.
        const int size = 64, radius = 22, border = 24;
        var t = new Texture2D(size, size) { Name = "panel", Filter = FilterMode.Bilinear };
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float d = RoundedSquare.CoreDistance(x, y, size, radius);
            // Softens the outline over one pixel: alpha is 1 up to a distance of 21.5, 0.5 at 22
            // and 0 from 22.5.
            float a = Math.Clamp(radius - d + 0.5f, 0, 1);
            // Blends to the greyer edge tone between distances 18 and 19, giving a rim about 4
            // pixels wide. The pixels stay near white so that each image's own colour decides the
            // look.
            float rim = Math.Clamp(d - (radius - 4), 0, 1);
            var c = Color.Lerp(Color.White, new Color(0.82f, 0.82f, 0.88f), rim);
            t.SetPixel(x, y, c with { A = a });
        }
        t.Apply();
        return new Sprite(t, border: new Vector4(border, border, border, border), name: "panel");
    }

    private static Texture2D Checker()
    {
        // Point filtering keeps the squares sharp when 8 pixels are enlarged to 160, 20 for each.
        var t = new Texture2D(8, 8) { Name = "checker", Filter = FilterMode.Point };
        for (int y = 0; y < 8; y++)
        for (int x = 0; x < 8; x++)
            t.SetPixel(x, y, (x + y) % 2 == 0 ? Ink : Accent);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Takes a hue from 0 to 1 and returns it mixed a quarter of the way to white. For h = 0 the
    /// channels clamp to (1, 0, 0), which becomes (1, 0.25, 0.25); h = 1/3 gives green and 2/3
    /// blue.
    /// </summary>
    private static Color FromHue(float h)
    {
        float r = Math.Clamp(MathF.Abs(h * 6 - 3) - 1, 0, 1);
        float g = Math.Clamp(2 - MathF.Abs(h * 6 - 2), 0, 1);
        float b = Math.Clamp(2 - MathF.Abs(h * 6 - 4), 0, 1);
        return Color.Lerp(new Color(r, g, b), Color.White, 0.25f);
    }
}
