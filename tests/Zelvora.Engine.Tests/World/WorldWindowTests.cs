/*
 * Draws the world through the raylib backend into a hidden 64×64 window and checks the pixels read
 * back. Each test opens the window, starts a host, hands it the backend and registers a renderer
 * that captures the screen in every step. It then builds a scene, steps, and compares chosen
 * pixels through Close. The window must be open before the backend is created and must outlive its
 * GPU resources, so both tests end with the same ordered clean-up.
 */
using System.Numerics;
using Raylib_cs;
using Zelvora.Engine.Backends.Raylib;
using Zelvora.Engine.Hosting;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.World;
using Zelvora.TestSupport;
using Color = Zelvora.Engine.Rendering.Color;
using Material = Zelvora.Engine.World.Material;
using Mesh = Zelvora.Engine.World.Mesh;
using RenderTexture = Zelvora.Engine.Rendering.RenderTexture;
using Texture2D = Zelvora.Engine.Rendering.Texture2D;

namespace Zelvora.Engine.Tests.World;

/// <summary>
/// raylib has a single window per process and both tests open one, so they must not run side by
/// side.
/// </summary>
[Collection("Engine")]
public class WorldWindowTests
{
    private static readonly Color32 Red = new(255, 0, 0), Green = new(0, 255, 0), Blue = new(0, 0, 255), White = new(255, 255, 255);

    /// <summary>A 4×4 board centred on the origin, one colour per quarter: the picture's bottom-left is red.</summary>
    private static Mesh Board()
    {
        var b = new MeshBuilder();
        // After the corners come the height and colour, then the texture coordinates. The four
        // quarters together span 0 to 1, so a texture put on the board covers it once, not once
        // per quarter.
        b.AddFlatQuad(new Vector2(-2, -2), new Vector2(0, 0), 0, Red, new Vector2(0, 0), new Vector2(0.5f, 0.5f));
        b.AddFlatQuad(new Vector2(0, -2), new Vector2(2, 0), 0, Green, new Vector2(0.5f, 0), new Vector2(1, 0.5f));
        b.AddFlatQuad(new Vector2(-2, 0), new Vector2(0, 2), 0, Blue, new Vector2(0, 0.5f), new Vector2(0.5f, 1));
        b.AddFlatQuad(new Vector2(0, 0), new Vector2(2, 2), 0, White, new Vector2(0.5f, 0.5f), new Vector2(1, 1));
        return b.ToMesh("board");
    }

    private static MeshRenderer Put(string name, Mesh mesh, Material material, Vector3 at = default, int layer = 0)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        (r.Mesh, r.Material, r.Layer) = (mesh, material, layer);
        return r;
    }

    /// <summary>
    /// The rig carries the position and its child the tilt, so a test can move the view without
    /// touching the angle. The black background gives uncovered pixels a known colour.
    /// </summary>
    private static WorldCamera Camera(string name, int mask)
    {
        var rig = new SceneObject(name + "-rig");
        rig.Transform.LocalPosition = new Vector3(0, 10, 0);
        var o = new SceneObject(name);
        o.SetParent(rig);
        o.Transform.LocalRotation = WorldMath.Euler(90, 0, 0);
        var c = o.AddComponent<WorldCamera>();
        c.CullingMask = mask;
        c.ClearFlags = CameraClear.SolidColor;
        c.BackgroundColor = Color.Black;
        return c;
    }

    /// <summary>
    /// Allows 3 steps of 255 per channel for rounding in blending and filtering; an expected 128
    /// accepts 125 to 131. Alpha is not compared.
    /// </summary>
    private static void Close(Color32 expected, Color actual, string where)
    {
        var a = actual.ToColor32();
        Assert.True(Math.Abs(a.R - expected.R) <= 3 && Math.Abs(a.G - expected.G) <= 3 && Math.Abs(a.B - expected.B) <= 3,
            $"{where}: expected {expected}, got {a}");
    }

    [DisplayFact]
    public void A_board_mesh_shows_upright_through_the_camera_its_cache_target_and_in_place_updates()
    {
        // The backend needs the graphics context that comes with the window, so the window opens
        // first.
        TestDisplay.OpenHiddenWindow(64, 64, "world");
        using var host = HeadlessHost.Start(new HeadlessOptions { ScreenWidth = 64, ScreenHeight = 64 });
        using var g = new RaylibGraphics();
        try
        {
            host.World.Graphics = g;
            Texture2D? screen = null;
            // Runs in every step, so screen holds the latest frame and stays null until the first
            // one.
            host.World.AddRenderer(5000, gr => screen = gr.CaptureScreen());

            var main = Camera("main", 1 << 0);
            var boardMesh = Board();
            var board = Put("board", boardMesh, new Material(Shaders.Tinted));
            // the same square wound the other way faces down: culled from above
            var under = new MeshBuilder();
            // Lies above the white quarter, so a failure to cull it would show as magenta at pixel
            // (38, 26).
            under.AddQuad(new Vector3(0, 1, 0), new Vector3(2, 1, 0), new Vector3(2, 1, 2), new Vector3(0, 1, 2), new Color32(255, 0, 255));
            Put("under", under.ToMesh("under"), new Material(Shaders.Tinted));
            // half-transparent blue film over the green quarter
            var filmMesh = new MeshBuilder();
            filmMesh.AddFlatQuad(new Vector2(0, -2), new Vector2(2, 0), 0.5f, White);
            Put("film", filmMesh.ToMesh("film"), new Material(Shaders.Film) { Color = new Color(0, 0, 1, 0.5f) });

            // a cache camera draws a picture (top row red, green; bottom row blue, white) into a target once
            var cache = Camera("cache", 1 << 5);
            // Draws before the main camera, which later shows this target on the board.
            cache.Depth = -1;
            cache.TargetTexture = new RenderTexture(32, 32);
            cache.RenderMode = CameraRenderMode.OnDemand;
            // Half the board is 2 units at a distance of 10, so the tangent of half the angle is
            // 0.2 and the full angle is about 22.6 degrees.
            cache.FieldOfView = 2 * MathF.Atan(0.2f) / WorldMath.Deg2Rad; // the 4×4 board fills the target
            // Point filtering keeps the four pixels as solid blocks instead of blending them into
            // each other. Row 0 is the top of the picture.
            var picture = new Texture2D(2, 2) { Filter = FilterMode.Point };
            picture.SetPixel(0, 0, Color.Red);
            picture.SetPixel(1, 0, Color.Green);
            picture.SetPixel(0, 1, Color.Blue);
            picture.SetPixel(1, 1, Color.White);
            picture.Apply();
            var plain = new MeshBuilder();
            plain.AddFlatQuad(new Vector2(-2, -2), new Vector2(2, 2), 0, White);
            // Layer 5 is in the cache's mask but not in the main camera's, so the picture can
            // reach the screen only through the target.
            Put("picture", plain.ToMesh("picture"), new Material(Shaders.Textured) { MainTexture = picture }, layer: 5);

            host.Step();
            Assert.NotNull(screen);
            // Pixels 26 and 38 lie 6 to either side of the centre at 32, one in each quarter.
            Close(Blue, screen.GetPixel(26, 26), "top-left quarter");
            Close(White, screen.GetPixel(38, 26), "top-right quarter (the downward face is culled)");
            Close(Red, screen.GetPixel(26, 38), "bottom-left quarter");
            // Half of blue 255 over half of green 255 gives about 128 in both channels.
            Close(new Color32(0, 128, 128), screen.GetPixel(38, 38), "green under half blue film");
            Close(new Color32(0, 0, 0), screen.GetPixel(2, 2), "cleared around the board");

            // Each quarter covers 16 of the target's 32 pixels, so 8 and 24 are the quarters'
            // middles.
            var cached = g.ReadPixels(cache.TargetTexture);
            Close(Red, cached.GetPixel(8, 8), "target top-left");
            Close(Green, cached.GetPixel(24, 8), "target top-right");
            Close(Blue, cached.GetPixel(8, 24), "target bottom-left");
            // Close ignores alpha, so this checks separately that the target comes out opaque.
            Assert.Equal(255, cached.GetPixel(24, 24).ToColor32().A);

            // the cached picture on the live board, the right way up
            board.Material = new Material(Shaders.Textured) { MainTexture = cache.TargetTexture };
            // White vertex colours leave the texture's own colours unchanged.
            for (int i = 0; i < boardMesh.VertexCount; i++) boardMesh.Colors[i] = White;
            boardMesh.MarkChanged(MeshParts.Colors);
            host.Step();
            // The board's own colours had blue at the top left and red below. Finding them swapped
            // proves that the cached picture is shown, and that it is not upside down.
            Close(Red, screen!.GetPixel(26, 26), "cached picture top-left");
            Close(Blue, screen.GetPixel(26, 38), "cached picture bottom-left");

            // a colour stream changed in place reaches the GPU without a new upload
            var meshes = g.MeshesOnGpu;
            board.Material = new Material(Shaders.Tinted);
            for (int i = 0; i < boardMesh.VertexCount; i++) boardMesh.Colors[i] = Green;
            boardMesh.MarkChanged(MeshParts.Colors);
            host.Step();
            Close(Green, screen!.GetPixel(26, 26), "recoloured in place");
            Assert.Equal(meshes, g.MeshesOnGpu);

            // every stock shader compiles, and freed meshes leave the GPU
            var all = new List<MeshRenderer>();
            // Each shader gets a mesh of its own, so the count on the GPU can later be checked one
            // by one. Layer 0 puts them in the main camera's view, so the step draws with each
            // shader before failures are counted.
            foreach (var shader in Shaders.All) all.Add(Put(shader.Name, plain.ToMesh(shader.Name), new Material(shader), new Vector3(0, 2, 0)));
            host.Step();
            Assert.Equal(0, g.ShaderFailures);
            var held = g.MeshesOnGpu;
            // Destroying the owner and disposing the mesh are separate steps; the GPU count is
            // read only after one more frame.
            foreach (var r in all) { r.Mesh!.Dispose(); r.Owner.Destroy(); }
            host.Step();
            Assert.Equal(held - all.Count, g.MeshesOnGpu);
        }
        finally
        {
            // The order matters: the world lets go of the backend, the backend frees its resources
            // while the context still exists, and only then does the window close. The using
            // declaration disposes the backend once more afterwards, so Dispose has to accept a
            // second call.
            host.World.Graphics = new NullGraphics();
            g.Dispose();
            Raylib_cs.Raylib.CloseWindow();
            TestDisplay.Release();
        }
    }
    /// <summary>
    /// The main camera shows the cache's target as its backdrop. While the view moves, the old
    /// picture must be laid where the board now appears, without a redraw; the first still frame
    /// afterwards redraws it exactly once.
    /// </summary>
    [DisplayFact]
    public void A_moving_view_shows_the_cached_picture_moved_and_scaled_and_the_cache_draws_again_once_the_view_settles()
    {
        TestDisplay.OpenHiddenWindow(64, 64, "world");
        using var host = HeadlessHost.Start(new HeadlessOptions { ScreenWidth = 64, ScreenHeight = 64 });
        using var g = new RaylibGraphics();
        try
        {
            host.World.Graphics = g;
            Texture2D? screen = null;
            host.World.AddRenderer(5000, gr => screen = gr.CaptureScreen());

            // a leaning game camera, and a cache camera riding on it that draws the board on demand
            var main = Camera("main", 1 << 0);
            // The cache below gets the same angle of 40, so at rest both cameras see the same
            // view.
            main.FieldOfView = 40;
            main.Transform.LocalRotation = WorldMath.Euler(78, 0, 0);
            var cacheObject = new SceneObject("cache");
            // As a child with no offset or turn of its own, the cache follows each movement of the
            // main camera.
            cacheObject.SetParent(main.Owner);
            var cache = cacheObject.AddComponent<WorldCamera>();
            (cache.FieldOfView, cache.CullingMask, cache.ClearFlags, cache.BackgroundColor) = (40, 1 << 5, CameraClear.SolidColor, Color.Black);
            (cache.RenderMode, cache.RedrawWhenSettled, cache.Depth) = (CameraRenderMode.OnDemand, true, -1);
            cache.TargetTexture = new RenderTexture(64, 64);
            // The backdrop is the picture, and its source is the camera whose view it was drawn
            // with.
            main.Backdrop = cache.TargetTexture;
            main.BackdropSource = cache;
            // The main camera's mask leaves out layer 5, so the board it shows can come only from
            // the backdrop.
            Put("board", Board(), new Material(Shaders.Tinted), layer: 5);
            // A pitch of 78 degrees leans 12 from straight down. At height 10 the view's middle
            // then lands about 10 × tan 12°, or 2.1, ahead of the rig.
            var rig = main.Owner.Parent!.Transform;
            // the lean looks ahead: the rig stands back so the board's middle is in the middle of the view
            rig.LocalPosition = new Vector3(0, 10, -2.1f);

            // Reads the current screen and camera on each call, so it has to follow the step it
            // checks.
            void Shows(string when)
            {
                // each quarter near the board's middle and near its corner, wherever the camera now puts them
                foreach (float reach in new[] { 0.3f, 1.7f })
                    foreach (var (at, colour) in new[] { (new Vector3(-1, 0, -1), Red), (new Vector3(1, 0, -1), Green), (new Vector3(-1, 0, 1), Blue), (new Vector3(1, 0, 1), White) })
                    {
                        // The main camera's present projection gives the expected pixel, so a
                        // picture left in its old place or scale fails. A reach of 1.7 stays just
                        // inside the board's edge at 2.
                        var p = main.WorldToScreenPoint(at * reach);
                        Close(colour, screen!.GetPixel((int)p.X, (int)p.Y), $"{when}: the quarter at {at * reach}");
                    }
            }

            host.Step(2);
            // The baseline after two still frames; the checks below compare against it, whatever
            // the start-up took.
            int drawn = cache.RenderCount;
            Shows("still");

            // panned and brought closer: the frames of the move copy the picture, laid where the cache saw it
            for (int frame = 1; frame <= 3; frame++)
            {
                // Each position is reckoned from the start, not from the last frame: frame 3
                // stands at (0.6, 8.2, -1.65).
                rig.LocalPosition = new Vector3(0.2f * frame, 10 - 0.6f * frame, -2.1f + 0.15f * frame);
                host.Step();
                Assert.Equal(drawn, cache.RenderCount);
                Shows($"moving, frame {frame}");
            }
            // a board corner the cache never saw stays cleared rather than smeared
            var outside = main.WorldToScreenPoint(new Vector3(-2.6f, 0, 2.6f));
            // The point lies 0.6 beyond the board's edge on both axes. It is read only when it
            // falls inside the window, since GetPixel needs a valid position.
            if (outside.X is >= 0 and < 64 && outside.Y is >= 0 and < 64) Close(new Color32(0, 0, 0), screen!.GetPixel((int)outside.X, (int)outside.Y), "off the board");

            // The rig has not moved since the last frame, which counts as settled and brings one
            // redraw.
            host.Step();
            Assert.Equal(drawn + 1, cache.RenderCount);
            Shows("settled");
            // A second still frame must not draw again, or the cache would save nothing at rest.
            host.Step();
            Assert.Equal(drawn + 1, cache.RenderCount);
        }
        finally
        {
            // Runs after a failed check too, so the window and display are given back for the next
            // test.
            host.World.Graphics = new NullGraphics();
            g.Dispose();
            Raylib_cs.Raylib.CloseWindow();
            TestDisplay.Release();
        }
    }
}
