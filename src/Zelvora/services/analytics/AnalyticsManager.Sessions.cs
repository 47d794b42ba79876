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
    public static void SendNotification(string key)
    {
        var parameters = GetDefaultParameters();
        parameters["key"] = key;
        SendEvent("app_open_notification", parameters, Analytics.All);
    }
}
