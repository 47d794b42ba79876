namespace Data;

public sealed partial class DataManager
{
    /// <summary>
    /// The paged library sync: the new library, already stored as the cached library, or null when
    /// nothing changed or the sync could not run. Until the paged sync is installed, the cached or
    /// shipped library is all there is.
    /// </summary>
    public Task<LibraryInfo?> UpdateLibrary() => LibrarySync?.Invoke(this) ?? Task.FromResult<LibraryInfo?>(null);

    /// <summary>The paged library sync, installed by the catalogue holder's side.</summary>
    internal static Func<DataManager, Task<LibraryInfo?>>? LibrarySync { get; set; }
}
