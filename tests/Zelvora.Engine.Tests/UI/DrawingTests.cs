/*
 * Checks which graphics reach the draw calls of a headless 540x960 window. A test builds a canvas
 * with a Grown graphic, steps the host so that layout and drawing run, then looks in the host's
 * recorded calls for that graphic's own texture. Those calls hold the latest frame, so a graphic
 * that is left out disappears from them after the next step. xUnit makes a new instance for each
 * test case, so each starts with a new host.
 */
using System.Numerics;
using Zelvora.Engine.Hosting;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

namespace Zelvora.Engine.Tests.UI;

/// <summary>What the window leaves out of a frame, by the geometry's bounds, and what comes back into it.</summary>
[Collection("Engine")]
public class DrawingTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start(new HeadlessOptions { ScreenWidth = 540, ScreenHeight = 960 });

    public void Dispose() => _host.Dispose();

    /// <summary>A quad grown past its rectangle by a margin (as a shadow or an outline grows one).</summary>
    private sealed class Grown : Graphic
    {
        private float _margin;
        /// <summary>
        /// One texture per instance lets a draw call be traced back to its graphic; a shared one
        /// would break the lookups.
        /// </summary>
        public ITexture Texture { get; } = new Texture2D(1, 1);
        public override ITexture MainTexture => Texture;

        public float Margin { get => _margin; set => SetProperty(ref _margin, value, UiDirty.Geometry); }

        protected override void OnPopulateMesh(VertexHelper vh, float pixelScale)
        {
            var r = RectTransform.Rect;
            // The layout rectangle stays as it was while the quad passes it on all sides: 200 wide
            // with a margin of 100 becomes 400.
            vh.AddQuad(new Rect(r.X - _margin, r.Y - _margin, r.Width + 2 * _margin, r.Height + 2 * _margin), new Rect(0, 0, 1, 1), Color);
        }
    }

    // canvas units: 1080 × 1920 over the window, origin at the centre
    public static TheoryData<string, float, float, float, float, bool> Placements => new()
    {
        { "inside", 0, 0, 0, 0, true },
        { "half out on the left", -540, 0, 0, 0, true },
        { "out on the left", -700, 0, 0, 0, false },
        { "out on the right", 700, 0, 0, 0, false },
        { "out above", 0, 1100, 0, 0, false },
        { "out below", 0, -1100, 0, 0, false },
        { "out, its geometry reaching in", -700, 0, 0, 100, true },
        { "out, turned so a corner reaches in", -650, 0, 45, 0, true },
    };

    /// <summary>
    /// The window spans x -540 to 540 in canvas units. At -700 a 200-wide quad ends at -600 and is
    /// out; a margin of 100 brings its edge to -500. At -650, turned by 45 degrees, the half
    /// diagonal of about 141 reaches -509, where the unturned edge would stop at -550.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void A_graphic_is_drawn_when_its_geometry_meets_the_window(string placement, float x, float y, float turn, float margin, bool drawn)
    {
        var canvas = Canvas.Create("ui");
        var g = canvas.Owner.CreateChild(placement).AddComponent<Grown>();
        g.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200), new Vector2(x, y));
        g.RectTransform.LocalRotationZ = turn;
        g.Margin = margin;
        _host.Step();
        Assert.Equal(drawn, _host.Graphics.Calls.Any(c => c.Texture == g.Texture));
    }

    [Fact]
    public void A_graphic_left_out_comes_back_when_its_geometry_grows_into_the_window()
    {
        var canvas = Canvas.Create("ui");
        var g = canvas.Owner.CreateChild("grown").AddComponent<Grown>();
        g.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200), new Vector2(-700, 0));
        _host.Step(2);
        Assert.DoesNotContain(_host.Graphics.Calls, c => c.Texture == g.Texture);
        g.Margin = 100; // a geometry change alone: the layout is the same
        _host.Step();
        Assert.Contains(_host.Graphics.Calls, c => c.Texture == g.Texture);
    }

    [Fact]
    public void A_hidden_group_hides_its_subtree_even_below_a_group_ignoring_its_parents()
    {
        var canvas = Canvas.Create("ui");
        var outer = canvas.Owner.CreateChild("outer").AddComponent<CanvasGroup>();
        var inner = outer.Owner.CreateChild("inner").AddComponent<CanvasGroup>();
        inner.IgnoreParentGroups = true;
        var g = inner.Owner.CreateChild("g").AddComponent<Grown>();
        _host.Step();
        Assert.Contains(_host.Graphics.Calls, c => c.Texture == g.Texture);
        outer.Alpha = 0;
        _host.Step();
        Assert.DoesNotContain(_host.Graphics.Calls, c => c.Texture == g.Texture);
        outer.Alpha = 0.5f;
        inner.Alpha = 0.8f;
        _host.Step();
        // The 0.5 of outer is not multiplied in: 0.8 * 255 gives 204, where the product 0.4 would
        // give 102. Only an outer alpha of zero gets past IgnoreParentGroups.
        Assert.Equal((byte)MathF.Round(0.8f * 255), _host.Graphics.Calls.Single(c => c.Texture == g.Texture).Vertices[0].Color.A);
    }
}
