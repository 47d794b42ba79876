using System.Numerics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;
using Zelvora.TestSupport;

namespace Zelvora.Tests.Painting.UI;

/// <summary>A headless game state with the colour bar built under a canvas, its viewport a chosen width.</summary>
internal sealed class ColorBarBed : IDisposable
{
    public ColorBarBed(float viewportWidth = 490, int endAnimation = 0)
    {
        State = new GameStateHost();
        var canvas = Canvas.Create("Bed");
        Bar = ColorBarView.Build(canvas.Owner);
        Bar.Owner.GetComponent<ScaledStrip>()!.Enabled = false;
        var rect = (RectTransform)Bar.Owner.Transform;
        rect.SizeDelta = new Vector2(viewportWidth, rect.SizeDelta.Y);
        EndAnimation = endAnimation;
        Bar.EndAnimationSetting = () => EndAnimation;
        Step();
    }

    public GameStateHost State { get; }

    public UIColorBar Bar { get; }

    public int EndAnimation { get; set; }

    public void Step(int frames = 1) => State.Host.Step(frames);

    /// <summary>Runs the frame loop for about <paramref name="seconds"/>.</summary>
    public void Wait(float seconds) => Step((int)MathF.Ceiling(seconds * 60) + 1);

    /// <summary>A zone of <paramref name="numbers"/> colour numbers from <paramref name="first"/> up, each of <paramref name="cells"/> cells.</summary>
    public static PageInfo Zone(int numbers, int cells = 10, int first = 1, params int[] finished)
    {
        var page = new PageInfo();
        for (int n = first; n < first + numbers; n++)
        {
            var colour = new Color((n * 37 % 255) / 255f, (n * 91 % 255) / 255f, (n * 53 % 255) / 255f);
            page.ItemsInfo[colour] = new ItemInfo { Number = n, Count = cells, CompleteCount = finished.Contains(n) ? cells : 0 };
        }
        return page;
    }

    public void Open(PageInfo page)
    {
        Bar.Initialize(new ImageViewInfo(), page);
        Step();
    }

    public UIColorBarItem Item(int number) => Bar.GetColorBarByNumber(number)!;

    /// <summary>The page (by index) whose active view holds the item, or -1.</summary>
    public int PageOf(int number) =>
        Bar.UIColorBarPages.FindIndex(p => p.Owner.ActiveSelf && p.Contains(Item(number)));

    public UIColorBarScroller Scroller => Bar._scroller;

    public UIDots Dots => Scroller._dots!;

    public float ContentX => Bar.Root.AnchoredPosition.X;

    public void Dispose() => State.Dispose();
}
