using Zelvora.Engine.Scene;

/// <summary>
/// The services the shell scene starts so that a run is a real session: the composition root,
/// the ads manager (whose consent answer lets the remote bootstrap go on), the remote bootstrap,
/// the content source, the progress facade (writing out an old single save first) and the
/// catalogue holder with the catalogue loading, the reachability watch, analytics, and the first session
/// 0.2 s after the start. The full start-up sequence replaces this once it exists.
/// </summary>
public sealed class ShellServices : Component
{
    private const string FirstSessionPlacement = "library";

    private AdsManager? _ads;

    public static void Build()
    {
        if (MainManager.RoutineHost != null)
            return;
        var owner = new SceneObject("MainManager");
        owner.KeepAcrossScenes();
        owner.AddComponent<MainManager>().RegisterAsRoot();
        owner.AddComponent<ShellServices>();
        new SceneObject("FirebaseInstall").AddComponent<FirebaseInstall>();
    }

    protected override void Start()
    {
        _ = FirebaseRemote.Instance;
        MainManager.InitDataManager(FirebaseRemote.Instance.GameConfig);
        _ = MainManager.InitLibrary();
        _ads = new AdsManager();
        Korvane.InternetManager.Instance.Initialize();
        AnalyticsManager.Init();
        Invoke("NextSessionFirst", 0.2f, () => ApplicationData.NextSession(() => FirstSessionPlacement));
    }

    /// <summary>The ads manager of this shell run.</summary>
    public AdsManager? Ads => _ads;
}
