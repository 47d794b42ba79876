using Data;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Threading;

/// <summary>
/// The whole picture library as the content source assembles and caches it; the bonus and
/// player-picture libraries are stored in this class too.
/// </summary>
/// <remarks>Member order and kind are the stored layout: the version property, then the content field.</remarks>
[Serializable]
public class LibraryInfo : IVersionedData
{
    public long Version { get; set; }

    public List<ImageInfo> Images = new();

    /// <summary>
    /// The whole document is an array of pictures. Pictures without a key are left out: the
    /// library is looked up by key everywhere.
    /// </summary>
    public bool Parse(string json)
    {
        var images = CatalogueJson.ReadImageList(json);
        if (images == null) return false;
        Images = images;
        return true;
    }

    /// <summary>
    /// Sorts the library into display order on a worker, then remembers its first picture as the
    /// pre-order key when a pre-ordered pack is active and no key is stored yet. Call it before the
    /// library is published: nothing else may read <see cref="Images"/> during the sort.
    /// </summary>
    /// <param name="preorderKey">Accepted for the callers' sake; the stored key decides.</param>
    public async Task Reorder(string? preorderKey)
    {
        var images = Images;
        if (images == null || images.Count == 0) return;
        await Workers.Run(() => SortByKeyDescending(images));

        if (ApplicationData.PreorderedPackTimestampActive.Value && !ApplicationData.PreorderKey.Exists())
        {
            var first = images[0]?.Key;
            ApplicationData.PreorderKey.Set(first);
            Log.Info($"saved PreorderKey[0]: {first}");
        }
    }

    /// <summary>
    /// Descending by key, character codes compared one by one; pictures without a key go last.
    /// Stable, so pictures with equal keys keep their order; empty entries count as keyless.
    /// </summary>
    internal static void SortByKeyDescending(List<ImageInfo> images)
    {
        var sorted = images.OrderBy(i => i?.Key, KeyDescending.Instance).ToArray();
        images.Clear();
        images.AddRange(sorted);
    }

    private sealed class KeyDescending : IComparer<string?>
    {
        public static readonly KeyDescending Instance = new();

        public int Compare(string? x, string? y)
        {
            if (x == null) return y == null ? 0 : 1;
            if (y == null) return -1;
            return string.CompareOrdinal(y, x);
        }
    }
}
