/*
 * Checks that the UI system's frame-to-frame caches give way to a change. Build makes a canvas
 * with an image, a label, a masked list and a strip, and returns handles in a Screen; a test then
 * steps the host until nothing moves, changes one thing, steps again and looks at the draw calls,
 * sizes or raycast results. The main theory applies the same change to a second screen in a new
 * host and compares both sets of draw calls exactly. OwnElement and OwnGraphic offer each change
 * in two ways, raised through a property or silent through a field. The invalidation check belongs
 * to the current UiSystem, so it has to be switched on again after a host is replaced, which Build
 * does by default.
 */
using System.Numerics;
using Zelvora.Engine.Hosting;
using Zelvora.Engine.Input;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

namespace Zelvora.Engine.Tests.UI;

/// <summary>
/// A still screen keeps its layout, matrices, window-space geometry, batches and raycast from frame
/// to frame; these tests change one thing after such frames and check that what is drawn, laid out
/// and hit follows, with the invalidation check on (so an engine component that forgot to raise a
/// change fails here too), and that components defined outside the engine are kept and checked
/// the same way.
/// </summary>
[Collection("Engine")]
public class CacheTests : IDisposable
{
    private static readonly HeadlessOptions Options = new() { ScreenWidth = 540, ScreenHeight = 960 };
    /// <summary>
    /// Not readonly, because the comparison test disposes this host and starts another; Dispose
    /// then ends whichever host is held last.
    /// </summary>
    private HeadlessHost _host = HeadlessHost.Start(Options);

    // what the invalidation check reported in the current world
    private readonly List<(Component Component, UiDirty Missing)> _broken = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Subscribes to the UiSystem that is current at the call, so it must run after the host has
    /// started and once more for a new host. Reports are appended to _broken, which is not cleared
    /// in between: the comparison test's Assert.Empty therefore covers both of its worlds.
    /// </summary>
    private void Check()
    {
        var ui = UiSystem.Current;
        ui.CheckInvalidation = true;
        ui.InvalidationBroken += (c, missing) => _broken.Add((c, missing));
    }

    /// <summary>
    /// Handles to the parts the tests change, so that one Apply can work on either of two
    /// separately built screens. A row added later through Row is not put into Rows.
    /// </summary>
    private sealed class Screen
    {
        public required RectTransform Panel;
        public required CanvasGroup Group;
        public required Image Image;
        public required Label Label;
        public required RectTransform List;
        public required List<LayoutElement> Rows;
        public required List<RectTransform> Strip;
    }

    /// <summary>Turns the red of every vertex off: a mesh effect.</summary>
    private sealed class NoRed : Component, IMeshModifier
    {
        public void ModifyMesh(VertexHelper vh)
        {
            // Vertices are rewritten in place by index, so their number and order stay as the
            // graphic made them and the indices still fit.
            for (int i = 0; i < vh.VertexCount; i++)
            {
                var v = vh.GetVertex(i);
                v.Color = v.Color with { R = 0 };
                vh.SetVertex(i, v);
            }
        }
    }

    /// <summary>A layout element from outside the engine; its height is told when set through the property.</summary>
    private sealed class OwnElement : UiComponent, ILayoutElement
    {
        /// <summary>
        /// Writing this field directly changes the preferred height with no change raised, which is
        /// what the invalidation check is meant to report. The default equals the 40 that Row asks
        /// for, so a later 100 makes the list 60 taller.
        /// </summary>
        public float Height = 40;
        public float TellingHeight { get => Height; set => SetProperty(ref Height, value, UiDirty.Layout); }
        public void CalculateLayoutInputHorizontal() { }
        public void CalculateLayoutInputVertical() { }
        public float MinWidth => -1;
        public float PreferredWidth => 100;
        public float FlexibleWidth => -1;
        public float MinHeight => -1;
        public float PreferredHeight => Height;
        public float FlexibleHeight => -1;
        public int LayoutPriority => 1;
    }

    /// <summary>
    /// A graphic from outside the engine: a quad inset by a margin, with a texture of its own and a
    /// hit test that can be turned off; each told when set through its property.
    /// </summary>
    private sealed class OwnGraphic : Graphic
    {
        /// <summary>
        /// The public fields are the silent way in: a test that writes one leaves the engine
        /// holding an outdated mesh, texture or hit result until the check notices.
        /// </summary>
        public float Inset;
        public ITexture Texture = new Texture2D(1, 1);
        public bool Hittable = true;
        /// <summary>
        /// Counts calls to HitTest whatever they return, so a test can tell a kept raycast answer
        /// from one worked out again.
        /// </summary>
        public int HitTests;

        /// <summary>
        /// Calls SetDirty itself rather than going through SetProperty, so setting the value it
        /// already has raises a geometry change too.
        /// </summary>
        public float TellingInset { get => Inset; set { Inset = value; SetDirty(UiDirty.Geometry); } }
        public ITexture TellingTexture { get => Texture; set => SetProperty(ref Texture, value, UiDirty.Appearance); }
        public bool TellingHittable { get => Hittable; set => SetProperty(ref Hittable, value, UiDirty.HitTest); }

        public override ITexture MainTexture => Texture;

        protected override void OnPopulateMesh(VertexHelper vh, float pixelScale)
        {
            var r = RectTransform.Rect;
            // The inset is taken off both sides, hence the factor 2: a 300x200 rect with an inset
            // of 30 gives a quad of 240x140. The values are canvas units, not window pixels.
            vh.AddQuad(new Rect(r.X + Inset, r.Y + Inset, r.Width - 2 * Inset, r.Height - 2 * Inset), new Rect(0, 0, 1, 1), Color);
        }

        public override bool HitTest(Vector2 screenPoint)
        {
            // Counted before the Hittable test, so a call that is turned down by Hittable and
            // never reaches the base class is still seen by the tests.
            HitTests++;
            return Hittable && base.HitTest(screenPoint);
        }
    }

    /// <summary>
    /// Switches the check on before anything is created, so that building is watched as well. With
    /// check false nothing is subscribed and CheckInvalidation keeps the value it had; the caller
    /// has to set it if the test depends on it.
    /// </summary>
    private Screen Build(bool check = true)
    {
        if (check) Check();
        var canvas = Canvas.Create("ui");
        // Everything else hangs under this panel, so moving it, turning it or changing its group's
        // alpha has to reach all the graphics below. It carries no image itself and so adds no
        // draw call.
        var panel = canvas.Owner.CreateChild("panel").Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(800, 1400));
        var group = panel.Owner.AddComponent<CanvasGroup>();
        var image = panel.Owner.CreateChild("image").AddComponent<Image>();
        image.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(200, 100), new Vector2(0, -40), new Vector2(0.5f, 1));
        image.Color = Color.FromBytes(200, 120, 40);
        var label = panel.Owner.CreateChild("label").AddComponent<Label>();
        label.Font = Rendering.FontTests.Family.Value;
        label.FontSize = 30;
        label.Text = "still";
        label.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(600, 60), new Vector2(0, -160), new Vector2(0.5f, 1));

        // a masked list sized to its rows by layout elements
        var list = panel.Owner.CreateChild("list").Rect().Place(new Vector2(0.5f, 1), new Vector2(500, 0), new Vector2(0, -260), new Vector2(0.5f, 1));
        list.Owner.AddComponent<Image>().Color = Color.FromBytes(20, 30, 60);
        list.Owner.AddComponent<RectMask>();
        var v = list.Owner.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 10;
        // Without this the group could stretch the rows beyond their preferred height, and the
        // tests count on a row growing by exactly what its element asks for.
        v.ChildForceExpandHeight = false;
        list.Owner.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var rows = new List<LayoutElement>();
        for (int i = 0; i < 3; i++) rows.Add(Row(list.Owner, i));

        // a strip whose children keep their own sizes: the group only places them
        var strip = panel.Owner.CreateChild("strip").Rect().Place(new Vector2(0.5f, 0), new Vector2(700, 120), new Vector2(0, 40), new Vector2(0.5f, 0));
        var h = strip.Owner.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 20;
        h.ChildControlWidth = h.ChildControlHeight = false;
        h.ChildForceExpandWidth = h.ChildForceExpandHeight = false;
        var cells = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
        {
            var cell = strip.Owner.CreateChild("cell" + i).AddComponent<Image>();
            // Set by hand because the strip's group does not control child sizes. A change of
            // SizeDelta on a cell must therefore reach the group by itself, as the cell has no
            // layout element to report it.
            cell.RectTransform.SizeDelta = new Vector2(80, 80);
            cells.Add(cell.RectTransform);
        }
        return new Screen { Panel = panel, Group = group, Image = image, Label = label, List = list, Rows = rows, Strip = cells };
    }

    /// <summary>
    /// Also called by Apply to add a fourth row. The red part is 60 * i cast to a byte, 180 for row
    /// 3, which gives the rows different colours and stays in range up to i = 4; at 5 it would wrap
    /// round.
    /// </summary>
    private static LayoutElement Row(SceneObject list, int i)
    {
        var row = list.CreateChild("row" + i);
        row.AddComponent<Image>().Color = Color.FromBytes((byte)(60 * i), 200, 100);
        var le = row.AddComponent<LayoutElement>();
        le.PreferredHeight = 40;
        return le;
    }

    /// <summary>
    /// Each name needs a case of the same spelling in Apply, which throws on an unknown one, so a
    /// name without a case fails its test instead of passing with nothing changed.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "colour", "size", "pivot", "sprite", "fill", "tint", "group alpha", "parent moved", "parent turned",
        "text", "row resized", "row hidden", "row added", "row destroyed", "cell resized", "cell hidden",
        "mesh effect added", "image disabled", "window resized",
    };

    /// <summary>
    /// Shared by the warm and the fresh screen, since the draw calls are compared by texture
    /// reference: a sprite made per screen would fail Assert.Same even when the drawing is right.
    /// </summary>
    private readonly Sprite _sprite = new(new Texture2D(8, 4));

    /// <summary>
    /// The one place where the changes are made, so the warm and the fresh screen get exactly the
    /// same one. It does not step the host; the caller decides when the next frame runs.
    /// </summary>
    private void Apply(string change, Screen s)
    {
        switch (change)
        {
            case "colour": s.Image.Color = Color.FromBytes(10, 220, 90); break;
            case "size": s.Image.RectTransform.SizeDelta = new Vector2(320, 60); break;
            case "pivot": s.Image.RectTransform.Pivot = new Vector2(0, 0); break;
            case "sprite": s.Image.Sprite = _sprite; break;
            // Three properties count as one change here: the image goes from a plain quad to a
            // radial fill of 0.3 before the next frame is drawn.
            case "fill": s.Image.Type = ImageType.Filled; s.Image.FillMethod = FillMethod.Radial360; s.Image.FillAmount = 0.3f; break;
            case "tint": s.Image.StateTint = new Color(0.5f, 0.5f, 0.5f); break;
            case "group alpha": s.Group.Alpha = 0.4f; break;
            case "parent moved": s.Panel.AnchoredPosition = new Vector2(60, -30); break;
            case "parent turned": s.Panel.LocalRotationZ = 15; break;
            case "text": s.Label.Text = "moved on"; break;
            case "row resized": s.Rows[0].PreferredHeight = 90; break;
            case "row hidden": s.Rows[1].Owner.SetActive(false); break;
            // Uses the same helper and the next free index, so the new row matches the others in
            // height and the list must grow by one row and one gap.
            case "row added": Row(s.List.Owner, 3); break;
            case "row destroyed": s.Rows[0].Owner.Destroy(); break;
            case "cell resized": s.Strip[0].SizeDelta = new Vector2(160, 80); break;
            case "cell hidden": s.Strip[1].Owner.SetActive(false); break;
            case "mesh effect added": s.Image.Owner.AddComponent<NoRed>(); break;
            case "image disabled": s.Image.Enabled = false; break;
            // Changes the running window, not Options, so the second host starts at 540x960 again
            // and goes through the same resize.
            case "window resized": App.ScreenWidth = 720; App.ScreenHeight = 1080; break;
            default: throw new ArgumentException(change);
        }
    }

    /// <summary>
    /// Runs the change twice, once on a screen whose caches are filled and once on a new one, and
    /// expects identical drawing. An outdated cache shows up as a difference from the fresh screen,
    /// so no expected numbers have to be written down for any change.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_after_still_frames_draws_what_a_fresh_screen_draws(string change)
    {
        var warm = Build();
        // Several frames without a change let the caches fill and be reused; with the change made
        // before them there would be nothing outdated to detect.
        _host.Step(3);
        Apply(change, warm);
        _host.Step();
        // Copied into a list of its own while this host is still running, because the next lines
        // dispose it and _host then refers to another one.
        var drawn = _host.Graphics.Calls.ToList();

        // the same screen in a world of its own (building it here would count as changes and
        // refresh every cache), with the change made before it was ever laid out or drawn
        _host.Dispose();
        _host = HeadlessHost.Start(Options);
        var fresh = Build();
        Apply(change, fresh);
        _host.Step();
        var expected = _host.Graphics.Calls;

        Assert.Empty(_broken);
        // Compared first, so that a missing or extra batch is reported as such and the loop below
        // cannot index past the end of drawn.
        Assert.Equal(expected.Count, drawn.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            Assert.Same(expected[i].Texture, drawn[i].Texture);
            Assert.Equal(expected[i].Scissor, drawn[i].Scissor);
            Assert.Equal(expected[i].Indices, drawn[i].Indices);
            // Compared with no tolerance: both worlds are expected to go through the same
            // arithmetic, so even a small drift in a kept matrix or position fails.
            Assert.Equal(expected[i].Vertices, drawn[i].Vertices);
        }
    }

    /// <summary>
    /// Checks that a size change travels upwards within one frame: from a row to its group and on
    /// to the fitted list, and from a cell to its strip.
    /// </summary>
    [Fact]
    public void A_child_rect_change_reflows_its_group_and_the_fitted_parent()
    {
        var s = Build();
        _host.Step(3);
        // Positions and sizes are noted first and only differences are checked, so the test does
        // not depend on the padding or alignment of the groups.
        float listHeight = s.List.Size.Y;
        float secondRowTop = s.Rows[1].Owner.Rect().LocalPosition.Y;
        float secondCellX = s.Strip[1].LocalPosition.X;

        s.Rows[0].PreferredHeight = 90;
        s.Strip[0].SizeDelta = new Vector2(160, 80);
        _host.Step();

        // Row 0 goes from 40 to 90, so the list is 50 taller and row 1 sits 50 lower; y points up,
        // hence the minus. Cell 0 goes from 80 to 160 wide, which pushes cell 1 right by 80.
        Assert.Equal(listHeight + 50, s.List.Size.Y, 3);
        Assert.Equal(secondRowTop - 50, s.Rows[1].Owner.Rect().LocalPosition.Y, 3);
        Assert.Equal(secondCellX + 80, s.Strip[1].LocalPosition.X, 3);
    }

    /// <summary>
    /// Every kind of change comes twice: told goes through the raising property and must give no
    /// report, untold writes the field and must be reported with the matching UiDirty kind.
    /// </summary>
    public static TheoryData<string, bool> OwnChanges => new()
    {
        { "layout size", true }, { "layout size", false }, { "geometry", true }, { "geometry", false },
        { "texture", true }, { "texture", false }, { "hit test", true }, { "hit test", false },
    };

    [Theory]
    [MemberData(nameof(OwnChanges))]
    public void Components_from_outside_the_engine_are_kept_and_a_change_they_do_not_raise_is_reported(string change, bool told)
    {
        var s = Build();
        var element = s.Rows[2].Owner.AddComponent<OwnElement>();
        // Created after the panel's other children, so it is drawn over them. At scale 0.5 it
        // covers 150x100 pixels round the window centre, which puts the test point well inside.
        var own = s.Panel.Owner.CreateChild("own").AddComponent<OwnGraphic>();
        own.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 200));
        var point = new Vector2(270, 480); // the window centre, on the own graphic
        // The pointer rests on the graphic so that the frames themselves raycast there and have an
        // answer to keep; the hit test case needs such an answer to become outdated.
        InputState.InjectPointer(point, false);
        _host.Step(3);
        float listHeight = s.List.Size.Y;
        // Makes sure the graphic is hit to begin with; otherwise the hit test case would pass at
        // the end without having shown anything.
        Assert.Same(own, UiSystem.Current.RaycastGraphic(point));
        var texture = new Texture2D(2, 2);

        UiDirty kind;
        switch (change)
        {
            case "layout size": kind = UiDirty.Layout; if (told) element.TellingHeight = 100; else element.Height = 100; break;
            case "geometry": kind = UiDirty.Geometry; if (told) own.TellingInset = 30; else own.Inset = 30; break;
            case "texture": kind = UiDirty.Appearance; if (told) own.TellingTexture = texture; else own.Texture = texture; break;
            case "hit test": kind = UiDirty.HitTest; if (told) own.TellingHittable = false; else own.Hittable = false; break;
            default: throw new ArgumentException(change);
        }
        _host.Step(2);

        Component culprit = kind == UiDirty.Layout ? element : own;
        var expected = told ? new List<(Component, UiDirty)>() : [(culprit, kind)];
        // Two frames have run since the change, and Distinct lets the same component and kind be
        // reported in more than one of them. A report about any other component or kind still
        // fails.
        Assert.Equal(expected, _broken.Distinct());
        // told, the change shows at once; untold, it shows from the frame the check found it in
        var drawnOwn = _host.Graphics.Calls.Single(c => ReferenceEquals(c.Texture, own.MainTexture)).Vertices;
        switch (change)
        {
            case "layout size": Assert.Equal(listHeight + 60, s.List.Size.Y, 3); break;
            // The rect is 300 units or 150 pixels wide. An inset of 30 units on both sides takes
            // off 60 units, which is 30 pixels, and leaves 120 between opposite corners.
            case "geometry": Assert.Equal(own.RectTransform.ScreenBounds().Width - 30, drawnOwn[2].Position.X - drawnOwn[0].Position.X, 3); break;
            case "texture": Assert.Same(texture, own.MainTexture); break;
            case "hit test": Assert.NotSame(own, UiSystem.Current.RaycastGraphic(point)); break;
        }
    }

    // The invalidation check (on by default in debug builds) raycasts afresh every frame to compare
    // with the kept answer, so with it on a still pointer costs exactly that one test a frame; with it
    // off, a still pointer over a still screen tests nothing until the graphic raises a change.
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_still_pointer_over_a_graphic_from_outside_the_engine_tests_it_once(bool check, int testsPerStillFrame)
    {
        // Built without the subscription, and the next line sets the check explicitly both ways,
        // so the result does not depend on the build's default.
        var s = Build(check: false);
        UiSystem.Current.CheckInvalidation = check;
        var own = s.Panel.Owner.CreateChild("own").AddComponent<OwnGraphic>();
        own.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 200));
        InputState.InjectPointer(new Vector2(270, 480), false);
        _host.Step(2);
        // The warm-up frames may test any number of times; counting starts from here.
        int tests = own.HitTests;
        _host.Step(5);
        Assert.Equal(tests + 5 * testsPerStillFrame, own.HitTests);
        own.TellingHittable = false;
        _host.Step();
        // Raising the change costs one test in either mode: with the check off the total is 0 + 1
        // over the baseline, with it on 5 + 1.
        Assert.Equal(tests + 5 * testsPerStillFrame + 1, own.HitTests);
    }

    /// <summary>
    /// Compares two kinds of move made directly on the transform: the layout group owns the cell's
    /// position and restores it, while nothing owns the image's, so its kept geometry must follow.
    /// </summary>
    [Fact]
    public void Outside_moves_of_a_laid_out_child_snap_back_and_a_free_image_is_drawn_where_it_went()
    {
        var s = Build();
        _host.Step(3);
        var cell = s.Strip[1];
        var placed = cell.LocalPosition;
        // Picks out the image's batch as the one with four vertices, the white texture and the
        // image's colour. Single throws if a second batch fits, so another lone box of that colour
        // would break the lookup.
        var drawnBefore = _host.Graphics.Calls.Single(c => c.Vertices.Length == 4 && c.Texture == Texture2D.White &&
            c.Vertices[0].Color == s.Image.Color.ToColor32()).Vertices[0].Position;

        cell.LocalPosition = placed + new Vector3(0, 30, 0);
        s.Image.Transform.LocalPosition += new Vector3(40, 0, 0);
        _host.Step();

        Assert.Equal(placed, cell.LocalPosition);
        var drawnAfter = _host.Graphics.Calls.Single(c => c.Vertices.Length == 4 && c.Texture == Texture2D.White &&
            c.Vertices[0].Color == s.Image.Color.ToColor32()).Vertices[0].Position;
        Assert.Equal(drawnBefore.X + 20, drawnAfter.X, 3); // canvas scale 0.5
        Assert.Equal(drawnBefore.Y, drawnAfter.Y, 3);
    }

    /// <summary>
    /// Each entry takes the target out from under the pointer in another way: by its own state, its
    /// place, its group or the order of the canvases.
    /// </summary>
    public static TheoryData<string> HitChanges => new()
    {
        "raycast off", "disabled", "hidden", "moved away", "blocking group", "canvas on top", "canvas order raised",
    };

    [Theory]
    [MemberData(nameof(HitChanges))]
    public void A_still_raycast_follows_a_change_of_what_it_hit(string change)
    {
        var ui = UiSystem.Current;
        var back = Canvas.Create("back");
        var under = back.Owner.CreateChild("under").AddComponent<Image>();
        under.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 300));
        // Its order of 1 puts it over the back canvas, and both images are centred, so the smaller
        // target hides the middle of the larger one until a change uncovers it.
        var front = Canvas.Create("front", sortingOrder: 1);
        var group = front.Owner.AddComponent<CanvasGroup>();
        var target = front.Owner.CreateChild("target").AddComponent<Image>();
        target.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        var point = new Vector2(270, 480); // the window centre
        InputState.InjectPointer(point, false); // the frame's own raycast asks the same question
        _host.Step(2);
        // Asked twice on purpose: the second call has nothing new to consider and must give the
        // same answer as the first.
        Assert.Same(target, ui.RaycastGraphic(point));
        Assert.Same(target, ui.RaycastGraphic(point));

        // With the target gone the ray should fall through to the back canvas; the covering canvas
        // is the one case that expects something else.
        Graphic expected = under;
        switch (change)
        {
            case "raycast off": target.RaycastTarget = false; break;
            case "disabled": target.Enabled = false; break;
            case "hidden": target.Owner.SetActive(false); break;
            // 600 units up is 300 pixels, while the target reaches only 50 pixels from its centre,
            // so the point is clear of it.
            case "moved away": target.RectTransform.AnchoredPosition = new Vector2(0, 600); break;
            case "blocking group": group.BlocksRaycasts = false; break;
            case "canvas on top":
                var top = Canvas.Create("top", sortingOrder: 2);
                var cover = top.Owner.CreateChild("cover").AddComponent<Image>();
                cover.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(100, 100));
                expected = cover;
                break;
            // Takes the back canvas from below the front one, which has order 1, to above it.
            // Neither image changes, so the kept hit must depend on canvas order as well.
            case "canvas order raised": back.SortingOrder = 5; break;
            default: throw new ArgumentException(change);
        }
        _host.Step();
        Assert.Same(expected, ui.RaycastGraphic(point));
    }
}
