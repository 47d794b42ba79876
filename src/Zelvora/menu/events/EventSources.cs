using Zelvora.Engine;

/// <summary>
/// Where the events screens get their events, progress, saves, switch and clock: the running
/// game's services unless a test bed puts its own in their place.
/// </summary>
public static class EventSources
{
    static EventSources()
    {
        Reset();
        ProcessState.Register("EventSources", Reset);
    }

    /// <summary>The loaded events document, none before it has come.</summary>
    public static Func<EventsInfo?> Events { get; set; } = null!;

    /// <summary>One event's progress records.</summary>
    public static Func<EventInfo, Task<EventProgressData>> Progress { get; set; } = null!;

    /// <summary>Writes the events document, flags included, back to the content cache.</summary>
    public static Func<EventsInfo, Task> Save { get; set; } = null!;

    /// <summary>Hands a changed document to the catalogue holder, which tells the lists.</summary>
    public static Action<EventsInfo> Publish { get; set; } = null!;

    /// <summary>The remote switch of the events feature.</summary>
    public static Func<bool> Enabled { get; set; } = null!;

    public static Func<DateTime> Now { get; set; } = null!;

    internal static void Reset()
    {
        Events = () => MainManager.LibraryManager?.GetEvents();
        Progress = e => MainManager.ProgressManager is { } progress
            ? progress.GetEventProgressData(e)
            : Task.FromResult(new EventProgressData(e, new List<ImageProgressData>()));
        Save = d => MainManager.DataManager?.SaveEventsAsync(d) ?? Task.CompletedTask;
        Publish = d => MainManager.LibraryManager?.SetEvents(d);
        Enabled = () => FirebaseRemote.Instance.GetValueBool(RemoteConfigs.app_event);
        Now = () => Tools.WallClock.Now;
    }

    /// <summary>Starts a save and logs a failure; the flags stay set in memory whatever it gives.</summary>
    public static async Task SaveLogged(EventsInfo document)
    {
        try
        {
            await Save(document);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Zelvora.Engine.Diagnostics.Log.Warning($"[events] the events document could not be saved: {e.Message}");
        }
    }
}
