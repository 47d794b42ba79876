/*
 * Checks that merging copies of one small triangle mesh moves and renumbers each copy, that the
 * vertex cap and the release of the CPU-side arrays are enforced, and that boxes are judged
 * correctly against a camera's view. The first two tests share a hand-built triangle with
 * positions and indices only; the third needs no mesh, only a view-projection matrix.
 */
using System.Numerics;
using Zelvora.Engine.World;

namespace Zelvora.Engine.Tests.World;

public sealed class MeshCombinerTests
{
    private static Mesh Triangle()
    {
        var m = new Mesh(3, 3, MeshParts.Positions | MeshParts.Indices, "tri");
        m.Positions[0] = Vector3.Zero;
        m.Positions[1] = Vector3.UnitZ;
        m.Positions[2] = Vector3.UnitX;
        m.Indices[0] = 0;
        m.Indices[1] = 1;
        m.Indices[2] = 2;
        return m;
    }

    [Fact]
    public void Copies_are_moved_by_their_matrices_and_their_indices_shifted()
    {
        using var tri = Triangle();
        using var merged = MeshCombiner.Combine(tri, [Matrix4x4.Identity, Matrix4x4.CreateTranslation(10, 0, 0)]);
        Assert.Equal(6, merged.VertexCount);
        Assert.Equal([0, 1, 2, 3, 4, 5], merged.Indices.Select(i => (int)i));
        // Vertex 5 is vertex 2 of the second copy: 3 + 2 = 5, and (1, 0, 0) moved by 10 is (11, 0,
        // 0).
        Assert.Equal(new Vector3(11, 0, 0), merged.Positions[5]);
        Assert.Empty(merged.Normals);   // streams the source lacks stay left out
        Assert.Equal(new Vector3(11, 0, 1), merged.ComputeBounds().Max);
        merged.Validate();
    }

    [Fact]
    public void Copies_past_the_vertex_cap_are_refused_and_a_released_mesh_keeps_its_counts()
    {
        using var tri = Triangle();
        Assert.Equal(Mesh.MaxVertices / 3, MeshCombiner.MaxCopies(tri));
        var tooMany = new Matrix4x4[MeshCombiner.MaxCopies(tri) + 1];
        Assert.Throws<InvalidOperationException>(() => MeshCombiner.Combine(tri, tooMany));

        using var merged = MeshCombiner.Combine(tri, [Matrix4x4.Identity]);
        // Taken before the release, to show later that the bounds outlive the arrays they were
        // computed from.
        var bounds = merged.ComputeBounds();
        merged.ReleaseCpuCopy();            // kept: the copy is the caller's to keep
        Assert.False(merged.CpuCopyReleased);
        merged.KeepCpuCopy = false;
        merged.ReleaseCpuCopy();
        Assert.True(merged.CpuCopyReleased);
        Assert.Equal((3, 1), (merged.VertexCount, merged.TriangleCount));
        Assert.Equal(bounds, merged.ComputeBounds());
        Assert.Throws<InvalidOperationException>(() => merged.MarkChanged(MeshParts.Positions));
    }

    [Fact]
    public void A_box_beyond_one_side_of_the_view_is_outside_and_one_across_it_is_not()
    {
        var projection = WorldMath.Perspective(60, 1, 0.1f, 100);
        var view = WorldMath.View(Vector3.Zero, Quaternion.Identity);   // looking along +Z
        var vp = view * projection;
        Assert.False(WorldScene.OutsideView(new Bounds(new Vector3(0, 0, 10), Vector3.One), vp));
        Assert.True(WorldScene.OutsideView(new Bounds(new Vector3(50, 0, 10), Vector3.One), vp));
        Assert.True(WorldScene.OutsideView(new Bounds(new Vector3(0, 0, -10), Vector3.One), vp));
        // At depth 10 the view reaches about 5.77 to either side, so every corner of this box is
        // out of view, yet the corners lie on opposite sides. A box counts as outside only when
        // all of it is beyond the same side.
        Assert.False(WorldScene.OutsideView(new Bounds(new Vector3(0, 0, 10), new Vector3(100, 1, 1)), vp));
    }
}
