namespace Data;

/// <summary>
/// What a cache or server read produced. A failure never carries data; a success of a document
/// read always does, a byte read may carry an empty array.
/// </summary>
public sealed class AsyncResult<T>
{
    public readonly bool Success;

    public readonly T? Data;

    public AsyncResult(bool success, T? data)
    {
        Success = success;
        Data = success ? data : default;
    }

    public static AsyncResult<T> Failed { get; } = new(false, default);

    public static AsyncResult<T> Of(T data) => new(true, data);
}
