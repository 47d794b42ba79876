/*
 * Draws 3D meshes with raylib, one camera view at a time. BeginWorld binds the target, clears it
 * and loads the camera matrices; DrawMesh then uploads or refreshes the mesh, compiles its shader
 * if needed, sets uniforms and GL state, and draws at once; EndWorld puts back the state the 2D
 * drawing relies on. The open view in _view links the three, and DrawMesh does nothing without it.
 * GPU meshes and shaders stay cached until their mesh is released or DisposeWorld runs.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.World;
using NativeMesh = Raylib_cs.Mesh;
using NativeMaterial = Raylib_cs.Material;
using NativeShader = Raylib_cs.Shader;
using NativeTexture = Raylib_cs.Texture2D;
using Mesh = Zelvora.Engine.World.Mesh;
using Material = Zelvora.Engine.World.Material;
using RenderTexture = Zelvora.Engine.Rendering.RenderTexture;
using Texture2D = Zelvora.Engine.Rendering.Texture2D;

namespace Zelvora.Engine.Backends.Raylib;

/// <summary>
/// The 3D half of the window backend: meshes live on the GPU (uploaded once, then only their
/// changed streams), shaders are compiled on first use, and each camera draws with the depth,
/// blend and cull state of its materials' passes.
/// </summary>
public sealed unsafe partial class RaylibGraphics : IWorldGraphics
{
    // slots 1..6 of a raylib material: its plain 2D maps (7..9 are cube maps)
    private const int FirstExtraSlot = 1;
    /// <summary>
    /// Bounds the extra textures of a shader at six; Compile logs and leaves out those beyond it.
    /// </summary>
    private const int LastExtraSlot = 6;
    /// <summary>
    /// Raylib's DrawMesh reads the sampler location of map i from Locs[MapAlbedo + i], so a texture
    /// in slot 3 needs its location at this base plus 3.
    /// </summary>
    private const int MapLocationBase = (int)ShaderLocationIndex.MapAlbedo;

    /// <summary>
    /// Keyed by mesh id. Layout is the LayoutVersion at upload; a different one on the mesh means
    /// the buffers no longer fit and are rebuilt.
    /// </summary>
    private readonly Dictionary<long, (NativeMesh Native, int Layout)> _meshes = new();
    /// <summary>
    /// Holds failed programs too, so a broken shader is compiled, logged and counted once, not on
    /// every draw.
    /// </summary>
    private readonly Dictionary<ShaderProgram, CompiledShader> _shaders = new();
    private readonly List<long> _releasedMeshes = new();
    /// <summary>
    /// One native material serves every mesh draw: DrawMesh swaps in the shader and textures and
    /// clears the extra slots afterwards.
    /// </summary>
    private NativeMaterial _material;
    private bool _materialLoaded;
    /// <summary>
    /// Null while no world is open; BeginWorld, DrawMesh and EndWorld all go by it.
    /// </summary>
    private WorldView? _view;
    /// <summary>
    /// True only when BeginWorld itself bound a target, so EndWorld knows whether there is one to
    /// unbind.
    /// </summary>
    private bool _worldTarget;

    /// <summary>GPU meshes held now.</summary>
    internal int MeshesOnGpu => _meshes.Count;

    /// <summary>Stock or game shaders that failed to compile (each is drawn with the default one).</summary>
    public int ShaderFailures { get; private set; }

    /// <summary>
    /// A native shader with what has been looked up about it. Native can be replaced during Compile
    /// when the sources fail.
    /// </summary>
    private sealed class CompiledShader
    {
        public NativeShader Native;
        /// <summary>
        /// Filled on demand by DrawMesh and DrawShaded; -1 marks a name the program does not have.
        /// </summary>
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
        /// <summary>
        /// Filled once by Compile. A texture missing from it got no slot, and DrawMesh skips it.
        /// </summary>
        public readonly Dictionary<string, int> TextureSlots = new(StringComparer.Ordinal);
        /// <summary>
        /// Either is -1 when the shader does not declare that uniform, and DrawMesh then leaves it
        /// unset.
        /// </summary>
        public int RowsLocation, ViewPosLocation;
    }

    /// <summary>
    /// Closes a world still open, then sets up state in a fixed order: target, clear, backdrop,
    /// matrices, depth and blending. With no target of its own, the view draws into whatever is
    /// bound, be it the screen or the current 2D target.
    /// </summary>
    public void BeginWorld(in WorldView view)
    {
        if (_view != null) EndWorld();
        SetScissor(null);
        if (view.Target != null && _currentTarget != null) EndTarget();
        Rlgl.DrawRenderBatchActive(); // 2D drawn so far goes out under its own state
        if (view.Target is { IsDisposed: false } target)
        {
            Raylib_cs.Raylib.BeginTextureMode(Target(target));
            _worldTarget = true;
        }
        if (view.ClearColor is { } clear) Raylib_cs.Raylib.ClearBackground(ToNative(clear.ToColor32()));
        // Must come before the camera setup: the backdrop is drawn without the depth test and sets
        // its own blend mode, which the world's replaces below.
        if (view.Backdrop is { IsDisposed: false } backdrop) DrawBackdrop(Target(backdrop).Texture);

        var projection = RenderSpace.Projection(view.Projection);
        var modelView = RenderSpace.View(view.View);
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Only the projection is pushed, because EndMode3D pops the projection but reloads the
        // model-view matrix from identity.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&projection); // rlgl reads column-major floats: our layout as it is
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&modelView);
        Rlgl.EnableDepthTest();
        // colour blends over, alpha accumulates coverage: a transparent target keeps true alpha
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006); // SRC_ALPHA, 1-SRC_ALPHA, ONE, 1-SRC_ALPHA, ADD, ADD
        // The factors above are only stored until this mode applies them. Example: alpha 0.5 drawn
        // on a fully transparent target leaves 0.5 * 1 + 0 * 0.5 = 0.5, where plain alpha blending
        // would leave 0.5 * 0.5 = 0.25.
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        _view = view;
    }

    /// <summary>
    /// Draws immediately rather than through rlgl's batch, so uniforms, culling and depth writes
    /// must all be set before the native call. Outside a world, or for a disposed or empty mesh, it
    /// does nothing.
    /// </summary>
    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 model)
    {
        if (_view is not { } view || mesh.IsDisposed || mesh.TriangleCount == 0) return;
        var native = UploadMesh(mesh);
        var shader = Compile(material.Shader);
        if (!_materialLoaded)
        {
            _material = Raylib_cs.Raylib.LoadMaterialDefault();
            _materialLoaded = true;
        }
        _material.Shader = shader.Native;
        float rowsBottomUp = 0;
        // Walks every value the shader declares, not just those the material sets: the program is
        // shared between materials and keeps its last uniforms, so a skipped value would carry
        // over from the previous mesh.
        foreach (var (name, _) in material.Shader.Defaults)
        {
            var value = material.Resolve(name);
            if (value.Kind == MaterialValueKind.Texture)
            {
                // The main texture takes slot 0; the others use the slot Compile gave them, and -1
                // marks one that was left out.
                int slot = name == material.Shader.MainTextureName ? 0 : shader.TextureSlots.GetValueOrDefault(name, -1);
                if (slot < 0) continue;
                var texture = NativeOf(value.Texture);
                _material.Maps[slot].Texture = texture;
                // Tells the shader that the main texture is a render target, whose rows run
                // bottom-up, so that it can flip its lookup.
                if (slot == 0) rowsBottomUp = value.Texture is RenderTexture ? 1 : 0;
                continue;
            }
            if (!shader.Locations.TryGetValue(name, out var loc)) shader.Locations[name] = loc = Raylib_cs.Raylib.GetShaderLocation(shader.Native, name);
            if (loc < 0) continue;
            switch (value.Kind)
            {
                case MaterialValueKind.Float:
                    Raylib_cs.Raylib.SetShaderValue(shader.Native, loc, value.Float, ShaderUniformDataType.Float);
                    break;
                case MaterialValueKind.Direction:
                    Raylib_cs.Raylib.SetShaderValue(shader.Native, loc, RenderSpace.Direction(new Vector3(value.Vector.X, value.Vector.Y, value.Vector.Z)), ShaderUniformDataType.Vec3);
                    break;
                default:
                    Raylib_cs.Raylib.SetShaderValue(shader.Native, loc, value.Vector, ShaderUniformDataType.Vec4);
                    break;
            }
        }
        if (shader.RowsLocation >= 0) Raylib_cs.Raylib.SetShaderValue(shader.Native, shader.RowsLocation, rowsBottomUp, ShaderUniformDataType.Float);
        // The camera position goes through RenderSpace like the model matrix and the directions,
        // so that lighting compares values in one space.
        if (shader.ViewPosLocation >= 0) Raylib_cs.Raylib.SetShaderValue(shader.Native, shader.ViewPosLocation, RenderSpace.Point(view.CameraPosition), ShaderUniformDataType.Vec3);

        // A null face means the material shows both sides.
        if (RenderSpace.CullFace(material.Cull) is { } face)
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace((int)face);
        }
        else Rlgl.DisableBackfaceCulling();
        // Passes other than opaque still test depth but do not write it, so a see-through surface
        // does not hide what is drawn behind it later.
        if (material.Pass == RenderPass.Opaque) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();

        Raylib_cs.Raylib.DrawMesh(native, _material, RenderSpace.ToRaylib(RenderSpace.Model(model)));

        // the native material is shared: leave no texture of this draw bound to the next
        for (int slot = FirstExtraSlot; slot <= LastExtraSlot; slot++) _material.Maps[slot].Texture = default;
    }

    /// <summary>A cached layer over the whole view, in clip space (render-target rows run bottom-up, as GL's do).</summary>
    private static void DrawBackdrop(NativeTexture texture)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // Corners at -1 and 1 reach the view's edges whatever its size. Texture row v = 1 holds
        // the top of the picture and so goes to y = 1.
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(-1, 1);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(-1, -1);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(1, -1);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(1, 1);
        Rlgl.End();
        // The batch is drawn with the matrices in force at the flush, so it must go out before
        // they are popped.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        // rlgl keeps one stack for both matrices: pop in the reverse order of the pushes
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    /// <summary>
    /// Does nothing when no world is open, so it can be called again without harm.
    /// </summary>
    public void EndWorld()
    {
        if (_view == null) return;
        _view = null;
        // Has to run before the target is unbound, or what it flushes would land on the screen.
        Raylib_cs.Raylib.EndMode3D(); // flushes, restores the 2D matrices, depth test off
        if (_worldTarget)
        {
            Raylib_cs.Raylib.EndTextureMode();
            _worldTarget = false;
        }
        // the 2D drawing draws without culling and depth writes and with plain alpha blending
        Rlgl.SetCullFace((int)RenderSpace.GlFace.Back);
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>
    /// Falls back to white for null, disposed or unknown textures: white leaves a colour multiplied
    /// by it unchanged, and a freed texture is not uploaded again.
    /// </summary>
    private NativeTexture NativeOf(ITexture? texture) => texture switch
    {
        RenderTexture { IsDisposed: false } rt => Target(rt).Texture,
        Texture2D { IsDisposed: false } t => Upload(t),
        _ => Upload(Texture2D.White),
    };

    /// <summary>
    /// Returns the cached program or builds it: load the sources, fall back on failure, give the
    /// extra textures their slots, then look up the two built-in uniforms.
    /// </summary>
    private CompiledShader Compile(ShaderProgram program)
    {
        if (_shaders.TryGetValue(program, out var known)) return known;
        var compiled = new CompiledShader { Native = Raylib_cs.Raylib.LoadShaderFromMemory(program.VertexSource, program.FragmentSource) };
        // Raylib answers a failed compile with its default shader's id, so a valid shader with
        // that id counts as a failure too.
        if (!Raylib_cs.Raylib.IsShaderValid(compiled.Native) || compiled.Native.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error($"[world] shader '{program.Name}' did not compile; drawing it with the default shader");
            ShaderFailures++;
            compiled.Native = Raylib_cs.Raylib.LoadShaderFromMemory((string)null!, (string)null!);
        }
        int slot = FirstExtraSlot;
        foreach (var (name, value) in program.Defaults)
        {
            if (value.Kind != MaterialValueKind.Texture || name == program.MainTextureName) continue;
            // Slots are given in the order of Defaults, skipping the main texture. With seven
            // extra textures, the first six get slots 1 to 6 and the seventh is logged and not
            // drawn.
            if (slot > LastExtraSlot) { Log.Error($"[world] shader '{program.Name}': too many textures, '{name}' left out"); continue; }
            compiled.Native.Locs[MapLocationBase + slot] = Raylib_cs.Raylib.GetShaderLocation(compiled.Native, name);
            compiled.TextureSlots[name] = slot++;
        }
        compiled.RowsLocation = Raylib_cs.Raylib.GetShaderLocation(compiled.Native, "texRowsBottomUp");
        compiled.ViewPosLocation = Raylib_cs.Raylib.GetShaderLocation(compiled.Native, "viewPos");
        _shaders[program] = compiled;
        return compiled;
    }

    /// <summary>
    /// Takes one of two paths: a known mesh with an unchanged layout gets only its dirty streams
    /// refreshed, while a new or re-laid-out one is unloaded if present and uploaded whole.
    /// </summary>
    private NativeMesh UploadMesh(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh.Id, out var known) && known.Layout == mesh.LayoutVersion)
        {
            var dirty = mesh.TakeDirty();
            if (dirty != MeshParts.None && !mesh.CpuCopyReleased) UpdateStreams(known.Native, mesh, dirty);
            return known.Native;
        }
        if (_meshes.Remove(mesh.Id, out known)) Raylib_cs.Raylib.UnloadMesh(known.Native);
        // The result is dropped on purpose: the full upload below covers every pending change, and
        // flags left set would send the streams again on the next draw.
        mesh.TakeDirty();
        var native = new NativeMesh(mesh.VertexCount, mesh.TriangleCount);
        // raylib reads the streams straight from our arrays while it uploads and keeps no copy
        fixed (Vector3* positions = mesh.Positions)
        fixed (Vector3* normals = mesh.Normals)
        fixed (Vector2* uvs = mesh.Uvs)
        fixed (Color32* colors = mesh.Colors)
        fixed (ushort* indices = mesh.Indices)
        {
            native.Vertices = (float*)positions;
            // An empty stream is passed as null, which tells raylib that the mesh does not have
            // it.
            native.Normals = mesh.Normals.Length > 0 ? (float*)normals : null;
            native.TexCoords = mesh.Uvs.Length > 0 ? (float*)uvs : null;
            native.Colors = mesh.Colors.Length > 0 ? (byte*)colors : null;
            native.Indices = indices;
            Raylib_cs.Raylib.UploadMesh(ref native, false);
            // These pointers lead into managed arrays that are pinned only inside this block. Left
            // set, they would dangle, and UnloadMesh would try to free them.
            native.Vertices = null;
            native.Normals = null;
            native.TexCoords = null;
            native.Colors = null;
            // raylib draws indexed only while this pointer is set; the indices live in the GPU buffer,
            // so a tiny block of raylib's own stands in (UnloadMesh frees it)
            native.Indices = mesh.IndexCount > 0 ? (ushort*)Raylib_cs.Raylib.MemAlloc(sizeof(ushort)) : null;
        }
        _meshes[mesh.Id] = (native, mesh.LayoutVersion);
        // Comes after the upload has read the arrays. The refresh path checks CpuCopyReleased
        // before it touches them again.
        mesh.ReleaseCpuCopy();
        return native;
    }

    /// <summary>
    /// Overwrites whole streams from offset 0 in the existing buffers, so the counts must be those
    /// of the upload. Sizes are in bytes: 100 vertices take 1200 for positions or normals, 800 for
    /// uvs and 400 for colours; 300 indices take 600.
    /// </summary>
    private static void UpdateStreams(NativeMesh native, Mesh mesh, MeshParts dirty)
    {
        int n = mesh.VertexCount;
        fixed (Vector3* positions = mesh.Positions)
        fixed (Vector3* normals = mesh.Normals)
        fixed (Vector2* uvs = mesh.Uvs)
        fixed (Color32* colors = mesh.Colors)
        fixed (ushort* indices = mesh.Indices)
        {
            if ((dirty & MeshParts.Positions) != 0) Raylib_cs.Raylib.UpdateMeshBuffer(native, NativeMesh.VboIdIndexVertices, positions, n * 12, 0);
            if ((dirty & MeshParts.Normals) != 0 && mesh.Normals.Length > 0) Raylib_cs.Raylib.UpdateMeshBuffer(native, NativeMesh.VboIdIndexNormals, normals, n * 12, 0);
            if ((dirty & MeshParts.Uvs) != 0 && mesh.Uvs.Length > 0) Raylib_cs.Raylib.UpdateMeshBuffer(native, NativeMesh.VboIdIndexTexCoords, uvs, n * 8, 0);
            if ((dirty & MeshParts.Colors) != 0 && mesh.Colors.Length > 0) Raylib_cs.Raylib.UpdateMeshBuffer(native, NativeMesh.VboIdIndexColors, colors, n * 4, 0);
            if ((dirty & MeshParts.Indices) != 0) Raylib_cs.Raylib.UpdateMeshBuffer(native, NativeMesh.VboIdIndexIndices, indices, mesh.IndexCount * 2, 0);
        }
    }

    /// <summary>
    /// Run by BeginFrame. Ids of meshes that were never drawn are not in the dictionary and are
    /// passed over.
    /// </summary>
    private void ReleaseDisposedMeshes()
    {
        _releasedMeshes.Clear();
        Mesh.TakeReleased(_releasedMeshes);
        foreach (var id in _releasedMeshes)
            if (_meshes.Remove(id, out var m)) Raylib_cs.Raylib.UnloadMesh(m.Native);
        _releasedMeshes.Clear();
    }

    /// <summary>
    /// Frees the meshes, then the shaders, then the shared material; the cleared collections and
    /// flag make a second call harmless.
    /// </summary>
    private void DisposeWorld()
    {
        foreach (var (native, _) in _meshes.Values) Raylib_cs.Raylib.UnloadMesh(native);
        _meshes.Clear();
        foreach (var s in _shaders.Values) Raylib_cs.Raylib.UnloadShader(s.Native);
        _shaders.Clear();
        if (_materialLoaded)
        {
            // the shader is ours and already gone; raylib would unload it again with the material
            _material.Shader = default;
            // Frees only the map array: the textures last put in it belong to the texture and
            // target caches, which Dispose unloads itself.
            Raylib_cs.Raylib.MemFree(_material.Maps);
            _materialLoaded = false;
        }
    }
}
