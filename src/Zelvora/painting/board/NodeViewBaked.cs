/*
 * Draws one colour number's cells in a zone as two combined meshes, one of digit glyphs and one of
 * highlight quads. Create makes the inactive objects, AddCell collects positions, BakeMeshes turns
 * them into meshes, and Initialize registers nodes. The nth registered node is matched to the nth
 * baked cell, so nodes must be registered in the order their cells were added. After that,
 * painting and selecting rewrite vertex colours only, while opacity and the idle or selected tint
 * go through the material. The number colours are static and shared between views.
 */
using System.Numerics;
using Zelvora.Engine;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Rendering.Text;
using Zelvora.Engine.Scene;
using Zelvora.Engine.World;
using Color = Zelvora.Engine.Rendering.Color;

/// <summary>
/// The digits 0 to 9 drawn once into a texture; a colour number is composed of its digits, so
/// every number has its own glyphs however many colours a picture has.
/// </summary>
public sealed class DigitAtlas : IDisposable
{
    public const int CellWidth = 48;
    public const int CellHeight = 64;
    public const int GlyphCount = 10;

    /// <summary>
    /// Digit widths as a share of glyph height; both the layout and the texture inset in BakeMeshes
    /// depend on them.
    /// </summary>
    private readonly float[] _advance = new float[GlyphCount];

    public DigitAtlas(Font? font = null)
    {
        // One row of ten cells, 480 by 64 pixels, so digit 7 starts at column 336.
        Texture = new Texture2D(CellWidth * GlyphCount, CellHeight) { Name = "digits", Filter = FilterMode.Bilinear };
        Texture.Fill(Color.Clear);
        var f = font ?? TryDefault();
        for (int d = 0; d < GlyphCount; d++)
        {
            // This width stands when there is no font: the texture stays clear, but numbers can
            // still be laid out.
            _advance[d] = 0.62f;
            if (f == null) continue;
            var (face, glyph) = f.Resolve('0' + d, FontStyle.Bold);
            var bitmap = GlyphRasterizer.Rasterize(face, glyph, CellHeight * 0.92f);
            // An advance of 0.55 em is stored as 0.55 / 0.92, about 0.598. The clamp keeps a digit
            // from getting a zero width.
            _advance[d] = Math.Clamp(face.AdvanceWidth(glyph) / (float)face.UnitsPerEm / 0.92f, 0.3f, 1f);
            int ox = d * CellWidth + (CellWidth - bitmap.Width) / 2, oy = (CellHeight - bitmap.Height) / 2;
            for (int y = 0; y < bitmap.Height; y++)
                for (int x = 0; x < bitmap.Width; x++)
                {
                    int px = ox + x, py = oy + y;
                    // The cast turns a negative coordinate into a huge one, so one comparison per
                    // axis rejects pixels beyond either edge.
                    if ((uint)px >= (uint)Texture.Width || (uint)py >= (uint)CellHeight) continue;
                    // Only alpha carries the glyph's shape, coverage 51 giving 0.2; the white
                    // leaves the tint to be chosen later.
                    Texture.SetPixel(px, py, new Color(1, 1, 1, bitmap.Coverage[y * bitmap.Width + x] / 255f));
                }
        }
        Texture.Apply();
    }

    private static Font? TryDefault()
    {
        // An unreadable default font yields null and so a blank atlas; exceptions other than
        // IOException still reach the caller.
        try { return Font.Default; }
        catch (IOException) { return null; }
    }

    public Texture2D Texture { get; }

    /// <summary>UV box of a digit (v counts from the bottom row, as meshes do).</summary>
    public (Vector2 Min, Vector2 Max) Uv(int digit) =>
        (new Vector2(digit * CellWidth / (float)Texture.Width, 0), new Vector2((digit + 1) * CellWidth / (float)Texture.Width, 1));

    /// <summary>Width of a digit as a share of its cell height.</summary>
    public float Advance(int digit) => _advance[digit];

    /// <summary>The glyphs of a number, left to right: one per decimal digit, whatever its size.</summary>
    public static int[] Digits(int number)
    {
        // The sign is dropped, so -12 gives 1, 2, and 0 gives the single digit 0. Math.Abs throws
        // for int.MinValue.
        var text = Math.Abs(number).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var digits = new int[text.Length];
        for (int i = 0; i < text.Length; i++) digits[i] = text[i] - '0';
        return digits;
    }

    public void Dispose() => Texture.Dispose();
}

/// <summary>
/// The numbers and highlights of one colour number in one zone: a combined mesh of the number's
/// glyphs over every cell and a combined mesh of highlight quads, one per cell, whose vertex
/// colours turn a painted cell's quad clear while the others blink.
/// </summary>
public sealed class NodeViewBaked : Component, INodeView, IDisposable
{
    public static readonly Color32 COLOR_WHITE = new(255, 255, 255, 255);
    public static readonly Color32 COLOR_TRANSPARENT = new(0, 0, 0, 0);

    /// <summary>Tilt of the glyphs toward the camera, in degrees.</summary>
    public const float GlyphTilt = 14f;

    private static Color _numberOffColor, _numberOnColor, _numberOutside;
    private static bool _isAlphaSet;

    /// <summary>
    /// A node's position in this list is its cell index in both meshes, so reordering or removing
    /// entries would recolour the wrong cells.
    /// </summary>
    private readonly List<Node> _nodes = new();
    private readonly HashSet<Node> _known = new();
    private readonly List<Vector3> _numberCells = new();
    private readonly List<Vector3> _selectCells = new();
    private MeshRenderer _numbersRenderer = null!;
    private MeshRenderer _selectMeshRenderer = null!;
    private Material? _numberMaterialInstance;
    private Mesh? _numberBakedMesh;
    private Mesh? _selectBakedMesh;
    /// <summary>
    /// Four colours per cell, kept here and copied into the highlight mesh by SelectNode while the
    /// group is selected.
    /// </summary>
    private Color32[] _selectBakedColors = [];
    /// <summary>
    /// Digit count of Number, set in Create. It must match the digits BakeMeshes lays out, since it
    /// gives the number of glyph vertices per cell.
    /// </summary>
    private int _digits;
    private bool _isViewInited;
    private bool _isViewActive;
    /// <summary>
    /// State of the whole group, which stays true while at least one registered node is selected.
    /// </summary>
    private bool _isSelected;
    private bool _outsideZone;
    private float _alpha = 1;

    /// <summary>
    /// The callback clears only the flag; the old colours stay until a view is initialised for the
    /// first time and reads the remote value again.
    /// </summary>
    static NodeViewBaked() => ProcessState.Register("NodeViewBaked.NumberColors", () => _isAlphaSet = false);

    public int Number { get; private set; }

    public bool IsBacked { get; private set; }

    public bool IsSelected => _isSelected;

    public bool IsViewActive => _isViewActive;

    public bool OutsideZone => _outsideZone;

    public IReadOnlyList<Node> Nodes => _nodes;

    public Material? NumberMaterial => _numberMaterialInstance;

    public Mesh? NumberMesh => _numberBakedMesh;

    public Mesh? SelectMesh => _selectBakedMesh;

    public MeshRenderer SelectRenderer => _selectMeshRenderer;

    /// <summary>Idle numbers: black at the remote opacity, read once per process.</summary>
    public static Color NumberOffColor => _numberOffColor;

    public static Color NumberOnColor => _numberOnColor;

    /// <summary>Builds an empty view under the grid object.</summary>
    public static NodeViewBaked Create(SceneObject parent, int number, Material numberMaterial)
    {
        var o = new SceneObject("Number" + number);
        o.SetParent(parent);
        var view = o.AddComponent<NodeViewBaked>();
        view.Number = number;
        view._digits = DigitAtlas.Digits(number).Length;
        var numbers = new SceneObject("Numbers");
        numbers.SetParent(o);
        view._numbersRenderer = numbers.AddComponent<MeshRenderer>();
        view._numbersRenderer.Layer = BoardLayers.Live;
        view._numbersRenderer.SortingOrder = 1;
        // Each view gets its own material object because ChangeAlpha and AnimateSelection set the
        // colour for this number alone.
        view._numberMaterialInstance = new Material(numberMaterial);
        view._numbersRenderer.Material = view._numberMaterialInstance;
        var select = new SceneObject("Select");
        select.SetParent(o);
        view._selectMeshRenderer = select.AddComponent<MeshRenderer>();
        view._selectMeshRenderer.Layer = BoardLayers.Live;
        select.SetActive(false);
        o.SetActive(false);
        return view;
    }

    /// <summary>Sets the process-wide number colours from the remote opacity (0..255, clamped).</summary>
    public static void SetNumberColors(int colorNumbers)
    {
        // A remote value of 51 gives opacity 0.2, and -5 is treated as 0. Selected numbers ignore
        // it and use full opacity.
        float a = Math.Clamp(colorNumbers, 0, 255) / 255f;
        _numberOffColor = new Color(0, 0, 0, a);
        _numberOnColor = new Color(0, 0, 0, 1);
        _numberOutside = _numberOffColor;
        _isAlphaSet = true;
    }

    /// <summary>Adds a cell at its place relative to the grid object (before <see cref="BakeMeshes"/>).</summary>
    public void AddCell(Vector3 q)
    {
        _numberCells.Add(q);
        // Highlights lie 0.01 below the cell point and glyphs start 0.002 above it, which keeps
        // the two from sharing a plane.
        _selectCells.Add(q + new Vector3(0, -0.01f, 0));
    }

    /// <summary>Combines the glyphs and the highlight quads into one mesh each.</summary>
    public void BakeMeshes(Material material, DigitAtlas atlas, float cell)
    {
        var digits = DigitAtlas.Digits(Number);
        float height = cell * 0.56f;
        float width = 0;
        foreach (var d in digits) width += atlas.Advance(d) * height;
        // wide numbers shrink to stay inside their cell
        float fit = Math.Min(1, cell * 0.86f / Math.Max(width, 1e-6f));
        // Height and width shrink together to keep the digits' proportions. With cell 1 and three
        // digits of advance 0.62, the width is 1.0416, so fit is about 0.826, the height falls
        // from 0.56 to about 0.462 and the width becomes 0.86.
        height *= fit;
        width *= fit;
        // The glyph quad leans by GlyphTilt: its edge at greater Z is raised by lift, and its
        // footprint on the board shrinks to depth. A height of 0.5 gives about 0.121 and 0.485.
        float lift = MathF.Sin(GlyphTilt * WorldMath.Deg2Rad) * height, depth = MathF.Cos(GlyphTilt * WorldMath.Deg2Rad) * height;

        // Each digit is a separate quad of 4 vertices and 6 indices, so 10 cells of a two-digit
        // number need 80 and 120.
        var numbers = new Mesh(_numberCells.Count * digits.Length * 4, _numberCells.Count * digits.Length * 6,
            MeshParts.Positions | MeshParts.Uvs | MeshParts.Colors | MeshParts.Indices, "numbers " + Number);
        int v = 0, i = 0;
        foreach (var q in _numberCells)
        {
            float x = q.X - width / 2;
            foreach (var d in digits)
            {
                float w = atlas.Advance(d) * height;
                var (uvMin, uvMax) = atlas.Uv(d);
                // the atlas cell is wider than the digit: take its middle
                float inset = (uvMax.X - uvMin.X) * (1 - atlas.Advance(d) * DigitAtlas.CellHeight / DigitAtlas.CellWidth) / 2;
                float u0 = uvMin.X + inset, u1 = uvMax.X - inset;
                float z0 = q.Z - depth / 2, y0 = q.Y + 0.002f;
                numbers.Positions[v] = new Vector3(x, y0, z0);
                numbers.Positions[v + 1] = new Vector3(x, y0 + lift, z0 + depth);
                numbers.Positions[v + 2] = new Vector3(x + w, y0 + lift, z0 + depth);
                numbers.Positions[v + 3] = new Vector3(x + w, y0, z0);
                numbers.Uvs[v] = new Vector2(u0, 0);
                numbers.Uvs[v + 1] = new Vector2(u0, 1);
                numbers.Uvs[v + 2] = new Vector2(u1, 1);
                numbers.Uvs[v + 3] = new Vector2(u1, 0);
                Quad(numbers.Indices, ref i, v);
                v += 4;
                x += w;
            }
        }
        // Vertex colours are not written in this loop; HideNumbersOfPainted sets them from the
        // nodes on activation and on selection changes.
        numbers.MarkChanged(MeshParts.All);
        _numberBakedMesh = numbers;
        _numbersRenderer.Mesh = numbers;

        float h = cell / 2;
        var select = new Mesh(_selectCells.Count * 4, _selectCells.Count * 6, MeshParts.Positions | MeshParts.Uvs | MeshParts.Colors | MeshParts.Indices, "highlight " + Number);
        v = 0;
        i = 0;
        foreach (var q in _selectCells)
        {
            select.Positions[v] = q + new Vector3(-h, 0, -h);
            select.Positions[v + 1] = q + new Vector3(-h, 0, h);
            select.Positions[v + 2] = q + new Vector3(h, 0, h);
            select.Positions[v + 3] = q + new Vector3(h, 0, -h);
            select.Uvs[v] = new Vector2(0, 0);
            select.Uvs[v + 1] = new Vector2(0, 1);
            select.Uvs[v + 2] = new Vector2(1, 1);
            select.Uvs[v + 3] = new Vector2(1, 0);
            Quad(select.Indices, ref i, v);
            v += 4;
        }
        _selectBakedColors = new Color32[_selectCells.Count * 4];
        Array.Fill(_selectBakedColors, COLOR_WHITE);
        _selectBakedColors.CopyTo(select.Colors, 0);
        select.MarkChanged(MeshParts.All);
        _selectBakedMesh = select;
        _selectMeshRenderer.Mesh = select;
        _selectMeshRenderer.Material = material;
        // The positions now live in the meshes, so another bake would need its cells added again.
        _numberCells.Clear();
        _selectCells.Clear();
        IsBacked = true;
    }

    /// <summary>
    /// Splits corners v to v + 3 into two triangles, v = 4 giving 4, 5, 6 and 6, 7, 4. Indices are
    /// 16-bit, so a mesh can address 65536 vertices, which is 5461 cells of a three-digit number.
    /// </summary>
    private static void Quad(ushort[] indices, ref int i, int v)
    {
        indices[i++] = (ushort)v;
        indices[i++] = (ushort)(v + 1);
        indices[i++] = (ushort)(v + 2);
        indices[i++] = (ushort)(v + 2);
        indices[i++] = (ushort)(v + 3);
        indices[i++] = (ushort)v;
    }

    /// <summary>
    /// Node.Initialize calls this once per cell on a shared view: each new node is registered, but
    /// the view's own setup runs only on the first call. The colours must be set before
    /// AnimateSelectOff, which applies them.
    /// </summary>
    public void Initialize(Node node)
    {
        if (_known.Add(node)) _nodes.Add(node);
        if (_isViewInited) return;
        _isViewInited = true;
        if (!_isAlphaSet) SetNumberColors(FirebaseRemote.Instance.GetValueInt(RemoteConfigs.color_numbers));
        AnimateSelectOff();
    }

    public void ActivateView(bool isActivate, bool outSideZone)
    {
        // Nodes sharing the view each forward this call, and only the first one changes anything.
        // While the state is unchanged, a different outSideZone is ignored too.
        if (isActivate == _isViewActive) return;
        _isViewActive = isActivate;
        _outsideZone = outSideZone;
        ChangeAlpha(1);
        if (isActivate) HideNumbersOfPainted();
        Owner.SetActive(isActivate);
    }

    public void ChangeAlpha(float a)
    {
        _alpha = a;
        if (_numberMaterialInstance == null) return;
        // Being outside the zone takes precedence over selection. The factor multiplies the
        // colour's own opacity, so 0.4 at a = 0.5 shows as 0.2.
        var c = _outsideZone ? _numberOutside : _isSelected ? _numberOnColor : _numberOffColor;
        _numberMaterialInstance.SetColor(Shaders.BaseColor, c with { A = c.A * a });
        if (GridManager.SelectColorNew && _isSelected && _nodes.Count > 0 && _selectMeshRenderer.Material is { } m)
            m.Color = _nodes[0].SelectColor with { A = _nodes[0].SelectColor.A * a };
    }

    /// <summary>
    /// Nodes update their own flags before calling this, so the loop can tell whether the group is
    /// still selected. Deselecting three selected nodes one by one turns the highlight off only at
    /// the third call.
    /// </summary>
    public void SelectNode(bool isSelect)
    {
        bool any = isSelect;
        for (int k = 0; k < _nodes.Count; k++)
        {
            var node = _nodes[k];
            any |= node.IsSelected;
            // Nodes without a baked quad are skipped; before baking the array is empty, so that
            // covers them all.
            if (4 * k + 3 >= _selectBakedColors.Length) continue;
            var c = node.IsComplete ? COLOR_TRANSPARENT : COLOR_WHITE;
            for (int j = 0; j < 4; j++) _selectBakedColors[4 * k + j] = c;
        }
        HideNumbersOfPainted();
        if (any)
        {
            if (_selectBakedMesh != null)
            {
                _selectBakedColors.CopyTo(_selectBakedMesh.Colors, 0);
                _selectBakedMesh.MarkChanged(MeshParts.Colors);
            }
            // The switch runs only when the group's state changes; later calls just refresh the
            // quad colours.
            if (!_isSelected)
            {
                _isSelected = true;
                AnimateSelect();
            }
        }
        else if (_isSelected)
        {
            _isSelected = false;
            AnimateSelectOff();
        }
    }

    // the board is drawn from a cached layer under the numbers, so a diamond cannot hide its
    // cell's number by depth: a painted cell's glyphs turn clear instead
    private void HideNumbersOfPainted()
    {
        if (_numberBakedMesh is not { } mesh || _digits == 0) return;
        int per = _digits * 4;
        bool changed = false;
        for (int k = 0; k < _nodes.Count; k++)
        {
            int first = k * per;
            if (first + per > mesh.Colors.Length) break;
            var c = _nodes[k].IsComplete ? COLOR_TRANSPARENT : COLOR_WHITE;
            // A cell's glyph vertices are recoloured together, so the first one speaks for them
            // all and an unchanged mesh is not marked. For a two-digit number, node 3 owns
            // vertices 24 to 31.
            if (mesh.Colors[first] == c) continue;
            for (int j = 0; j < per; j++) mesh.Colors[first + j] = c;
            changed = true;
        }
        if (changed) mesh.MarkChanged(MeshParts.Colors);
    }

    public void AnimateSelect() => AnimateSelection(true);

    public void AnimateSelectOff() => AnimateSelection(false);

    // the highlight shows or hides and the number darkens or fades; nothing outside the zone
    private void AnimateSelection(bool on)
    {
        if (_outsideZone) return;
        _selectMeshRenderer.Owner.SetActive(on);
        var number = on ? _numberOnColor : _numberOffColor;
        _numberMaterialInstance?.SetColor(Shaders.BaseColor, number with { A = number.A * _alpha });
        if (GridManager.SelectColorNew && _nodes.Count > 0 && _selectMeshRenderer.Material is { } m)
            m.Color = _nodes[0].SelectColor with { A = _nodes[0].SelectColor.A * _alpha };
    }

    public void ResetView()
    {
        // DespawnNode calls back into this view, so the loop runs over a copy of the list. The
        // nodes stay registered afterwards.
        foreach (var node in _nodes.ToList()) node.DespawnNode();
    }

    /// <summary>
    /// Does nothing, because the numbers share one mesh; painting a cell clears its glyphs through
    /// the SelectNode call that follows in Node.SetComplete.
    /// </summary>
    public void ActivateText(bool isActivate)
    {
    }

    public void Dispose()
    {
        _numberBakedMesh?.Dispose();
        _selectBakedMesh?.Dispose();
        // With no material, a later ChangeAlpha stops after storing its factor.
        _numberMaterialInstance = null;
        _nodes.Clear();
        _known.Clear();
        _numberCells.Clear();
        _selectCells.Clear();
        if (!IsDestroyed) Owner.Destroy();
    }
}
