/*
 * Checks the row of page dots: SetupDots makes dots from DotTemplate and shows as many as there
 * are pages, and Next, Prev and SetCurrentDot move the index and recolour the dots.
 */
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;
using Zelvora.TestSupport;

namespace Zelvora.Tests.Painting.UI;

[Collection("Engine")]
public sealed class UIDotsTests : IDisposable
{
    private readonly GameStateHost _state = new();
    private readonly UIDots _dots;

    public UIDotsTests()
    {
        var canvas = Canvas.Create("Dots");
        var o = canvas.Owner.CreateChild("Dots");
        _dots = o.AddComponent<UIDots>();
        _dots._inactiveColor = Zelvora.Engine.Rendering.Color.Black;
        _dots.DotTemplate = p => p.CreateChild("Dot").AddComponent<Image>();
    }

    public void Dispose() => _state.Dispose();

    private bool[] Shown => _dots.Dots.Select(d => d.Owner.ActiveSelf).ToArray();

    [Fact]
    public void Dots_are_made_as_needed_and_kept_when_fewer_pages_follow()
    {
        // A single page needs no dots, so the whole row is hidden although its one dot is active.
        _dots.SetupDots(1);
        Assert.False(_dots.Owner.ActiveSelf);
        Assert.Equal(new[] { true }, Shown);

        _dots.SetupDots(5);
        _dots.SetCurrentDot(1);
        // The two spare dots are hidden and kept, and index 1 survives because it is still in
        // range.
        _dots.SetupDots(3);
        Assert.True(_dots.Owner.ActiveSelf);
        Assert.Equal(5, _dots.DotsCount);
        Assert.Equal(new[] { true, true, true, false, false }, Shown);
        Assert.Equal(1, _dots.CurrentIndex);
    }

    /// <summary>
    /// The index behaves as if it starts at -1. With 4 dots Prev gives -2, plus 4 is 2. With no
    /// dots nothing wraps, so two Next calls end at 1 and one Prev at -2.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { "prev" }, 2)]
    [InlineData(4, new[] { "next" }, 0)]
    [InlineData(3, new[] { "next", "next", "next" }, 2)]
    [InlineData(3, new[] { "next", "next", "next", "next" }, 0)]
    [InlineData(3, new[] { "next", "prev", "prev" }, 1)]
    [InlineData(0, new[] { "next", "next" }, 1)]
    [InlineData(0, new[] { "prev" }, -2)]
    public void Next_and_prev_wrap_over_the_dots_in_use(int dots, string[] moves, int expected)
    {
        _dots.SetupDots(dots);
        foreach (var move in moves)
        {
            if (move == "next") _dots.Next();
            else _dots.Prev();
        }
        Assert.Equal(expected, _dots.CurrentIndex);
        for (int i = 0; i < _dots.DotsCount; i++)
            Assert.Equal(i == expected ? _dots._activeColor : _dots._inactiveColor, _dots.Dots[i].Color);
    }

    [Fact]
    public void Without_a_template_only_the_dots_present_are_used()
    {
        // Without a template no dots can be made, yet the index is still kept.
        _dots.DotTemplate = null;
        _dots.SetupDots(4);
        Assert.Equal(0, _dots.DotsCount);
        _dots.SetCurrentDot(2);
        Assert.Equal(2, _dots.CurrentIndex);
    }
}
