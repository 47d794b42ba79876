using Zelvora.Engine.Diagnostics;

public partial class MainManager
{
    /// <summary>
    /// Creates the progress facade, which first writes out an old single save into per-picture
    /// files, and publishes it once that has ended. Until then <see cref="ProgressManager"/> is
    /// empty, so nothing reads or writes progress during the migration.
    /// </summary>
    public static async Task<ProgressManager?> InitProgressManager()
    {
        if (ProgressManager != null) return ProgressManager;
        try
        {
            var manager = await global::ProgressManager.CreateProgressManager();
            ProgressManager ??= manager;
        }
        catch (Exception e)
        {
            Log.Exception(e, "[progress] creating the progress facade");
        }
        return ProgressManager;
    }

    /// <summary>
    /// The quit writes again whatever failed saves left only in memory; the quit blocker waits for
    /// those writes as for any other.
    /// </summary>
    protected override void OnApplicationQuit() => ProgressManager?.WriteUnsavedAgain();
}
