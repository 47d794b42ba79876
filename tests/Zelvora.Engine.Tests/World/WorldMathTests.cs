/*
 * Pins down the space conventions the world code relies on: left-handed axes, row vectors,
 * clockwise Euler turns, depth from -1 to 1, and screen pixels counted from the top left. The
 * early tests call the math functions directly, the middle ones go through scene objects, a camera
 * and box colliders, and the last compares the mirrored matrices meant for raylib with the
 * unmirrored chain. Objects are created without naming a world and are then found through the
 * host's world, so a running host must exist first.
 */
using System.Numerics;
using Zelvora.Engine.Backends.Raylib;
using Zelvora.Engine.Hosting;
using Zelvora.Engine.Scene;
using Zelvora.Engine.World;

namespace Zelvora.Engine.Tests.World;

[Collection("Engine")]
public sealed class WorldMathTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each one gets its own host. The 400 by 800
    /// screen gives an aspect of 0.5 and puts the centre at pixel (200, 400), which the camera
    /// tests use.
    /// </summary>
    private readonly HeadlessHost _host = HeadlessHost.Start(new HeadlessOptions { ScreenWidth = 400, ScreenHeight = 800 });

    public void Dispose() => _host.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The last row traced: 90° about Z takes +X to +Y, 30° about X takes that to (0, 0.866, 0.5),
    /// and 90° about Y swings the Z part onto X, giving (0.5, 0.866, 0).
    /// </summary>
    [Theory]
    // Euler (x, y, z) in degrees, the axis turned, where it ends: clockwise when looking along the axis
    [InlineData(0, 90, 0, 1, 0, 0, 0, 0, -1)]
    [InlineData(90, 0, 0, 0, 1, 0, 0, 0, 1)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    // z first, then x, then y: +X goes to +Y, tips toward +Z, then swings toward +X
    [InlineData(30, 90, 90, 1, 0, 0, 0.5f, 0.866025f, 0)]
    public void Euler_angles_turn_axes_clockwise_about_z_then_x_then_y(float ex, float ey, float ez, float vx, float vy, float vz, float wx, float wy, float wz)
    {
        var q = WorldMath.Euler(ex, ey, ez);
        Near(new Vector3(wx, wy, wz), Vector3.Transform(new Vector3(vx, vy, vz), q));
    }

    [Fact]
    public void A_parent_rig_moves_turns_and_scales_its_children_in_that_order()
    {
        var rig = new SceneObject("rig");
        rig.Transform.LocalPosition = new Vector3(10, 0, 0);
        rig.Transform.LocalRotation = WorldMath.Euler(0, 90, 0);
        rig.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child");
        child.SetParent(rig);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // scaled to 2 along +X, turned to -Z, then moved
        Near(new Vector3(10, 0, -2), child.Transform.Position);
        // The child adds its own offset first: (0, 0.5, 0) becomes (1, 0.5, 0), doubled (2, 1, 0),
        // turned (0, 1, -2), moved (10, 1, -2).
        Near(new Vector3(10, 1, -2), Vector3.Transform(new Vector3(0, 0.5f, 0), child.Transform.WorldMatrix));
    }

    [Fact]
    public void Look_rotation_points_z_forward_and_keeps_y_near_up()
    {
        var q = WorldMath.LookRotation(new Vector3(0, -1, 1), Vector3.UnitY);
        Near(Vector3.Normalize(new Vector3(0, -1, 1)), Vector3.Transform(Vector3.UnitZ, q));
        Near(Vector3.Normalize(new Vector3(0, 1, 1)), Vector3.Transform(Vector3.UnitY, q));
        // Facing 45° down tilts the up axis by the same angle but must leave X where it is; a
        // mirrored basis would flip it.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, q));
        // straight down: the up hint is parallel, a side axis is picked instead of NaN
        var down = WorldMath.LookRotation(-Vector3.UnitY, Vector3.UnitY);
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, down));
        Assert.False(float.IsNaN(down.X));
    }

    [Fact]
    public void Perspective_maps_the_near_and_far_planes_and_the_field_edge()
    {
        var p = WorldMath.Perspective(60, 0.5f, 0.1f, 100f);
        Vector3 Ndc(Vector3 eye) { var c = Vector4.Transform(new Vector4(eye, 1), p); return new Vector3(c.X, c.Y, c.Z) / c.W; }
        Assert.Equal(-1, Ndc(new Vector3(0, 0, 0.1f)).Z, 4);
        Assert.Equal(1, Ndc(new Vector3(0, 0, 100f)).Z, 4);
        // Half the height of the view at depth 10: tan 30° × 10 is about 5.77. The aspect of 0.5
        // halves that sideways to about 2.89.
        float edge = MathF.Tan(30 * WorldMath.Deg2Rad) * 10;
        Assert.Equal(1, Ndc(new Vector3(0, edge, 10)).Y, 4);
        Assert.Equal(1, Ndc(new Vector3(edge * 0.5f, 0, 10)).X, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => WorldMath.Perspective(60, 1, 0, 10));
    }

    private WorldCamera TopDownCamera(float height = 10)
    {
        // a rig above the board's centre, the camera pitched down: screen up is up the picture (+Z)
        var rig = new SceneObject("rig");
        rig.Transform.LocalPosition = new Vector3(0, height, 0);
        var cam = new SceneObject("camera");
        cam.SetParent(rig);
        cam.Transform.LocalRotation = WorldMath.Euler(90, 0, 0);
        var camera = cam.AddComponent<WorldCamera>();
        camera.FieldOfView = 60;
        return camera;
    }

    [Fact]
    public void A_camera_looking_down_sees_the_picture_upright_and_screen_points_round_trip()
    {
        var camera = TopDownCamera();
        Near(-Vector3.UnitY, camera.Forward);
        Near(Vector3.UnitZ, camera.Up);

        var centre = camera.ScreenPointToRay(new Vector2(200, 400));
        Near(new Vector3(0, 10, 0), centre.Origin, 0.2f);
        Near(-Vector3.UnitY, centre.Direction);

        // right on screen is +X, the top of the screen is +Z (up the picture), both at this depth
        var onBoard = camera.WorldToScreenPoint(new Vector3(1, 0, 2));
        // Screen Y grows downward. At depth 10, 400 pixels span 5.77 units, about 69 per unit, so
        // the point lands near (269, 261).
        Assert.True(onBoard.X > 200 && onBoard.Y < 400, $"{onBoard}");
        Assert.Equal(10, onBoard.Z, 3);
        var top = camera.WorldToScreenPoint(new Vector3(0, 0, MathF.Tan(30 * WorldMath.Deg2Rad) * 10));
        Assert.Equal(0, top.Y, 2);

        foreach (var pixel in new[] { new Vector2(0, 0), new Vector2(400, 800), new Vector2(123, 456), new Vector2(399, 1) })
        {
            var ray = camera.ScreenPointToRay(pixel);
            // Solves Origin.Y + t × Direction.Y = 0. The camera looks straight down with a 60°
            // field, so Direction.Y stays negative and the division is valid.
            float t = -ray.Origin.Y / ray.Direction.Y; // down to the board plane
            var back = camera.WorldToScreenPoint(ray.GetPoint(t));
            Assert.True(Vector2.Distance(pixel, new Vector2(back.X, back.Y)) < 0.01f, $"{pixel} came back as {back}");
        }
        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 20, 0)).Z < 0, "behind the camera");
    }

    [Fact]
    public void Ray_casts_find_the_nearest_box_in_the_mask_through_moves_turns_and_scales()
    {
        var camera = TopDownCamera();
        BoxCollider Box(string name, Vector3 at, Vector3 size, int layer = 0, Quaternion? rotation = null)
        {
            var o = new SceneObject(name);
            o.Transform.LocalPosition = at;
            o.Transform.LocalRotation = rotation ?? Quaternion.Identity;
            var c = o.AddComponent<BoxCollider>();
            c.Size = size;
            c.Layer = layer;
            return c;
        }
        // Centred 0.05 below zero with a height of 0.1, so the top face is the plane y = 0.
        var board = Box("board", new Vector3(0, -0.05f, 0), new Vector3(10, 0.1f, 10));
        // Its top is at 2 + 0.5 = 2.5, between the camera and the board, and its layer 3 lets a
        // mask of bit 0 leave it out.
        var high = Box("high", new Vector3(0, 2, 0), new Vector3(1, 1, 1), layer: 3);
        var scene = WorldScene.For(_host.World);
        var ray = camera.ScreenPointToRay(new Vector2(200, 400));

        Assert.True(scene.Raycast(ray, out var hit));
        Assert.Same(high, hit.Collider);
        Near(new Vector3(0, 2.5f, 0), hit.Point);
        Near(Vector3.UnitY, hit.Normal);
        Assert.Equal(7.4f, hit.Distance, 3); // from the near plane, 0.1 below the camera

        Assert.True(scene.Raycast(ray, out hit, layerMask: 1 << 0));
        Assert.Same(board, hit.Collider);
        Near(Vector3.Zero, hit.Point);
        Assert.False(scene.Raycast(ray, out _, maxDistance: 5));
        high.Owner.SetActive(false);
        Assert.True(scene.Raycast(ray, out hit));
        Assert.Same(board, hit.Collider);
        Assert.False(scene.Raycast(new Ray(new Vector3(20, 10, 0), -Vector3.UnitY), out _));

        // a box turned 45° about Y and scaled: the corner of its diamond outline is at sqrt(2)
        board.Owner.SetActive(false);
        var turned = Box("turned", Vector3.Zero, Vector3.One, rotation: WorldMath.Euler(0, 45, 0));
        turned.Transform.LocalScale = new Vector3(2, 1, 2);
        // The scale acts on the unit box before the turn: 2 by 2 across and still 1 high, so the
        // top is at 0.5. 1.40 is just inside the corner at 1.414, and 1.43 just outside.
        Assert.True(scene.Raycast(new Ray(new Vector3(1.40f, 5, 0), -Vector3.UnitY), out hit));
        Near(new Vector3(1.40f, 0.5f, 0), hit.Point);
        Assert.False(scene.Raycast(new Ray(new Vector3(1.43f, 5, 0), -Vector3.UnitY), out _));
        // from the side: the entered face's normal comes back in world space
        Assert.True(scene.Raycast(new Ray(new Vector3(-5, 0, -0.2f), Vector3.UnitX), out hit));
        // The ray runs at z = -0.2 to miss the diamond's corner, where two faces meet and the
        // normal would be ambiguous. It enters the face between the -X and -Z corners.
        Near(Vector3.Normalize(new Vector3(-1, 0, -1)), hit.Normal);
        // a ray starting inside hits at once
        Assert.True(scene.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out hit));
        Assert.Equal(0, hit.Distance);
    }

    [Fact]
    public void The_backend_mirror_lands_every_point_on_the_same_clip_point_and_swaps_cull_sides()
    {
        var camera = TopDownCamera();
        // Uneven angles here and an uneven scale below keep a wrong sign or a swapped axis from
        // cancelling out.
        camera.Transform.LocalRotation = WorldMath.Euler(70, 10, 5);
        var model = Matrix4x4.CreateScale(2, 1, 3) * Matrix4x4.CreateFromQuaternion(WorldMath.Euler(10, 20, 30)) * Matrix4x4.CreateTranslation(1, 2, 3);
        var boardChain = model * camera.ViewMatrix * camera.ProjectionMatrix;
        // The flip that the model matrix brings in has to be undone further along the chain, so
        // that both products give the same clip point within rounding.
        var renderChain = RenderSpace.Model(model) * RenderSpace.View(camera.ViewMatrix) * RenderSpace.Projection(camera.ProjectionMatrix);
        foreach (var p in new[] { Vector3.Zero, new Vector3(1, -2, 3), new Vector3(-0.5f, 0.25f, 8) })
        {
            var a = Vector4.Transform(new Vector4(p, 1), boardChain);
            var b = Vector4.Transform(new Vector4(p, 1), renderChain);
            Assert.True(Vector4.Distance(a, b) < 1e-3f, $"{p}: {a} vs {b}");
        }
        // a point up the picture is at -Z in GL's space; the model carries the mirror
        Assert.Equal(new Vector3(1, 2, -3), RenderSpace.Point(new Vector3(1, 2, 3)));
        Assert.Equal(new Vector3(0, 0, -5), Vector3.Transform(new Vector3(0, 0, 5), RenderSpace.Model(Matrix4x4.Identity)));
        // Mirroring one axis reverses the winding of every triangle, so the side to cull swaps
        // too, and Off gives null.
        Assert.Equal(RenderSpace.GlFace.Front, RenderSpace.CullFace(CullMode.Back));
        Assert.Equal(RenderSpace.GlFace.Back, RenderSpace.CullFace(CullMode.Front));
        Assert.Null(RenderSpace.CullFace(CullMode.Off));
        // raylib keeps translation in the fourth column
        var raylib = RenderSpace.ToRaylib(Matrix4x4.CreateTranslation(4, 5, 6));
        // System.Numerics keeps translation in M41, M42 and M43, so the conversion has to
        // transpose.
        Assert.Equal((4f, 5f, 6f), (raylib.M14, raylib.M24, raylib.M34));
    }
}
