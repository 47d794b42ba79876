using System.Collections;
using SceneManagement;
using Zelvora.Engine;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;

namespace Zelvora.Boot;

/// <summary>The first scene of the shell: the game's name on its background.</summary>
public sealed class ShellTitle : Component
{
    /// <summary>The first scene with the splash faded in and kept (for looking at it).</summary>
    public const string SplashSceneName = "splash";

    public static readonly Color32 Background = new(38, 48, 92);
    public static readonly Color32 Ink = new(250, 236, 190);

    private Action<IGraphics>? _draw;

    protected override void OnEnable()
    {
        _draw = Draw;
        Owner.World.AddRenderer(0, _draw);
    }

    protected override void OnDisable()
    {
        if (_draw != null) Owner.World.RemoveRenderer(_draw);
    }

    private static void Draw(IGraphics g)
    {
        g.Clear(Background);
        const string title = "Zelvora";
        var size = Math.Max(24, g.Width / 7);
        g.DrawText(title, (g.Width - g.MeasureText(title, size)) / 2, g.Height / 2 - size, size, Ink);
        const string sub = "diamond painting";
        var subSize = Math.Max(12, size / 3);
        g.DrawText(sub, (g.Width - g.MeasureText(sub, subSize)) / 2, g.Height / 2 + subSize / 2, subSize, Ink);
    }

    public static void Build() => Build(holdSplash: false);

    /// <summary>The first scene: title, services, the splash, its window manager and controller.</summary>
    public static void Build(bool holdSplash)
    {
        new SceneObject("Shell").AddComponent<ShellTitle>();
        ShellServices.Build();
        WindowTemplates.Register();
        if (SceneObject.FindObjectOfType<SplashWindow>() == null) SplashWindow.Create();
        var scene = new SceneObject("InitializingScene");
        var windowManager = scene.AddComponent<WindowManager>();
        scene.AddComponent<InitializingSceneController>()._windowManager = windowManager;
        if (MainManager.RoutineHost is { } root && root.GetComponent<ShellStartup>() == null)
            root.AddComponent<ShellStartup>().HoldSplash = holdSplash;
    }
}

/// <summary>
/// What the shell shows until the full start-up runs: the splash fades in, the menu scene is
/// built under it with the menu window open, and the splash fades out.
/// </summary>
public sealed class ShellStartup : Component
{
    /// <summary>Longest wait for the catalogue before the menu opens without it.</summary>
    public const float CatalogueWaitSeconds = 5f;

    /// <summary>The splash stays at least this long, so it reads as a splash and not as a flash.</summary>
    public const float SplashMinimumSeconds = 1f;

    /// <summary>Keep the splash once it has faded in.</summary>
    public bool HoldSplash { get; set; }

    /// <summary>The menu has opened and the splash has faded out.</summary>
    public bool Done { get; private set; }

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        var splash = WindowManager.Instance?.GetSplashWindow();
        if (splash == null) yield break;
        yield return splash.ActivateAsync();
        if (HoldSplash) yield break;
        MainManager.InitAudio(ScriptbleSounds.Load());
        var until = Time.TimeSinceStart + CatalogueWaitSeconds;
        yield return Wait.Until(() => MainManager.LibraryManager is { Ready: true } || Time.TimeSinceStart >= until);
        yield return Wait.Until(() => Time.TimeSinceStart >= SplashMinimumSeconds);
        var loaded = false;
        SceneManager.LoadScene(new MenuSceneArgs(MenuWindowTabType.Library), () => loaded = true);
        yield return Wait.Until(() => loaded);
        yield return splash.DeactivateAsync1();
        WindowManager.Instance?.UpdateBanner();
        Done = true;
    }
}
