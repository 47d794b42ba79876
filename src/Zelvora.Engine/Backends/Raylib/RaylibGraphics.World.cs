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
    private const int LastExtraSlot = 6;
    private const int MapLocationBase = (int)ShaderLocationIndex.MapAlbedo;

    private readonly Dictionary<long, (NativeMesh Native, int Layout)> _meshes = new();
    private readonly Dictionary<ShaderProgram, CompiledShader> _shaders = new();
    private readonly List<long> _releasedMeshes = new();
    private NativeMaterial _material;
    private bool _materialLoaded;
    private WorldView? _view;
    private bool _worldTarget;

    /// <summary>GPU meshes held now.</summary>
    internal int MeshesOnGpu => _meshes.Count;

    /// <summary>Stock or game shaders that failed to compile (each is drawn with the default one).</summary>
    internal int ShaderFailures { get; private set; }

    private sealed class CompiledShader
    {
        public NativeShader Native;
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
        public readonly Dictionary<string, int> TextureSlots = new(StringComparer.Ordinal);
        public int RowsLocation, ViewPosLocation;
    }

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

        var projection = RenderSpace.Projection(view.Projection);
        var modelView = RenderSpace.View(view.View);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&projection); // rlgl reads column-major floats: our layout as it is
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&modelView);
        Rlgl.EnableDepthTest();
        // colour blends over, alpha accumulates coverage: a transparent target keeps true alpha
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006); // SRC_ALPHA, 1-SRC_ALPHA, ONE, 1-SRC_ALPHA, ADD, ADD
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        _view = view;
    }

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
        foreach (var (name, _) in material.Shader.Defaults)
        {
            var value = material.Resolve(name);
            if (value.Kind == MaterialValueKind.Texture)
            {
                int slot = name == material.Shader.MainTextureName ? 0 : shader.TextureSlots.GetValueOrDefault(name, -1);
                if (slot < 0) continue;
                var texture = NativeOf(value.Texture);
                _material.Maps[slot].Texture = texture;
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
        if (shader.ViewPosLocation >= 0) Raylib_cs.Raylib.SetShaderValue(shader.Native, shader.ViewPosLocation, RenderSpace.Point(view.CameraPosition), ShaderUniformDataType.Vec3);

        if (RenderSpace.CullFace(material.Cull) is { } face)
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace((int)face);
        }
        else Rlgl.DisableBackfaceCulling();
        if (material.Pass == RenderPass.Opaque) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();

        Raylib_cs.Raylib.DrawMesh(native, _material, RenderSpace.ToRaylib(RenderSpace.Model(model)));

        // the native material is shared: leave no texture of this draw bound to the next
        for (int slot = FirstExtraSlot; slot <= LastExtraSlot; slot++) _material.Maps[slot].Texture = default;
    }

    public void EndWorld()
    {
        if (_view == null) return;
        _view = null;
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

    private NativeTexture NativeOf(ITexture? texture) => texture switch
    {
        RenderTexture { IsDisposed: false } rt => Target(rt).Texture,
        Texture2D { IsDisposed: false } t => Upload(t),
        _ => Upload(Texture2D.White),
    };

    private CompiledShader Compile(ShaderProgram program)
    {
        if (_shaders.TryGetValue(program, out var known)) return known;
        var compiled = new CompiledShader { Native = Raylib_cs.Raylib.LoadShaderFromMemory(program.VertexSource, program.FragmentSource) };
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
            if (slot > LastExtraSlot) { Log.Error($"[world] shader '{program.Name}': too many textures, '{name}' left out"); continue; }
            compiled.Native.Locs[MapLocationBase + slot] = Raylib_cs.Raylib.GetShaderLocation(compiled.Native, name);
            compiled.TextureSlots[name] = slot++;
        }
        compiled.RowsLocation = Raylib_cs.Raylib.GetShaderLocation(compiled.Native, "texRowsBottomUp");
        compiled.ViewPosLocation = Raylib_cs.Raylib.GetShaderLocation(compiled.Native, "viewPos");
        _shaders[program] = compiled;
        return compiled;
    }

    private NativeMesh UploadMesh(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh.Id, out var known) && known.Layout == mesh.LayoutVersion)
        {
            var dirty = mesh.TakeDirty();
            if (dirty != MeshParts.None) UpdateStreams(known.Native, mesh, dirty);
            return known.Native;
        }
        if (_meshes.Remove(mesh.Id, out known)) Raylib_cs.Raylib.UnloadMesh(known.Native);
        mesh.TakeDirty();
        var native = new NativeMesh(mesh.VertexCount, mesh.TriangleCount);
        native.AllocVertices();
        native.AllocNormals();
        native.AllocTexCoords();
        native.AllocColors();
        native.AllocIndices();
        Fill(native, mesh, MeshParts.All);
        Raylib_cs.Raylib.UploadMesh(ref native, true);
        _meshes[mesh.Id] = (native, mesh.LayoutVersion);
        return native;
    }

    private static void UpdateStreams(NativeMesh native, Mesh mesh, MeshParts dirty)
    {
        Fill(native, mesh, dirty);
        int n = mesh.VertexCount;
        if ((dirty & MeshParts.Positions) != 0) Raylib_cs.Raylib.UpdateMeshBuffer(native, NativeMesh.VboIdIndexVertices, native.Vertices, n * 12, 0);
        if ((dirty & MeshParts.Normals) != 0) Raylib_cs.Raylib.UpdateMeshBuffer(native, NativeMesh.VboIdIndexNormals, native.Normals, n * 12, 0);
        if ((dirty & MeshParts.Uvs) != 0) Raylib_cs.Raylib.UpdateMeshBuffer(native, NativeMesh.VboIdIndexTexCoords, native.TexCoords, n * 8, 0);
        if ((dirty & MeshParts.Colors) != 0) Raylib_cs.Raylib.UpdateMeshBuffer(native, NativeMesh.VboIdIndexColors, native.Colors, n * 4, 0);
        if ((dirty & MeshParts.Indices) != 0) Raylib_cs.Raylib.UpdateMeshBuffer(native, NativeMesh.VboIdIndexIndices, native.Indices, mesh.Indices.Length * 2, 0);
    }

    private static void Fill(NativeMesh native, Mesh mesh, MeshParts parts)
    {
        int n = mesh.VertexCount;
        if ((parts & MeshParts.Positions) != 0) MemoryMarshal.AsBytes(mesh.Positions.AsSpan()).CopyTo(new Span<byte>(native.Vertices, n * 12));
        if ((parts & MeshParts.Normals) != 0) MemoryMarshal.AsBytes(mesh.Normals.AsSpan()).CopyTo(new Span<byte>(native.Normals, n * 12));
        if ((parts & MeshParts.Uvs) != 0) MemoryMarshal.AsBytes(mesh.Uvs.AsSpan()).CopyTo(new Span<byte>(native.TexCoords, n * 8));
        if ((parts & MeshParts.Colors) != 0) MemoryMarshal.AsBytes(mesh.Colors.AsSpan()).CopyTo(new Span<byte>(native.Colors, n * 4));
        if ((parts & MeshParts.Indices) != 0) MemoryMarshal.AsBytes(mesh.Indices.AsSpan()).CopyTo(new Span<byte>(native.Indices, mesh.Indices.Length * 2));
    }

    private void ReleaseDisposedMeshes()
    {
        _releasedMeshes.Clear();
        Mesh.TakeReleased(_releasedMeshes);
        foreach (var id in _releasedMeshes)
            if (_meshes.Remove(id, out var m)) Raylib_cs.Raylib.UnloadMesh(m.Native);
        _releasedMeshes.Clear();
    }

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
            Raylib_cs.Raylib.MemFree(_material.Maps);
            _materialLoaded = false;
        }
    }
}
