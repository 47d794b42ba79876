namespace Data;

/// <summary>The content source. Placeholder until the content source is built.</summary>
public interface IDataManager
{
}
