using Zelvora.Engine.Threading;

/// <summary>
/// One lane of file writes per picture key. Saves are fire and forget, so a second save of a
/// picture can come while the first is still writing; in a lane at most one write runs, and the
/// saves that come meanwhile wait as one: the latest state asked for replaces any state still
/// waiting, and is written when the running write has ended. The key's files therefore always end
/// up holding the last state asked for, and no two writes ever touch one file at once.
/// </summary>
/// <remarks>
/// The library, book and event stores write through one queue, since a library picture and a
/// book or event picture with the same key share one pair of files. Each caller's task completes
/// when the write that covers its state has ended: its own, or the later one that replaced it.
/// A write that can start at once starts inside the call: a marker or a removal ends before the
/// call returns, while a record file is claimed in the call and then written on a worker (the
/// preview's encode, the temporary file, the flush, the rename and the removal of the old
/// marker), so a save point costs the calling thread little more than the snapshot it hands in.
/// </remarks>
internal sealed class ProgressWriteQueue
{
    /// <summary>The queue of stores that were not given one of their own.</summary>
    public static readonly ProgressWriteQueue Shared = new();

    private readonly Dictionary<string, Lane> _lanes = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    /// <summary>A write is running or waiting (the app's quit waits for it).</summary>
    public bool IsBusy
    {
        get { lock (_gate) return _lanes.Count > 0; }
    }

    /// <summary>Writes <paramref name="state"/> into the files of <paramref name="key"/>, after the key's running write.</summary>
    /// <returns>Whether the write that covered this state succeeded; faults with the error of that write.</returns>
    public Task<bool> Write(string key, ProgressFileState state, ProgressFiles files)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(files);
        Request first;
        Lane lane;
        lock (_gate)
        {
            if (_lanes.TryGetValue(key, out var running))
            {
                var waiting = running.Next ??= new Request();
                waiting.State = state;
                waiting.Files = files;
                return waiting.Done.Task;
            }
            // The lane goes on on the caller's thread (the main thread), whatever thread a write ends on.
            lane = new Lane(SynchronizationContext.Current ?? MainThread.Context);
            _lanes[key] = lane;
            first = new Request { State = state, Files = files };
        }
        Start(key, lane, first);
        return first.Done.Task;
    }

    /// <summary>Whether a write of the key's files is running or waiting.</summary>
    public bool IsWriting(string key)
    {
        lock (_gate) return _lanes.ContainsKey(key);
    }

    private void Start(string key, Lane lane, Request request)
    {
        Task<bool> write;
        try
        {
            write = request.State!.WriteTo(request.Files!, key);
        }
        catch (Exception e)
        {
            write = Task.FromException<bool>(e);
        }
        if (write.IsCompleted)
            Finish(key, lane, request, write);
        else
            _ = write.ContinueWith(done => lane.Context.Post(_ => Finish(key, lane, request, done), null),
                CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void Finish(string key, Lane lane, Request request, Task<bool> write)
    {
        if (write.IsCompletedSuccessfully) request.Done.TrySetResult(write.Result);
        else request.Done.TrySetException(write.Exception?.InnerException ?? new TaskCanceledException(write));

        Request next;
        lock (_gate)
        {
            if (lane.Next == null)
            {
                _lanes.Remove(key);
                return;
            }
            next = lane.Next;
            lane.Next = null;
        }
        Start(key, lane, next);
    }

    private sealed class Lane(SynchronizationContext context)
    {
        public readonly SynchronizationContext Context = context;

        /// <summary>The one write waiting behind the running one, holding the latest state asked for.</summary>
        public Request? Next;
    }

    private sealed class Request
    {
        public ProgressFileState? State;
        public ProgressFiles? Files;
        public readonly TaskCompletionSource<bool> Done = new();
    }
}
