namespace Zelvora.Platform.Device;

/// <summary>The device facts of the desktop: the locale from the environment, and no vibrator.</summary>
public static class DesktopDevice
{
    /// <summary>
    /// The user's locale as a POSIX environment names it (LC_ALL, then LC_MESSAGES, then LANG),
    /// with the encoding (".UTF-8") and modifier ("@euro") removed: "pt_BR.UTF-8" gives "pt_BR".
    /// "C" and "POSIX" (no locale chosen) give "en", and so does an environment without any.
    /// </summary>
    public static string GetLocale() => LocaleFromEnvironment(Environment.GetEnvironmentVariable);

    internal static string LocaleFromEnvironment(Func<string, string?> variable)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = variable(name);
            if (string.IsNullOrWhiteSpace(value))
                continue;
            var locale = value.Trim();
            var cut = locale.IndexOfAny(['.', '@']);
            if (cut >= 0)
                locale = locale[..cut];
            if (locale.Length == 0 || locale is "C" or "POSIX")
                return "en";
            return locale;
        }
        return "en";
    }

    /// <summary>A desktop has no vibrator.</summary>
    public static bool HasVibrator => false;

    /// <summary>Asked to vibrate, the desktop does nothing.</summary>
    public static void Vibrate(long milliseconds, int amplitude)
    {
    }
}
