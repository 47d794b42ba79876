/*
 * Drives the create-picture window from camera or gallery to a saved picture, and checks the
 * refusals on the way. A test bed supplies the player, the frames and the progress store, and a
 * window manager is built on it for each test. The usual path is to open the window, shoot or load
 * a photo, reach the confirm state and use the picture, after which the game window opens. Results
 * are read from the window's state, the current toast, the pending analytics events and the list
 * of user-created pictures.
 */
using System.Buffers.Binary;
using Zelvora.Engine.Input;
using Zelvora.Engine.IO;
using Zelvora.Platform.Camera;
using Zelvora.Platform.Gallery;
using Zelvora.Engine.Scene;
using Zelvora.Platform.Device;
using Zelvora.Tests.Data.Libraries;

namespace Zelvora.Tests.Menu;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// they set static state such as the camera permission and the gallery folder.
/// </summary>
[Collection("Engine")]
public sealed class CreatePictureTests : IDisposable
{
    private readonly LibraryBed _bed = new();
    private readonly WindowManager _windows;
    private readonly string _scratch;

    public CreatePictureTests()
    {
        _bed.LoadPlayer();
        WindowTemplates.Register();
        var canvas = WindowLook.CreateWindowsCanvas();
        _windows = new SceneObject("Scene").AddComponent<WindowManager>();
        _windows.WindowParent = canvas.Owner;
        _scratch = Path.Combine(_bed.Host.DataPath, "photos");
        Directory.CreateDirectory(_scratch);
    }

    public void Dispose() => _bed.Dispose();

    private static string Sample(string name) => Path.Combine(EnginePaths.AssetsPath, "Camera", name);

    /// <summary>
    /// Waits for an active window, a running camera and a hidden loader, so that a shot can follow
    /// at once. With a refused or absent camera this wait could not end, so that test opens the
    /// window itself.
    /// </summary>
    private CreatePictureWindow Open()
    {
        var window = _windows.OpenCreatePictureWindow();
        _bed.Host.Until("the camera to show its picture", () =>
            window.State == BaseWindow.WindowState.Active && window.Camera?.Camera?.Active == true && !window.Camera.LoaderShown);
        return window;
    }

    /// <summary>
    /// Waits for the camera again because a retake has to bring the live picture back before the
    /// next shot.
    /// </summary>
    private void Shoot(CreatePictureWindow window)
    {
        _bed.Host.Until("the camera to be ready", () => window.Camera?.Camera?.Active == true && !window.Camera.LoaderShown);
        window.MakePicture();
        Assert.True(window.ConfirmShown);
        _bed.Host.Step(2);
    }

    /// <summary>
    /// Searches from the newest event backwards, since one test reports the same event twice; it
    /// throws when no such event is pending.
    /// </summary>
    private static Dictionary<string, object?> LastEvent(string name) =>
        AnalyticsManager.PendingForTests().Last(e => e.eventKey == name).parameters;

    [Fact]
    public void A_shot_and_a_gallery_photo_become_pictures_that_open_in_the_game_and_can_be_deleted()
    {
        var window = Open();
        Shoot(window);
        window.RemakePicture();
        Assert.False(window.ConfirmShown);
        Shoot(window);
        window.RemakePicture();
        Shoot(window);
        // The size is read before the picture is used, because the window closes afterwards.
        var side = window.Camera!.TakeImage().Width;

        _bed.Run(window.UsePicture());
        _bed.Host.Step(3);

        var made = _bed.Progress.GetUserCreatedImageInfosList().Single();
        var use = LastEvent("app_photo_use");
        // Three shots with two retakes between them give the count of 2.
        Assert.Equal((made.Key, 2, "camera"), ((string?)use["picture_id"], (int?)use["retakes"], (string?)use["photo_from"]));
        Assert.Equal(60, side);
        // Complexity is derived from the cell count of the square picture, here 60 * 60 = 3600.
        Assert.Equal(ImageProgressData.GetComplexity(side * side), made.Complexity);
        var game = Assert.IsType<GameWindow>(_windows.TopWindow);
        // The game window is on top before its picture has arrived, so the key can be compared
        // only after this wait.
        _bed.Host.Until("the picture to open", () => game.ImageInfoWithProgress != null);
        Assert.Equal(made.Key, game.ImageInfoWithProgress!.ImageInfo.Key);
        _bed.Host.Until("the create window to close", () => window.State == BaseWindow.WindowState.Inactive);
        game.BackButtonClick();
        _bed.Host.Step(30);

        // the next picture, from the gallery after that shot, reports no retakes
        window = Open();
        _bed.Run(window.LoadPhoto(Sample("harbour.jpg")));
        Assert.True(window.ConfirmShown);
        Assert.False(window.FromCamera);
        _bed.Host.Step(2);
        _bed.Run(window.UsePicture());
        use = LastEvent("app_photo_use");
        Assert.Equal((0, "gallery"), ((int?)use["retakes"], (string?)use["photo_from"]));
        Assert.Equal(2, _bed.Progress.GetUserCreatedImageInfosList().Count);

        var delete = _windows.OpenDeletePhotoWindow();
        delete.Init(made);
        _bed.Run(delete.OnDelete());
        // Two pictures exist by now; checking both the absence and the remaining single one shows
        // that nothing else was deleted.
        Assert.DoesNotContain(made, _bed.Progress.GetUserCreatedImageInfosList());
        Assert.Single(_bed.Progress.GetUserCreatedImageInfosList());
        Assert.Equal(made.Key, (string?)LastEvent("app_game_picture_delete")["picture_id"]);
    }

    [Fact]
    public void A_refused_deletion_keeps_the_dialog_open()
    {
        var delete = _windows.OpenDeletePhotoWindow();
        // This picture was not made through the create window, and its deletion is refused.
        delete.Init(new ImageInfo { Key = "100" });
        _bed.Run(delete.OnDelete());
        Assert.Same(delete, _windows.TopWindow);
    }

    /// <summary>
    /// In the first case the request is denied although cameras exist. In the second the request is
    /// granted, so the flow gets as far as the empty device list and shows the other toast.
    /// </summary>
    [Theory]
    [InlineData(PermissionState.Denied, PermissionState.Denied, true, "Allow the camera to take a photo.")]
    [InlineData(PermissionState.ShouldAsk, PermissionState.Granted, false, "No camera was found.")]
    public void A_refused_camera_or_no_camera_gets_its_toast_and_nothing_starts(PermissionState state, PermissionState answer, bool cameras, string toast)
    {
        CameraFacility.Permission = state;
        CameraFacility.RequestAnswer = answer;
        if (!cameras) CameraFacility.UseDevices(() => []);
        var window = _windows.OpenCreatePictureWindow();
        _bed.Host.Until("the window to open", () => window.State == BaseWindow.WindowState.Active && window.Look!.Group.Alpha >= 1);
        _bed.Host.Step(3);

        Assert.Equal(toast, DesktopToast.Current);
        // Comparing with true accepts both a camera that was not created and one that is not
        // running.
        Assert.NotEqual(true, window.Camera!.Camera?.Active);
        window.MakePicture();
        Assert.False(window.ConfirmShown);
    }

    [Fact]
    public void The_gallery_lists_the_pictures_folder_takes_a_choice_or_a_drop_and_keeps_the_session()
    {
        File.Copy(Sample("fruit.jpg"), Path.Combine(_scratch, "fruit.jpg"));
        // A file that is not an image, to show that the listing filters the folder.
        File.WriteAllText(Path.Combine(_scratch, "notes.txt"), "x");
        GalleryPicker.PicturesFolder = _scratch;
        Assert.Equal(new[] { Path.Combine(_scratch, "fruit.jpg") }, GalleryPicker.ListImages(_scratch));
        var window = Open();

        window.LoadFromGallery();
        Assert.True(GalleryPicker.IsOpen);
        Assert.True(MainManager.IsNewSessionBlocked);
        // The drop arrives while the picker is open, so it has to serve as the choice and close
        // the picker.
        InputState.InjectDrop(Path.Combine(_scratch, "fruit.jpg"));
        _bed.Host.Until("the dropped photo", () => window.ConfirmShown);
        Assert.False(GalleryPicker.IsOpen);
        Assert.False(window.FromCamera);
        Assert.Contains(AnalyticsManager.PendingForTests(), e => e.eventKey == "app_photo_permission");

        // a photo dropped straight on the window is taken the same way
        window.RemakePicture();
        _bed.Host.Until("the camera again", () => window.Camera!.Camera!.Active && !window.Camera.LoaderShown);
        InputState.InjectDrop(Sample("harbour.jpg"));
        _bed.Host.Until("the dropped photo", () => window.ConfirmShown);

        GalleryPicker.Permission = PermissionState.Denied;
        window.LoadFromGallery();
        Assert.False(GalleryPicker.IsOpen);
        Assert.Equal("Allow access to your photos to pick one.", DesktopToast.Current);
    }

    public static TheoryData<string> BadFiles() => new()
    {
        "empty", "truncated", "huge", "text", "too-large", "missing", "folder",
        "link to a big sparse file", "link to the zero device", "fifo", "link to a fifo",
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_no_usable_photo_gets_a_toast_and_changes_nothing(string kind)
    {
        var path = Path.Combine(_scratch, kind + ".png");
        // The kind also names the file. "missing" has no case on purpose: nothing is created at
        // its path.
        switch (kind)
        {
            case "empty": File.WriteAllBytes(path, []); break;
            case "truncated": File.WriteAllBytes(path, File.ReadAllBytes(Sample("tulips.png"))[..400]); break;
            case "huge": File.WriteAllBytes(path, PngHeader(60000, 60000)); break;
            case "text": File.WriteAllText(path, "not a picture at all"); break;
            case "too-large":
                // One byte over the limit with a real picture at the front, so the size alone is
                // the reason to refuse it.
                var bytes = new byte[global::Data.ContentImages.MaxImageBytes + 1];
                File.ReadAllBytes(Sample("tulips.png")).CopyTo(bytes, 0);
                File.WriteAllBytes(path, bytes);
                break;
            case "folder": Directory.CreateDirectory(path); break;
            // A link's own size says nothing of what it leads to.
            case "link to a big sparse file": File.CreateSymbolicLink(path, Sparse(Path.Combine(_scratch, "big.png"), 2L << 30)); break;
            // Reading this device yields zeros without end, so a loader that reads to the end of
            // the file would not return.
            case "link to the zero device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // Opening a fifo for reading normally blocks until a writer appears, and none does
            // here.
            case "fifo": Fifo(path); break;
            case "link to a fifo": File.CreateSymbolicLink(path, Fifo(Path.Combine(_scratch, "pipe"))); break;
        }
        var window = Open();
        // Kept to show by reference that the failed load did not replace the camera's texture.
        var still = window.Camera!.Camera!.CapturedTexture;

        _bed.Run(window.LoadPhoto(path));

        Assert.Equal(GalleryImages.LoadErrorText, DesktopToast.Current);
        Assert.False(window.ConfirmShown);
        Assert.True(window.Camera.Camera!.Active);
        Assert.Same(still, window.Camera.Camera.CapturedTexture);
    }

    /// <summary>
    /// Setting the length gives the file its size without writing content. The caller's 2L &lt;&lt;
    /// 30 is 2,147,483,648 bytes; the same shift on an int would turn negative.
    /// </summary>
    private static string Sparse(string path, long length)
    {
        using (var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write)) stream.SetLength(length);
        return path;
    }

    /// <summary>
    /// Relies on the mkfifo command; the exit code can be read only once the process has ended.
    /// </summary>
    private static string Fifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
        return path;
    }

    // A PNG that is only a sound header stating a size far beyond any texture.
    private static byte[] PngHeader(int width, int height)
    {
        // The PNG header holds width at byte 0 and height at byte 4, both big-endian, then bit
        // depth 8 and colour type 6 (RGBA); the remaining three bytes stay zero.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(ms, "IHDR", ihdr);
        Chunk(ms, "IDAT", new byte[16]);
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes length, type, body and checksum, so a 13-byte header takes 8 + 13 + 4 = 25 bytes. The
    /// type must be four ASCII letters to fit its half of the head.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(head, 4);
        s.Write(head);
        s.Write(body);
        var crc = new byte[4];
        // A PNG checksum covers the type and the body but not the length, hence the skip of four
        // bytes.
        var typed = head[4..].Concat(body).ToArray();
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.Of(typed));
        s.Write(crc);
    }
}
