/// <summary>
/// The data-event subscriptions of one menu list: made once, when the progress facade exists, and
/// dropped with the list's object, so a rebuilt menu never leaves listeners behind.
/// </summary>
public sealed class DataHooks
{
    private readonly List<Action> _undo = new();

    public bool Done { get; private set; }

    /// <summary>Runs <paramref name="subscribe"/> once the progress facade exists; later calls do nothing.</summary>
    public void Ensure(Action<DataHooks> subscribe)
    {
        ArgumentNullException.ThrowIfNull(subscribe);
        if (Done || MainManager.ProgressManager == null) return;
        Done = true;
        subscribe(this);
    }

    /// <summary>A library picture's progress was saved or the library lists were rebuilt.</summary>
    public void OnModified(Action handler)
    {
        var p = MainManager.ProgressManager!;
        p.OnModified += handler;
        _undo.Add(() => p.OnModified -= handler);
    }

    public void OnBooksModified(Action handler)
    {
        var p = MainManager.ProgressManager!;
        p.OnBooksModified += handler;
        _undo.Add(() => p.OnBooksModified -= handler);
    }

    public void OnEventsModified(Action handler)
    {
        var p = MainManager.ProgressManager!;
        p.OnEventsModified += handler;
        _undo.Add(() => p.OnEventsModified -= handler);
    }

    /// <summary>A catalogue refresh; nothing without a catalogue holder.</summary>
    public void OnUpdate(Action handler)
    {
        if (MainManager.LibraryManager is not { } l) return;
        l.OnUpdate += handler;
        _undo.Add(() => l.OnUpdate -= handler);
    }

    public void OnRemoteConfigUpdated(Action handler)
    {
        var remote = FirebaseRemote.Instance;
        remote.RemoteConfigUpdated += handler;
        _undo.Add(() => remote.RemoteConfigUpdated -= handler);
    }

    public void Drop()
    {
        foreach (var undo in _undo) undo();
        _undo.Clear();
        Done = false;
    }
}
