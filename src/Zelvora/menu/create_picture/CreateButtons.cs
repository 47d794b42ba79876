using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;
using Tools;
using Zelvora.Engine;

/// <summary>The new-picture button of the player's pictures: counts the tap and opens the create-picture window.</summary>
public class CameraButton : Component
{
    internal Button? _cameraButton;

    protected override void Start() => _cameraButton?.OnClick.AddListener(() =>
    {
        AnalyticsManager.SendEvent("app_game_camera_new");
        WindowManager.Instance?.OpenCreatePictureWindow();
    });
}

/// <summary>A button that only opens the create-picture window.</summary>
public class UserCrateButton : Component
{
    internal Button? _button;

    protected override void Start() => _button?.OnClick.AddListener(() => WindowManager.Instance?.OpenCreatePictureWindow());
}

/// <summary>The "new" badge of picture making: shown until the player first taps its button, then never again.</summary>
public class UserCreateButton : Component
{
    internal SceneObject? _badge;
    internal Button? _button;

    private static PrefsBool? _badgeActive;

    static UserCreateButton() => ProcessState.Register(nameof(UserCreateButton), () => _badgeActive = null);

    /// <summary>Whether the badge still shows; stored under "badge_active".</summary>
    public static PrefsBool BadgeActive => _badgeActive ??= new PrefsBool("badge_active", true);

    protected override void OnEnable() => _badge?.SetActive(BadgeActive.Value);

    protected override void Start()
    {
        // the template hands over the badge after the component is added, past its first enabling
        _badge?.SetActive(BadgeActive.Value);
        (_button ?? GetComponent<Button>())?.OnClick.AddListener(() =>
        {
            BadgeActive.Set(false);
            _badge?.SetActive(false);
        });
    }
}
