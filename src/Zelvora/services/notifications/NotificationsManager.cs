using Tools;
using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.IO;
using Zelvora.Platform.Notifications;

/// <summary>
/// The bridge to the device's reminder scheduler (on the desktop, the schedule-file stand-in).
/// Main thread only.
/// </summary>
public sealed class NotificationsManager
{
    /// <summary>The scheme of the links reminders carry.</summary>
    public const string Scheme = "zelvora";

    /// <summary>The scheduler's name for the code that takes the reminders.</summary>
    public const string packageName = "io.korvane.push.PushManager";

    /// <summary>What the scheduler opens when the player taps a reminder.</summary>
    public const string activityName = "Zelvora.Game";

    private static NotificationsManager? _instance;

    private readonly object? _playerActivityContext = null;
    private readonly DesktopNotificationPlugin _androidPushManager;
    private bool _isInited;

    static NotificationsManager() => ProcessState.Register(nameof(NotificationsManager), ResetForTests);

    private NotificationsManager(DesktopNotificationPlugin plugin)
    {
        _androidPushManager = plugin;
        _androidPushManager.Initialize(_playerActivityContext);
        _androidPushManager.Due += ReminderToast.Show;
    }

    /// <summary>The single bridge; the first use prepares the scheduler.</summary>
    public static NotificationsManager Instance =>
        _instance ??= new NotificationsManager(new DesktopNotificationPlugin(EnginePaths.DataPath, () => WallClock.Now));

    /// <summary>The scheduler behind the bridge.</summary>
    public DesktopNotificationPlugin Plugin => _androidPushManager;

    public void Initialize()
    {
        _androidPushManager.CreateChanel(_playerActivityContext);
        _isInited = true;
        ReminderToast.EnsureTicker();
    }

    /// <exception cref="InvalidOperationException">Before <see cref="Initialize"/>.</exception>
    public void SendNotification(Notification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (!_isInited)
            throw new InvalidOperationException("First need call Initialize()");
        _androidPushManager.FireNotification(_playerActivityContext, notification.Title, notification.Message,
            notification.GetDelay(), notification.Id, activityName, false, null, true,
            notification.GetRepeatTimeSpan(), notification.Uri, null);
    }

    public void ClearAll() => _androidPushManager.ClearAllNotifications(_playerActivityContext);

    /// <summary>Asks the scheduler for the permission to show reminders (once per installation, by the menu scene).</summary>
    public void RequestNotificationPermission() => _androidPushManager.RequestNotificationPermission(_playerActivityContext);

    /// <summary>Tests only: the bridge over <paramref name="plugin"/>.</summary>
    internal static NotificationsManager UseForTests(DesktopNotificationPlugin plugin) => _instance = new NotificationsManager(plugin);

    internal static void ResetForTests() => _instance = null;
}
