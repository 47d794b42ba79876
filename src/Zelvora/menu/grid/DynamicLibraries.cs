using Tools;
/// <summary>The grid of pictures (all pictures, bonus pictures, the player's pictures), with the picture pre-order.</summary>
public class DynamicLibrary : BaseDynamicLibrary<ImageInfo, ImageView>
{
    /// <summary>
    /// Only the grid of every picture may store where the pre-ordered block goes: a bonus key stored
    /// there would move the library's block.
    /// </summary>
    internal bool _storesPreorderKey = true;

    public override void Reorder() => ApplyPreorder(Infos,
        MainManager.ProgressManager?.GetPreOrderList() ?? new Tools.HashList<string>(), ApplicationData.PreorderKey,
        ApplicationData.PreorderedPackTimestampActive.Value && _storesPreorderKey);

    /// <summary>
    /// Newest keys first, the pre-ordered pictures moved together to where the stored pre-order
    /// key says (the top when none is stored); with the pack flag on and no key stored yet, the
    /// first picture after the moved block becomes the stored key, so pictures added later stay above.
    /// </summary>
    public static void ApplyPreorder(List<ImageInfo> items, IEnumerable<string> preorder, PrefsString preorderKey, bool packActive)
    {
        if (items.Count == 0) return;
        items.Sort((a, b) => string.CompareOrdinal(b.Key, a.Key));
        var order = preorder.ToList();
        int p = 0;
        if (preorderKey.Exists())
        {
            var stored = preorderKey.Value;
            p = items.FindIndex(i => string.CompareOrdinal(i.Key, stored) <= 0 && (i.Key == null || !order.Contains(i.Key)));
            if (p < 0) p = 0;
        }
        int moved = 0;
        for (int k = order.Count - 1; k >= 0; k--)
        {
            int at = items.FindIndex(i => string.Equals(i.Key, order[k], StringComparison.Ordinal));
            if (at < 0) continue;
            var item = items[at];
            items.RemoveAt(at);
            if (at < p) p--;
            items.Insert(p, item);
            moved++;
        }
        if (packActive && !preorderKey.Exists() && moved < items.Count && items[moved].Key is { } first)
            preorderKey.Set(first);
    }
}

public class BookDynamicLibrary : BaseDynamicLibrary<BookInfo, BookInfoView> { }

public class BookImagesDynamicLibrary : BaseDynamicLibrary<BookImageInfo, BookImageView> { }

public class EventImagesDynamicLibrary : BaseDynamicLibrary<EventImageInfo, EventImageView> { }

public class UniversalDynamicLibrary : BaseDynamicLibrary<iInfoForDynamicLibrary, UniversalWorkView> { }
