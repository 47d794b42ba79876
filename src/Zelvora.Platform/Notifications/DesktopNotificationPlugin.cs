using System.Globalization;
using Newtonsoft.Json;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.IO;

namespace Zelvora.Platform.Notifications;

/// <summary>
/// The desktop's stand-in for the device's reminder scheduler. It keeps the planned reminders,
/// writes them to a schedule file in the data folder once per frame after a change, and while the game runs
/// reports each reminder that falls due (a repeating one then moves on by its span).
/// </summary>
/// <remarks>Main thread only. The arguments of <see cref="FireNotification"/> are the device plugin's, in its order.</remarks>
public sealed class DesktopNotificationPlugin
{
    public const string ScheduleFileName = "notifications.json";

    private readonly Func<DateTime> _now;
    private readonly List<Reminder> _pending = new();
    private bool _channel;
    private bool _dirty;

    /// <summary>The last write of the schedule file failed and was logged; the next failure says nothing new.</summary>
    private bool _unwritable;

    public DesktopNotificationPlugin(string dataPath, Func<DateTime> now)
    {
        SchedulePath = Path.Combine(dataPath, ScheduleFileName);
        _now = now;
    }

    public string SchedulePath { get; }

    /// <summary>The planned reminders, earliest first.</summary>
    public IReadOnlyList<Reminder> Pending => _pending;

    /// <summary>Raised when a reminder falls due while the game runs.</summary>
    public event Action<Reminder>? Due;

    public void Initialize(object? activity) => Log.Info("[notifications] desktop scheduler ready");

    public void CreateChanel(object? activity) => _channel = true;

    /// <summary>The player's answer to the permission to show reminders: none until asked.</summary>
    public string? PermissionAnswer { get; private set; }

    /// <summary>How many times the permission was asked for in this run.</summary>
    public int PermissionRequests { get; private set; }

    /// <summary>
    /// Asks for the permission to show reminders. A desktop shows them without asking, so the
    /// answer is always "granted"; it is kept in the schedule file beside the reminders.
    /// </summary>
    public void RequestNotificationPermission(object? activity)
    {
        PermissionRequests++;
        PermissionAnswer = "granted";
        _dirty = true;
        Log.Info("[notifications] permission to remind: granted");
    }

    /// <summary>Plans one reminder under <paramref name="id"/>, replacing one planned under the same id.</summary>
    public void FireNotification(object? activity, string title, string message, long delaySeconds, int id,
        string activityName, bool arg7, object? arg8, bool arg9, long repeatSeconds, string uri, object? arg12)
    {
        if (!_channel)
        {
            Log.Warning($"[notifications] reminder {id} dropped: no channel yet");
            return;
        }
        _pending.RemoveAll(r => r.Id == id);
        _pending.Add(new Reminder(id, title, message, WholeSecond(_now().AddSeconds(Math.Max(0, delaySeconds))), Math.Max(0, repeatSeconds), uri));
        _pending.Sort((a, b) => a.FireTime.CompareTo(b.FireTime));
        _dirty = true;
    }

    public void ClearAllNotifications(object? activity)
    {
        _pending.Clear();
        _dirty = true;
    }

    /// <summary>Reports the reminders due now; one that repeats is planned again at its next time after now.</summary>
    public void Tick()
    {
        var now = _now();
        if (_pending.Count == 0 || _pending[0].FireTime > now)
        {
            Flush();
            return;
        }
        var due = _pending.Where(r => r.FireTime <= now).ToList();
        _pending.RemoveAll(r => r.FireTime <= now);
        foreach (var reminder in due)
        {
            if (reminder.RepeatSeconds > 0)
            {
                var next = reminder.FireTime;
                while (next <= now) next = next.AddSeconds(reminder.RepeatSeconds);
                _pending.Add(reminder with { FireTime = next });
            }
        }
        _pending.Sort((a, b) => a.FireTime.CompareTo(b.FireTime));
        Flush();
        // Only the latest of several missed reminders is worth showing.
        Due?.Invoke(due[^1]);
    }

    // The delay is the planned time less now, cut to whole seconds: the planned time is the next whole second.
    private static DateTime WholeSecond(DateTime time)
    {
        var ticks = (time.Ticks + TimeSpan.TicksPerSecond - 1) / TimeSpan.TicksPerSecond * TimeSpan.TicksPerSecond;
        return new DateTime(ticks, time.Kind);
    }

    /// <summary>Writes the schedule file when the plan changed since the last write.</summary>
    public void Flush()
    {
        if (!_dirty)
            return;
        _dirty = false;
        var rows = _pending.Select(r => new
        {
            id = r.Id,
            title = r.Title,
            message = r.Message,
            fire_time = r.FireTime.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture),
            repeat_seconds = r.RepeatSeconds,
            uri = r.Uri,
        });
        var json = JsonConvert.SerializeObject(new { permission = PermissionAnswer, reminders = rows }, Formatting.Indented);
        try
        {
            StorageSeal.CreateDirectory(Path.GetDirectoryName(SchedulePath)!);
            AtomicFile.WriteAllBytes(SchedulePath, System.Text.Encoding.UTF8.GetBytes(json));
            if (_unwritable) Log.Info("[notifications] schedule file written again");
            _unwritable = false;
        }
        // A folder in the file's place is refused as no file (an argument error) or denied at the
        // rename; the plan in memory goes on either way, and is written again at its next change.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or TimeoutException or ArgumentException)
        {
            if (_unwritable) return;
            _unwritable = true;
            Log.Warning($"[notifications] schedule file not written: {e.Message}");
        }
    }

    /// <summary>One planned reminder; <see cref="FireTime"/> is local time.</summary>
    public sealed record Reminder(int Id, string Title, string Message, DateTime FireTime, long RepeatSeconds, string Uri);
}
