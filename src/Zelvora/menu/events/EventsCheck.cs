using System.Collections;
using TessorUI;
using Zelvora.Engine.Scene;
using Zelvora.Engine;

/// <summary>What the events check needs of the library's subtab bar.</summary>
public interface IEventsTabHost
{
    /// <summary>Whether the Events subtab is the current one.</summary>
    bool IsEventsSubtabCurrent { get; }

    /// <summary>Shows or hides the Events subtab's button.</summary>
    void SetEventsButtonShown(bool shown);

    /// <summary>Selects the All subtab as a tap on its button would (activation and analytics).</summary>
    void SelectAllByButton();

    /// <summary>Moves the underline to the current subtab.</summary>
    void UpdateUnderline();
}

/// <summary>
/// The events check of the library's subtab bar: offers or hides the Events subtab, closes the
/// event whose pictures are all finished and the seen events that have ended, reports them and
/// shows the one notice. It lives on the subtab bar's object: the one pending end wait is
/// dropped when that object is hidden, and the next activation checks anew.
/// </summary>
public sealed class EventsCheck : Component
{
    private Routine? _endWait;

    public IEventsTabHost? Host { get; set; }

    /// <summary>The end the pending wait waits for; none when no wait is pending.</summary>
    public DateTime? PendingEnd => _endWait is { IsRunning: true } ? _pendingEnd : null;

    private DateTime _pendingEnd;

    /// <summary>Runs the check; callers do not wait for it.</summary>
    public void UpdateEventsTab() => _ = RunAsync();

    /// <summary>The check itself, for callers that wait for its end.</summary>
    public async Task RunAsync()
    {
        try
        {
            await Check();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Zelvora.Engine.Diagnostics.CrashReporter.Report(e, "[events] events check");
        }
    }

    private async Task Check()
    {
        if (!EventSources.Enabled())
        {
            Host?.SetEventsButtonShown(false);
            return;
        }
        var document = EventSources.Events();
        var now = EventSources.Now();
        var active = EventRules.Shown(document, now);
        StopEndWait();

        if (active.Count == 0)
        {
            HideEventsTab();
        }
        else
        {
            var first = active[0];
            var progress = await EventSources.Progress(first);
            if (progress.Finished == progress.ImagesCount)
            {
                HideEventsTab();
                if (first.Opened) WindowManager.Instance?.OpenEventCompletedWindow().Init();
                first.Closed = true;
                AnalyticsManager.SendEventEnded(first.Name ?? "", progress.Finished,
                    EventRules.RewardsReached(first, progress.Finished), progress.Started);
                if (document != null) _ = EventSources.SaveLogged(document);
            }
            else
            {
                StartEndWait(active.Min(e => e.EndDateTime));
                Host?.SetEventsButtonShown(true);
                Host?.UpdateUnderline();
            }
        }

        await CloseEnded(document);
    }

    /// <summary>Closes every seen event past its end, reports each and shows one notice for them all.</summary>
    private static async Task CloseEnded(EventsInfo? document)
    {
        if (document == null) return;
        var now = EventSources.Now();
        var ended = document.Events.Values.Where(e => e != null && EventRules.HasJustEnded(e, now)).ToList();
        if (ended.Count == 0) return;
        bool completedAny = false;
        foreach (var e in ended)
        {
            // a check running beside this one may have closed it while this one waited
            if (e.Closed) continue;
            e.Closed = true;
            var progress = await EventSources.Progress(e);
            completedAny |= progress.Finished == progress.ImagesCount;
            AnalyticsManager.SendEventEnded(e.Name ?? "", progress.Finished, EventRules.RewardsReached(e, progress.Finished), progress.Started);
            await EventSources.SaveLogged(document);
        }
        if (WindowManager.Instance is not { } windows) return;
        if (completedAny) windows.OpenEventCompletedWindow().Init();
        else windows.OpenEventIsOverWindow().Init();
    }

    private void HideEventsTab()
    {
        Host?.SetEventsButtonShown(false);
        if (Host is { IsEventsSubtabCurrent: true }) Host.SelectAllByButton();
        else Host?.UpdateUnderline();
    }

    private void StartEndWait(DateTime end)
    {
        if (!IsActiveAndEnabled || !Owner.ActiveInHierarchy) return;
        _pendingEnd = end;
        _endWait = StartRoutine(WaitForEnd(end));
    }

    private void StopEndWait()
    {
        var wait = _endWait;
        _endWait = null;
        if (wait is { IsRunning: true }) StopRoutine(wait);
    }

    private IEnumerator WaitForEnd(DateTime end)
    {
        while (EventSources.Now() < end) yield return null;
        _endWait = null;
        UpdateEventsTab();
    }
}
