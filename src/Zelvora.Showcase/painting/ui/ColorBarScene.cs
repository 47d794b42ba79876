using System.Numerics;
using Zelvora.Engine;
using Zelvora.Engine.IO;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Tweening;
using Zelvora.Engine.UI;
using static GameScreenArt;

/// <summary>
/// A look at the colour bar and the tools over a shipped picture: the busiest zone of the picture
/// is open, its first numbers are done, and diamonds keep going onto the selected number so its
/// progress fills, finished numbers animate out and the bar moves on. Tapping a chip picks that
/// number. <c>--scene color-bar</c> opens it.
/// </summary>
[Zelvora.Showcase.SampleScenes]
public static class ColorBarScene
{
    public const string SceneName = "color-bar";

    /// <summary>The picture shown.</summary>
    public const string PictureKey = "012";

    public static void Register(EngineLoop world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(SceneName, () => Build());
    }

    public static SceneObject Build(string pictureKey = PictureKey)
    {
        UiSystem.Current.ClearColor = Color.FromHex("#EAF1FF");
        var canvas = Canvas.Create("ColorBarScene");
        var root = canvas.Owner;
        var bg = Skinned(root, "Background", ChangeableElementType.Background);
        bg.RectTransform.Stretch();

        var texture = Texture2D.FromFile(EnginePaths.SafeJoin(EnginePaths.AssetsPath, Path.Combine("Images", pictureKey + ".png")));
        var bar = ColorBarView.Build(root);
        var tools = ToolPanelView.Build(root, 60);
        if (texture == null) return root;
        texture.Filter = FilterMode.Point;

        var board = SourceImageHelper.GetImageInfo(texture, new bool[texture.Width, texture.Height], new Vector2(10, 20));
        var zone = board.PageArea.Pages.OrderByDescending(p => p.ItemsInfo.Count).First();
        board.PageArea.SetSelectPage(zone);
        FillCells(board, zone);

        var card = Image(root, "Board", "rounded", Color.White);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(840, 840), new Vector2(0, 30));
        var shadow = Image(card.Owner, "Shadow", "image_shadow", Ink with { A = 0.2f });
        shadow.RectTransform.Stretch(-30, -38, -30, -22);
        shadow.Owner.SetAsFirstSibling();
        var picture = card.Owner.CreateChild("Picture").AddComponent<Image>();
        picture.Sprite = new Sprite(texture, name: pictureKey);
        picture.PreserveAspect = true;
        picture.RectTransform.Stretch(30, 30, 30, 30);
        var frame = ZoneFrame(picture, board, zone);

        var play = root.AddComponent<ColorBarAutoPlay>();
        play.Setup(bar, board, zone, frame);
        tools.SetActive(true);
        tools.SetToolsActive(true, fast: false);
        // the first-time hint, shown without counting it against the player's hints
        Tweens.DelayedCall(0.3f, () => tools._tooltip?.Show(tools.gameToolViews[1].thisTransform, arrowTop: true));
        return root;
    }

    // the first numbers of the zone done, the next one half done
    private static void FillCells(ImageViewInfo board, PageInfo zone)
    {
        var items = zone.ItemsInfo.Values.ToList();
        for (int i = 0; i < items.Count; i++)
        {
            var share = i < 2 ? 1f : i == 2 ? 0.5f : 0;
            var cells = (int)(items[i].Count * share);
            for (int c = 0; c < cells; c++) board.UseColor(items[i].Number);
        }
    }

    private static Image ZoneFrame(Image picture, ImageViewInfo board, PageInfo zone)
    {
        var frame = picture.Owner.CreateChild("Zone").AddComponent<Image>();
        frame.Sprite = SkinArt.Get("rounded");
        frame.Type = ImageType.Sliced;
        frame.FillCenter = false;
        frame.Color = Primary;
        frame.PixelsPerUnitMultiplier = 3;
        var r = frame.RectTransform;
        r.AnchorMin = new Vector2((float)zone.XArea.From / board.Width, (float)zone.YArea.From / board.Height);
        r.AnchorMax = new Vector2((float)zone.XArea.To / board.Width, (float)zone.YArea.To / board.Height);
        r.OffsetMin = new Vector2(-6, -6);
        r.OffsetMax = new Vector2(6, 6);
        frame.RaycastTarget = false;
        return frame;
    }
}

/// <summary>Keeps placing diamonds on the selected number of the sample, as a player would, and follows taps on the bar.</summary>
public sealed class ColorBarAutoPlay : Component
{
    /// <summary>Seconds between two diamonds.</summary>
    public float Interval = 0.06f;

    private UIColorBar? _bar;
    private ImageViewInfo? _board;
    private PageInfo? _zone;
    private float _next;
    private float _pauseUntil;

    public void Setup(UIColorBar bar, ImageViewInfo board, PageInfo zone, Image frame)
    {
        ArgumentNullException.ThrowIfNull(bar);
        _ = frame;
        _bar = bar;
        _board = board;
        _zone = zone;
        bar.OnSelectColor += (number, _) =>
        {
            if (zone.GetItemInfoByNumber(number) is { IsComplete: false } item) Select(item);
        };
        bar.Initialize(board, zone);
        if (zone.GetNextWorkColorItem() is { } first) Select(first);
    }

    private void Select(ItemInfo item)
    {
        if (_zone == null || _bar == null) return;
        foreach (var other in _zone.ItemsInfo.Values) other.IsSelect = false;
        item.IsSelect = true;
        _zone.SelectedIndex = item.Number;
        _bar.SetSelect(item);
    }

    protected override void Update()
    {
        if (_bar == null || _board == null || _zone == null) return;
        var now = (float)Time.TimeSinceStart;
        if (now < _next || now < _pauseUntil) return;
        _next = now + Interval;
        if (_zone.GetWorkColorItem() is not { IsComplete: false } item) return;
        _board.UseColor(item.Number);
        _bar.SendUseColor(item);
        if (!item.IsComplete) return;
        // a breath for the finished number's animation, then on to the next one
        _pauseUntil = now + 0.8f;
        Tweens.DelayedCall(0.8f, () =>
        {
            if (_zone.GetNextWorkColorItem() is { } next) Select(next);
        });
    }
}
