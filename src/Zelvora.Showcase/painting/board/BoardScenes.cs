using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.IO;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;
using Zelvora.Engine.World;
using Color = Zelvora.Engine.Rendering.Color;

/// <summary>
/// The board on its own, without the level around it: the drawn grid, diamonds, covers, camera
/// and pen over a shipped picture. <c>--scene board-overview</c> shows the zone overview with a
/// finished zone, painted cells, the suggestion hint and a cover peeling off;
/// <c>--scene board-zone</c> an open zone with its numbers, the blinking selected number, diamonds
/// and the pen; <c>--scene board-probe</c> measures frame times and memory of a 200×200 picture.
/// </summary>
[Zelvora.Showcase.SampleScenes]
public static class BoardScenes
{
    public const string OverviewScene = "board-overview";
    public const string ZoneScene = "board-zone";
    public const string ProbeScene = "board-probe";

    /// <summary>The picture shown.</summary>
    public const string PictureKey = "012";

    /// <summary>The environment variable that scales the picture to so many cells a side (4 to 2048), to look at boards of any size.</summary>
    public const string SideVariable = "ZELVORA_BOARD_SIDE";

    public static void Register(EngineLoop world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(OverviewScene, () => Stage.Build(false));
        world.Scenes.Register(ZoneScene, () => Stage.Build(true));
        world.Scenes.Register(ProbeScene, () => BoardProbe.Build());
    }

    /// <summary>The board's parts wired as the game screen wires them.</summary>
    internal sealed class Stage : IDisposable
    {
        public SceneObject Root = null!;
        public BoardPlane Board = null!;
        public CameraManager Camera = null!;
        public GroupController Covers = null!;
        public PenManager? Pen;
        public ImageViewInfo Info = null!;

        public void Dispose() => Covers.Dispose();

        /// <summary>The rig the board camera hangs from: what a pan moves.</summary>
        public Transform Rig => Board.Camera!.Owner.Parent!.Transform;

        public static Stage Create(SceneObject root)
        {
            var s = new Stage { Root = root };
            s.Board = BoardPlane.Create(root);
            s.Board.TopMargin = 0.04f;
            s.Board.BottomMargin = 0.04f;
            s.Camera = new CameraManager(s.Rig, s.Board.Camera!.Transform) { Grid = s.Board };
            s.Board.CameraFitted = () => s.Camera.FitOverview(s.Board.OverviewCameraOffset);
            s.Covers = new GroupController(root, new Random(5)) { ZoomLevel = () => s.Camera.CurrentZoomLevel };
            s.Camera.Covers = s.Covers;
            s.Board.CacheCovers(s.Covers);
            return s;
        }

        public void Show(Texture2D picture, bool[,] progress)
        {
            Board.Store.ResetPool();
            Board.ClearParents();
            var info = SourceImageHelper.GetImageInfo(picture, progress, new Vector2(10, 20));
            var tints = new[] { "#F4E1D2", "#DDEBF7", "#E3F1DF", "#FBE7EF", "#EFE6F8", "#FFF3D6", "#DFF3F3", "#F2EDE4" };
            int k = 0;
            foreach (var c in info.ColorsMas.Values)
            {
                c.DiamandModel = k % 3;
                c.NumberColor = Color.FromHex(tints[k++ % tints.Length]);
            }
            Info = info;
            Board.Store.CreatePool();
            Board.Initialize(info, null!, null, new List<Texture2D>());
            Camera.Initialize(info.Width / 20f, false);
            Covers.Size = new Vector2(info.Width * 0.35f, info.Height * 0.35f);
            Covers.Initialize(info.PageArea, Board, true, false);
            Covers.UpdateFrameSize(info.PageArea, false);
            foreach (var page in info.PageArea.Pages) Covers.SetFrameActive(page.Index, !page.IsComplete);
            Board.ShowOrigin(true, 0);
        }

        /// <summary>
        /// Opens a zone at once as the level does (numbers, covers, frames, camera at the near
        /// zoom) and selects its number with the most empty cells; returns that number.
        /// </summary>
        public int OpenZone(PageInfo page)
        {
            Info.PageArea.SetSelectPage(page);
            Board.ActivateNodesByPage(page);
            Covers.ActivatePage(page, ListTurnAction.Down, Info.PageArea, true);
            Covers.SetActiveSelectMode(false, Info.PageArea, false);
            Covers.UpdateFrameSize(Info.PageArea, true);
            var s = Board.Spacing;
            var p = Board.GetPosition(page.XArea.From, page.YArea.From);
            var centre = new Vector3(p.X + s * page.XArea.Length / 2f - s / 2f, 0, p.Z + s * page.YArea.Length / 2f - s / 2f);
            Camera.FocusedGroup(centre, ZoomButton.ZoomState.XMid, true, null);
            var number = page.colorGroups.OrderByDescending(g => g.Value.Count(n => !n.IsComplete)).First().Key;
            var colour = Info.GetColorItemInfoByNumber(number)!;
            Board.SelectGroup(true, page.colorGroups[number], Board.SelectNumberColor, colour.NumberColor);
            return number;
        }

        public static Stage Build(bool zone)
        {
            UiSystem.Current.ClearColor = WindowLook.BackgroundTop;
            var stage = Create(new SceneObject("BoardScene"));
            var picture = Texture2D.FromFile(EnginePaths.SafeJoin(EnginePaths.AssetsPath, Path.Combine("Images", PictureKey + ".png")));
            if (picture == null) return stage;
            if (int.TryParse(Environment.GetEnvironmentVariable(SideVariable), NumberStyles.Integer, CultureInfo.InvariantCulture, out var side)
                && side is >= 4 and <= 2048 && side != picture.Width)
            {
                var scaled = picture.ResizedCopy(side, side);
                picture.Dispose();
                picture = scaled;
            }
            picture.Filter = FilterMode.Point;
            var progress = new bool[picture.Width, picture.Height];
            var probe = SourceImageHelper.GetImageInfo(picture, progress, new Vector2(10, 20));
            var zones = probe.PageArea.Pages;
            // one zone finished, a second one well on its way
            Fill(progress, zones[0], 1f);
            if (zones.Length > 2) Fill(progress, zones[2], 0.45f);
            stage.Show(picture, progress);
            var play = stage.Root.AddComponent<BoardScenePlay>();
            play.Setup(stage, zone, zones.Length > 2 ? 2 : 0);
            return stage;
        }

        private static void Fill(bool[,] progress, PageInfo zone, float share)
        {
            int rows = zone.YArea.Length, upTo = (int)MathF.Round(rows * share);
            for (int x = zone.XArea.From; x < zone.XArea.To; x++)
                for (int y = zone.YArea.From; y < zone.YArea.From + upTo; y++) progress[x, y] = true;
        }
    }
}

/// <summary>Plays the board scenes: the overview's peel, or the open zone with its pen.</summary>
public sealed class BoardScenePlay : Component
{
    private BoardScenes.Stage _stage = null!;
    private bool _zone;
    private int _zoneIndex;
    private int _frame;
    private GroupViewItem? _peeling;

    internal void Setup(BoardScenes.Stage stage, bool zone, int zoneIndex)
    {
        _stage = stage;
        _zone = zone;
        _zoneIndex = zoneIndex;
        if (zone) OpenZone();
    }

    private void OpenZone()
    {
        var info = _stage.Info;
        var page = info.PageArea.GetPageByIndex(_zoneIndex)!;
        var number = _stage.OpenZone(page);
        var colour = info.GetColorItemInfoByNumber(number)!;
        // the pen stands over a cell of the number, a few of whose cells already carry diamonds
        var cells = page.colorGroups[number].Where(n => !n.IsComplete).ToList();
        foreach (var cell in cells.Take(Math.Min(5, cells.Count / 3))) _stage.Board.Fill(cell, colour);
        var pen = new SceneObject("Pen");
        pen.SetParent(_stage.Root);
        var manager = pen.AddComponent<PenManager>();
        PenLook.Create(manager, _stage.Root, _stage.Board.Camera);
        manager.Grid = new BoardPenGrid(_stage.Board);
        manager.Store = _stage.Board.Store;
        manager.Tool = () => new GameTool(GameToolType.Single, 1, unlimited: true);
        manager.SetCurrent(colour);
        var target = cells.Skip(cells.Count / 2).FirstOrDefault() ?? cells.FirstOrDefault();
        if (target != null) manager.Transform.Position = _stage.Board.GetPosition(target.X, target.Y) with { Y = 0 };
        _stage.Pen = manager;
    }

    protected override void Update()
    {
        _frame++;
        if (_zone || _stage.Info == null) return;
        // the overview: after a moment the suggested cover peels, its curl and lift stepped by
        // frames so a screenshot at any frame count catches it on its way
        if (_frame == 40 && _stage.Covers.Current is { } index)
        {
            _peeling = _stage.Covers.GetInstance(index);
            _peeling.BlinkAnimation(false);
            _peeling.Sequence?.Kill();
            _peeling.Live = true;
            _peeling.MeshRenderer.Enabled = true;
            _peeling.ViewRenderer.Enabled = false;
        }
        if (_peeling != null && _frame >= 40)
        {
            float t = Math.Min(1, (_frame - 40) / 110f);
            _peeling.SetCurl(GroupViewItem.CurlFull * (1 - (1 - t) * (1 - t)));
            float lift = Math.Max(0, (t - 0.55f) / 0.45f);
            _peeling.PageView.LocalPosition = new Vector3(0, 60 * lift * lift * lift, 0);
        }
    }
}

/// <summary>
/// Frame times and memory of the board of a 200×200 picture in 100 colours, each beside its
/// baseline in the same run: the empty board against the painted one, still and with the camera
/// moving, the merge of a finished number against the median frame, the build against the
/// picture's decode and record read. Figures go to the log as "[probe]" lines.
/// </summary>
public sealed class BoardProbe : Component
{
    private const int Warm = 30, Samples = 150;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<double> _frames = new();
    private BoardScenes.Stage _stage = null!;
    private Texture2D _picture = null!;
    private int _step;
    private int _frame;
    private double _last;
    private Vector3 _rigHome;

    public static SceneObject Build()
    {
        UiSystem.Current.ClearColor = WindowLook.BackgroundTop;
        var root = new SceneObject("BoardProbe");
        var probe = root.AddComponent<BoardProbe>();
        probe._stage = BoardScenes.Stage.Create(root);
        probe._picture = ProbePicture();
        probe._stage.Show(probe._picture, new bool[200, 200]);
        App.TargetFrameRate = -1;
        return root;
    }

    /// <summary>Cells in patches of 10 × 10 in 100 colours: 200 a side unless asked for another size.</summary>
    public static Texture2D ProbePicture(int side = 200)
    {
        var t = new Texture2D(side, side) { Filter = FilterMode.Point, Name = "probe" };
        var palette = Enumerable.Range(0, 100).Select(i => new ColorHSV { hue = i * 3.6f, saturation = 0.35f + i % 5 * 0.12f, value = 0.45f + i % 7 * 0.08f }.GetColor()).ToArray();
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++) t.SetPixel(x, y, palette[(x / 10 + y / 10 * 20) % 100]);
        t.Apply();
        return t;
    }

    // each board: still overview, moving overview, moving at the near zoom (where every gem is drawn)
    private static readonly string[] Phases =
    [
        "empty board, overview, still camera", "empty board, overview, moving camera", "empty board, near zoom, moving camera",
        "painted board, overview, still camera", "painted board, overview, moving camera", "painted board, near zoom, moving camera",
    ];

    /// <summary>How far the camera rig pans at the overview and at the near zoom, in world units.</summary>
    internal const float OverviewPanReach = 3, NearPanReach = 20;

    /// <summary>The rig's offset from home at a frame of a slow pan, as a player drags the board about.</summary>
    internal static Vector3 Pan(int frame, float reach) =>
        new(MathF.Sin(frame * 0.05f) * reach, 0, MathF.Cos(frame * 0.05f) * reach * 0.7f);

    /// <summary>The progress of a picture with every cell painted.</summary>
    internal static ImageProgressData AllPainted(int width, int height)
    {
        var record = new ImageProgressData("probe") { Progress = new bool[width, height] };
        ImageProgressData.Cells(record.Progress).Fill(1);
        return record;
    }

    protected override void Update()
    {
        double now = _clock.Elapsed.TotalMilliseconds;
        double dt = now - _last;
        _last = now;
        _frame++;
        if (_step >= Phases.Length) return;
        int phase = _step % 3;
        var rig = _stage.Rig;
        if (_frame == 1)
        {
            _rigHome = Vector3.Zero;
            _stage.Camera.CurrentZoomLevel = phase == 2 ? _stage.Camera.NearZoom : _stage.Camera.defaultZoom;
        }
        rig.LocalPosition = phase == 0 ? _rigHome : _rigHome + Pan(_frame, phase == 2 ? NearPanReach : OverviewPanReach);
        if (_frame <= Warm) return;
        _frames.Add(dt);
        if (_frames.Count < Samples) return;
        Report(Phases[_step], _frames);
        _frames.Clear();
        _frame = 0;
        _step++;
        if (_step == 3) PaintAll();
        if (_step == Phases.Length) Finish();
    }

    private void PaintAll()
    {
        var record = AllPainted(200, 200);
        _full = record;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        _managedBefore = GC.GetTotalMemory(true);
        _rssBefore = Environment.WorkingSet;
        _stage.Show(_picture, record.Progress!);
        var store = _stage.Board.Store;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"[probe] painted board: {store.Hosts.Count} merged hosts, {store.DrawCalls} diamond draws for 40,000 cells (cells/200 = 200)"));
    }

    private long _managedBefore, _rssBefore;
    private ImageProgressData _full = null!;

    private void Finish()
    {
        // the GPU copies are made at the first drawing: memory is read once the painted board has been drawn
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long managed = GC.GetTotalMemory(true) - _managedBefore;
        long rss = Environment.WorkingSet - _rssBefore;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"[probe] memory added by 40,000 diamonds against the empty board: managed {managed / 1048576.0:F1} MB, process {rss / 1048576.0:F1} MB"));
        // what the merged meshes hold on the GPU: positions, the texture-coordinate buffer raylib always makes, indices
        long gpu = _stage.Board.Store.Hosts.Sum(h => (long)(h.DiamondMesh?.VertexCount ?? 0) * 20 + (h.DiamondMesh?.IndexCount ?? 0) * 2)
            + _stage.Board.Store.ShadowSheets.Sum(m => (long)m.VertexCount * 20 + m.IndexCount * 2);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"[probe] merged meshes on the GPU: {gpu / 1048576.0:F1} MB; CPU copies released: {_stage.Board.Store.Hosts.Count(h => h.DiamondMesh?.CpuCopyReleased == true)} of {_stage.Board.Store.Hosts.Count}"));

        var builds = new List<double>();
        var baseline = new List<double>();
        var png = _picture.EncodeToPng();
        var bytes = _full.ToBytes();
        for (int run = 0; run < 7; run++)
        {
            var t0 = Stopwatch.GetTimestamp();
            using (var decoded = Texture2D.FromImageBytes(png))
            using (var reader = new BinaryReader(new MemoryStream(bytes))) ImageProgressData.Read(reader);
            baseline.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            t0 = Stopwatch.GetTimestamp();
            _stage.Show(_picture, _full.Progress!);
            builds.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        Report("PNG decode + progress read (build baseline)", baseline);
        Report("painted board build (model, textures, 40,000 diamonds restored and merged)", builds);

        // one finished number merged inside a frame, against the frames around it
        var store = _stage.Board.Store;
        var colour = _stage.Info.ColorsMas.Values.First();
        var merges = new List<double>();
        for (int run = 0; run < 7; run++)
        {
            for (int i = 0; i < 400; i++) store.ColoredNodeByPen(null, new Vector3(i % 20 * 0.35f, 0.08f, i / 20 * 0.35f), colour);
            var t0 = Stopwatch.GetTimestamp();
            store.BakeInstances();
            merges.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        Report("merge of a finished number (400 diamonds)", merges);
        App.TargetFrameRate = 60;
    }

    private static void Report(string what, List<double> ms)
    {
        var sorted = ms.Order().ToList();
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"[probe] {what}: min {sorted[0]:F2} ms, median {sorted[sorted.Count / 2]:F2} ms, max {sorted[^1]:F2} ms over {sorted.Count}"));
    }
}
