namespace Zelvora.Engine.Rendering;

/// <summary>Anything a UI graphic or a quad can be drawn with.</summary>
public interface ITexture
{
    long Id { get; }
    int Width { get; }
    int Height { get; }
    FilterMode Filter { get; }
}

/// <summary>
/// An off-screen target the backend draws into. Its pixels live on the GPU; read them back with
/// <see cref="IGraphics.ReadPixels"/>, which always returns rows top first. Headless, the null
/// graphics keeps a blank target of the same size.
/// </summary>
public sealed class RenderTexture : ITexture, IDisposable
{
    private static readonly ReleasedIds Released = new();

    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render target size {width}x{height}");
        Width = width;
        Height = height;
        Id = TextureIds.Next();
    }

    public long Id { get; }
    public int Width { get; }
    public int Height { get; }
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Released.Add(Id);
    }

    /// <summary>Moves the ids released since the last call into a list (the backend's, reused every frame).</summary>
    internal static void TakeReleased(List<long> into) => Released.TakeInto(into);
}

/// <summary>
/// Ids of GPU resources disposed on any thread, waiting for the backend to free them on the main
/// thread at its next frame.
/// </summary>
internal sealed class ReleasedIds
{
    private readonly object _gate = new();
    private readonly List<long> _ids = new();

    public void Add(long id)
    {
        lock (_gate) _ids.Add(id);
    }

    public void TakeInto(List<long> into)
    {
        lock (_gate)
        {
            if (_ids.Count == 0) return;
            into.AddRange(_ids);
            _ids.Clear();
        }
    }
}

/// <summary>Ids for textures that are not pictures of their own (targets, shaded textures), apart from pictures' ids.</summary>
public static class TextureIds
{
    private static long _next = 1L << 40;
    public static long Next() => Interlocked.Increment(ref _next);
}
