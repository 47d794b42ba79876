using Zelvora.Boot;
using Zelvora.Engine;

namespace Zelvora.Showcase;

/// <summary>Every sample scene, each feature's own, registered into a running loop.</summary>
public static class ShowcaseScenes
{
    public static void Register(EngineLoop world)
    {
        Engine.UI.Gallery.UiGallery.Register(world);
        SkinSampleScene.Register(world);
        ColorBarScene.Register(world);
        BoardScenes.Register(world);
        RateSampleScene.Register(world);
        EventsSampleScene.Register(world);
        BannerSampleScene.Register(world);
        CameraScenes.Register(world);
        WinSampleScene.Register(world);
        SettingsSampleScenes.Register(world);
        LibrarySampleScenes.Register(world);
    }
}
