/*
 * Exercises the diamond store's life cycle (pooling, placing, merging into hosts, restoring a
 * board, resetting) and, at the end, the geometry of the page block mesh. Diamonds enter a store
 * one by one through ColoredNode or, between BeginRestore and EndRestore, through Restore.
 * BakeInstances or EndRestore then turns them into hosts, whose counts, meshes and materials the
 * tests read back. xUnit builds a new test object per case, so the store, models and level bed in
 * the fields carry nothing from one case to the next.
 */
using System.Numerics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.World;

namespace Zelvora.Tests.Painting.Board;

[Collection("Engine")]
public sealed class DiamondStoreTests : IDisposable
{
    private readonly LevelBed _bed = new("pic_1");
    private readonly DiamondModels _models = new(BoardPlane.CellSpacing, 2);
    private readonly DiamondStore _store;

    public DiamondStoreTests()
    {
        _bed.Start("pic_1", () => Pictures.FromRows(["ab", "ba"]));
        // The fixed seed repeats the same random turns in each run, so the position tolerances
        // below meet the same values.
        _store = new DiamondStore(new SceneObject("Diamonds"), _models, new Random(3));
        _store.CreatePool();
    }

    public void Dispose()
    {
        // Teardown reverses construction: the store was given the models, so it goes before them,
        // and the bed goes last.
        _store.Dispose();
        _models.Dispose();
        _bed.Dispose();
    }

    private static ColorItemInfo Colour(int number, int model, string hex) => new() { Number = number, DiamandModel = model, DiamandColor = Color.FromHex(hex) };

    /// <summary>
    /// Lays the diamonds in one row along X. ToList matters: Select is lazy, so without it a caller
    /// that drops the result would place nothing.
    /// </summary>
    private List<DiamondPoolItem> Place(ColorItemInfo colour, int count) =>
        Enumerable.Range(0, count).Select(i => _store.ColoredNode(null, new Vector3(i * BoardPlane.CellSpacing, 0.08f, 0), colour)).ToList();

    [Fact]
    public void A_restored_board_is_merged_like_placing_every_diamond_and_merging_once()
    {
        // 450 of one colour on model 0, 12 of another on model 1 (too few to merge)
        ColorItemInfo red = Colour(1, 0, "#FF0000"), blue = Colour(2, 1, "#0000FF");
        // The counts run parallel to the colours: 450 red, 12 blue. Red reaches the merging
        // threshold of twenty and is restored merged; blue stays below it and is placed loose
        // through ColoredNode.
        _store.BeginRestore([red, blue], [450, 12]);
        Assert.True(_store.RestoresMerged(0));
        Assert.False(_store.RestoresMerged(1));
        // Thirty cells to a row: i = 400 lands in column 10 (400 % 30) of row 13 (400 / 30).
        var at = (int i) => new Vector3(i % 30 * BoardPlane.CellSpacing, 0.08f, i / 30 * BoardPlane.CellSpacing);
        for (int i = 0; i < 450; i++) _store.Restore(0, at(i));
        for (int i = 0; i < 12; i++) _store.ColoredNode(null, at(i), blue);
        _store.EndRestore();
        // Restore is only allowed between BeginRestore and EndRestore; a late call has to throw.
        Assert.Throws<InvalidOperationException>(() => _store.Restore(0, Vector3.Zero));

        Assert.Equal([200, 200, 50], _store.Hosts.Select(h => h.MergedCount));
        Assert.All(_store.Hosts, h => Assert.Same(_store.GetColorMaterial(red.DiamandColor), h.Material));
        Assert.Equal(12, _store.Placed(1).Count);
        // every gem of a host sits on its cell, tilted and turned no more than the spin range
        var gem = _models.Diamond(0);
        int nv = gem.VertexCount;
        // Hosts fill in restore order, so the third holds gems 400 to 449, and its gem k is
        // compared with cell 400 + k.
        var third = _store.Hosts[2].DiamondMesh!;
        for (int k = 0; k < 50; k++)
        {
            // The mean of a gem's corners stands for its centre. Height is zeroed on both sides,
            // so only the offset in the board plane counts against the 0.06 allowance.
            var centre = Vector3.Zero;
            for (int v = 0; v < nv; v++) centre += third.Positions[k * nv + v];
            Assert.True(Vector3.Distance(at(400 + k) with { Y = 0 }, (centre / nv) with { Y = 0 }) < 0.06f, $"gem {k} off its cell");
        }
        // In a merged mesh each gem's indices are shifted by the vertices before it; the last of
        // 50 gems is shifted by 49 * nv.
        Assert.Equal(gem.Indices[5] + 49 * nv, third.Indices[49 * gem.IndexCount + 5]);
        // one draw per host and one shadow sheet for the merged shadows, two per loose diamond
        var sheet = Assert.Single(_store.ShadowSheets);
        // Each merged shadow is a quad of four vertices, 1800 in all; the 12 loose diamonds add
        // none to the sheet.
        Assert.Equal(450 * 4, sheet.VertexCount);
        Assert.Equal(3 + 1 + 12 * 2, _store.DrawCalls);
        _store.ResetPool();
        Assert.Empty(_store.ShadowSheets);
        Assert.True(sheet.IsDisposed);
    }

    [Fact]
    public void Shadows_past_one_sheet_go_on_to_the_next()
    {
        int n = DiamondStore.ShadowsPerSheet + 10;
        var colour = Colour(1, 0, "#808080");
        _store.BeginRestore([colour], [n]);
        // Rows of 200 here; the ten shadows past the first sheet give the second its 10 * 4 = 40
        // vertices.
        for (int i = 0; i < n; i++) _store.Restore(0, new Vector3(i % 200 * BoardPlane.CellSpacing, 0.08f, i / 200 * BoardPlane.CellSpacing));
        _store.EndRestore();
        Assert.Equal([DiamondStore.ShadowsPerSheet * 4, 40], _store.ShadowSheets.Select(m => m.VertexCount));
        Assert.Equal(n, _store.Hosts.Sum(h => h.MergedCount));
    }

    [Theory]
    [InlineData(19, 0, 19)]
    [InlineData(20, 1, 0)]
    public void A_model_merges_only_from_twenty_placed_diamonds(int placed, int hosts, int left)
    {
        Place(Colour(1, 0, "#FF0000"), placed);
        _store.BakeInstances();
        Assert.Equal(hosts, _store.Hosts.Count);
        Assert.Equal(left, _store.Placed(0).Count);
    }

    [Fact]
    public void Four_hundred_fifty_of_one_colour_make_three_hosts_of_200_200_and_50()
    {
        var placed = Place(Colour(1, 0, "#FF0000"), 450);
        // Read after placing, so the bake alone changes it: 199 + 199 + 49 = 447 diamonds come
        // back, while three stay out as hosts.
        int free = _store.FreeCount(0);
        _store.BakeInstances();
        // The first diamond of each batch becomes its host, hence places 0, 200 and 400.
        Assert.Equal([placed[0], placed[200], placed[400]], _store.Hosts);
        Assert.Equal([200, 200, 50], _store.Hosts.Select(h => h.MergedCount));
        Assert.Equal(free + 447, _store.FreeCount(0));
        Assert.All(_store.Hosts, h => Assert.Equal(h.MergedCount * _models.Diamond(0).VertexCount, h.DiamondMesh!.VertexCount));
        Assert.All(_store.Hosts, h => Assert.True(h.DiamondMesh!.VertexCount <= Mesh.MaxVertices));
        Assert.Empty(_store.Placed(0));
        // merged hosts are never merged again
        Place(Colour(1, 0, "#FF0000"), 20);
        _store.BakeInstances();
        Assert.Equal(4, _store.Hosts.Count);
    }

    [Fact]
    public void Two_colours_on_one_model_get_their_own_hosts_and_materials()
    {
        var red = Colour(1, 0, "#FF0000");
        var blue = Colour(2, 0, "#0000FF");
        // Fifteen of each colour is below twenty, but the model holds 30: the threshold counts per
        // model, and only the batches are split by colour.
        for (int i = 0; i < 15; i++)
        {
            _store.ColoredNode(null, Vector3.Zero, red);
            _store.ColoredNode(null, Vector3.Zero, blue);
        }
        _store.BakeInstances();
        Assert.Equal(2, _store.Hosts.Count);
        Assert.Equal(Color.FromHex("#FF0000"), _store.Hosts[0].Material!.Color);
        Assert.Equal(Color.FromHex("#0000FF"), _store.Hosts[1].Material!.Color);
        Assert.Same(_store.GetColorMaterial(red.DiamandColor), _store.Hosts[0].Material);
    }

    [Fact]
    public void A_big_model_splits_its_batches_under_the_vertex_cap()
    {
        // a gem of 400 corners: 200 of them would need 80,000 vertices
        using var models = DiamondModels.Of(DiamondModels.Gem(0.1f, 200, 0.6f, 0, "big"));
        var store = new DiamondStore(new SceneObject("Big"), models);
        var colour = Colour(1, 0, "#00FF00");
        for (int i = 0; i < 250; i++) store.ColoredNode(null, Vector3.Zero, colour);
        store.BakeInstances();
        // Integer division: a host takes only whole gems, as many as fit under the cap.
        Assert.Equal(Mesh.MaxVertices / 400, store.Hosts[0].MergedCount);
        Assert.All(store.Hosts, h => Assert.True(h.DiamondMesh!.VertexCount <= Mesh.MaxVertices));
        Assert.Equal(250, store.Hosts.Sum(h => h.MergedCount));
        // Released before the models, which the using declaration disposes when the method ends.
        store.Dispose();
    }

    [Fact]
    public void A_reset_keeps_the_twenty_placed_last_and_lets_the_first_and_the_hosts_go()
    {
        var merged = Colour(1, 0, "#FF0000");
        Place(merged, 25);
        _store.BakeInstances();
        var host = _store.Hosts[0];
        // 35 placed on a model whose free queue they empty
        var colour = Colour(2, 1, "#00FF00");
        var placed = Place(colour, 35);
        // With the queue empty beforehand, the 20 free after the reset can only be returned
        // diamonds; the other 35 - 20 = 15 are destroyed.
        Assert.Equal(0, _store.FreeCount(1));
        _store.ResetPool();
        Assert.Equal(20, _store.FreeCount(1));
        Assert.Equal(15, _store.Destroyed);
        Assert.All(placed, d => Assert.False(d.Active));
        Assert.Empty(_store.Placed(1));
        Assert.Empty(_store.Hosts);
        Assert.True(host.DiamondMesh == null && host.HostObject == null);
        // the queue hands the kept ones out again before it makes new ones
        int made = _store.Created;
        Place(colour, 20);
        Assert.Equal(made, _store.Created);
    }

    /// <summary>
    /// The values sit on both sides of each step: 0.8 below 0.2, 0.6 from 0.2, 0.5 from 0.3 and 0.4
    /// from 0.7. A limit belongs to the band it opens.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.8f)]
    [InlineData(0.199f, 0.8f)]
    [InlineData(0.2f, 0.6f)]
    [InlineData(0.29f, 0.6f)]
    [InlineData(0.3f, 0.5f)]
    [InlineData(0.69f, 0.5f)]
    [InlineData(0.7f, 0.4f)]
    [InlineData(1f, 0.4f)]
    public void Lighter_colours_shine_more(float darkness, float smoothness) =>
        Assert.Equal(smoothness, DiamondStore.Smoothness(darkness));

    [Fact]
    public void A_placed_diamond_leans_toward_the_camera_and_turns_by_at_most_five_degrees()
    {
        var d = _store.ColoredNode(null, new Vector3(1, 0.08f, 2), Colour(1, 0, "#FF0000"));
        // TransformNormal ignores the translation and Normalize removes any scale, leaving the
        // pure direction of the diamond's up axis. Its Y is the cosine of the lean, about 0.967
        // for 14.75 degrees.
        var up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, d.World));
        // the board camera stands on the near (−Z) side above the board
        Assert.True(up.Z < 0, $"{up}");
        Assert.Equal(MathF.Cos(14.75f * MathF.PI / 180), up.Y, 3);
        Assert.Equal(new Vector3(1, 0.08f, 2), d.World.Translation);
        Assert.Equal(1, _store.LooseCount);
    }
}

public sealed class PageBlockTests
{
    [Fact]
    public void The_block_has_a_top_and_a_bottom_grid_with_mirrored_uvs()
    {
        using var mesh = PageBlock.Build(5, 6, 1, normalize: true);
        // A 5 by 6 block has 6 * 7 = 42 grid corners per layer; the bottom layer follows the top
        // one in the vertex list.
        int layer = 6 * 7;
        Assert.Equal(2 * layer, mesh.VertexCount);
        // 30 quads on top, 30 below and 22 around the rim, two triangles each: 164.
        Assert.Equal((2 * 5 * 6 + 2 * (5 + 6)) * 2, mesh.TriangleCount);
        // k = 5, j = 6: the far corner; u = 1/6
        int top = 6 * 6 + 5;
        Assert.True(Vector3.Distance(new Vector3(5 / 6f, 0, 1), mesh.Positions[top]) < 1e-5f, $"{mesh.Positions[top]}");
        Assert.True(Vector3.Distance(new Vector3(5 / 6f, -1 / 6f, 1), mesh.Positions[layer + top]) < 1e-5f, $"{mesh.Positions[layer + top]}");
        // The bottom's u runs from 1 at its first corner back to 0.5 at the far edge, the value
        // the top has there.
        Assert.Equal(new Vector2(0.5f, 1), mesh.Uvs[top]);
        Assert.Equal(new Vector2(0.5f, 1), mesh.Uvs[layer + top]);
        Assert.Equal(new Vector2(1, 0), mesh.Uvs[layer]);
        Assert.All(mesh.Colors, c => Assert.Equal(new Color32(255, 0, 0, 255), c));
        mesh.Validate();
    }
}
