using Raylib_cs;
using Zelvora.Engine.Backends.Raylib;
using Zelvora.Engine.Rendering;
using Zelvora.TestSupport;
using Texture2D = Zelvora.Engine.Rendering.Texture2D;

namespace Zelvora.Tests.Painting.Screen;

[Collection("Engine")]
public sealed class GameWindowDisplayTests
{
    /// <summary>When set, the test also writes what the window showed to this PNG (to look at it).</summary>
    private static readonly string? ShotFile = Environment.GetEnvironmentVariable("ZELVORA_GAME_SHOT");

    [DisplayFact]
    public void A_shipped_picture_shows_its_cells_in_the_game_screen()
    {
        TestDisplay.OpenHiddenWindow(540, 960, "game");
        var graphics = new RaylibGraphics();
        try
        {
            using var bed = new GameScreenBed();
            var world = bed.Game.Host.World;
            world.Graphics = graphics;
            Texture2D? screen = null;
            world.AddRenderer(int.MaxValue, g => screen = g.CaptureScreen());

            var window = bed.Open(bed.Picture());
            var board = window.Board!;
            var placed = GameScreenBed.Place(window, 6);
            bed.Step(60); // the cover fades away
            Assert.NotNull(screen);
            if (ShotFile != null) File.WriteAllBytes(ShotFile, screen.EncodeToPng());

            // every sampled cell is on screen in its board colour: filled in the picture's, empty ones tinted, selected ones blinking
            int matched = 0, sampled = 0;
            for (int y = 0; y < board.Height; y += Math.Max(1, board.Height / 6))
                for (int x = 0; x < board.Width; x += Math.Max(1, board.Width / 6))
                {
                    var at = board.CellOnScreen(x, y);
                    sampled++;
                    var want = (board.SelectedCells.Any(n => n.X == x && n.Y == y)
                        ? board.CellsTexture!.GetPixel(x, board.Height - 1 - y) : board.CellColor(x, y)).ToColor32();
                    var got = screen.GetPixel((int)at.X, (int)at.Y).ToColor32();
                    if (Math.Abs(want.R - got.R) + Math.Abs(want.G - got.G) + Math.Abs(want.B - got.B) <= 12) matched++;
                }
            Assert.True(matched >= sampled - 2, $"{matched} of {sampled} cells showed their colour");
            var (fx, fy) = placed[0];
            var filled = board.CellOnScreen(fx, fy);
            Assert.Equal(board.CellColor(fx, fy).ToColor32() with { A = 255 }, screen.GetPixel((int)filled.X, (int)filled.Y).ToColor32() with { A = 255 });
            // the screen's bar is drawn over the 3D board
            Assert.Equal(WindowLook.Card.ToColor32(), screen.GetPixel(270, 4).ToColor32());
        }
        finally
        {
            graphics.Dispose();
            Raylib_cs.Raylib.CloseWindow();
            TestDisplay.Release();
        }
    }
}
