using System.Globalization;
using System.Runtime.InteropServices;
using System.Web;

/// <summary>The pre-filled support mail of the settings' contact button.</summary>
public static class SupportMail
{
    public const string Subject = "Zelvora";

    /// <summary>The device lines under the player's own text; a desktop gives no hardware id, only the install's.</summary>
    public static string Body(DateTime utcNow, string os, string deviceType, string deviceModel, string deviceId, string userId, string sessionId) =>
        "\n\n\n\n\n------DO NOT DELETE------\n"
        + "UTC Time: " + utcNow.ToString("G", CultureInfo.InvariantCulture) + "\n"
        + "OS: " + os + "\n"
        + "Device Type: " + deviceType + "\n"
        + "Device Model: " + deviceModel + "\n"
        + "Device ID: " + deviceId + "\n"
        + "User ID: " + userId + "\n"
        + "Session ID: " + sessionId + "\n"
        + "-------------------------";

    /// <summary>
    /// The mail link: the body URL-escaped (UTF-8, lowercase hexadecimal, a blank as "+"), then
    /// every "+" written "%20", which mail apps read as a blank where "+" would stay a plus.
    /// </summary>
    public static string Link(string address, string body) =>
        "mailto:" + address + "?subject=" + Subject + "&body=" + HttpUtility.UrlEncode(body).Replace("+", "%20", StringComparison.Ordinal);

    /// <summary>The link for this device and player now.</summary>
    public static string ForThisDevice(string address) => Link(address, Body(DateTime.UtcNow,
        RuntimeInformation.OSDescription, "Desktop", Zelvora.Engine.App.Platform + " " + RuntimeInformation.OSArchitecture,
        SystemTool.GetDeviceId(), ApplicationData.UserId.Value ?? "", ApplicationData.UniqueSessionId));
}
