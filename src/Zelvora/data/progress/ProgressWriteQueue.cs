using Zelvora.Engine;
using Zelvora.Engine.Threading;

/// <summary>
/// One lane of file writes per picture key. Saves are fire and forget, so a second save of a
/// picture can come while the first is still writing; in a lane at most one write runs, and the
/// saves that come meanwhile wait as one: the latest state asked for replaces any state still
/// waiting, and is written when the running write has ended. The key's files therefore always end
/// up holding the last state asked for, and no two writes ever touch one file at once.
/// </summary>
/// <remarks>
/// The library, book and event stores of one facade write through one queue, since a library
/// picture and a book or event picture with the same key share one pair of files. Each caller's
/// task completes when the write that covers its state has ended: its own, or the later one that
/// replaced it. The calling thread only names the key's two files, in the data folder of the
/// moment, and hands the state in; every file step (the preview's encode, the record or the
/// marker, flushed to disk and renamed, and the removal of the other file) runs on one worker,
/// in one go, with no further hop.
/// A caller on the main thread is answered in the frame loop, and the key's next write starts
/// from there, so an event raised on the answer sees the files as its own write left them. The
/// answer goes through the main-thread queue itself, never through whatever context the
/// caller's await captured: a context that wraps the frame loop's (a test framework's) may be
/// waited on by someone who runs no frame, and an answer sitting in it would never come. A
/// caller on any other thread is answered on the worker, and its lane goes on from there.
/// </remarks>
internal sealed class ProgressWriteQueue
{
    /// <summary>Lanes of every queue of the process with a write running or waiting.</summary>
    private static readonly HashSet<Lane> Busy = new();

    static ProgressWriteQueue() => ProcessState.Register(nameof(ProgressWriteQueue), () =>
    {
        // A write still running ends on the queue it started on, and is no longer waited for.
        lock (Busy) Busy.Clear();
        Shared = new ProgressWriteQueue();
    });

    /// <summary>The queue of stores that were not given one of their own.</summary>
    public static ProgressWriteQueue Shared { get; private set; } = new();

    /// <summary>Whether no queue of the process has a write running or waiting.</summary>
    public static bool AllIdle
    {
        get { lock (Busy) return Busy.Count == 0; }
    }

    private readonly Dictionary<string, Lane> _lanes = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    /// <summary>A write is running or waiting (the app's quit waits for it).</summary>
    public bool IsBusy
    {
        get { lock (_gate) return _lanes.Count > 0; }
    }

    /// <summary>Writes <paramref name="state"/> into the files of <paramref name="key"/>, after the key's running write.</summary>
    /// <returns>
    /// Whether the write that covered this state succeeded (false at once for a key that names no
    /// file of the folder); faults with the error of that write.
    /// </returns>
    public Task<bool> Write(string key, ProgressFileState state, ProgressFiles files)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(files);
        // The folder is the one of the call: a write that runs later still lands where it was asked for.
        if (ProgressFiles.Locate(key) is not { } paths) return Task.FromResult(false);
        var request = new Request(state, files, paths);
        Lane lane;
        lock (_gate)
        {
            if (_lanes.TryGetValue(key, out var running))
            {
                // The latest state replaces the one waiting; the callers of both are answered by its write.
                running.Next = running.Next == null ? request : running.Next.ReplacedBy(request);
                return running.Next.Done.Task;
            }
            lane = new Lane();
            _lanes[key] = lane;
            lock (Busy) Busy.Add(lane);
        }
        Start(key, lane, request);
        return request.Done.Task;
    }

    /// <summary>Whether a write of the key's files is running or waiting.</summary>
    public bool IsWriting(string key)
    {
        lock (_gate) return _lanes.ContainsKey(key);
    }

    private void Start(string key, Lane lane, Request request)
    {
        // One worker runs the whole write, encode and file steps alike, and answers from there.
        Workers.Run(() => request.State.WriteTo(request.Files, request.Paths))
            .ContinueWith(done =>
                {
                    if (request.AnswerOn is { } mainThread) mainThread.Post(() => Finish(key, lane, request, done));
                    else Finish(key, lane, request, done);
                },
                CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void Finish(string key, Lane lane, Request request, Task<bool> write)
    {
        request.Answer(write);

        Request next;
        lock (_gate)
        {
            if (lane.Next == null)
            {
                _lanes.Remove(key);
                lock (Busy) Busy.Remove(lane);
                return;
            }
            next = lane.Next;
            lane.Next = null;
        }
        Start(key, lane, next);
    }

    private sealed class Lane
    {
        /// <summary>The one write waiting behind the running one, holding the latest state asked for.</summary>
        public Request? Next;
    }

    private sealed class Request
    {
        public Request(ProgressFileState state, ProgressFiles files, ProgressFiles.KeyFiles paths)
        {
            State = state;
            Files = files;
            Paths = paths;
            AnswerOn = MainThread.IsMainThread ? MainThread.Queue : null;
            // On the main thread the callers' continuations run in the frame that answers them, as
            // any await there would; elsewhere they never run on the writing thread, where they
            // would hold up the lane.
            Done = new TaskCompletionSource<bool>(AnswerOn == null ? TaskCreationOptions.RunContinuationsAsynchronously : TaskCreationOptions.None);
        }

        private Request(Request older, Request newer)
        {
            State = newer.State;
            Files = newer.Files;
            Paths = newer.Paths;
            AnswerOn = older.AnswerOn;
            Done = older.Done;
        }

        public readonly ProgressFileState State;
        public readonly ProgressFiles Files;
        public readonly ProgressFiles.KeyFiles Paths;

        /// <summary>The main thread's queue when the caller was on it.</summary>
        public readonly MainThreadQueue? AnswerOn;

        public readonly TaskCompletionSource<bool> Done;

        /// <summary>The newer request's state, answering the callers of both.</summary>
        public Request ReplacedBy(Request newer) => new(this, newer);

        public void Answer(Task<bool> write)
        {
            if (write.IsCompletedSuccessfully) Done.TrySetResult(write.Result);
            else Done.TrySetException(write.Exception?.InnerException ?? new TaskCanceledException(write));
        }
    }
}
