using System.Numerics;
using Zelvora.Engine.Rendering;

namespace Zelvora.Tests.Painting.Input;

public sealed class BorderCrossingTests
{
    private static readonly Rect Zone = new(0, 0, 4, 2);

    public static TheoryData<float, float, float?, float?> Releases => new()
    {
        // pen x, pen y, crossing x, crossing y (none: no crossing)
        { 6, 1, 4, 1 },        // right edge
        { -2, 1, 0, 1 },       // left edge
        { 2, 5, 2, 2 },        // top edge
        { 2, -3, 2, 0 },       // bottom edge
        { 4, 1, 4, 1 },        // on the maximum edge: outside, snaps to it
        { 6, 2, 4, 1.5f },     // the right edge
        { 6, 3, null, null },  // through the corner: on no edge's open span
        { 2, 1, null, null },  // from the centre to itself
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void A_release_outside_the_zone_snaps_to_where_the_line_from_its_centre_crosses_the_border(float x, float y, float? cx, float? cy)
    {
        var crossing = UITouchPanelSimpleStrategy.BorderCrossing(Zone, Zone.Center, new Vector2(x, y));
        Assert.Equal(cx is { } ex ? new Vector2(ex, cy!.Value) : null, crossing);
    }

    [Fact]
    public void The_zone_holds_its_minimum_edges_and_not_its_maximum_ones()
    {
        Assert.True(Zone.Contains(new Vector2(0, 0)));
        Assert.False(Zone.Contains(new Vector2(4, 1)));
        Assert.False(Zone.Contains(new Vector2(1, 2)));
    }
}
