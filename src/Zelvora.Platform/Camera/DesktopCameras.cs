using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.IO;
using Zelvora.Engine.Rendering;

namespace Zelvora.Platform.Camera;

/// <summary>
/// The desktop's stand-in cameras, since no camera driver is used here: a front camera that films
/// a generated live pattern, and a back camera that films the sample photos shipped in the
/// assets' Camera folder, a few seconds each, off a sensor turned by 90 degrees (as phone back
/// cameras are), so the turning of preview and shot is exercised.
/// </summary>
public static class DesktopCameras
{
    public const string FrontName = "Desktop front camera";
    public const string BackName = "Desktop back camera";
    public const string PhotoFolder = "Camera";

    public static IReadOnlyList<CameraDevice> Create()
    {
        var front = new CameraDevice(FrontName, true, [new(640, 480), new(320, 240)], new PatternSource());
        var photos = SamplePhotos();
        var back = new CameraDevice(BackName, false, [new(640, 480), new(320, 240)],
            photos.Count > 0 ? new PhotoSource(photos, 45) : new PatternSource())
        {
            VideoRotationAngle = 90,
        };
        return [front, back];
    }

    /// <summary>The sample photos, decoded; one that cannot be read is left out with a log line.</summary>
    public static List<Texture2D> SamplePhotos()
    {
        var list = new List<Texture2D>();
        var folder = Path.Combine(EnginePaths.AssetsPath, PhotoFolder);
        if (!Directory.Exists(folder)) return list;
        foreach (var file in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
        {
            var ext = Path.GetExtension(file).ToLowerInvariant();
            if (ext is not (".png" or ".jpg" or ".jpeg")) continue;
            if (Texture2D.FromFile(file) is { } t) list.Add(t);
            else Log.Warning($"camera: sample photo '{Path.GetFileName(file)}' cannot be read");
        }
        return list;
    }

    /// <summary>
    /// Photos one after another, each for <c>framesEach</c> frames, scaled to cover the frame and
    /// centred, with a slow drift as of a hand-held camera.
    /// </summary>
    public sealed class PhotoSource(IReadOnlyList<Texture2D> photos, int framesEach) : ICameraFrameSource
    {
        public void Render(long frame, Texture2D upright)
        {
            var photo = photos[(int)(frame / Math.Max(1, framesEach) % photos.Count)];
            int w = upright.Width, h = upright.Height, pw = photo.Width, ph = photo.Height;
            float scale = Math.Max((float)w / pw, (float)h / ph) * 1.04f;
            float drift = MathF.Sin(frame * 0.15f) * 0.015f;
            float ox = (pw - w / scale) * (0.5f + drift), oy = (ph - h / scale) * 0.5f;
            var src = photo.Pixels;
            var dst = upright.Pixels;
            for (int y = 0; y < h; y++)
            {
                int sy = Math.Clamp((int)(oy + (y + 0.5f) / scale), 0, ph - 1);
                for (int x = 0; x < w; x++)
                {
                    int sx = Math.Clamp((int)(ox + (x + 0.5f) / scale), 0, pw - 1);
                    Buffer.BlockCopy(src, (sy * pw + sx) * 4, dst, (y * w + x) * 4, 4);
                }
            }
        }
    }

    /// <summary>
    /// A generated scene that moves: a sky fading from dawn rose to blue, a sun crossing it,
    /// rolling hills and a striped ball bobbing in front.
    /// </summary>
    public sealed class PatternSource : ICameraFrameSource
    {
        public void Render(long frame, Texture2D upright)
        {
            int w = upright.Width, h = upright.Height;
            var px = upright.Pixels;
            float t = frame / 15f;
            float sunX = 0.2f + 0.6f * (0.5f + 0.5f * MathF.Sin(t * 0.4f)), sunY = 0.28f;
            float balloonX = 0.62f + 0.05f * MathF.Sin(t * 0.9f), balloonY = 0.5f + 0.04f * MathF.Cos(t * 1.3f);
            for (int y = 0; y < h; y++)
            {
                float v = (float)y / h; // 0 at the top
                for (int x = 0; x < w; x++)
                {
                    float u = (float)x / w;
                    float r = Lerp(0.98f, 0.45f, v * 1.6f), g = Lerp(0.72f, 0.68f, v), b = Lerp(0.70f, 0.95f, v * 1.4f);
                    float sun = Dist(u, v * h / w, sunX, sunY * h / w);
                    if (sun < 0.09f) { r = 1f; g = 0.86f; b = 0.35f; }
                    float hill1 = 0.68f + 0.06f * MathF.Sin(u * 7f + t * 0.2f);
                    float hill2 = 0.80f + 0.05f * MathF.Sin(u * 11f + 1.5f);
                    if (v > hill1) { r = 0.36f; g = 0.70f; b = 0.38f; }
                    if (v > hill2) { r = 0.20f; g = 0.52f; b = 0.30f; }
                    float balloon = Dist(u, v * h / w, balloonX, balloonY * h / w);
                    if (balloon < 0.12f)
                    {
                        int stripe = (int)((u - balloonX + 0.12f) / 0.06f);
                        (r, g, b) = (stripe % 2) == 0 ? (0.93f, 0.27f, 0.33f) : (0.99f, 0.93f, 0.85f);
                    }
                    int i = (y * w + x) * 4;
                    px[i] = ToByte(r);
                    px[i + 1] = ToByte(g);
                    px[i + 2] = ToByte(b);
                    px[i + 3] = 255;
                }
            }
        }

        private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

        private static float Dist(float x0, float y0, float x1, float y1) => MathF.Sqrt((x0 - x1) * (x0 - x1) + (y0 - y1) * (y0 - y1));

        private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
    }
}
