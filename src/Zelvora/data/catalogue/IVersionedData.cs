namespace Data;

/// <summary>
/// A document fetched from the content servers and kept in the download cache. The version lets
/// the content source tell a stale cached copy from the server's; it is set by whoever fetched the
/// document, not read from the JSON (a document may choose to copy a stamp of its own into it).
/// </summary>
/// <remarks>
/// Implementations keep a constructor without arguments (the typed GET makes the document before
/// it sends the request) and start with <see cref="Version"/> 0.
/// </remarks>
public interface IVersionedData
{
    long Version { get; set; }

    /// <summary>
    /// Reads the JSON text into this document. Lenient: a member that cannot be converted keeps its
    /// default and unknown members are ignored. Returns false, leaving the document as it was, only
    /// when the text yields no document at all (not JSON, empty, or the wrong top-level kind).
    /// Does not throw for bad input.
    /// </summary>
    bool Parse(string json);
}
