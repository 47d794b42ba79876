using BenchmarkDotNet.Attributes;
using Zelvora.Engine.Rendering;

namespace Zelvora.Benchmarks;

/// <summary>
/// One frame of the camera panel's preview, which runs on the main thread every frame while the
/// camera plays: the colour reduction of a 64×64 square to 40 colours (the largest count), and the
/// whole frame (crop and scale of a 320×240 camera frame to 64×64, then that reduction). The
/// baseline is the crop and scale alone. Every row must stay far inside one 60 Hz frame (16.7 ms).
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
[MaxColumn]
public class CameraPreviewBenchmarks
{
    private const int Side = 64;
    private const int Colours = 40;

    private Texture2D _frame = null!;
    private Texture2D _square = null!;
    private Texture2D _target = null!;
    private WebCamera _camera = null!;

    [GlobalSetup]
    public void Setup()
    {
        _frame = new Texture2D(320, 240);
        var px = _frame.Pixels;
        for (int y = 0; y < 240; y++)
            for (int x = 0; x < 320; x++)
            {
                int i = (y * 320 + x) * 4;
                // a photo-like frame: smooth light over a few shapes, a little grain
                px[i] = (byte)(x * 255 / 319);
                px[i + 1] = (byte)((y * 255 / 239 + (x * y % 17)) & 255);
                px[i + 2] = (byte)(((x - 160) * (x - 160) + (y - 120) * (y - 120) < 80 * 80) ? 220 : 60 + x % 7);
                px[i + 3] = 255;
            }
        _square = new Texture2D(Side, Side);
        _target = new Texture2D(Side, Side);
        // sides 24 to 64 in steps of 20 and 8 to 40 colours: the slider's top is 64 and 40
        _camera = new WebCamera(64, 24, 64, 8, Colours);
        WebCameraTools.RenderToTextureWithRescale(_frame, _square, (Side, Side), WebCamera.RendererSize(320, 240, Side));
    }

    [Benchmark(Baseline = true, Description = "crop and scale of a 320x240 frame to 64x64")]
    public Texture2D CropAndScale()
    {
        WebCameraTools.RenderToTextureWithRescale(_frame, _target, (Side, Side), WebCamera.RendererSize(320, 240, Side));
        return _target;
    }

    [Benchmark(Description = "reduction of a 64x64 square to 40 colours")]
    public Texture2D Reduction()
    {
        Buffer.BlockCopy(_square.Pixels, 0, _target.Pixels, 0, _square.Pixels.Length);
        WebCamera.ConvertImageWhileCameraActive(_target, Colours);
        return _target;
    }

    [Benchmark(Description = "a whole preview frame: crop, scale and reduction")]
    public Texture2D PreviewFrame()
    {
        _camera.SetCaptureTexture(_frame);
        _camera.PixelingCapturedTexture(_target, _camera.FULL_SIZE);
        return _target;
    }
}
