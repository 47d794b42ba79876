using Zelvora.Engine;
using System.Collections;
using System.Globalization;
using System.Reflection;
using Tools;
using Zelvora.Engine.Prefs;

/// <summary>
/// The app-level state that survives restarts, each value under a fixed key of the preferences
/// store, plus a few values that live only for this run. The first use of any member runs the
/// initialisation (first-run data, version bookkeeping, one-time migrations) once per process.
/// Main thread only.
/// </summary>
/// <remarks>
/// Two encodings meet here and must not be mixed on one key: the wrapper values (texts "1"/"0"
/// for switches, invariant date texts, the store's own ints and texts) and the typed settings
/// (ints 1/0 for switches, binary date texts). The keys and encodings are in stored data.
/// </remarks>
public static partial class ApplicationData
{
    private const string FirstOpenKey = "first_open";
    private const string CurrentAppOpenTimeKey = "current_open_datetime";
    private const string GdprKey = "gdpr";
    private const string OlderThenVersion18Key = "oldUser1.8";
    private const string UserVersion17Key = "oldUser1.7";
    private const string UserIdKey = "uid";
    private const string AppVersionKey = "app_version";
    private const string InstallVersionKey = "app_install_version_key";
    private const string PrevOpenKey = "prev_open";
    private const string PrevWeekSessionsKey = "prev_week_sessions";
    private const string CustomInstallDateKey = "install_date";
    private const string Session12Key = "session1_2";
    private const string SessionIndexKey = "session";
    private const string UniqueSessionIdKey = "sid";
    private const string MusicKey = "music";
    private const string SoundsKey = "sounds";
    private const string VibroKey = "vibro";
    private const string ProgressPreviewKey = "progress_preview";
    private const string InterstitialCounterKey = "inter_counter";
    private const string CompletedImagesKey = "completed_images";
    private const string NotifPermissionKey = "notif_perm";
    private const string FirstImageClickedKey = "first_im_clicked";
    private const string FirstImageOpenedKey = "first_im_opened";
    private const string TutorShownKey = "tutor";
    private const string EventTabTutorShownKey = "event_tab_tutor";
    private const string RatedKey = "rated";
    private const string LastLevelRateShownKey = "last_level_rate_shown";
    private const string AbTestNameKey = "ab_test_name";
    private const string AbTestGroupNameKey = "ab_test_group_name";
    private const string LastLibraryReorderKey = "last_lib_reorder";
    private const string FirstLibraryReorderKey = "first_lib_reorder";
    private const string SkinKey = "skin-ab-test";
    private const string CurrentNumberTimeIntervalKey = "cur_num_time_int";
    private const string PreorderKeyKey = "pr_image_key";
    private const string PreorderedPackTimestampActiveKey = "pr_pack_time_active";
    private const string LastPaintedKeyKey = "last_painted";
    private const string FreshBonusImageIdKey = "bonus_id";
    private const string DailyUpdateInsertPlaceKey = "daily_update_insert_id";
    private const string LastTimeAddedFreshImagesKey = "last_time_added_fresh";
    private const string TutorialLevelComplitedKey = "tutor_level_completed";
    private const string ToolUsedKey = "tool_used";
    private const string TooltipShownCounterKey = "tooltips_shown";
    private const string ImpressionRevenueSumStepsKey = "ads_impression_revenue_sum_steps";
    private const string ImpressionRevenueStepsKey = "ads_impression_revenue_sum_steps_current_step";
    private const string RevenueThresholdStepKey = "save_revenue_threshold_step";

    /// <summary>The built-in revenue steps, used until a fetched list has been stored.</summary>
    public const string DefaultRevenueThresholdStep = "[10000,10000,10000]";

    // Versions that older installs left behind; the install version of a pre-existing player is
    // fixed up to them.
    private const string UnknownOldInstallVersion = "2.6";
    private const string BrokenInstallVersionText = "app_version";
    private const string RepairedInstallVersion = "2.7";

    private static readonly DateTime NeverOpened = new(1999, 1, 1, 0, 0, 0);

    private static State? _state;

    static ApplicationData() => ProcessState.Register(nameof(ApplicationData), ResetForTests);

    /// <summary>The build's version text; tests replace it.</summary>
    internal static string VersionText = BuildVersionText();

    private static State S
    {
        get
        {
            if (_state == null)
            {
                // Published before the steps run, so the steps read and write through the members.
                _state = new State();
                _state.Initialise();
            }
            return _state;
        }
    }

    private static void Ensure() => _ = S;

    // ---- typed settings ----------------------------------------------------------------------

    public static PrefsDateTime CurrentAppOpenTime => S.CurrentAppOpenTime;
    public static PrefsBool OlderThenVersion_1_8 => S.OlderThenVersion_1_8;
    public static PrefsString UserId => S.UserId;
    public static PrefsString AppVersion => S.AppVersion;
    public static PrefsString InstallVersion => S.InstallVersion;
    public static PrefsBool MusicEnabled => S.MusicEnabled;
    public static PrefsBool SoundsEnabled => S.SoundsEnabled;
    public static PrefsBool VibroEnabled => S.VibroEnabled;
    public static PrefsBool ProgressOnGameScreenEnabled => S.ProgressOnGameScreenEnabled;
    public static PrefsString AbTestName => S.AbTestName;
    public static PrefsString AbTestGroupName => S.AbTestGroupName;
    public static PrefsEnum<SkinType> Skin => S.Skin;
    public static PrefsString PreorderKey => S.PreorderKey;
    public static PrefsBool PreorderedPackTimestampActive => S.PreorderedPackTimestampActive;
    public static PrefsBool TutorialLevelComplited => S.TutorialLevelComplited;
    public static PrefsBool ToolUsed => S.ToolUsed;
    public static PrefsInt TooltipShownCounter => S.TooltipShownCounter;

    public static bool UserVersion_1_7
    {
        get => S.UserVersion_1_7.Value;
        set => S.UserVersion_1_7.Set(value);
    }

    // ---- wrapper values ----------------------------------------------------------------------

    public static DateTime FirstOpenTime
    {
        get { Ensure(); return PlayerPrefsWrapper.GetDateTime(FirstOpenKey); }
        set { Ensure(); PlayerPrefsWrapper.SetDateTime(FirstOpenKey, value); }
    }

    public static bool GdprAccepted
    {
        get => GetBool(GdprKey);
        set => SetBool(GdprKey, value);
    }

    public static DateTime PrevOpenTime
    {
        get { Ensure(); return PlayerPrefsWrapper.GetDateTime(PrevOpenKey); }
        set { Ensure(); PlayerPrefsWrapper.SetDateTime(PrevOpenKey, value); }
    }

    public static int PrevWeekSessions
    {
        get => GetInt(PrevWeekSessionsKey);
        set => SetInt(PrevWeekSessionsKey, value);
    }

    /// <summary>The install time as the decimal text of Unix seconds; "0" when it was never known.</summary>
    public static string CustomInstallDate
    {
        get => GetText(CustomInstallDateKey);
        set => SetText(CustomInstallDateKey, value);
    }

    public static bool Session1_2Tracked
    {
        get => GetBool(Session12Key);
        set => SetBool(Session12Key, value);
    }

    /// <summary>The number of sessions started so far; 0 before the first.</summary>
    public static int SessionIndex
    {
        get => GetInt(SessionIndexKey);
        set
        {
            SetInt(SessionIndexKey, value);
            S.OnSessionChanged?.Invoke();
        }
    }

    public static string UniqueSessionId
    {
        get => GetText(UniqueSessionIdKey);
        set => SetText(UniqueSessionIdKey, value);
    }

    public static int InterstitialCounter
    {
        get => GetInt(InterstitialCounterKey);
        set => SetInt(InterstitialCounterKey, value);
    }

    public static int CompletedImages
    {
        get => GetInt(CompletedImagesKey);
        set => SetInt(CompletedImagesKey, value);
    }

    public static bool NotifPermissionRequested
    {
        get => GetBool(NotifPermissionKey);
        set => SetBool(NotifPermissionKey, value);
    }

    public static bool FirstImageClicked
    {
        get => GetBool(FirstImageClickedKey);
        set => SetBool(FirstImageClickedKey, value);
    }

    public static bool FirstImageOpened
    {
        get => GetBool(FirstImageOpenedKey);
        set => SetBool(FirstImageOpenedKey, value);
    }

    public static bool TutorShown
    {
        get => GetBool(TutorShownKey);
        set => SetBool(TutorShownKey, value);
    }

    public static bool EventTabTutorShown
    {
        get => GetBool(EventTabTutorShownKey);
        set => SetBool(EventTabTutorShownKey, value);
    }

    public static bool Rated
    {
        get => GetBool(RatedKey);
        set => SetBool(RatedKey, value);
    }

    public static int LastLevelRateShown
    {
        get => GetInt(LastLevelRateShownKey);
        set => SetInt(LastLevelRateShownKey, value);
    }

    public static DateTime LastLibraryReorderDate
    {
        get { Ensure(); return PlayerPrefsWrapper.GetDateTime(LastLibraryReorderKey); }
        set { Ensure(); PlayerPrefsWrapper.SetDateTime(LastLibraryReorderKey, value); }
    }

    public static DateTime FirstLibraryReorderDate
    {
        get { Ensure(); return PlayerPrefsWrapper.GetDateTime(FirstLibraryReorderKey); }
        set { Ensure(); PlayerPrefsWrapper.SetDateTime(FirstLibraryReorderKey, value); }
    }

    public static int CurrentNumberTimeInterval
    {
        get => GetInt(CurrentNumberTimeIntervalKey);
        set => SetInt(CurrentNumberTimeIntervalKey, value);
    }

    /// <summary>The picture started last; setting it also sets <see cref="LastPaintedKeyInThisSession"/>.</summary>
    public static string LastPaintedKey
    {
        get => GetText(LastPaintedKeyKey);
        set
        {
            SetText(LastPaintedKeyKey, value);
            S.LastPaintedKeyInThisSession = value;
        }
    }

    /// <summary>A bonus picture granted by a link and not yet handled by the menu; empty when none.</summary>
    public static string FreshBonusImageId
    {
        get => GetText(FreshBonusImageIdKey);
        set => SetText(FreshBonusImageIdKey, value);
    }

    public static string DailyUpdateInsertPlace
    {
        get => GetText(DailyUpdateInsertPlaceKey);
        set => SetText(DailyUpdateInsertPlaceKey, value);
    }

    public static DateTime LastTimeAddedFreshImages
    {
        get { Ensure(); return PlayerPrefsWrapper.GetDateTime(LastTimeAddedFreshImagesKey); }
        set { Ensure(); PlayerPrefsWrapper.SetDateTime(LastTimeAddedFreshImagesKey, value); }
    }

    /// <summary>Revenue since the last step event; flushed to disk at every set.</summary>
    public static float ImpressionRevenueSumSteps
    {
        get { Ensure(); return Preferences.GetFloat(ImpressionRevenueSumStepsKey); }
        set
        {
            Ensure();
            Preferences.SetFloat(ImpressionRevenueSumStepsKey, value);
            Preferences.Save();
        }
    }

    /// <summary>The index of the current revenue step; flushed to disk at every set.</summary>
    public static int ImpressionRevenueSteps
    {
        get { Ensure(); return Preferences.GetInt(ImpressionRevenueStepsKey); }
        set
        {
            Ensure();
            Preferences.SetInt(ImpressionRevenueStepsKey, value);
            Preferences.Save();
        }
    }

    // ---- in-memory values --------------------------------------------------------------------

    /// <summary>When the previous run started; 1999-01-01 when there was none.</summary>
    public static DateTime LastAppOpenTime => S.LastAppOpenTime;

    /// <summary>The ad service said consent does not apply (or could not tell).</summary>
    public static bool GdprNotNeeded
    {
        get => S.GdprNotNeeded;
        set => S.GdprNotNeeded = value;
    }

    /// <summary>Consent applies and has not been given: the consent flow must run.</summary>
    public static bool IsShowGDPR
    {
        get => S.IsShowGDPR;
        set => S.IsShowGDPR = value;
    }

    public static bool IsNewUser => S.IsNewUser;

    public static DateTime ThisSessionStartTime => S.ThisSessionStartTime;

    /// <summary>The picture started last in this run; null until one is started.</summary>
    public static string? LastPaintedKeyInThisSession => S.LastPaintedKeyInThisSession;

    /// <summary>Raised after every change of <see cref="SessionIndex"/>.</summary>
    public static event Action? OnSessionChanged
    {
        add => S.OnSessionChanged += value;
        remove => S.OnSessionChanged -= value;
    }

    public static bool GdprAcceptedOrNotNeeded => GdprNotNeeded || GdprAccepted;

    // ---- operations --------------------------------------------------------------------------

    public static void UpdateABTestSkin() => Skin.Set(SkinType.blue);

    /// <summary>
    /// Starts a session: counts it, makes its id and runs the session bookkeeping on the
    /// composition root once <paramref name="getPlacement"/> names where the session starts.
    /// </summary>
    public static void NextSession(Func<string?> getPlacement)
    {
        ArgumentNullException.ThrowIfNull(getPlacement);
        SessionIndex += 1;
        UniqueSessionId = MakeSessionId(SessionIndex, Guid.NewGuid());
        MainManager.PublicStartRoutine(SessionRoutine(getPlacement));
    }

    /// <summary>
    /// A session id: a random GUID whose first group starts with the session index as four
    /// hexadecimal digits (bytes 3 and 2 of the GUID's standard byte order).
    /// </summary>
    internal static string MakeSessionId(int index, Guid random)
    {
        var bytes = random.ToByteArray();
        bytes[3] = (byte)(index / 256 % 256);
        bytes[2] = (byte)(index % 256);
        return new Guid(bytes).ToString();
    }

    internal static IEnumerator SessionRoutine(Func<string?> getPlacement)
    {
        string? placement;
        while (string.IsNullOrEmpty(placement = getPlacement()))
            yield return null;

        AnalyticsManager.SendSession(SessionIndex, placement);

        var now = Tools.WallClock.Now;
        var today = now.Date;
        if (SessionIndex > 1 && !Session1_2Tracked && FirstOpenTime.Date.AddDays(1) == today)
            Session1_2Tracked = true;

        // Weeks run Sunday (0) to Saturday (6); each later weekday with a session counts once.
        var previous = PrevOpenTime;
        var previousDay = (int)previous.DayOfWeek;
        var todayDay = (int)today.DayOfWeek;
        if (previousDay > todayDay || (today - previous.Date).TotalDays >= 7)
        {
            if (PrevWeekSessions > 4)
                AnalyticsManager.SendPreviousWeekSessions();
            PrevWeekSessions = 0;
        }
        if (todayDay > previousDay)
            PrevWeekSessions += 1;

        PrevOpenTime = now;
        S.ThisSessionStartTime = now;
    }

    /// <summary>
    /// The revenue step thresholds as a JSON array of numbers. The first list fetched in a run
    /// with fresh remote values is stored and then used for good; until then the built-in steps.
    /// </summary>
    public static string RevenueThresholdStep
    {
        get
        {
            Ensure();
            var stored = Preferences.GetString(RevenueThresholdStepKey, "");
            if (stored.Length > 0)
                return stored;
            var remote = FirebaseRemote.Instance;
            if (!remote.FetchedAndActivated)
                return DefaultRevenueThresholdStep;
            var steps = remote.GetClass<List<float>>(RemoteConfigs.revenue_threshold_step, false);
            if (steps == null || steps.Any(s => !float.IsFinite(s)))
                return DefaultRevenueThresholdStep;
            var text = "[" + string.Join(",", steps.Select(s => s.ToString("R", CultureInfo.InvariantCulture))) + "]";
            Preferences.SetString(RevenueThresholdStepKey, text);
            return text;
        }
    }

    // ---- helpers -----------------------------------------------------------------------------

    private static bool GetBool(string key)
    {
        Ensure();
        return PlayerPrefsWrapper.GetBool(key, "0");
    }

    private static void SetBool(string key, bool value)
    {
        Ensure();
        PlayerPrefsWrapper.SetBool(key, value);
    }

    private static int GetInt(string key)
    {
        Ensure();
        return PlayerPrefsWrapper.GetInt(key);
    }

    private static void SetInt(string key, int value)
    {
        Ensure();
        PlayerPrefsWrapper.SetInt(key, value);
    }

    private static string GetText(string key)
    {
        Ensure();
        return PlayerPrefsWrapper.GetString(key);
    }

    private static void SetText(string key, string value)
    {
        Ensure();
        PlayerPrefsWrapper.SetString(key, value);
    }

    private static string BuildVersionText()
    {
        var assembly = typeof(ApplicationData).Assembly;
        var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString()
            ?? "0";
        // Build metadata (the source revision) is not part of the version the player has.
        var plus = version.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? version[..plus] : version;
    }

    /// <summary>Tests only: forgets the run's state so the next use initialises again, as at a process start.</summary>
    internal static void ResetForTests()
    {
        _state = null;
        VersionText = BuildVersionText();
    }

    /// <summary>The typed settings and in-memory values of one run.</summary>
    private sealed class State
    {
        // Creating the settings touches no key; they load on first read.
        public readonly PrefsDateTime CurrentAppOpenTime = new(CurrentAppOpenTimeKey, DateTime.MinValue);
        public readonly PrefsBool OlderThenVersion_1_8 = new(OlderThenVersion18Key, false);
        public readonly PrefsBool UserVersion_1_7 = new(UserVersion17Key, false);
        public readonly PrefsString UserId = new(UserIdKey, null);
        public readonly PrefsString AppVersion = new(AppVersionKey, null);
        public readonly PrefsString InstallVersion = new(InstallVersionKey, null);
        public readonly PrefsBool MusicEnabled = new(MusicKey, true);
        public readonly PrefsBool SoundsEnabled = new(SoundsKey, true);
        public readonly PrefsBool VibroEnabled = new(VibroKey, true);
        public readonly PrefsBool ProgressOnGameScreenEnabled = new(ProgressPreviewKey, true);
        public readonly PrefsString AbTestName = new(AbTestNameKey, null);
        public readonly PrefsString AbTestGroupName = new(AbTestGroupNameKey, null);
        public readonly PrefsEnum<SkinType> Skin = new(SkinKey, SkinType.blue);
        public readonly PrefsString PreorderKey = new(PreorderKeyKey, null);
        public readonly PrefsBool PreorderedPackTimestampActive = new(PreorderedPackTimestampActiveKey, false);
        public readonly PrefsBool TutorialLevelComplited = new(TutorialLevelComplitedKey, false);
        public readonly PrefsBool ToolUsed = new(ToolUsedKey, false);
        public readonly PrefsInt TooltipShownCounter = new(TooltipShownCounterKey, 0);

        public DateTime LastAppOpenTime;
        public bool GdprNotNeeded;
        public bool IsShowGDPR;
        public bool IsNewUser;
        public DateTime ThisSessionStartTime = DateTime.MinValue;
        public string? LastPaintedKeyInThisSession;
        public Action? OnSessionChanged;

        /// <summary>
        /// The first-use steps, in an order that matters: the first-run test before anything is
        /// written, the version refreshed before the install version is derived from it, the
        /// previous open time taken before it is overwritten. The session counter still holds
        /// the earlier sessions throughout (0 on a first run).
        /// </summary>
        public void Initialise()
        {
            var now = Tools.WallClock.Now;
            if (!Preferences.HasKey(FirstOpenKey))
            {
                ApplicationData.FirstOpenTime = now;
                ApplicationData.CustomInstallDate = UnixSeconds(Tools.WallClock.UtcNow).ToString(CultureInfo.InvariantCulture);
                // Only for this first run: switching sounds off silences a playing effect at once.
                SoundsEnabled.OnChange += StopSoundEffects;
                ApplicationData.GdprAccepted = false;
            }

            if (!Preferences.HasKey(UserIdKey))
                UserId.Set(Guid.NewGuid().ToString());

            if (AppVersion.Value != VersionText)
                AppVersion.Set(VersionText);

            if (!Preferences.HasKey(InstallVersionKey))
                InstallVersion.Set(ApplicationData.SessionIndex < 1 ? AppVersion.Value : UnknownOldInstallVersion);

            if (InstallVersion.Value == BrokenInstallVersionText)
                InstallVersion.Set(RepairedInstallVersion);

            IsNewUser = InstallVersion.Value == AppVersion.Value;

            if (string.IsNullOrEmpty(ApplicationData.CustomInstallDate))
                ApplicationData.CustomInstallDate = "0";

            if (!Preferences.HasKey(LastLibraryReorderKey))
            {
                ApplicationData.LastLibraryReorderDate = now.Date;
                ApplicationData.FirstLibraryReorderDate = now.Date;
            }

            if (!Preferences.HasKey(CurrentNumberTimeIntervalKey))
                PlayerPrefsWrapper.SetInt(CurrentNumberTimeIntervalKey, ApplicationData.SessionIndex < 1 ? -1 : 10000000);

            if (!Preferences.HasKey(UserVersion17Key))
                UserVersion_1_7.Set(ApplicationData.SessionIndex > 0);

            if (!Preferences.HasKey(OlderThenVersion18Key))
                OlderThenVersion_1_8.Set(ApplicationData.SessionIndex > 0);

            LastAppOpenTime = Preferences.HasKey(CurrentAppOpenTimeKey) ? CurrentAppOpenTime.Value : NeverOpened;

            if (!Preferences.HasKey(TutorialLevelComplitedKey))
                TutorialLevelComplited.Set(ApplicationData.GdprAccepted);

            CurrentAppOpenTime.Set(now);
        }

        private static long UnixSeconds(DateTime utc) =>
            (long)(utc - DateTime.UnixEpoch).TotalSeconds;
    }
}
