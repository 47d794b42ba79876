using System.Globalization;
using Tools;
using Zelvora.Engine.Diagnostics;

/// <summary>
/// What the three progress stores share. A picture's state is the file its key has in the
/// progress folder: none is not started, the record file "key.sfs" is in progress, the empty
/// marker "key.cfs" is finished (its last-write time is the finish date). The store knows which
/// pictures it serves by key, lists the started and finished ones from the folder's file names at
/// every catalogue update, and hands out one progress record per key for the whole run.
/// </summary>
/// <remarks>
/// Main thread only; the record file is read and written on workers, every change of a key's
/// files through the write queue the stores share (one write per key at a time, the latest state
/// last). The lists hold the very objects of <see cref="ImageInfos"/> and test membership by
/// identity, so look a picture up by key before testing a list. Only the record cache is stored
/// when a store is written as an object graph (old saves hold a library store that way).
/// </remarks>
[Serializable]
public abstract class ProgressStore<TInfo> where TInfo : ImageInfo
{
    public const string PROGRESS_FOLDER = "Progress";
    public const string IN_PROGRESS_NAME = "{0}.sfs";
    public const string COMPLETE_NAME = "{0}.cfs";

    /// <summary>
    /// The record cache: one record per key, made by the first load or a reset and kept for the
    /// run (also after its picture has left the catalogue).
    /// </summary>
    public Dictionary<string, ImageProgressData?> ImageProgressDatas = new();

    /// <summary>Every picture this store serves, by key.</summary>
    [NonSerialized]
    public Dictionary<string, TInfo> ImageInfos = new();

    /// <summary>Pictures in progress; a new list object after every scan.</summary>
    [NonSerialized]
    public HashList<ImageInfo> ImageInfosInProgressList = new();

    /// <summary>Finished pictures; a new list object after every scan.</summary>
    [NonSerialized]
    public HashList<ImageInfo> ImageInfosFinishedList = new();

    /// <summary>Loads still reading their file, so that a second load of the key waits for the first.</summary>
    [NonSerialized]
    private Dictionary<string, Task<ImageProgressData?>> _loading = new();

    [NonSerialized]
    internal ProgressFiles Files = ProgressFiles.Default;

    /// <summary>Every change of a picture's files goes through here, one write per key at a time.</summary>
    [NonSerialized]
    internal ProgressWriteQueue Writes = ProgressWriteQueue.Shared;

    private static readonly string InProgressSuffix = string.Format(CultureInfo.InvariantCulture, IN_PROGRESS_NAME, "");
    private static readonly string CompleteSuffix = string.Format(CultureInfo.InvariantCulture, COMPLETE_NAME, "");

    /// <summary>"Progress/key.sfs", relative to the data folder.</summary>
    public static string InProgressPath(string key) =>
        Path.Combine(PROGRESS_FOLDER, string.Format(CultureInfo.InvariantCulture, IN_PROGRESS_NAME, key));

    /// <summary>"Progress/key.cfs", relative to the data folder.</summary>
    public static string CompletePath(string key) =>
        Path.Combine(PROGRESS_FOLDER, string.Format(CultureInfo.InvariantCulture, COMPLETE_NAME, key));

    /// <summary>
    /// Rebuilds the in-progress and finished lists, as new list objects, from the names of the
    /// files in the progress folder; no file is read. A name counts when it is a key of
    /// <see cref="ImageInfos"/> followed by exactly ".sfs" or ".cfs" (case-sensitive), so keys with
    /// dots are found and copies such as "key.sfs.bak" are not. A missing folder gives empty lists.
    /// Files of an earlier state that a save could not remove are removed first.
    /// </summary>
    public void ScanProgressFolder()
    {
        Files.RemoveLeftovers(Writes.IsWriting);
        var inProgress = new HashList<ImageInfo>();
        var finished = new HashList<ImageInfo>();
        foreach (var path in Files.List(PROGRESS_FOLDER))
        {
            var name = Path.GetFileName(path);
            if (KeyBefore(name, InProgressSuffix) is { } started && ImageInfos.TryGetValue(started, out var startedInfo))
                inProgress.Add(startedInfo);
            else if (KeyBefore(name, CompleteSuffix) is { } done && ImageInfos.TryGetValue(done, out var doneInfo))
                finished.Add(doneInfo);
        }
        CompleteScan(inProgress, finished);
        ImageInfosInProgressList = inProgress;
        ImageInfosFinishedList = finished;
    }

    /// <summary>A store's own additions to freshly scanned lists.</summary>
    protected virtual void CompleteScan(HashList<ImageInfo> inProgress, HashList<ImageInfo> finished)
    {
    }

    /// <summary>
    /// The record of a picture of this store: the cached one, else one made from the picture's
    /// files and cached; nothing for a key the store does not serve. A record file always loads as
    /// started and unfinished, whatever it holds. A picture whose file has gone loads as not
    /// started and leaves its list (a player's own picture stays in progress); so does one whose
    /// file is there but does not read, which is first kept aside, so that no save replaces it.
    /// </summary>
    public Task<ImageProgressData?> LoadImageProgressData(string key)
    {
        if (key == null) return Task.FromResult<ImageProgressData?>(null);
        if (ImageProgressDatas.TryGetValue(key, out var cached) && cached != null) return Task.FromResult<ImageProgressData?>(cached);
        if (_loading.TryGetValue(key, out var running)) return running;
        if (!ImageInfos.TryGetValue(key, out var info)) return Task.FromResult<ImageProgressData?>(null);
        var load = LoadFromFiles(key, info);
        if (!load.IsCompleted) _loading[key] = load;
        return load;
    }

    private async Task<ImageProgressData?> LoadFromFiles(string key, TInfo info)
    {
        ImageProgressData record;
        try
        {
            if (ImageInfosInProgressList.Contains(info))
            {
                ImageProgressData? read = null;
                string? damage = null;
                var usable = IsUsableKey(key);
                if (usable)
                    await Files.LoadBinary(InProgressPath(key), reader =>
                    {
                        try
                        {
                            read = ImageProgressData.Read(reader);
                        }
                        catch (Exception e)
                        {
                            damage = e.Message;
                            throw;
                        }
                    });
                if (read != null)
                {
                    read.SetStatus(true, false);
                    record = read;
                }
                else
                {
                    // A file that is there but gives no record is set aside before the next save
                    // of the picture would replace it: its readable part may hold much painting.
                    // One that a write of ours is making is no damage.
                    if (usable && !Writes.IsWriting(key) && Files.Exists(InProgressPath(key)))
                        Files.KeepAside(InProgressPath(key), damage);
                    record = NotStarted(key);
                    if (!info.UserCreated) ImageInfosInProgressList.Remove(info);
                }
            }
            else if (ImageInfosFinishedList.Contains(info))
            {
                if (IsUsableKey(key) && Files.Exists(CompletePath(key)))
                {
                    record = new ImageProgressData(key) { DateChange = Files.LastWriteTime(CompletePath(key)) };
                    record.SetStatus(true, true);
                }
                else
                {
                    record = NotStarted(key);
                    ImageInfosFinishedList.Remove(info);
                }
            }
            else
            {
                record = NotStarted(key);
            }
        }
        finally
        {
            _loading.Remove(key);
        }

        // A reset made while the file was being read keeps its record: the cache hands out one
        // record per key, and the one already handed out is the one that gets painted and saved.
        if (ImageProgressDatas.TryGetValue(key, out var existing) && existing != null) return existing;
        ImageProgressDatas[key] = record;
        return record;
    }

    /// <summary>
    /// Brings the record's files in line with its flags, by the record's own key: not started
    /// removes both files; started and finished leaves only the marker; started alone leaves only
    /// the record file. False when the new state could not be written (or, for no file, an old one removed). The record is copied
    /// at the call; the write waits for one of the key's files that is still being written.
    /// </summary>
    public Task<bool> UpdateProgressInFile(ImageProgressData imageProgressData)
    {
        ArgumentNullException.ThrowIfNull(imageProgressData);
        var key = imageProgressData.Key;
        if (!IsUsableKey(key)) return Task.FromResult(false);
        return Writes.Write(key, ProgressFileState.FromRecordFlags(imageProgressData), Files);
    }

    /// <summary>
    /// The same for a picture of this store, with its record as the store's load gives it and the
    /// finished flag tested first (a record finished but not started keeps its marker). False for a
    /// picture the store does not serve.
    /// </summary>
    public async Task<bool> UpdateProgressInFile(ImageInfo imageInfo)
    {
        ArgumentNullException.ThrowIfNull(imageInfo);
        var key = imageInfo.Key;
        var record = key == null ? null : await LoadImageProgressData(key);
        if (record == null)
        {
            Log.Warning($"[progress] {GetType().Name} has no picture {CatalogueKey.Show(key)} to save");
            return false;
        }
        if (!IsUsableKey(key)) return false;
        return await Writes.Write(key!, ProgressFileState.FromPictureFlags(record), Files);
    }

    /// <summary>
    /// Puts a fresh record for the key into the cache, not started and marked as finished before,
    /// in place of the one handed out so far. No file is touched.
    /// </summary>
    public void DeleteImageProgressData(string key)
    {
        var record = new ImageProgressData(key);
        record.SetWasFinished(true);
        ImageProgressDatas[key] = record;
    }

    /// <summary>Saves every cached record by its flags, one after another; the number of saves that failed.</summary>
    public async Task<int> SaveAllProgressByFilesIfNoExists()
    {
        var failures = 0;
        foreach (var (_, record) in ImageProgressDatas.ToArray())
        {
            if (record == null) continue;
            if (!await UpdateProgressInFile(record)) failures++;
        }
        return failures;
    }

    private static bool IsUsableKey(string? key) => ProgressFileState.IsUsableKey(key);

    private static string? KeyBefore(string name, string suffix) =>
        name.Length > suffix.Length && name.EndsWith(suffix, StringComparison.Ordinal) ? name[..^suffix.Length] : null;

    private static ImageProgressData NotStarted(string key) => new(key) { DateChange = Tools.WallClock.Now };
}
