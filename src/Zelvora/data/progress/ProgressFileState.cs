using Zelvora.Engine.Diagnostics;

/// <summary>
/// What a picture's files are to hold, fixed at the moment a save is asked for: no file (not
/// started), the empty finished marker, or the record file with the record as it was then. The
/// game keeps painting into the record while its write waits or runs, so a snapshot is taken on
/// the main thread and the write (on a worker) only ever sees this copy.
/// </summary>
internal sealed class ProgressFileState
{
    private enum Kind
    {
        NotStarted,
        Finished,
        InProgress,
    }

    private static readonly ProgressFileState NotStartedState = new(Kind.NotStarted, null);
    private static readonly ProgressFileState FinishedState = new(Kind.Finished, null);

    private readonly Kind _kind;
    private readonly ImageProgressData.RecordSnapshot? _record;

    private ProgressFileState(Kind kind, ImageProgressData.RecordSnapshot? record)
    {
        _kind = kind;
        _record = record;
    }

    /// <summary>The files by the record's flags, started tested first: finished but not started holds no file.</summary>
    public static ProgressFileState FromRecordFlags(ImageProgressData record)
    {
        if (!record.Started) return NotStartedState;
        if (record.Finished) return FinishedState;
        return new ProgressFileState(Kind.InProgress, record.TakeSnapshot());
    }

    /// <summary>The files by the record's flags, finished tested first: finished but not started keeps its marker.</summary>
    public static ProgressFileState FromPictureFlags(ImageProgressData record)
    {
        if (record.Finished) return FinishedState;
        if (record.Started) return new ProgressFileState(Kind.InProgress, record.TakeSnapshot());
        return NotStartedState;
    }

    /// <summary>
    /// Brings the key's files in line with this state; false when the new state's file could not
    /// be written, or for no file, one could not be removed. Once the new state is on disk, an
    /// old file that cannot be removed does not fail the save: it is logged and noted, and the
    /// next scan of the folder removes it. Called on the main thread; a record file is written,
    /// and the old marker removed, on a worker.
    /// </summary>
    public Task<bool> WriteTo(ProgressFiles files, string key)
    {
        // The stores refuse such keys with a log line before asking; this only keeps paths inside the folder.
        if (!CatalogueKey.IsSafe(key)) return Task.FromResult(false);
        var marker = ProgressStore<ImageInfo>.CompletePath(key);
        var record = ProgressStore<ImageInfo>.InProgressPath(key);
        // This write settles both files, so nothing older of this key is left for a scan.
        files.ForgetLeftover(marker);
        files.ForgetLeftover(record);
        return _kind switch
        {
            Kind.Finished => Task.FromResult(WriteMarker(files, marker, record)),
            Kind.InProgress => WriteRecord(files, record, marker, _record!),
            _ => Task.FromResult(RemoveBoth(files, marker, record)),
        };
    }

    // The new state is written (whole, or not at all) before the old state's file is removed: a
    // crash in between leaves both files, which the scan and the load already read as in
    // progress, instead of neither, which would read as never started.

    private static bool WriteMarker(ProgressFiles files, string marker, string record)
    {
        if (!files.SaveEmpty(marker)) return false;
        RemoveOld(files, record);
        return true;
    }

    private static async Task<bool> WriteRecord(ProgressFiles files, string record, string marker, ImageProgressData.RecordSnapshot snapshot)
    {
        // The removal stays on the worker that wrote the record.
        if (!await files.SaveBinary(record, snapshot.WriteTo).ConfigureAwait(false)) return false;
        RemoveOld(files, marker);
        return true;
    }

    private static void RemoveOld(ProgressFiles files, string path)
    {
        if (files.Remove(path)) return;
        files.NoteLeftover(path);
        Log.Warning($"[progress] '{path}' of an earlier state is left behind; the next scan of the folder removes it");
    }

    private static bool RemoveBoth(ProgressFiles files, string marker, string record)
    {
        var markerGone = files.Remove(marker);
        var recordGone = files.Remove(record);
        return markerGone && recordGone;
    }

    /// <summary>Keys name files; one that could not be a file name of the folder touches no file.</summary>
    internal static bool IsUsableKey(string? key)
    {
        if (CatalogueKey.IsSafe(key)) return true;
        Log.Warning($"[progress] no files for unsafe key {CatalogueKey.Show(key)}");
        return false;
    }
}
