using Zelvora.Engine.Diagnostics;

/// <summary>
/// The notification planner: the start-up, the pause and the resume tell it when to build or
/// rebuild the set of local reminders. This desktop build schedules no reminder yet; each call
/// says what it was asked to do in the log.
/// </summary>
public class LocalNotificationManager
{
    /// <summary>Builds and schedules the reminder set; called once by the start-up's notification routine.</summary>
    public virtual void CreateNotificationsOnInited() => Log.Info("[notifications] reminder set asked for at start");

    /// <summary>The app went to the background; schedules nothing.</summary>
    public virtual void CreateNotificationsOnPause() => Log.Info("[notifications] paused");

    /// <summary>The app came back: the set is cancelled and rebuilt after <paramref name="delay"/> seconds.</summary>
    public virtual void CreateNotificationsOnUnpause(float delay) =>
        Log.Info($"[notifications] resumed; the reminder set is rebuilt in {delay:0.#} s");
}
