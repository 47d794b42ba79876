/// <summary>The catalogue holder. Placeholder until the catalogue holder is built.</summary>
public class LibraryManager
{
}
