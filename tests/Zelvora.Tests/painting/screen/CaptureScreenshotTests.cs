/*
 * Checks the steps of a screenshot: choosing the centred square, cropping it, merging a black and
 * a white pass into one image with alpha, and the whole capture through a camera. The first three
 * work on plain numbers or small textures; the last needs a running host, because the picture
 * arrives through a callback. SquareRead counts rows from the bottom while textures are stored top
 * first, so the crop test converts between the two.
 */
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.World;
using Zelvora.TestSupport;

namespace Zelvora.Tests.Painting.Screen;

[Collection("Engine")]
public sealed class CaptureScreenshotTests
{
    [Theory]
    [InlineData(1080, 1920, 0, 420, 1080)] // portrait: rows 420 to 1499 from the bottom
    [InlineData(1080, 1921, 0, 420, 1080)] // an odd difference rounds toward zero
    [InlineData(567, 960, 0, 196, 567)]
    [InlineData(1920, 1080, 420, 0, 1080)] // landscape: the middle columns
    [InlineData(1001, 1000, 0, 0, 1000)]
    [InlineData(800, 800, 0, 0, 800)]
    public void The_square_read_is_the_centred_square_of_the_shorter_side(int w, int h, int x, int y, int side) =>
        Assert.Equal((x, y, side), CaptureScreenshot.SquareRead(w, h));

    /// <summary>A top-first texture whose pixel (x, row) holds red x and green row.</summary>
    private static Texture2D Numbered(int w, int h)
    {
        var t = new Texture2D(w, h);
        // Each pixel carries its own coordinates as colour bytes, so a crop can be traced back to
        // its source. This works for coordinates up to 255.
        for (int row = 0; row < h; row++)
            for (int x = 0; x < w; x++) t.SetPixel(x, row, new Color(x / 255f, row / 255f, 0, 1));
        return t;
    }

    [Theory]
    [InlineData(4, 7)] // portrait, odd difference: the square starts 1 row from the bottom, 2 from the top
    [InlineData(7, 4)] // landscape
    public void The_crop_takes_the_square_counted_from_the_bottom_out_of_a_top_first_read(int w, int h)
    {
        using var full = Numbered(w, h);
        var (x, fromBottom, side) = CaptureScreenshot.SquareRead(w, h);
        // Turns the bottom-based start into a top row. For 4 by 7 the square starts 1 row from the
        // bottom, so its top row is 7 - 1 - 4 = 2 and its lowest is row 5.
        using var square = CaptureScreenshot.Crop(full, x, h - fromBottom - side, side);
        Assert.Equal((side, side), (square.Width, square.Height));
        // the square's lowest row is row fromBottom counted from the bottom of the render
        var lowest = square.GetPixel(0, side - 1).ToColor32();
        Assert.Equal((x, h - 1 - fromBottom), (lowest.R, lowest.G));
    }

    [Fact]
    public void The_two_pass_merge_measures_alpha_on_red_and_marks_what_turned_white_transparent()
    {
        using var black = new Texture2D(3, 1);
        using var white = new Texture2D(3, 1);
        black.SetPixel(0, 0, new Color(0, 0, 0, 1)); white.SetPixel(0, 0, new Color(1, 1, 1, 1)); // background only
        black.SetPixel(1, 0, new Color(0.8f, 0.2f, 0.4f, 1)); white.SetPixel(1, 0, new Color(0.8f, 0.2f, 0.4f, 1)); // opaque
        // Red differs by 100 between the passes, so alpha is 255 - 100 = 155. Green and blue
        // differ by the full 255 and would give 0, which shows that red decides.
        black.SetPixel(2, 0, new Color(100 / 255f, 0, 0, 1)); white.SetPixel(2, 0, new Color(200 / 255f, 1, 1, 1)); // half seen through
        using var merged = CaptureScreenshot.MergeBlackWhite(black, white);
        Assert.Equal(new Color32(1, 1, 1, 0), merged.GetPixel(0, 0).ToColor32());
        Assert.Equal(new Color32(204, 51, 102, 255), merged.GetPixel(1, 0).ToColor32());
        Assert.Equal(155, merged.GetPixel(2, 0).ToColor32().A);
    }

    [Fact]
    public void A_capture_hands_a_square_over_a_tick_later_and_leaves_the_camera_as_it_was()
    {
        using var state = new GameStateHost();
        var host = state.Host;
        var camera = new SceneObject("ScreenshotCamera").AddComponent<WorldCamera>();
        camera.Enabled = false;
        camera.RenderMode = CameraRenderMode.OnDemand;
        Texture2D? shot = null;
        CaptureScreenshot.SimpleCaptureTransparentScreenshot(camera, 60, 100, t => shot = t);
        // The callback does not run within the capture call, so the host has to be stepped until
        // it has delivered the texture.
        host.Until("the screenshot", () => shot != null);
        Assert.Equal((60, 60), (shot!.Width, shot.Height));
        Assert.False(camera.Enabled);
        Assert.Null(camera.TargetTexture);
        Assert.Equal(CameraClear.Nothing, camera.ClearFlags);
        shot.Dispose();
    }
}
