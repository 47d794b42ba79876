using Zelvora.Engine.Diagnostics;

/// <summary>
/// What a picture's files are to hold, fixed at the moment a save is asked for: no file (not
/// started), the empty finished marker, or the record file with the record's bytes as they were
/// then. The game keeps painting into the record while its write waits or runs, so the bytes are
/// taken on the main thread and the write only ever sees this copy.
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
    private readonly byte[]? _record;

    private ProgressFileState(Kind kind, byte[]? record)
    {
        _kind = kind;
        _record = record;
    }

    /// <summary>The files by the record's flags, started tested first: finished but not started holds no file.</summary>
    public static ProgressFileState FromRecordFlags(ImageProgressData record)
    {
        if (!record.Started) return NotStartedState;
        if (record.Finished) return FinishedState;
        return new ProgressFileState(Kind.InProgress, record.ToBytes());
    }

    /// <summary>The files by the record's flags, finished tested first: finished but not started keeps its marker.</summary>
    public static ProgressFileState FromPictureFlags(ImageProgressData record)
    {
        if (record.Finished) return FinishedState;
        if (record.Started) return new ProgressFileState(Kind.InProgress, record.ToBytes());
        return NotStartedState;
    }

    /// <summary>Brings the key's files in line with this state; false when a file could not be written or removed.</summary>
    public Task<bool> WriteTo(ProgressFiles files, string key)
    {
        // The stores refuse such keys with a log line before asking; this only keeps paths inside the folder.
        if (!CatalogueKey.IsSafe(key)) return Task.FromResult(false);
        return _kind switch
        {
            Kind.Finished => Task.FromResult(WriteMarker(files, key)),
            Kind.InProgress => WriteRecord(files, key, _record!),
            _ => Task.FromResult(RemoveBoth(files, key)),
        };
    }

    // The new state is written (whole, or not at all) before the old state's file is removed: a
    // crash in between leaves both files, which the scan and the load already read as in
    // progress, instead of neither, which would read as never started.

    private static bool WriteMarker(ProgressFiles files, string key)
    {
        if (!files.SaveEmpty(ProgressStore<ImageInfo>.CompletePath(key))) return false;
        return files.Remove(ProgressStore<ImageInfo>.InProgressPath(key));
    }

    private static async Task<bool> WriteRecord(ProgressFiles files, string key, byte[] record)
    {
        if (!await files.SaveBinary(ProgressStore<ImageInfo>.InProgressPath(key), writer => writer.Write(record))) return false;
        return files.Remove(ProgressStore<ImageInfo>.CompletePath(key));
    }

    private static bool RemoveBoth(ProgressFiles files, string key)
    {
        var marker = files.Remove(ProgressStore<ImageInfo>.CompletePath(key));
        var record = files.Remove(ProgressStore<ImageInfo>.InProgressPath(key));
        return marker && record;
    }

    /// <summary>Keys name files; one that could not be a file name of the folder touches no file.</summary>
    internal static bool IsUsableKey(string? key)
    {
        if (CatalogueKey.IsSafe(key)) return true;
        Log.Warning($"[progress] no files for unsafe key {CatalogueKey.Show(key)}");
        return false;
    }
}
