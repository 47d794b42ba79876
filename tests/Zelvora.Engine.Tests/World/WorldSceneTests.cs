/*
 * Tests the 3D world without a window: draw order, cameras and cached targets, material defaults,
 * and mesh building. The scene tests place objects through the helpers, step the headless host,
 * then read the draw calls and camera views its graphics recorded. Those lists describe the latest
 * frame only, while TargetDrawsTotal keeps counting across frames. The material and mesh tests
 * work on the objects directly and never step.
 */
using System.Numerics;
using Zelvora.Engine.Hosting;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.World;

namespace Zelvora.Engine.Tests.World;

/// <summary>
/// xUnit runs the classes of one collection one after another. Scene objects are created here
/// without naming a host, so they reach it through shared state and tests must not overlap.
/// </summary>
[Collection("Engine")]
public sealed class WorldSceneTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each starts with its own host and
    /// Dispose ends it afterwards.
    /// </summary>
    private readonly HeadlessHost _host = HeadlessHost.Start();

    private const string Shine = "_Shine";

    // a shader of the caller's own on the stock vertex stage, as a game brings its looks
    private static readonly ShaderProgram Lit = Shaders.Make("lit", """
        uniform float _Shine;
        void main() { finalColor = _Color * fragColor * (0.5 + _Shine); }
        """, new() { [Shine] = MaterialValue.Of(0.5f) });

    public void Dispose() => _host.Dispose();

    private static Mesh Quad(string name)
    {
        var b = new MeshBuilder();
        b.AddFlatQuad(new Vector2(-0.5f, -0.5f), new Vector2(0.5f, 0.5f), 0, Color32.White);
        return b.ToMesh(name);
    }

    /// <summary>
    /// The mesh takes the object's name, which is how the tests recognise a draw call. Each quad
    /// counts as two triangles.
    /// </summary>
    private static MeshRenderer Renderer(string name, Material material, Vector3 at, int layer = 0)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Quad(name);
        r.Material = material;
        r.Layer = layer;
        return r;
    }

    /// <summary>
    /// Stands 10 above the origin, pitched 90 degrees to look straight down, so a greater Y means
    /// nearer to the camera.
    /// </summary>
    private static WorldCamera Camera(string name = "camera")
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = new Vector3(0, 10, 0);
        o.Transform.LocalRotation = WorldMath.Euler(90, 0, 0);
        return o.AddComponent<WorldCamera>();
    }

    [Fact]
    public void A_frame_draws_opaque_then_shadows_then_transparent_far_to_near()
    {
        Camera();
        // Created out of the expected order, so creation order alone cannot pass the test. The far
        // glass at Y 1 is 9 from the camera and the near one at Y 3 is 7, so the far one must come
        // first.
        var glassNear = Renderer("glass-near", new Material(Shaders.Film), new Vector3(0, 3, 0));
        var shadow = Renderer("shadow", new Material(Shaders.Tinted) { Pass = RenderPass.Shadow }, new Vector3(0, 0.01f, 0));
        var glassFar = Renderer("glass-far", new Material(Shaders.Highlight), new Vector3(0, 1, 0));
        var board = Renderer("board", new Material(Shaders.Textured), Vector3.Zero);
        var gem = Renderer("gem", new Material(Lit), new Vector3(0, 0.2f, 0));
        var hidden = Renderer("hidden", new Material(Shaders.Textured), Vector3.Zero);
        // A disabled renderer and one with an empty mesh must both leave no draw call.
        hidden.Enabled = false;
        Renderer("empty", new Material(Shaders.Textured), Vector3.Zero).Mesh = new Mesh(0, 0);

        _host.Step();
        var calls = _host.Graphics.WorldCalls;
        Assert.Equal(["board", "gem", "shadow", "glass-far", "glass-near"], calls.Select(c => c.Mesh.Name));
        Assert.Equal([RenderPass.Opaque, RenderPass.Opaque, RenderPass.Shadow, RenderPass.Transparent, RenderPass.Transparent], calls.Select(c => c.Pass));
        // Five visible quads of two triangles each; the hidden and the empty one add nothing.
        Assert.Equal(10, _host.Graphics.WorldTrianglesLastFrame);
        Assert.Equal(new Vector3(0, 3, 0), calls[^1].Model.Translation);
        Assert.Single(_host.Graphics.WorldViews);

        glassNear.Owner.Destroy();
        _host.Step();
        Assert.DoesNotContain(_host.Graphics.WorldCalls, c => c.Mesh.Name == "glass-near");
        _ = (shadow, glassFar, board, gem);
    }

    [Fact]
    public void Cameras_draw_by_depth_and_mask_and_a_cached_target_only_when_invalidated()
    {
        var main = Camera("main");
        // A mask holds one bit per layer: bit 0 lets this camera see layer 0, and bit 5 below lets
        // the cache see layer 5.
        main.CullingMask = 1 << 0;
        var cache = Camera("board-cache");
        // The lower depth draws first, so the cached picture is ready before the main camera's
        // turn.
        cache.Depth = -1;
        cache.CullingMask = 1 << 5;
        cache.TargetTexture = new RenderTexture(64, 32);
        cache.RenderMode = CameraRenderMode.OnDemand;
        cache.ClearFlags = CameraClear.SolidColor;
        Renderer("live", new Material(Shaders.Textured), Vector3.Zero, layer: 0);
        Renderer("static", new Material(Shaders.Tinted), Vector3.Zero, layer: 5);

        _host.Step();
        Assert.Equal(["board-cache", "main"], _host.Graphics.WorldViews.Select(v => v.CameraName));
        Assert.Equal([("static", "board-cache"), ("live", "main")], _host.Graphics.WorldCalls.Select(c => (c.Mesh.Name, c.Camera)));
        var cacheView = _host.Graphics.WorldViews[0];
        Assert.Same(cache.TargetTexture, cacheView.Target);
        Assert.Equal((64, 32), (cacheView.Width, cacheView.Height));
        // No background colour was set, so the solid clear uses the default. The main camera keeps
        // its default clear flags and reports no colour.
        Assert.Equal(Color.Clear, cacheView.ClearColor);
        Assert.Null(_host.Graphics.WorldViews[1].ClearColor);

        // Three more frames leave the total at 1, because nothing invalidated the cache after its
        // first draw.
        _host.Step(3);
        Assert.Equal(["main"], _host.Graphics.WorldViews.Select(v => v.CameraName));
        Assert.Equal(1, _host.Graphics.TargetDrawsTotal);
        cache.Invalidate();
        _host.Step();
        Assert.Equal(2, _host.Graphics.TargetDrawsTotal);

        // a freed target is not drawn into
        cache.TargetTexture.Dispose();
        cache.Invalidate();
        _host.Step();
        Assert.Equal(2, _host.Graphics.TargetDrawsTotal);
    }

    [Fact]
    public void Materials_fall_back_to_shader_defaults_and_copies_keep_their_own_values()
    {
        var a = new Material(Lit);
        Assert.Equal(0.5f, a.GetFloat(Shine));
        a.SetFloat(Shine, 0.9f);
        a.Color = Color.Red;
        // The copy takes over the values set so far, and later writes to it do not reach the
        // source: 0.1 here leaves 0.9 there.
        var b = new Material(a);
        b.SetFloat(Shine, 0.1f);
        Assert.Equal(0.9f, a.GetFloat(Shine));
        Assert.Equal(Color.Red, b.Color);
        // an unset value resolves to the default, never to another material's value on the same shader
        Assert.Equal(0.5f, new Material(Lit).Resolve(Shine).Float);
        Assert.Same(Shaders.ClearTexture, new Material(Shaders.GrayscaleOverlay).GetTexture(Shaders.ColoredTex));
        Assert.Same(Texture2D.White, new Material(Shaders.Film).MainTexture);
        Assert.Equal(RenderPass.Transparent, new Material(Shaders.Film).Pass);
        // A name the shader does not know throws instead of reading as zero.
        Assert.Throws<KeyNotFoundException>(() => a.GetFloat("_Nope"));
        foreach (var shader in Shaders.All.Append(Lit))
        {
            Assert.Contains("#version 330", shader.FragmentSource);
            // A default without a matching uniform would have no effect. The main texture is
            // looked up as texture0, the sampler name raylib binds.
            foreach (var name in shader.Defaults.Keys) Assert.Contains(name == shader.MainTextureName ? "texture0" : name, shader.FragmentSource);
        }
    }

    [Fact]
    public void Meshes_stay_within_16_bit_indices_and_rewrites_of_the_same_size_stay_in_place()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Mesh(Mesh.MaxVertices + 1, 0));
        // Four indices do not make whole triangles.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Mesh(3, 4));
        var big = new MeshBuilder();
        // The division rounds down, so one quad more always passes the limit: 65535 would give
        // 16384 quads, or 65536 vertices. The builder accepts them and ToMesh refuses.
        for (int i = 0; i < Mesh.MaxVertices / 4 + 1; i++) big.AddFlatQuad(Vector2.Zero, Vector2.One, 0, Color32.White);
        Assert.Throws<InvalidOperationException>(() => big.ToMesh());

        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One, Color32.White);
        var mesh = b.ToMesh("box");
        // Six faces with four corners of their own and two triangles each; unshared corners let
        // each face keep its own normal.
        Assert.Equal((24, 12), (mesh.VertexCount, mesh.TriangleCount));
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(0.5f)), mesh.ComputeBounds());
        // every face points outward: its normal is the way from the centre to the face
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            var (p0, p1, p2) = (mesh.Positions[mesh.Indices[t * 3]], mesh.Positions[mesh.Indices[t * 3 + 1]], mesh.Positions[mesh.Indices[t * 3 + 2]]);
            // clockwise seen from the front: cross(p1 - p0, p2 - p0) points away from the viewer in a left-handed space
            var n = Vector3.Cross(p1 - p0, p2 - p0);
            // The box is centred on the origin, so a triangle's centre also serves as its outward
            // direction.
            Assert.True(Vector3.Dot(n, (p0 + p1 + p2) / 3) > 0, $"triangle {t} faces inward");
            Assert.True(Vector3.Dot(mesh.Normals[mesh.Indices[t * 3]], (p0 + p1 + p2) / 3) > 0);
        }

        var layout = mesh.LayoutVersion;
        // TakeDirty returns the changed parts and clears them, so this drops the marks left by
        // building.
        mesh.TakeDirty();
        b.Clear();
        b.AddBox(Vector3.One, Vector3.One, new Color32(255, 0, 0));
        b.WriteTo(mesh);
        // Another box has the same 24 vertices and 12 triangles, so only the contents change and
        // the layout version stays.
        Assert.Equal(layout, mesh.LayoutVersion);
        Assert.Equal(MeshParts.All, mesh.TakeDirty());
        mesh.Colors[0] = Color32.Black;
        mesh.MarkChanged(MeshParts.Colors);
        Assert.Equal(MeshParts.Colors, mesh.TakeDirty());
        // The builder was not cleared, so the quad joins the box: 28 vertices no longer fit the
        // old layout, and the version rises by one.
        b.AddFlatQuad(Vector2.Zero, Vector2.One, 0, Color32.White);
        b.WriteTo(mesh);
        Assert.Equal(layout + 1, mesh.LayoutVersion);
        // Index 200 points past the 28 vertices.
        mesh.Indices[0] = 200;
        Assert.Throws<InvalidOperationException>(mesh.Validate);
    }
}
