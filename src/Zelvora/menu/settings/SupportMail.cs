using System.Globalization;
using System.Runtime.InteropServices;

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
        "mailto:" + address + "?subject=" + Subject + "&body=" + Escape(body).Replace("+", "%20", StringComparison.Ordinal);

    /// <summary>
    /// URL escaping of <paramref name="text"/>'s UTF-8 bytes: ASCII letters, digits, "-", "_" and
    /// "." stay, a blank becomes "+", every other byte "%" and two lowercase hexadecimal digits
    /// (so "(Linux)" is "%28Linux%29": brackets, "!" and "*" are escaped too, as some mail apps
    /// would otherwise cut the link at them).
    /// </summary>
    public static string Escape(string text)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        var sb = new System.Text.StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
        {
            if (b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9' or (byte)'-' or (byte)'_' or (byte)'.')
                sb.Append((char)b);
            else if (b == (byte)' ')
                sb.Append('+');
            else
                sb.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>The link for this device and player now.</summary>
    public static string ForThisDevice(string address) => Link(address, Body(DateTime.UtcNow,
        RuntimeInformation.OSDescription, "Desktop", Zelvora.Engine.App.Platform + " " + RuntimeInformation.OSArchitecture,
        SystemTool.GetDeviceId(), ApplicationData.UserId.Value ?? "", ApplicationData.UniqueSessionId));
}
