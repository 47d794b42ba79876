// The session, app-state and dialog events.
public static partial class AnalyticsManager
{
    /// <summary>"app_session" with where the session started, then the once-only milestones of sessions 10 and 5.</summary>
    public static void SendSession(int sessionIndex, string placement)
    {
        var parameters = GetDefaultParameters();
        parameters["placement"] = placement;
        SendEvent("app_session", parameters, Analytics.All);
        if (sessionIndex == 10)
            SendEventOnce("ads_session_10", "");
        else if (sessionIndex == 5)
            SendEventOnce("ads_session_5", "");
    }

    /// <summary>The previous week had sessions on more than four days.</summary>
    public static void SendPreviousWeekSessions() => SendEvent("app_week_login");

    /// <summary>A notification opened the app; <paramref name="key"/> names it.</summary>
    public static void SendNotification(string key) =>
        Send("app_open_notification", ("key", key));

    /// <summary>
    /// Reports a changed A/B test once the remote values are in: the new name and group are stored,
    /// and an event goes out unless the test name became empty.
    /// </summary>
    public static void SendAppAbTestIfChanged()
    {
        var remote = FirebaseRemote.Instance;
        var name = remote.GetValueString(RemoteConfigs.ab_test_name);
        if (name == (ApplicationData.AbTestName.Value ?? ""))
            return;
        var group = remote.GetValueString(RemoteConfigs.ab_test_group_name);
        ApplicationData.AbTestName.Set(name);
        ApplicationData.AbTestGroupName.Set(group);
        if (name.Length > 0)
            Send("app_ab_test", ("testName", name), ("groupName", group));
    }

    public static void SendConfirmUserDataErase() => SendEvent("custom_user_data_erase");

    public static void SendRateUsShown() => SendEvent("app_rr_shown");

    /// <summary><paramref name="action"/> is "rate" or "cancel".</summary>
    public static void SendRateUsAction(string action) => Send("app_rr_action", ("action", action));

    public static void SendPreviewTurn(bool value) => Send("app_preview_turn", ("status", value));

    /// <summary>A map with the session id and the given parameters, queued for every target.</summary>
    private static void Send(string eventKey, params (string Name, object? Value)[] parameters) =>
        SendEvent(eventKey, Map(parameters), Analytics.All);

    private static Dictionary<string, object?> Map(params (string Name, object? Value)[] parameters)
    {
        var map = GetDefaultParameters();
        foreach (var (name, value) in parameters)
            map[name] = value;
        return map;
    }
}
