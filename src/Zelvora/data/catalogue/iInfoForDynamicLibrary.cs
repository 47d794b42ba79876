/// <summary>An item that the recycled tile grids show; the grids know an item only by its key.</summary>
public interface iInfoForDynamicLibrary
{
    string? Key { get; }
}
