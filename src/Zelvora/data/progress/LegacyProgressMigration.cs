using System.Globalization;
using Tools;
using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;

/// <summary>
/// Writes the records of the single save of earlier releases ("Saves/progress1.bin", a library
/// store whose only content is its record cache) out as each picture's own files, then deletes
/// the old save. Runs at start-up, before the progress facade is published, so nothing else
/// reads or writes progress meanwhile.
/// </summary>
/// <remarks>
/// A pass that leaves failures is repeated after a short pause, a bounded number of times; when
/// the last one still fails, the old save stays and the next start tries again. By then the
/// player may have painted some of its pictures anew, so a record is written only while its
/// picture has neither file: files in the folder are always newer than the old save.
/// </remarks>
internal static class LegacyProgressMigration
{
    public const int MaxPasses = 3;

    public const float PauseSeconds = 0.1f;

    /// <summary>Migrates <paramref name="legacy"/>, read from the file at <paramref name="legacyPath"/>.</summary>
    /// <returns>Whether every record was written and the old save deleted.</returns>
    public static async Task<bool> Migrate(LibraryProgressData legacy, string legacyPath, int maxPasses = MaxPasses)
    {
        ArgumentNullException.ThrowIfNull(legacy);
        ArgumentNullException.ThrowIfNull(legacyPath);
        // A save stored without its map holds no progress.
        legacy.ImageProgressDatas ??= new Dictionary<string, ImageProgressData?>();
        for (var pass = 1; ; pass++)
        {
            KeepOnlyPicturesWithoutFiles(legacy);
            var failures = await legacy.SaveAllProgressByFilesIfNoExists();
            if (failures <= 0)
            {
                DeleteLegacyFile(legacyPath);
                Log.Info("[Split Saves] complete!");
                return true;
            }
            Log.Error(string.Format(CultureInfo.InvariantCulture, "[Split Saves] error when split saving with {0} errors", failures));
            if (pass >= maxPasses || App.QuitRequested) return false;
            await TaskHelper.WaitTime(PauseSeconds);
            if (App.QuitRequested) return false;
        }
    }

    /// <summary>
    /// Drops the records whose picture has a file: written by an earlier pass, or by the player
    /// since a migration that ended with failures. Either way the file is the newer state.
    /// A record whose key cannot name a file is dropped too: no pass could ever write it, and
    /// counting it as a failure would keep the old save, and bring it back over pictures the
    /// player resets later, on every start.
    /// </summary>
    private static void KeepOnlyPicturesWithoutFiles(LibraryProgressData legacy)
    {
        foreach (var (entry, record) in legacy.ImageProgressDatas.ToArray())
        {
            if (record == null) continue;
            if (!CatalogueKey.IsSafe(record.Key))
            {
                Log.Warning($"[Split Saves] record left out: missing or unsafe key {CatalogueKey.Show(record.Key)}");
                legacy.ImageProgressDatas.Remove(entry);
                continue;
            }
            var key = record.Key;
            if (legacy.Files.Exists(ProgressStore<ImageInfo>.InProgressPath(key))
                || legacy.Files.Exists(ProgressStore<ImageInfo>.CompletePath(key)))
                legacy.ImageProgressDatas.Remove(entry);
        }
    }

    private static void DeleteLegacyFile(string legacyPath)
    {
        try
        {
            File.Delete(legacyPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Harmless: the next start finds every picture's files and writes nothing.
            Log.Warning($"[Split Saves] cannot delete the old save: {e.Message}");
        }
    }
}
