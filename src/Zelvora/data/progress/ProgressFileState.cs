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
    /// next scan of the folder removes it. Runs on a worker, one write of a key at a time; every
    /// step runs on that thread, from the preview's encode to the rename and the removal.
    /// </summary>
    public bool WriteTo(ProgressFiles files, ProgressFiles.KeyFiles paths)
    {
        if (!ProgressFiles.StillIn(paths)) return false;
        // An unreadable record file that could not be kept aside is the only copy of that painting.
        if (!files.MayReplace(paths.Record)) return false;
        // This write settles both files, so nothing older of this key is left for a scan.
        files.ForgetLeftover(paths.Marker);
        files.ForgetLeftover(paths.Record);
        // The new state is written (whole, or not at all) before the old state's file is removed: a
        // crash in between leaves both files, which the scan and the load already read as in
        // progress, instead of neither, which would read as never started.
        switch (_kind)
        {
            case Kind.Finished:
                if (!files.SaveEmpty(paths.Marker)) return false;
                RemoveOld(files, paths.Record);
                return true;
            case Kind.InProgress:
                if (!files.SaveBinary(paths.Record, _record!.WriteTo)) return false;
                RemoveOld(files, paths.Marker);
                return true;
            default:
                var markerGone = files.Remove(paths.Marker);
                var recordGone = files.Remove(paths.Record);
                return markerGone && recordGone;
        }
    }

    private static void RemoveOld(ProgressFiles files, string path)
    {
        if (files.Remove(path)) return;
        files.NoteLeftover(path);
        Log.Warning($"[progress] '{path}' of an earlier state is left behind; the next scan of the folder removes it");
    }

    /// <summary>Keys name files; one that could not be a file name of the folder touches no file.</summary>
    internal static bool IsUsableKey(string? key)
    {
        if (CatalogueKey.IsSafe(key)) return true;
        Log.Warning($"[progress] no files for unsafe key {CatalogueKey.Show(key)}");
        return false;
    }
}
