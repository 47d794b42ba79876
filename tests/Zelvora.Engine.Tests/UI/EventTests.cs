/*
 * Drives the UI's event handling from injected input to the events its components raise. Box and
 * ButtonAt place widgets in canvas units, Px turns a canvas point into window pixels, and the
 * buttons write their events to a log that the tests compare in order. Injected pointer samples
 * wait in a queue and are taken up as the host steps, so a test injects a gesture first and then
 * runs enough frames to play it out. A frame is stepped after building so that layout is in place
 * before anything is pointed at. The scrolling tests share ScrollList and check where the content
 * ends up.
 */
using System.Numerics;
using Zelvora.Engine.Hosting;
using Zelvora.Engine.Input;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

namespace Zelvora.Engine.Tests.UI;

/// <summary>A window of 540x960 with a reference canvas (scale 0.5): canvas units are twice window pixels.</summary>
[Collection("Engine")]
public class EventTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start(new HeadlessOptions { ScreenWidth = 540, ScreenHeight = 960 });

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The centre is measured from the middle of the parent, in canvas units with y up. Note that
    /// Place takes the size before the position, the reverse of the order here.
    /// </summary>
    private static Image Box(SceneObject parent, string name, Vector2 centre, Vector2 size)
    {
        var o = parent.CreateChild(name);
        o.Rect().Place(new Vector2(0.5f, 0.5f), size, centre);
        return o.AddComponent<Image>();
    }

    /// <summary>
    /// The image from Box gives the raycast something to hit, and the button sits on the same
    /// object. The entries are logged as they are raised, so a full click reads down, up, click.
    /// </summary>
    private static Button ButtonAt(SceneObject parent, string name, Vector2 centre, Vector2 size, List<string> log)
    {
        var img = Box(parent, name, centre, size);
        var b = img.Owner.AddComponent<Button>();
        b.OnClick.AddListener(() => log.Add(name + ":click"));
        b.OnDown.AddListener(() => log.Add(name + ":down"));
        b.OnUp.AddListener(() => log.Add(name + ":up"));
        return b;
    }

    // canvas point (origin at the centre, y up) to window pixels
    private static Vector2 Px(float x, float y) => new(270 + x / 2, 480 - y / 2);

    /// <summary>
    /// Both samples are injected before a frame runs, and three steps leave room for press and
    /// release to be handled in separate frames. When it returns the pointer is up, so taps can
    /// follow one another.
    /// </summary>
    private void Tap(Vector2 p)
    {
        InputState.InjectPointer(p, true);
        InputState.InjectPointer(p, false);
        _host.Step(3);
    }

    /// <summary>
    /// Covers both rules of who is on top: sorting order between canvases and sibling order within
    /// one.
    /// </summary>
    [Fact]
    public void Topmost_target_wins_within_a_canvas_and_across_canvases_by_sort_order()
    {
        var log = new List<string>();
        var low = Canvas.Create("low", sortingOrder: 0);
        var high = Canvas.Create("high", sortingOrder: 5);
        // Made before the button it covers, which shows that creation order does not count across
        // canvases; the order of 5 against 0 does.
        ButtonAt(high.Owner, "top", new(0, 0), new(200, 200), log);
        ButtonAt(low.Owner, "under", new(0, 0), new(400, 400), log);
        var sibling1 = ButtonAt(low.Owner, "first", new(0, 400), new(200, 200), log);
        ButtonAt(low.Owner, "second", new(50, 400), new(200, 200), log); // drawn after, overlaps "first"
        _host.Step();
        Tap(Px(0, 0));
        // x = 150 lies outside "top", which ends at 100, but inside "under", which ends at 200.
        Tap(Px(150, 0));
        Tap(Px(0, 400));
        // "first" spans -100 to 100 and "second" -50 to 150, so at 0 they overlap and the later
        // sibling wins, while at -80 only "first" is there.
        Tap(Px(-80, 400));
        Assert.Equal(new[]
        {
            "top:down", "top:up", "top:click",
            "under:down", "under:up", "under:click",
            "second:down", "second:up", "second:click",
            "first:down", "first:up", "first:click",
        }, log);
        Assert.Same(sibling1.Owner, UiSystem.Current.Raycast(Px(-80, 400)));
    }

    /// <summary>
    /// Checks that clicks are taken from the pointer's edges and not from its state at each frame,
    /// which would miss a press shorter than a frame.
    /// </summary>
    [Fact]
    public void A_press_and_release_between_two_frames_clicks_and_a_second_one_gets_its_own_frame()
    {
        var log = new List<string>();
        var canvas = Canvas.Create("ui");
        ButtonAt(canvas.Owner, "btn", new(0, 0), new(300, 100), log);
        _host.Step();
        // the window's button reads up at both frames; only its events saw the click
        InputState.InjectQuickClick(Px(0, 0));
        _host.Step(2);
        Assert.Equal(new[] { "btn:down", "btn:up", "btn:click" }, log);

        // a double click within one frame: the second press waits for the next frame
        log.Clear();
        // The pointer ends up released, and the list gives the edges in between: down, up, down,
        // up. One frame uses the first pair and leaves two edges pending.
        InputState.Frame.Inject(f => f.SamplePointer(Px(0, 0), false, [true, false, true, false]));
        _host.Step();
        Assert.Equal(new[] { "btn:down", "btn:up", "btn:click" }, log);
        Assert.Equal(2, InputState.Frame.PendingPointerEdges);
        // A sample with no edges of its own, as from a still pointer; the frame must work through
        // the pair left over and not drop it.
        InputState.Frame.Inject(f => f.SamplePointer(Px(0, 0), false, []));
        _host.Step();
        Assert.Equal(new[] { "btn:down", "btn:up", "btn:click", "btn:down", "btn:up", "btn:click" }, log);
        Assert.False(InputState.PointerDown);
    }

    [Fact]
    public void Labels_without_raycast_pass_the_press_to_their_button_and_release_elsewhere_gives_no_click()
    {
        var log = new List<string>();
        var canvas = Canvas.Create("ui");
        var b = ButtonAt(canvas.Owner, "btn", new(0, 0), new(300, 100), log);
        var label = b.Owner.CreateChild("caption");
        // The caption covers the whole button, so the press at the centre lands on the label first
        // and reaches the button only by passing up to its parent.
        label.Rect().Stretch();
        label.AddComponent<Label>().Text = "OK";
        label.GetComponent<Label>()!.RaycastTarget = true; // a hit on the label bubbles to the button
        _host.Step();
        Tap(Px(0, 0));
        InputState.InjectPointer(Px(0, 0), true);
        // 400 units is 200 pixels up and far off the button, which is 100 units high. The button
        // still gets its up because it took the press, but no click, since the release is
        // elsewhere.
        InputState.InjectPointer(Px(0, 400), true);   // moved off, no drag handler anywhere
        InputState.InjectPointer(Px(0, 400), false);
        _host.Step(4);
        Assert.Equal(new[] { "btn:down", "btn:up", "btn:click", "btn:down", "btn:up" }, log);
    }

    /// <summary>
    /// Tells two settings of a group apart: without BlocksRaycasts the pointer goes through to what
    /// lies below, without Interactable the group still takes the hit and nothing happens.
    /// </summary>
    [Fact]
    public void Canvas_group_blocking_and_non_interactable_groups()
    {
        var log = new List<string>();
        var canvas = Canvas.Create("ui");
        var under = ButtonAt(canvas.Owner, "under", new(0, 0), new(400, 400), log);
        var panel = canvas.Owner.CreateChild("panel");
        panel.Rect().Stretch();
        var group = panel.AddComponent<CanvasGroup>();
        ButtonAt(panel, "over", new(0, 0), new(200, 200), log);
        _host.Step();

        group.BlocksRaycasts = false;     // the panel lets the pointer through
        Tap(Px(0, 0));
        group.BlocksRaycasts = true;
        group.Interactable = false;       // hit, but its button does nothing
        Tap(Px(0, 0));
        Assert.Equal(new[] { "under:down", "under:up", "under:click" }, log); // the blocked press never reaches "under"
        // The button's own setting was not touched; the answer comes from the group on its parent.
        // "under" is outside that group and stays usable.
        Assert.False(panel.Find("over")!.GetComponent<Button>()!.IsInteractable());
        Assert.True(under.IsInteractable());
    }

    /// <summary>
    /// Lock must be paired with Unlock, and the second tap shows that unlocking brings the events
    /// back. The tap made while locked is used up then and is not replayed afterwards.
    /// </summary>
    [Fact]
    public void Ui_input_switch_stops_all_pointer_events_but_the_back_key_still_arrives()
    {
        var log = new List<string>();
        var canvas = Canvas.Create("ui");
        ButtonAt(canvas.Owner, "btn", new(0, 0), new(300, 300), log);
        int backs = 0;
        UiInput.BackPressed += () => backs++;
        _host.Step();
        UiInput.Lock();
        Tap(Px(0, 0));
        InputState.InjectKeyTap(Key.Escape);
        _host.Step(3);
        Assert.Empty(log);
        Assert.Equal(1, backs);
        UiInput.Unlock();
        Tap(Px(0, 0));
        Assert.Equal(new[] { "btn:down", "btn:up", "btn:click" }, log);
    }

    [Fact]
    public void Locking_mid_press_releases_the_button_without_a_click()
    {
        var log = new List<string>();
        var canvas = Canvas.Create("ui");
        ButtonAt(canvas.Owner, "btn", new(0, 0), new(300, 300), log);
        _host.Step();
        InputState.InjectPointer(Px(0, 0), true);
        // Lets the press reach the button before the lock; without these frames the button would
        // not be pressed and there would be nothing to release.
        _host.Step(2);
        UiInput.Lock();
        InputState.InjectPointer(Px(0, 0), false);
        // Runs while still locked, so the logged up shows that a held button is let go even though
        // pointer events are off.
        _host.Step(2);
        UiInput.Unlock();
        Assert.Equal(new[] { "btn:down", "btn:up" }, log);
    }

    /// <summary>
    /// Builds a vertical list in a masked view 800 units high, steps once so it is laid out, and
    /// returns the scroll view, its content and the shared click log. Rows are 100 units apart, so
    /// 20 of them make 2000 units of content and leave 1200 to scroll.
    /// </summary>
    private (ScrollRect Scroll, RectTransform Content, List<string> Log) ScrollList(int rows = 20)
    {
        var log = new List<string>();
        var canvas = Canvas.Create("ui");
        var view = canvas.Owner.CreateChild("scroll");
        view.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(600, 800));
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = view.CreateChild("content").Rect();
        // Anchored and pivoted at the top edge, so an AnchoredPosition.Y of 0 is the start of the
        // list and the value grows as the content moves up.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, rows * 100);
        scroll.Content = content;
        for (int i = 0; i < rows; i++)
        {
            var b = ButtonAt(content.Owner, "row" + i, Vector2.Zero, new(500, 90), log);
            // Replaces the placing done by ButtonAt with one from the content's top: row i covers
            // 100 * i + 5 to 100 * i + 95 units below it, so row 1 covers 105 to 195.
            b.Owner.Rect().Place(new Vector2(0.5f, 1), new Vector2(500, 90), new Vector2(0, -i * 100 - 5), new Vector2(0.5f, 1));
        }
        _host.Step();
        return (scroll, content, log);
    }

    [Fact]
    public void A_drag_past_the_threshold_goes_to_the_scroll_view_and_cancels_the_rows_click()
    {
        var (scroll, content, log) = ScrollList();
        // Off so that the content rests where the finger left it; otherwise it could coast on
        // after the release and the final position would not be exact.
        scroll.Inertia = false;
        // The view's top is at 400, so 250 is 150 units down the list, in the middle of row 1.
        var start = Px(0, 250);
        InputState.InjectPointer(start, true);
        InputState.InjectPointer(start + new Vector2(0, -4), true);   // under the threshold: still a press
        _host.Step(3);
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
        InputState.InjectPointer(start + new Vector2(0, -60), true);  // 60 px up: drag starts
        InputState.InjectPointer(start + new Vector2(0, -100), true);
        InputState.InjectPointer(start + new Vector2(0, -100), false);
        _host.Step(4);
        Assert.Equal(new[] { "row1:down", "row1:up" }, log);          // no click
        // the content follows the finger from where the drag began: 40 px at scale 0.5
        Assert.Equal(40 * 2, content.AnchoredPosition.Y, 1);
    }

    /// <summary>
    /// The move of (3, 5) is just under 6 pixels long, so the press stays a click and the content
    /// is not shifted at all, hence the exact comparison with 0.
    /// </summary>
    [Fact]
    public void Small_moves_under_the_threshold_still_click()
    {
        var (_, content, log) = ScrollList();
        var p = Px(0, 250);
        InputState.InjectPointer(p, true);
        InputState.InjectPointer(p + new Vector2(3, 5), true);
        InputState.InjectPointer(p + new Vector2(3, 5), false);
        _host.Step(4);
        Assert.Equal(new[] { "row1:down", "row1:up", "row1:click" }, log);
        Assert.Equal(0, content.AnchoredPosition.Y);
    }

    [Fact]
    public void Rows_outside_the_viewport_mask_are_not_hit_and_wheel_scrolls()
    {
        var (scroll, content, _) = ScrollList();
        // row 10 lies below the 800-high viewport: the point is outside the mask, the row is not hit
        Assert.Null(UiSystem.Current.Raycast(Px(0, -500)));
        // 350 is 50 units below the top of the view, in the middle of row 0.
        Assert.Equal("row0", UiSystem.Current.Raycast(Px(0, 350))!.Name);
        // The pointer is put over the view first, as the wheel has to find the scroll view under
        // it.
        InputState.InjectPointer(Px(0, 0), false);
        InputState.InjectWheel(-2f); // towards the user: content moves up
        _host.Step(2);
        Assert.Equal(2 * scroll.ScrollSensitivity, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Elastic_content_springs_back_and_clamped_content_stops_at_the_edge()
    {
        var (scroll, content, _) = ScrollList();
        // dragged 200 units past the top: rubber band gives less than the finger moved
        var start = Px(0, 0);
        InputState.InjectPointer(start, true);
        InputState.InjectPointer(start + new Vector2(0, 20), true);
        // At the start of the list a downward drag pulls the content below its edge, which makes
        // AnchoredPosition.Y negative.
        InputState.InjectPointer(start + new Vector2(0, 100), true);
        _host.Step(4);
        float stretched = content.AnchoredPosition.Y;
        Assert.True(stretched < 0 && stretched > -200, $"stretched to {stretched}");
        InputState.InjectPointer(start + new Vector2(0, 100), false);
        // Ninety frames give the spring time to settle; the check rounds to whole units because it
        // may still be a fraction away.
        _host.Step(90);
        Assert.Equal(0, content.AnchoredPosition.Y, 0);

        scroll.MovementType = MovementType.Clamped;
        scroll.VerticalNormalizedPosition = 0; // the bottom end
        _host.Step();
        float bottom = content.AnchoredPosition.Y;
        // A normalized position of 0 is the bottom end and 1 the top: 2000 units of content less
        // the 800 in view leaves 1200.
        Assert.Equal(20 * 100 - 800, bottom, 1);
        // Pushes towards the end already reached, so in clamped mode thirty frames must not move
        // the content.
        scroll.Velocity = new Vector2(0, 5000);
        _host.Step(30);
        Assert.Equal(bottom, content.AnchoredPosition.Y, 1);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Inertia_keeps_the_content_moving_after_a_flick_and_slows_it_down()
    {
        // Sixty rows give 5200 units to scroll, room enough for the flick to run out without
        // meeting the end.
        var (scroll, content, _) = ScrollList(60);
        var start = Px(0, 0);
        InputState.InjectPointer(start, true);
        for (int i = 1; i <= 6; i++) InputState.InjectPointer(start + new Vector2(0, -30 * i), true);
        InputState.InjectPointer(start + new Vector2(0, -180), false);
        // One frame for each injected sample: the press, six moves and the release. The velocity
        // is then read right at the end of the drag.
        _host.Step(8);
        float atRelease = content.AnchoredPosition.Y;
        float v0 = scroll.Velocity.Y;
        Assert.True(v0 > 100, $"velocity {v0}");
        _host.Step(20);
        Assert.True(content.AnchoredPosition.Y > atRelease + 10);
        Assert.True(scroll.Velocity.Y < v0);
        _host.Step(600);
        // Compared exactly: the slowing has to end in a full stop and not in an ever smaller
        // velocity.
        Assert.Equal(0, scroll.Velocity.Y);
    }

    [Fact]
    public void Slider_takes_its_drags_at_once_and_toggle_groups_keep_one_on()
    {
        var canvas = Canvas.Create("ui");
        var s = Box(canvas.Owner, "slider", new(0, 0), new(400, 40)).Owner.AddComponent<Slider>();
        s.MaxValue = 10;
        s.WholeNumbers = true;
        // Starts at a value that no later check expects, so the first check can pass only if the
        // listener was called.
        float last = -1;
        s.OnValueChanged.AddListener(v => last = v);
        var group = canvas.Owner.AddComponent<ToggleGroup>();
        var t1 = Box(canvas.Owner, "t1", new(0, 300), new(80, 80)).Owner.AddComponent<Toggle>();
        var t2 = Box(canvas.Owner, "t2", new(200, 300), new(80, 80)).Owner.AddComponent<Toggle>();
        t1.Group = group; t2.Group = group;
        t1.IsOn = true;
        _host.Step();
        InputState.InjectPointer(Px(0, 0), true);
        // The slider runs from -200 to 200, so x = 100 is 300 of 400 units along.
        InputState.InjectPointer(Px(100, 0), true);
        InputState.InjectPointer(Px(100, 0), false);
        _host.Step(4);
        Assert.Equal(8, last); // 0.75 of the way: 7.5, halves to the even neighbour
        InputState.InjectPointer(Px(0, 0), true);
        // 100 units beyond the right end: the drag stays with the slider and the value stops at
        // the maximum of 10.
        InputState.InjectPointer(Px(300, 0), true);
        InputState.InjectPointer(Px(300, 0), false);
        _host.Step(4);
        Assert.Equal(10, last);
        Assert.Equal(10, s.Value);
        Tap(Px(200, 300));
        Assert.False(t1.IsOn);
        Assert.True(t2.IsOn);
        Tap(Px(200, 300)); // switching the only one off is not allowed
        Assert.True(t2.IsOn);
    }

    /// <summary>
    /// Looks at the draw calls themselves. Rows out of view must not reach the batch at all, while
    /// those partly in view are sent whole and cut by the scissor.
    /// </summary>
    [Fact]
    public void Drawing_goes_in_sibling_order_clipped_by_the_viewport_and_leaves_out_rows_it_hides()
    {
        var (_, content, _) = ScrollList(20);
        var g = _host.Graphics;
        _host.Step();
        // the viewport's own image, then the rows under its clip in one batch: 8 of 20 show
        Assert.Equal(2, g.Calls.Count);
        Assert.Null(g.Calls[0].Scissor);
        var rows = g.Calls[1];
        // The view of 600x800 units is 300x400 pixels, and centred on (270, 480) its top left
        // corner is at (120, 280).
        Assert.Equal(new Rect(120, 280, 300, 400), rows.Scissor);
        Assert.Equal(8 * 4, rows.Vertices.Length);
        // rows top to bottom in sibling order
        Assert.True(rows.Vertices[0].Position.Y < rows.Vertices[4].Position.Y);

        // scrolled by a row and a half: the first row leaves, the 9th and 10th come in part
        content.AnchoredPosition += new Vector2(0, 150);
        _host.Step();
        // The view now shows 150 to 950 units of the content. Row 0 ends at 95 and is out, row 1
        // is cut at the top, and row 9, from 905 to 995, is cut at the bottom, which makes nine
        // rows.
        Assert.Equal(9 * 4, g.Calls[1].Vertices.Length);
        // The clip runs from 280 to 680 pixels. A row is 45 pixels high, so one that is partly in
        // view can stick out by less than the 50 allowed; a hidden row left in the batch further
        // out would fail.
        Assert.All(g.Calls[1].Vertices, v => Assert.InRange(v.Position.Y, 280 - 50, 680 + 50));
    }
}
