using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;
using Zelvora.Platform.Analytics;

/// <summary>
/// The app-analytics target. Until the service is ready (<see cref="Initialized"/>) every event
/// waits in a list; the first event logged afterwards is followed by the waiting ones in order.
/// </summary>
public class AppAnalyticsPlatform : AnalyticsPlatform
{
    public const int MAX_STRING_LENGTH_PARAMETER = 90;

    /// <summary>One waiting event: its name and converted parameters (none for a parameterless send).</summary>
    public sealed record EventData(string Name, IReadOnlyList<AnalyticsParameter>? Parameters);

    /// <summary>The service is ready; set by the remote-configuration bootstrap once consent is settled.</summary>
    public static bool Initialized { get; set; }

    static AppAnalyticsPlatform() => ProcessState.Register(nameof(AppAnalyticsPlatform), () => Initialized = false);

    public List<EventData> WaitingList { get; } = new();

    public override void Init()
    {
        AnalyticsSdk.CollectionEnabled = true;
        Log.Info("[AppAnalyticsPlatform] collection on");
    }

    public override void SendEvent(string name)
    {
        if (Initialized)
        {
            AnalyticsSdk.LogEvent(name);
            CheckWaitingList();
        }
        else
        {
            WaitingList.Add(new EventData(name, null));
        }
    }

    public override void SendEvent(string name, Dictionary<string, object?> parameters)
    {
        var converted = Convert(parameters);
        if (Initialized)
        {
            AnalyticsSdk.LogEvent(name, converted);
            CheckWaitingList();
        }
        else
        {
            WaitingList.Add(new EventData(name, converted));
        }
    }

    /// <summary>
    /// The service's parameter list in the map's order: long texts cut to 90 code units, bools
    /// as 0 or 1, integers as 64-bit, floats as doubles, anything else (an enumeration) as its text.
    /// </summary>
    /// <exception cref="ArgumentException">A parameter has no value.</exception>
    internal static List<AnalyticsParameter> Convert(Dictionary<string, object?> parameters)
    {
        var list = new List<AnalyticsParameter>(parameters.Count);
        foreach (var (name, value) in parameters)
        {
            list.Add(value switch
            {
                null => throw new ArgumentException($"analytics parameter \"{name}\" has no value"),
                string text => AnalyticsParameter.Text(name, CutText(text, MAX_STRING_LENGTH_PARAMETER)),
                bool flag => AnalyticsParameter.Integer(name, flag ? 1 : 0),
                int number => AnalyticsParameter.Integer(name, number),
                long number => AnalyticsParameter.Integer(name, number),
                float number => AnalyticsParameter.Number(name, number),
                double number => AnalyticsParameter.Number(name, number),
                _ => AnalyticsParameter.Text(name, value.ToString() ?? ""),
            });
        }
        return list;
    }

    /// <summary>
    /// The text cut to at most <paramref name="maxLength"/> UTF-16 code units without splitting a
    /// character: a surrogate pair, or a letter with its combining marks, stays whole or goes whole.
    /// </summary>
    public static string CutText(string text, int maxLength)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length <= maxLength)
            return text;
        var end = 0;
        while (end < text.Length)
        {
            var next = System.Globalization.StringInfo.GetNextTextElementLength(text, end);
            if (end + next > maxLength) break;
            end += next;
        }
        return text[..end];
    }

    private void CheckWaitingList()
    {
        foreach (var entry in WaitingList)
        {
            try
            {
                if (entry.Parameters == null) AnalyticsSdk.LogEvent(entry.Name);
                else AnalyticsSdk.LogEvent(entry.Name, entry.Parameters);
            }
            catch (Exception e)
            {
                Log.Warning($"[AppAnalyticsPlatform] waiting event {entry.Name} dropped: {e.Message}");
            }
        }
        WaitingList.Clear();
    }
}
