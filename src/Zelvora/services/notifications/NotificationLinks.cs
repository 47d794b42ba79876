using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;

/// <summary>Opens the link of a reminder the player tapped while the game runs, as a launch with it would.</summary>
public static class NotificationLinks
{
    public static void Open(string uri)
    {
        var data = DeepLinksManager.DeepLinkData.Parse(uri);
        switch (data.Host)
        {
            case "notification":
                var (tab, screen) = MainManager.RouteLink(uri);
                MenuWindow.Screen = screen;
                var windows = WindowManager.Instance;
                if (windows?.GetMenuWindow() is { } menu && windows.TopWindow == menu)
                    menu.SelectTab(tab, false);
                break;
            case "bonus":
                App.RaiseLinkReceived(uri);
                break;
            default:
                Log.Info($"[notifications] a reminder's link leads nowhere: {uri}");
                break;
        }
    }
}
