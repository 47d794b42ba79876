using System.Collections;
using Zelvora.Engine;
using Zelvora.Engine.IO;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Platform.Camera;
using Zelvora.Platform.Gallery;

namespace Zelvora.Boot;

/// <summary>
/// Picture making as a player meets it: <c>--scene camera-panel</c> opens the create-picture
/// window on the front camera's live pattern; <c>--scene create-picture</c> takes a sample photo
/// as if picked from the gallery and shows it pixelated with the use and retake buttons;
/// <c>--scene camera-tab</c> makes two pictures of sample photos and shows the player's pictures;
/// <c>--scene camera-gallery</c> opens the gallery over the window; <c>--scene camera-back</c>
/// switches the panel to the back camera, whose sample photos come off a turned sensor.
/// </summary>
[Zelvora.Showcase.SampleScenes]
public static class CameraScenes
{
    public const string PanelScene = "camera-panel";
    public const string CreateScene = "create-picture";
    public const string TabScene = "camera-tab";
    public const string GalleryScene = "camera-gallery";
    public const string BackScene = "camera-back";

    public static void Register(EngineLoop world)
    {
        Register(world, PanelScene, OpenPanel);
        Register(world, CreateScene, OpenWithPhoto);
        Register(world, TabScene, ShowTab);
        Register(world, GalleryScene, OpenGallery);
        Register(world, BackScene, OpenBackCamera);
    }

    private static void Register(EngineLoop world, string name, Func<IEnumerator> script) => world.Scenes.Register(name, () =>
    {
        MenuScene.Build();
        var opener = new SceneObject("CameraSample");
        // the menu comes by way of the start-up scene: the opener waits for it across the switch
        opener.KeepAcrossScenes();
        opener.AddComponent<Opener>().Script = script;
    });

    private static string Photo(string name) => Path.Combine(EnginePaths.AssetsPath, DesktopCameras.PhotoFolder, name);

    private static IEnumerator MenuReady()
    {
        yield return Wait.Until(() => WindowManager.Instance?.GetMenuWindow() is { State: BaseWindow.WindowState.Active });
        yield return Wait.Seconds(0.2f);
    }

    private static IEnumerator OpenPanel()
    {
        yield return MenuReady();
        WindowManager.Instance?.OpenCreatePictureWindow();
    }

    private static IEnumerator OpenWithPhoto()
    {
        yield return MenuReady();
        var window = WindowManager.Instance?.OpenCreatePictureWindow();
        yield return Wait.Until(() => window is { State: BaseWindow.WindowState.Active } && window.Camera?.Camera != null);
        if (window != null) _ = window.LoadPhoto(Photo("harbour.jpg"));
    }

    // the back camera's sensor is turned by 90 degrees: the preview turns it upright
    private static IEnumerator OpenBackCamera()
    {
        yield return MenuReady();
        var window = WindowManager.Instance?.OpenCreatePictureWindow();
        yield return Wait.Until(() => window is { State: BaseWindow.WindowState.Active } && window.Camera?.Camera is { Active: true });
        window?.TurnCamera();
    }

    // the gallery lists the sample photos, as a Pictures folder with three photos would
    private static IEnumerator OpenGallery()
    {
        yield return MenuReady();
        var window = WindowManager.Instance?.OpenCreatePictureWindow();
        yield return Wait.Until(() => window is { State: BaseWindow.WindowState.Active } && window.Camera?.Camera != null);
        GalleryPicker.PicturesFolder = Path.Combine(EnginePaths.AssetsPath, DesktopCameras.PhotoFolder);
        window?.LoadFromGallery();
    }

    private static IEnumerator ShowTab()
    {
        yield return MenuReady();
        foreach (var name in new[] { "tulips.png", "fruit.jpg" })
        {
            var task = GalleryImages.LoadAsync(Photo(name));
            yield return Wait.Until(() => task.IsCompleted);
            if (task.Result.Texture is not { } photo) continue;
            var camera = new WebCamera(true, false);
            var picture = new Texture2D(1, 1) { Filter = FilterMode.Point };
            camera.SetCaptureTexture(photo);
            camera.PixelingCapturedTexture(picture, camera.DefaultSliderValue);
            camera.Dispose();
            var made = UserCreatedLibrary.Instance.CreateNewGame(picture, camera.DefaultSliderValue);
            yield return Wait.Until(() => made.IsCompleted);
            picture.Dispose();
        }
        WindowManager.Instance?.GetMenuWindow()?.SelectTab(MenuWindowTabType.Camera, false);
    }

    private sealed class Opener : Component
    {
        public Func<IEnumerator>? Script;

        protected override void Start()
        {
            if (Script != null) StartRoutine(Script());
        }
    }
}
