using System.Numerics;
using Zelvora.Engine;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.World;
using Color = Zelvora.Engine.Rendering.Color;

/// <summary>What the pen shows: its colour, the preview of the next stamp, the stamp's burst and sound.</summary>
public interface IPenLook
{
    void SetColour(Color colour);

    void ShowPreview(GameToolType tool, int model);

    void HidePreview();

    void PlayBurst(Vector3 at);

    void PlayStampSound();
}

/// <summary>
/// The drawn pen: a pastel body that rides on the tip, the tip (one for the single tool, a wide
/// one for the triples), the preview diamonds under the tip, a soft blob shadow on the board that
/// stretches with the tool, and a small sparkle burst per stamp. Its footprint, one ring in the
/// current colour per cell the next stamp takes, lies on the board around those very cells; the
/// raised parts are drawn along the camera's line of sight through the pen's point on the board,
/// so the tip shows over that point from any camera height or tilt.
/// </summary>
public sealed class PenLook : Component, IPenLook
{
    private const int BurstCount = 12;
    private const float BurstLife = 0.45f;

    private readonly Material _ringMaterial = new(Shaders.Tinted, "pen-ring") { Cull = CullMode.Off };
    private readonly Material _previewMaterial = new(Shaders.Tinted, "pen-preview") { Cull = CullMode.Off };
    private readonly Material _burstMaterial = new(Shaders.Tinted, "pen-burst") { Cull = CullMode.Off };
    private readonly List<Mesh> _meshes = new();
    private MeshRenderer _singleTip = null!, _tripleTip = null!;
    private Transform _shadow = null!;
    private Transform _view = null!;
    private PenManager _pen = null!;
    private GameToolType _tool = GameToolType.Single;
    private readonly MeshRenderer[] _footprint = new MeshRenderer[3];
    private readonly MeshRenderer[] _preview = new MeshRenderer[3];
    private readonly Transform[] _sparks = new Transform[BurstCount];
    private readonly Vector3[] _velocity = new Vector3[BurstCount];
    private float _burstAge = BurstLife;

    /// <summary>
    /// The game screen's motion values: a quick tip, so a steady drag lays a few diamonds a second
    /// rather than one every half second.
    /// </summary>
    public static void UsePaintingFeel(PenManager pen)
    {
        pen.SpeedLead = 0.05f;
        pen.LeadLockTime = 0.08f;
        // the pen moves with the pointer one to one, and its glide is short, so the tip keeps up with its footprint
        pen.MoveSpeedBy = 1f;
        pen.LeadDownLockTime = 0.01f;
        pen.MoveSpeed = 0.17f;
        pen.MoveSpeedMin = 0.01f;
        pen.MoveSpeedMax = 0.04f;
    }

    /// <summary>How far below the lead the preview diamond hangs: the lowest point of the pen, the one that meets the cell.</summary>
    public const float TipDrop = 0.1f;

    /// <summary>The camera the pen is seen through; none draws the raised parts straight above the pen.</summary>
    public WorldCamera? Camera { get; set; }

    /// <summary>The footprint's rings: the first marks the centre cell, the others a triple's two neighbours.</summary>
    public IReadOnlyList<MeshRenderer> Footprint => _footprint;

    /// <summary>Where the tip is drawn: the preview diamond's point under the lead, moved onto the line of sight.</summary>
    public Vector3 TipPosition => _view.Position - new Vector3(0, TipDrop, 0);

    /// <summary>Builds the pen's parts under the pen object and its lead.</summary>
    public static PenLook Create(PenManager pen, SceneObject shadowParent, WorldCamera? camera = null)
    {
        var look = pen.Owner.AddComponent<PenLook>();
        look.Camera = camera;
        look.Build(pen, shadowParent);
        pen.Look = look;
        return look;
    }

    private void Build(PenManager pen, SceneObject shadowParent)
    {
        _pen = pen;
        var lead = new SceneObject("View");
        lead.SetParent(pen.Lead.Owner);
        _view = lead.Transform;
        var body = new MeshBuilder();
        var white = new Color32(255, 255, 255, 255);
        var pastel = new Color32(214, 226, 255, 255);
        body.AddBox(new Vector3(0, 1.25f, 0), new Vector3(0.3f, 2.1f, 0.3f), white);
        body.AddBox(new Vector3(0, 2.38f, 0), new Vector3(0.34f, 0.2f, 0.34f), pastel);
        body.AddBox(new Vector3(0, 0.14f, 0), new Vector3(0.22f, 0.16f, 0.22f), pastel);
        body.AddBox(new Vector3(0, 0.5f, 0), new Vector3(0.32f, 0.08f, 0.32f), new Color32(120, 150, 230, 255));
        // the body leans toward the player and to the right, as a pen held in a right hand
        var held = Part(lead, "Body", body, new Material(Shaders.Tinted, "pen-body"));
        held.Transform.LocalRotation = WorldMath.Euler(-38, 0, -22);

        var single = new MeshBuilder();
        single.AddBox(new Vector3(0, 0.04f, 0), new Vector3(0.12f, 0.12f, 0.12f), new Color32(150, 164, 196, 255));
        _singleTip = Part(lead, "SingleTip", single, new Material(Shaders.Tinted, "pen-tip"));
        var triple = new MeshBuilder();
        triple.AddBox(new Vector3(0, 0.04f, 0), new Vector3(0.98f, 0.1f, 0.14f), new Color32(150, 164, 196, 255));
        _tripleTip = Part(lead, "TripleTip", triple, new Material(Shaders.Tinted, "pen-tip3"));

        for (int i = 0; i < _footprint.Length; i++)
        {
            // the colour's ring in a dark rim, so it reads on light and dark cells alike
            var ring = new MeshBuilder();
            AddRing(ring, 0, 0.115f, 0.16f, 24);
            AddRing(ring, 0, 0.16f, 0.185f, 24, new Color32(31, 42, 68, 255));
            AddRing(ring, 0, 0.095f, 0.115f, 24, new Color32(31, 42, 68, 255));
            _footprint[i] = Part(shadowParent, "Footprint" + i, ring, _ringMaterial);
            _footprint[i].Owner.SetActive(false);
        }

        for (int i = 0; i < 3; i++)
        {
            var gem = new MeshBuilder();
            AddGem(gem, Vector3.Zero, 0.15f);
            _preview[i] = Part(lead, "Preview" + i, gem, _previewMaterial);
            _preview[i].Transform.LocalPosition = new Vector3(0, -TipDrop, 0);
            _preview[i].Enabled = false;
        }

        var blob = new MeshBuilder();
        AddBlob(blob, 0.32f, 20);
        var shadow = Part(shadowParent, "PenShadow", blob, new Material(Shaders.Tinted, "pen-shadow") { Pass = RenderPass.Shadow, Cull = CullMode.Off });
        _shadow = shadow.Transform;

        var spark = new MeshBuilder();
        AddGem(spark, Vector3.Zero, 0.06f);
        var sparkMesh = spark.ToMesh("pen-spark");
        _meshes.Add(sparkMesh);
        for (int i = 0; i < BurstCount; i++)
        {
            var o = new SceneObject("Spark" + i);
            o.SetParent(shadowParent);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = sparkMesh;
            r.Material = _burstMaterial;
            r.Enabled = false;
            _sparks[i] = o.Transform;
        }
        ShowTip(GameToolType.Single);
    }

    private MeshRenderer Part(SceneObject parent, string name, MeshBuilder b, Material material)
    {
        var o = new SceneObject(name);
        o.SetParent(parent);
        var r = o.AddComponent<MeshRenderer>();
        var mesh = b.ToMesh("pen-" + name);
        _meshes.Add(mesh);
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    public void SetColour(Color colour)
    {
        _ringMaterial.Color = colour;
        _previewMaterial.Color = colour;
        _burstMaterial.Color = colour;
    }

    public void ShowPreview(GameToolType tool, int model)
    {
        _ = model;
        _preview[0].Enabled = true;
        bool triple = tool != GameToolType.Single;
        var step = tool == GameToolType.TripleVerctical ? new Vector3(0, 0, BoardPlane.CellSpacing) : new Vector3(BoardPlane.CellSpacing, 0, 0);
        _preview[1].Enabled = _preview[2].Enabled = triple;
        _preview[1].Transform.LocalPosition = new Vector3(0, -TipDrop, 0) - step;
        _preview[2].Transform.LocalPosition = new Vector3(0, -TipDrop, 0) + step;
        ShowTip(tool);
    }

    private void ShowTip(GameToolType tool)
    {
        _tool = tool;
        _singleTip.Enabled = tool == GameToolType.Single;
        _tripleTip.Enabled = tool != GameToolType.Single;
        float angle = tool == GameToolType.TripleVerctical ? 90 : 0;
        _tripleTip.Transform.LocalRotation = WorldMath.Euler(0, angle, 0);
        // the shadow stretches along the triple's line
        _shadow.LocalScale = tool switch
        {
            GameToolType.TripleHorizontal => new Vector3(2.6f, 1, 1),
            GameToolType.TripleVerctical => new Vector3(1, 1, 2.6f),
            _ => Vector3.One,
        };
    }

    public void HidePreview()
    {
        foreach (var p in _preview) p.Enabled = false;
    }

    public void PlayBurst(Vector3 at)
    {
        _burstAge = 0;
        for (int i = 0; i < BurstCount; i++)
        {
            float a = i * MathF.Tau / BurstCount + Random.Shared.NextSingle() * 0.4f;
            float speed = 0.9f + Random.Shared.NextSingle() * 0.6f;
            _velocity[i] = new Vector3(MathF.Cos(a) * speed, 1.6f + Random.Shared.NextSingle(), MathF.Sin(a) * speed);
            _sparks[i].Position = at + new Vector3(0, 0.05f, 0);
            _sparks[i].LocalScale = Vector3.One;
            _sparks[i].Owner.GetComponent<MeshRenderer>()!.Enabled = true;
        }
    }

    public void PlayStampSound() => MainManager.AudioManager?.PlayOneShot(Sounds.Tap, 0.5f);

    protected override void LateUpdate()
    {
        var p = Transform.Position;
        _shadow.Position = new Vector3(p.X, 0.012f, p.Z);
        // the shadow fades as the pen lifts away
        bool near = p.Y < 20 && Owner.ActiveInHierarchy;
        _shadow.Owner.SetActive(near);
        PlaceFootprint(near ? _pen.FootprintCell : null);
        SightLine(p);
        if (_burstAge >= BurstLife) return;
        float dt = Time.DeltaTime;
        _burstAge += dt;
        float s = Math.Max(0, 1 - _burstAge / BurstLife);
        for (int i = 0; i < BurstCount; i++)
        {
            _velocity[i].Y -= 6f * dt;
            _sparks[i].Position += _velocity[i] * dt;
            _sparks[i].LocalScale = new Vector3(s, s, s);
            if (_burstAge >= BurstLife) _sparks[i].Owner.GetComponent<MeshRenderer>()!.Enabled = false;
        }
    }

    private void PlaceFootprint((int X, int Y)? cell)
    {
        var step = _tool switch
        {
            GameToolType.TripleHorizontal => (1, 0),
            GameToolType.TripleVerctical => (0, 1),
            _ => (0, 0),
        };
        for (int i = 0; i < _footprint.Length; i++)
        {
            int k = i == 0 ? 0 : i == 1 ? -1 : 1;
            bool on = cell != null && _pen.Grid != null && (i == 0 || step != (0, 0));
            _footprint[i].Owner.SetActive(on);
            if (!on) continue;
            var (x, y) = cell!.Value;
            _footprint[i].Transform.Position = _pen.Grid!.CellTop(x + k * step.Item1, y + k * step.Item2) + new Vector3(0, FootprintLift, 0);
        }
    }

    /// <summary>How far above a cell's centre the footprint lies, clear of the cell's number and diamond.</summary>
    public const float FootprintLift = 0.03f;

    /// <summary>
    /// Slides the raised parts sideways so the tip sits on the straight line from the camera to
    /// the pen's point on the board: seen from the camera the tip then covers that point.
    /// </summary>
    private void SightLine(Vector3 pen)
    {
        if (Camera is not { } camera)
        {
            _view.LocalPosition = Vector3.Zero;
            return;
        }
        var eye = camera.Transform.Position;
        var ground = new Vector3(pen.X, 0, pen.Z);
        float height = _pen.Lead.Position.Y - TipDrop;
        if (eye.Y <= height + 0.01f || height <= 0)
        {
            _view.LocalPosition = Vector3.Zero;
            return;
        }
        var shift = (eye - ground) * (height / eye.Y);
        _view.LocalPosition = shift with { Y = 0 };
    }

    /// <summary>A cut gem: a flat table, a crown, a girdle and a pointed pavilion, each facet shaded apart.</summary>
    public static void AddGem(MeshBuilder b, Vector3 c, float r, int sides = 8)
    {
        var table = c + new Vector3(0, 0.32f * r, 0);
        var point = c - new Vector3(0, 0.75f * r, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var g0 = c + new Vector3(MathF.Cos(a0) * r, 0, MathF.Sin(a0) * r);
            var g1 = c + new Vector3(MathF.Cos(a1) * r, 0, MathF.Sin(a1) * r);
            var t0 = table + new Vector3(MathF.Cos(a0) * r * 0.55f, 0, MathF.Sin(a0) * r * 0.55f);
            var t1 = table + new Vector3(MathF.Cos(a1) * r * 0.55f, 0, MathF.Sin(a1) * r * 0.55f);
            byte lit = (byte)(205 + 50 * MathF.Max(0, MathF.Cos(a0 - 2.2f)));
            byte facet = (byte)(i % 2 == 0 ? 255 : 228);
            Tri(b, table, t1, t0, new Color32(255, 255, 255, 255));
            Tri(b, t0, t1, g1, new Color32(lit, lit, lit, 255));
            Tri(b, t0, g1, g0, new Color32(facet, facet, facet, 255));
            byte deep = (byte)(150 + 40 * MathF.Max(0, MathF.Cos(a0 - 2.2f)));
            Tri(b, g0, g1, point, new Color32(deep, deep, deep, 255));
        }
    }

    private static void Tri(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Color32 colour)
    {
        var n = Vector3.Normalize(Vector3.Cross(p1 - p0, p2 - p0));
        b.AddTriangle(b.AddVertex(p0, n, Vector2.Zero, colour), b.AddVertex(p1, n, Vector2.Zero, colour), b.AddVertex(p2, n, Vector2.Zero, colour));
    }

    private static void AddRing(MeshBuilder b, float y, float inner, float outer, int sides, Color32? colour = null)
    {
        var white = colour ?? new Color32(255, 255, 255, 255);
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            Vector3 P(float a, float rr) => new(MathF.Cos(a) * rr, y, MathF.Sin(a) * rr);
            b.AddQuad(P(a0, inner), P(a0, outer), P(a1, outer), P(a1, inner), white);
        }
    }

    private static void AddBlob(MeshBuilder b, float radius, int sides)
    {
        var centre = b.AddVertex(Vector3.Zero, Vector3.UnitY, Vector2.Zero, new Color32(31, 42, 68, 70));
        int first = -1, prev = -1;
        for (int i = 0; i <= sides; i++)
        {
            float a = i * MathF.Tau / sides;
            int v = i == sides ? first : b.AddVertex(new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius), Vector3.UnitY, Vector2.Zero, new Color32(31, 42, 68, 0));
            if (first < 0) first = v;
            if (prev >= 0) b.AddTriangle(centre, prev, v);
            prev = v;
        }
    }

    protected override void OnDestroy()
    {
        foreach (var m in _meshes) m.Dispose();
    }
}
