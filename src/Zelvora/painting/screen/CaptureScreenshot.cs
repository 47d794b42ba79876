using Tools;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.World;

/// <summary>
/// Screenshots of a world camera on a transparent background. The texture handed over belongs to
/// the caller. A camera draws in the frame's render pass, so both captures answer through a
/// callback once the drawing was read back.
/// </summary>
public static class CaptureScreenshot
{
    /// <summary>Render order of the read-back: right after the world cameras have drawn.</summary>
    private const int ReadOrder = WorldScene.RenderOrder + 1;

    /// <summary>
    /// The centred square read from a render of <paramref name="width"/> x <paramref name="height"/>:
    /// its side (the shorter one), its left column and its first row counted from the bottom.
    /// </summary>
    public static (int X, int YFromBottom, int Side) SquareRead(int width, int height)
    {
        var side = Math.Min(width, height);
        return ((width - side) / 2, (height - side) / 2, side);
    }

    /// <summary>
    /// Renders the camera once into a transparent target of the size and hands the centred square
    /// of it to the callback one tick later. The camera's target, clearing and switch are as
    /// before afterwards.
    /// </summary>
    public static void SimpleCaptureTransparentScreenshot(WorldCamera cam, int width, int height, Action<Texture2D>? callback)
    {
        ArgumentNullException.ThrowIfNull(cam);
        var (x, yFromBottom, side) = SquareRead(width, height);
        Render(cam, width, height, [Color.Clear], shots =>
        {
            var full = shots[0];
            // the read-back comes top row first: the square's first row from the top
            var top = height - yFromBottom - side;
            var square = Crop(full, x, top, side);
            full.Dispose();
            _ = HandOver(square, callback);
        });
    }

    /// <summary>
    /// The two-pass variant: the camera rendered over black and over white, the alpha of each
    /// pixel measured from the difference of the two reds; the whole target is handed over.
    /// </summary>
    public static void CaptureTransparentScreenshot(WorldCamera cam, int width, int height, Action<Texture2D>? callback)
    {
        ArgumentNullException.ThrowIfNull(cam);
        Render(cam, width, height, [Color.Black, Color.White], shots =>
        {
            var result = MergeBlackWhite(shots[0], shots[1]);
            shots[0].Dispose();
            shots[1].Dispose();
            callback?.Invoke(result);
        });
    }

    /// <summary>
    /// The pixels over black with the alpha 255 + (red over black − red over white); a pixel that
    /// went from black to white is fully transparent (drawn as the faint grey 1, 1, 1).
    /// </summary>
    public static Texture2D MergeBlackWhite(Texture2D overBlack, Texture2D overWhite)
    {
        ArgumentNullException.ThrowIfNull(overBlack);
        ArgumentNullException.ThrowIfNull(overWhite);
        if (overBlack.Width != overWhite.Width || overBlack.Height != overWhite.Height)
            throw new ArgumentException($"renders of {overBlack.Width}x{overBlack.Height} and {overWhite.Width}x{overWhite.Height}");
        var a = overBlack.GetRgba32();
        var b = overWhite.GetRgba32();
        var result = new byte[a.Length];
        for (var i = 0; i < a.Length; i += 4)
        {
            var d = a[i] - b[i];
            if (d == -255)
            {
                result[i] = result[i + 1] = result[i + 2] = 1;
                result[i + 3] = 0;
                continue;
            }
            result[i] = a[i];
            result[i + 1] = a[i + 1];
            result[i + 2] = a[i + 2];
            result[i + 3] = (byte)Math.Clamp(255 + d, 0, 255);
        }
        var texture = new Texture2D(overBlack.Width, overBlack.Height) { Name = "screenshot" };
        texture.SetRgba32(result);
        texture.Apply();
        return texture;
    }

    /// <summary>A square of a top-first texture, its first row <paramref name="top"/> from the top.</summary>
    internal static Texture2D Crop(Texture2D source, int x, int top, int side)
    {
        var from = source.GetRgba32();
        var to = new byte[side * side * 4];
        for (var row = 0; row < side; row++)
        {
            var sy = Math.Clamp(top + row, 0, source.Height - 1);
            Array.Copy(from, (sy * source.Width + x) * 4, to, row * side * 4, side * 4);
        }
        var square = new Texture2D(side, side) { Name = "screenshot", Filter = FilterMode.Bilinear };
        square.SetRgba32(to);
        square.Apply();
        return square;
    }

    private static async Task HandOver(Texture2D texture, Action<Texture2D>? callback)
    {
        try
        {
            await TaskHelper.WaitTick();
            if (callback != null) callback(texture);
        }
        catch (Exception e)
        {
            Log.Exception(e, "[screenshot] handing the screenshot over");
        }
    }

    /// <summary>
    /// Draws the camera once per background colour, one frame each, into a temporary target and
    /// reads every drawing back; then puts the camera back as it was.
    /// </summary>
    private static void Render(WorldCamera cam, int width, int height, Color[] backgrounds, Action<Texture2D[]> done)
    {
        var world = cam.Owner.World;
        var (target, clear, background, mode, enabled) = (cam.TargetTexture, cam.ClearFlags, cam.BackgroundColor, cam.RenderMode, cam.Enabled);
        var temp = new RenderTexture(Math.Max(1, width), Math.Max(1, height)) { Filter = FilterMode.Bilinear };
        var shots = new Texture2D[backgrounds.Length];
        var pass = 0;
        Action<IGraphics>? read = null;

        void Aim()
        {
            cam.TargetTexture = temp;
            cam.ClearFlags = CameraClear.SolidColor;
            cam.BackgroundColor = backgrounds[pass];
            cam.RenderMode = CameraRenderMode.OnDemand;
            cam.Enabled = true;
            cam.Invalidate();
        }

        void Restore()
        {
            world.RemoveRenderer(read!);
            (cam.TargetTexture, cam.ClearFlags, cam.BackgroundColor, cam.RenderMode, cam.Enabled) = (target, clear, background, mode, enabled);
            if (mode == CameraRenderMode.OnDemand) cam.Invalidate();
            temp.Dispose();
        }

        read = graphics =>
        {
            try
            {
                shots[pass] = graphics.ReadPixels(temp);
                if (++pass < backgrounds.Length)
                {
                    Aim();
                    return;
                }
                Restore();
            }
            catch (Exception e)
            {
                Restore();
                Log.Exception(e, "[screenshot] reading the render back");
                return;
            }
            done(shots);
        };
        Aim();
        world.AddRenderer(ReadOrder, read);
    }
}
