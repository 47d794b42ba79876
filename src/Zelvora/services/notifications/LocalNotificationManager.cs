/// <summary>The notification planner. Placeholder until the notification services are built.</summary>
public class LocalNotificationManager
{
}
