/*
 * Tests the path from a camera device to a pixelated picture: choice of device, live preview,
 * capture, and the slider that sets side and colour count. Device and UseDevices put made-up
 * cameras into CameraFacility, and QuadrantSource gives them a picture whose corners show any turn
 * or mirroring. WebCamera is then driven in its working order: InitializeDevices, StartRendering,
 * a stepped frame, then rendering or capturing. The size and colour tests need no device and call
 * WebCamera directly. The last test wires a slider to WebCameraController and counts vibration
 * requests.
 */
using Tools;
using System.Numerics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.UI;
using Zelvora.Platform.Camera;
using Zelvora.Platform.Device;
using Zelvora.TestSupport;

namespace Zelvora.Tests.Menu;

/// <summary>Upright quadrants: top-left red, top-right green, bottom-left blue, bottom-right white.</summary>
internal sealed class QuadrantSource : ICameraFrameSource
{
    /// <summary>
    /// Four different colours make each of the eight turned or mirrored versions of the picture
    /// give a different list of corners.
    /// </summary>
    public static readonly Color32 TopLeft = new(255, 0, 0), TopRight = new(0, 255, 0), BottomLeft = new(0, 0, 255), BottomRight = new(255, 255, 255);

    public int Rendered { get; private set; }

    public void Render(long frame, Texture2D upright)
    {
        Rendered++;
        for (int y = 0; y < upright.Height; y++)
            for (int x = 0; x < upright.Width; x++)
            {
                // Integer halves: a frame of 8 by 6 has columns 0 to 3 on the left and rows 0 to 2
                // at the top.
                bool top = y < upright.Height / 2, left = x < upright.Width / 2; // the texture's rows run top first
                var c = top ? (left ? TopLeft : TopRight) : (left ? BottomLeft : BottomRight);
                upright.SetPixel(x, y, Color.FromColor32(c));
            }
    }

    /// <summary>The four corners of a texture as seen: top-left, top-right, bottom-left, bottom-right.</summary>
    public static Color32[] Corners(Texture2D t)
    {
        Color32 At(int x, int y) { var (r, g, b, a) = t.GetPixel(x, y).ToBytes(); return new Color32(r, g, b, a); }
        return [At(0, 0), At(t.Width - 1, 0), At(0, t.Height - 1), At(t.Width - 1, t.Height - 1)];
    }
}

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other. That matters here because
/// the device list, the vibration counter and the vibration setting are static.
/// </summary>
[Collection("Engine")]
public sealed class CameraTests : IDisposable
{
    private readonly GameStateHost _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// With no sizes given the device reports an empty resolution list, a case the tests below rely
    /// on.
    /// </summary>
    private static CameraDevice Device(string name, bool front, int angle = 0, bool mirrored = false, params (int W, int H)[] sizes) =>
        new(name, front, sizes.Select(s => new CameraResolution(s.W, s.H)).ToList(), new QuadrantSource())
        {
            VideoRotationAngle = angle,
            VideoVerticallyMirrored = mirrored,
        };

    private static void UseDevices(params CameraDevice[] devices) => CameraFacility.UseDevices(() => devices);

    /// <summary>
    /// The rows fit steps of 20 pixels with the rest dropped: (110 - 40) / 20 gives 3 whole steps.
    /// The start places the default within the range, 20 / 70 * 3 = 0.857, and Side rounds that to
    /// step 1, hence 40 + 20 = 60. A range narrower than one step leaves a slider of length 0 that
    /// stays at the minimum.
    /// </summary>
    [Theory]
    [InlineData(60, 40, 100, 3f, 1f, 60)]
    [InlineData(60, 40, 110, 3f, 0.857142866f, 60)]
    [InlineData(500, 40, 100, 3f, 3f, 100)] // a default above the maximum is clamped first
    [InlineData(10, 40, 100, 3f, 0f, 40)]
    [InlineData(50, 50, 50, 0f, 0f, 50)] // no slider steps: no 0 / 0
    [InlineData(50, 50, 60, 0f, 0f, 50)]
    [InlineData(5, 0, -10, 0f, 0f, 1)] // nonsense bounds still give a side of at least 1
    public void Slider_steps_and_the_starting_side(int def, int min, int max, float fullSize, float start, int side)
    {
        var camera = new WebCamera(def, min, max, 8, 40);
        Assert.Equal(fullSize, camera.FULL_SIZE);
        Assert.Equal(start, camera.DefaultSliderValue, 4);
        Assert.Equal(side, camera.Side(camera.DefaultSliderValue, 640, 480));
        Assert.False(float.IsNaN(camera.DefaultSliderValue));
    }

    /// <summary>
    /// The side moves in whole steps while the colours run smoothly from 8 to 40: at 2.5 the side
    /// takes step 2, giving 80, but the colours are 8 + 32 * 2.5 / 3 = 34.7, rounded to 35.
    /// </summary>
    [Theory]
    [InlineData(0f, 40, 8)]
    [InlineData(1f, 60, 19)]
    [InlineData(1.5f, 80, 24)] // 1.5 halves to the even step 2; the colours use 1.5 / 3 as it stands
    [InlineData(2.5f, 80, 35)]
    [InlineData(3f, 100, 40)]
    public void Side_and_colours_follow_the_slider(float value, int side, int colours)
    {
        var camera = new WebCamera(60, 40, 100, 8, 40);
        Assert.Equal(side, camera.Side(value, 640, 480));
        Assert.Equal(colours, camera.Colors(value));
    }

    [Fact]
    public void The_side_never_exceeds_the_short_side_and_colour_counts_stay_at_least_one()
    {
        var camera = new WebCamera(60, 40, 200, 0, -5);
        // Step 4 would give 40 + 4 * 20 = 120, which is cut to the short side of 80.
        Assert.Equal(80, camera.Side(4f, 100, 80));
        Assert.Equal(1, camera.Colors(0));
        Assert.Equal(1, camera.Colors(10));
        // Minimum and maximum size are equal, so the slider has no length; the colour count must
        // fall back to its minimum instead of dividing by zero.
        var flat = new WebCamera(50, 50, 50, 3, 30);
        Assert.Equal(3, flat.Colors(1f));
    }

    [Fact]
    public void The_settings_come_from_remote_configuration()
    {
        // Each value differs from the others, so a mixed-up key shows. FULL_SIZE is not configured
        // but derived: (90 - 30) / 20 = 3.
        _game.UseRemoteValues(("camera_default_size", "70"), ("camera_min_size", "30"), ("camera_max_size", "90"),
            ("camera_min_colors", "5"), ("camera_max_colors", "25"));
        var camera = new WebCamera(true, false);
        Assert.Equal((70, 30, 90, 5, 25, 3f), (camera.DEFAULT_SIZE, camera.MIN_SIZE, camera.MAX_SIZE, camera.MIN_COLORS, camera.MAX_COLORS, camera.FULL_SIZE));
        Assert.False(camera.HasDevices);
    }

    // The centred crop: a landscape source keeps its middle columns, a portrait one its middle rows.
    [Theory]
    [InlineData(640, 480, 60, 80, 60)]
    [InlineData(480, 640, 60, 60, 80)]
    public void The_preview_is_the_centred_square_scaled_to_the_side(int w, int h, int side, int rw, int rh)
    {
        // The short side is scaled to the wanted side and the long one in proportion: 60 * 640 /
        // 480 = 80.
        Assert.Equal((rw, rh), WebCamera.RendererSize(w, h, side));
        // the source marks its outer eighths (10 renderer pixels of 80) red, its middle grey
        var source = new Texture2D(w, h);
        source.Fill(new Color(0.5f, 0.5f, 0.5f));
        bool landscape = w > h;
        // An eighth of 640 is 80 source pixels, or 10 of the 80 in the scaled picture. The crop to
        // 60 drops just those 10 at each end, so a crop that is off centre brings red into a
        // corner.
        int edge = (landscape ? w : h) / 8;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if ((landscape ? x : y) < edge || (landscape ? x : y) >= (landscape ? w : h) - edge) source.SetPixel(x, y, Color.Red);
        var target = new Texture2D(side, side);

        WebCameraTools.RenderToTextureWithRescale(source, target, (side, side), (rw, rh));

        Assert.All(QuadrantSource.Corners(target), c => Assert.Equal(new Color32(128, 128, 128), c));
    }

    [Fact]
    public void A_still_picture_is_pixelated_to_a_square_of_few_colours()
    {
        var camera = new WebCamera(60, 40, 100, 8, 40);
        var photo = new Texture2D(100, 80);
        for (int y = 0; y < 80; y++)
            for (int x = 0; x < 100; x++) photo.SetPixel(x, y, new Color(x / 100f, y / 80f, 0.3f));
        // From here the camera owns the photo: its Dispose also disposes the texture, as the last
        // assertion checks.
        camera.SetCaptureTexture(photo);
        var result = new Texture2D(1, 1);

        camera.PixelingCapturedTexture(result, 3f);

        // Slider value 3 asks for a side of 100, but the photo's short side allows 80. The 1 by 1
        // result texture is resized by the call.
        Assert.Equal((80, 80), (result.Width, result.Height));
        Assert.InRange(result.GetPixels32().Distinct().Count(), 2, 40);
        Assert.All(result.GetPixels32(), c => Assert.Equal(255, c.A));
        camera.Dispose();
        Assert.True(photo.IsDisposed);
    }

    [Fact]
    public void Device_choice_prefers_the_largest_short_side_and_opens_the_smallest_size()
    {
        // One camera is kept for each facing. "front big" and "front tie" both have a short side
        // of 720, and the earlier one wins; "front plain" has no sizes and loses to them. The
        // winner is then opened at its smallest size, 640 by 480, not at the one it was chosen
        // for.
        var plainFront = Device("front plain", true);
        var small = Device("front small", true, 0, false, (320, 240));
        var big = Device("front big", true, 0, false, (1280, 720), (640, 480));
        var tie = Device("front tie", true, 0, false, (720, 1280));
        var back = Device("back", false, 90, false, (800, 600), (320, 240));
        UseDevices(plainFront, small, big, tie, back);

        var camera = new WebCamera(60, 40, 100, 8, 40);
        camera.InitializeDevices(front: true);

        Assert.Equal(new[] { big, back }, camera.Devices);
        Assert.Equal(0, camera.CameraIndex);
        Assert.Equal(("front big", 640, 480), (camera.LiveTexture!.DeviceName, camera.LiveTexture.RequestedWidth, camera.LiveTexture.RequestedHeight));

        Assert.True(camera.NextCamera());
        Assert.Equal(("back", 320, 240), (camera.LiveTexture.DeviceName, camera.LiveTexture.RequestedWidth, camera.LiveTexture.RequestedHeight));
        // With two cameras the second swap wraps round to the first.
        Assert.True(camera.NextCamera());
        Assert.Equal(0, camera.CameraIndex);
        camera.Dispose();
    }

    [Fact]
    public void The_desktop_cameras_film_a_pattern_and_the_sample_photos_and_a_stopped_camera_delivers_no_new_frames()
    {
        var devices = CameraFacility.Devices;
        Assert.Equal(new[] { (DesktopCameras.FrontName, true, 0), (DesktopCameras.BackName, false, 90) },
            devices.Select(d => (d.Name, d.IsFrontFacing, d.VideoRotationAngle)));
        Assert.IsType<DesktopCameras.PhotoSource>(devices[1].Source);
        Assert.Equal(3, DesktopCameras.SamplePhotos().Count);

        foreach (var device in devices)
        {
            using var live = new LiveCameraTexture(device.Name, 320, 240);
            live.Play();
            // Play delivers a frame at once, without a step of the host.
            Assert.True(live.DidUpdateThisFrame);
            var frame = live.Texture!;
            Assert.Equal((320, 240), (frame.Width, frame.Height));
            Assert.True(frame.GetPixels32().Distinct().Count() > 8, device.Name + " films a flat frame");
            live.Stop();
            _game.Host.Step(10);
            Assert.False(live.DidUpdateThisFrame);
        }
    }

    [Fact]
    public void Before_the_first_frame_nothing_is_rendered_or_captured()
    {
        // Neither StartRendering nor a step follows, so the device has no frame yet. The three
        // calls must then do nothing: the target keeps its 1 by 1 size.
        UseDevices(Device("front", true, 0, false, (40, 30)));
        var camera = new WebCamera(60, 40, 100, 8, 40);
        camera.InitializeDevices(true);
        var target = new Texture2D(1, 1);

        camera.RenderToTexture(target, 1f);
        camera.CaptureTextureFromCamera();
        camera.PixelingCapturedTexture(target, 1f);

        Assert.Equal((1, 1), (target.Width, target.Height));
        Assert.Null(camera.CapturedTexture);
        camera.Dispose();
    }

    [Fact]
    public void A_device_with_only_a_back_camera_opens_it_for_the_front_too_and_cannot_swap()
    {
        var back = Device("back", false);
        UseDevices(back);
        var camera = new WebCamera(60, 40, 100, 8, 40);
        camera.InitializeDevices(front: true);

        Assert.Equal(new[] { back }, camera.Devices);
        Assert.Equal("back", camera.LiveTexture!.DeviceName);
        // The device lists no resolutions, so there is none to pick and the request stays at 0 by
        // 0.
        Assert.Equal((0, 0), (camera.LiveTexture.RequestedWidth, camera.LiveTexture.RequestedHeight));
        Assert.False(camera.NextCamera());
        camera.Dispose();
    }

    [Fact]
    public void The_ready_event_follows_the_third_new_camera_frame_not_the_third_engine_frame()
    {
        // 15 frames a second against 60 engine frames: a new camera frame every fourth engine frame
        UseDevices(Device("front", true, 0, false, (40, 30)));
        var camera = new WebCamera(60, 40, 100, 8, 40);
        camera.InitializeDevices(true);
        int ready = 0, frames = 0;
        camera.TextureReady += () => ready++;
        var target = new Texture2D(1, 1);
        camera.StartRendering();
        // The limit of 60 frames ends the loop if the event never comes, and the assertion after
        // it then fails instead of the test hanging.
        while (ready == 0 && frames < 60)
        {
            _game.Host.Step();
            frames++;
            camera.RenderToTexture(target, 0);
        }
        Assert.Equal(1, ready);
        // Three camera frames lie two gaps of four engine frames apart, so the third comes at
        // engine frame 8 to 12 depending on where the first falls. Counting engine frames would
        // give 3.
        Assert.InRange(frames, 8, 12);
        // Some seven more camera frames arrive here, and the event must not be raised again.
        for (int i = 0; i < 30; i++) { _game.Host.Step(); camera.RenderToTexture(target, 0); }
        Assert.Equal(1, ready);
        // Slider value 0 asks for the minimum side of 40, which the 40 by 30 frame cuts to 30.
        Assert.Equal((30, 30), (target.Width, target.Height));
        camera.Dispose();
    }

    // A shot comes out upright whatever the sensor: turned back by its angle, upside down when
    // mirrored; a front camera's shot is also mirrored left to right, like its preview.
    [Theory]
    [InlineData(false, 0, false, false)]
    [InlineData(false, 90, false, false)]
    [InlineData(false, 180, false, false)]
    [InlineData(false, 270, true, false)]
    [InlineData(true, 90, false, true)]
    [InlineData(true, 0, true, true)]
    public void A_shot_stands_upright(bool front, int angle, bool mirrored, bool leftRight)
    {
        UseDevices(Device("cam", front, angle, mirrored, (8, 6)));
        var camera = new WebCamera(60, 40, 100, 8, 40);
        camera.InitializeDevices(front);
        camera.StartRendering();
        // One step is needed for a first frame; without it there would be nothing to capture.
        _game.Host.Step();

        camera.CaptureTextureFromCamera();

        var shot = camera.CapturedTexture!;
        // Angles of 90 and 270 both leave 90 here and swap width and height; 0 and 180 keep them.
        Assert.Equal(angle % 180 == 90 ? (6, 8) : (8, 6), (shot.Width, shot.Height));
        // Mirroring left to right swaps the two corners within each row and leaves the rows in
        // place.
        var expected = leftRight
            ? new[] { QuadrantSource.TopRight, QuadrantSource.TopLeft, QuadrantSource.BottomRight, QuadrantSource.BottomLeft }
            : new[] { QuadrantSource.TopLeft, QuadrantSource.TopRight, QuadrantSource.BottomLeft, QuadrantSource.BottomRight };
        Assert.Equal(expected, QuadrantSource.Corners(shot));
        camera.Dispose();
    }

    /// <summary>
    /// After a quarter turn the view's own y axis lies across the screen, so a front camera at 90
    /// degrees is mirrored by flipping y; at 0 and 180 it is x that flips.
    /// </summary>
    [Theory]
    [InlineData(false, 90, 1, 1)]
    [InlineData(true, 0, -1, 1)]
    [InlineData(true, 90, 1, -1)]
    [InlineData(true, 180, -1, 1)]
    public void The_preview_turns_against_the_angle_and_mirrors_a_front_camera(bool front, int angle, float sx, float sy)
    {
        UseDevices(Device("cam", front, angle, false, (8, 6)));
        var camera = new WebCamera(60, 40, 100, 8, 40);
        camera.InitializeDevices(front);
        var view = new RectTransform();

        camera.RotateImage(view);

        Assert.Equal(new Vector3(sx, sy, 1), view.LocalScale);
        // Adding 360 before the second remainder brings negative sums into 0 to 360. A tiny error
        // below zero then lands near 360, which is why the check accepts both ends of the range.
        var turn = ((view.LocalRotationZ + angle) % 360 + 360) % 360;
        Assert.True(turn < 0.01f || turn > 359.99f, $"turned by {view.LocalRotationZ} for {angle}");
        camera.Dispose();
    }

    [Fact]
    public void The_slider_vibrates_at_each_fifth_of_its_range_and_at_the_return_to_its_minimum()
    {
        var panel = new Zelvora.Engine.Scene.SceneObject("Panel", new RectTransform());
        var slider = panel.AddComponent<Slider>();
        var controller = panel.AddComponent<WebCameraController>();
        controller._slider = slider;
        slider.MinValue = 0;
        slider.MaxValue = 5;
        // The slider is assigned and its range set before this frame, in which the controller can
        // start; the values that should be noticed are changed only afterwards.
        _game.Host.Step();
        int Requests() => VibroWrapper.Requests;
        // The counter is static and may already stand above zero, so the checks compare against
        // this starting value.
        var start = Requests();

        // With a range of 0 to 5 each fifth is 1 wide, so 0.5 and 0.9 share the first, and 1.2 and
        // 1.9 the second.
        foreach (var v in new[] { 0.5f, 0.9f }) slider.Value = v; // within the first fifth
        Assert.Equal(start, Requests());
        slider.Value = 1.2f; // into the second
        Assert.Equal(start + 1, Requests());
        slider.Value = 1.9f;
        Assert.Equal(start + 1, Requests());
        slider.Value = 0; // back to the minimum
        Assert.Equal(start + 2, Requests());

        // The same kind of moves, into a higher fifth and back to the minimum, must add no request
        // once vibration is switched off.
        ApplicationData.VibroEnabled.Set(false);
        slider.Value = 4;
        slider.Value = 0;
        Assert.Equal(start + 2, Requests());
    }
}
