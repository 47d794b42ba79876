/*
 * Tests the camera manager on a bare rig with a child camera, without the game screen. Initialize
 * sets the overview zoom and has to come first; after that a test either sets the zoom level
 * directly and reads label and state, or starts a move and steps frames to watch it. Zooming shows
 * whether a move is running, callbacks and ZoomedOut report its end, and fake covers record when
 * the film turns.
 */
using System.Numerics;
using Zelvora.Engine.Scene;

namespace Zelvora.Tests.Painting.Camera;

[Collection("Engine")]
public sealed class CameraManagerTests : IDisposable
{
    private readonly LevelBed _bed = new("pic_1");
    private readonly CameraManager _camera;
    private readonly Transform _rig;

    public CameraManagerTests()
    {
        var rows = Enumerable.Range(0, 40).Select(_ => new string('a', 30)).ToArray();
        _bed.Start("pic_1", () => Pictures.FromRows(rows));
        var rig = new SceneObject("Rig");
        var cam = new SceneObject("Camera");
        cam.SetParent(rig);
        _rig = rig.Transform;
        _camera = new CameraManager(_rig, cam.Transform);
    }

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Time passes only in stepped frames, 60 to the second: 0.45 becomes 27. Rounding keeps a
    /// float product just under a whole number from losing a frame.
    /// </summary>
    private void Seconds(float s) => _bed.State.Host.Step((int)MathF.Round(s * 60));

    /// <summary>
    /// With overview 3, v is the way from 3 to 1 and t the way from 1 to 0.7: level 2.4 gives v =
    /// (3 - 2.4) / 2 = 0.3, level 0.89 gives t = 0.11 / 0.3 = 0.367. The labels agree with overview
    /// / level rounded: 3 / 1.6 = 1.875 reads "2x".
    /// </summary>
    public static TheoryData<float, bool, float, string, ZoomButton.ZoomState> Zooms => new()
    {
        // overview zoom, static, zoom level, label, state
        { 3f, false, 3f, "1x", ZoomButton.ZoomState.XMin },
        { 3f, false, 1f, "3x", ZoomButton.ZoomState.XMid },
        { 3f, false, 0.7f, "4x", ZoomButton.ZoomState.XMax },
        { 3f, false, 2.4f, "1x", ZoomButton.ZoomState.XMin },   // v = 0.3
        { 3f, false, 1.6f, "2x", ZoomButton.ZoomState.XMid },   // v = 0.7
        { 3f, false, 0.91f, "3x", ZoomButton.ZoomState.XMid },  // t = 0.3
        { 3f, false, 0.89f, "3x", ZoomButton.ZoomState.XMax },  // t = 0.367
        { 0.8f, false, 0.8f, "1x", ZoomButton.ZoomState.XMin },
        { 0.8f, false, 0.5f, "2x", ZoomButton.ZoomState.XMax },
        { 0.4f, false, 0.4f, "1x", ZoomButton.ZoomState.XMid },  // too narrow to zoom: the state never offers the overview
        { 0.4f, false, 0.5f, "1x", ZoomButton.ZoomState.XMax },  // the near zoom is farther than the overview; never "0x"
        { 2f, true, 2f, "1x", ZoomButton.ZoomState.XMid },
    };

    [Theory]
    [MemberData(nameof(Zooms))]
    public void The_zoom_level_gives_the_button_its_label_and_state(float overview, bool still, float level, string label, ZoomButton.ZoomState state)
    {
        _camera.Initialize(overview, still);
        _camera.CurrentZoomLevel = level;
        Assert.Equal(label, ZoomButton.LabelFor(_camera.CurrentZoomX));
        Assert.Equal(state, _camera.CurrentZoomState);
    }

    [Fact]
    public void In_the_overview_the_button_always_offers_a_way_into_a_zone()
    {
        var zoom = new SceneObject("Zoom").AddComponent<ZoomButton>();
        bool overview = true;
        zoom.InOverview = () => overview;
        // At overview 0.4 the camera alone reports XMid, as in the table above, so the XMin
        // expected next can only come from InOverview. The button asks that delegate at each read,
        // so flipping the local is enough.
        _camera.Initialize(0.4f, false);
        zoom.Init(_camera);
        Assert.Equal(ZoomButton.ZoomState.XMin, zoom.Zoomed);
        overview = false;
        Assert.Equal(ZoomButton.ZoomState.XMid, zoom.Zoomed);
    }

    [Fact]
    public void An_armed_focus_moves_rig_and_zoom_over_the_move_time_and_reports_at_the_end()
    {
        _camera.Initialize(3, false);
        int done = 0;
        // Arms the next focus to run over time; without this call it ends at once, as the
        // following test shows.
        _camera.NoKillFocus();
        // The state passed is the step being left: XMid leads to the near zoom 0.7, XMin to the
        // middle zoom 1.
        _camera.FocusedGroup(new Vector3(2, 0, 4), ZoomButton.ZoomState.XMid, false, () => done++);
        Assert.Equal(1, _camera.Zooming);
        Seconds(0.5f);
        Assert.InRange(_camera.CurrentZoomLevel, 0.8f, 2.9f);
        Assert.Equal(0, done);
        // 1.1 seconds in total, past the move time; the callback must have run exactly once.
        Seconds(0.6f);
        Assert.Equal(1, done);
        Assert.Equal(0, _camera.Zooming);
        Assert.Equal(0.7f, _camera.CurrentZoomLevel, 4);
        Assert.Equal(new Vector3(2, 0, 4), _rig.LocalPosition);
    }

    [Fact]
    public void A_focus_without_the_permit_ends_its_zoom_at_once_and_leaves_the_rig()
    {
        _camera.Initialize(3, false);
        int done = 0;
        _camera.FocusedGroup(new Vector3(2, 0, 4), ZoomButton.ZoomState.XMin, false, () => done++);
        Assert.Equal(1, done);
        Assert.Equal(0, _camera.Zooming);
        Assert.Equal(1f, _camera.CurrentZoomLevel, 4);
        // Longer than a whole move, so a rig movement started late would show.
        Seconds(1.2f);
        Assert.Equal(Vector3.Zero, _rig.LocalPosition);

        // With true as third argument the rig jumps to its target inside the call, no permit
        // needed.
        _camera.FocusedGroup(new Vector3(2, 0, 4), ZoomButton.ZoomState.XMid, true, () => done++);
        Assert.Equal(2, done);
        Assert.Equal(new Vector3(2, 0, 4), _rig.LocalPosition);
    }

    [Fact]
    public void The_way_back_reports_only_a_real_move()
    {
        _camera.Initialize(3, false);
        var reported = new List<string>();
        _camera.ZoomedOut += reported.Add;
        int back = 0;
        // Already in the overview: the callback still runs, inside the call, but no move starts
        // and ZoomedOut stays silent.
        _camera.ZoomToDefault("settings", () => back++);
        Assert.Equal((1, 0), (back, _camera.Zooming));
        Assert.Empty(reported);

        // Leaves the overview at once, so the next way back has a real distance to cover.
        _camera.FocusedGroup(new Vector3(2, 0, 4), ZoomButton.ZoomState.XMid, true, null);
        _camera.ZoomToDefault("finish_part", () => back++);
        Assert.Equal(1, _camera.Zooming);
        Seconds(1.1f);
        Assert.Equal((2, 0), (back, _camera.Zooming));
        Assert.Equal(["finish_part"], reported);
        Assert.Equal(3f, _camera.CurrentZoomLevel, 4);
        Assert.True(_rig.LocalPosition.LengthSquared() < 1e-6f);
    }

    [Fact]
    public void The_film_turns_near_halfway_into_a_zone_and_far_on_the_way_back()
    {
        var covers = new FakeCovers(new List<string>());
        _camera.Covers = covers;
        _camera.Initialize(3, false);
        _camera.NoKillFocus();
        _camera.FocusedGroup(new Vector3(2, 0, 4), ZoomButton.ZoomState.XMid, false, null);
        // 0.45 and then 0.55 seconds enclose the middle of the move, where the film must turn
        // once.
        Seconds(0.45f);
        Assert.Empty(covers.Film);
        Seconds(0.1f);
        Assert.Equal(["swap(near, 0.17)"], covers.Film);
        Seconds(0.6f);

        _camera.ZoomToDefault("settings", null);
        // No frame has been stepped since the call: on the way back the film turns at the start,
        // not halfway.
        Assert.Equal("swap(far, 0.17)", covers.Film[^1]);
        _camera.FocusedGroup(new Vector3(2, 0, 4), ZoomButton.ZoomState.XMid, true, null);
        // An instant focus sets the film without a timed swap; StopTweens then turns it far in
        // zero time.
        Assert.Equal("near", covers.Film[^1]);
        _camera.StopTweens();
        Assert.Equal("swap(far, 0.00)", covers.Film[^1]);
    }

    /// <summary>
    /// Zero is included because a depth that divided by the zoom would become infinite or NaN
    /// there.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.033f)]
    [InlineData(0f)]
    public void The_cover_sheet_depth_stays_finite_at_any_zoom(float zoom)
    {
        var depth = CameraManager.CoverSheetDepth(zoom);
        Assert.True(float.IsFinite(depth) && depth > -0.1f && depth < 0.5f, $"{depth}");
    }
}
