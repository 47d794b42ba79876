namespace Zelvora.Engine.Threading;

/// <summary>
/// Bounded background jobs (file and codec work, sorts). Results come back through the caller's
/// await, which on the main thread resumes in the frame loop.
/// </summary>
public static class Workers
{
    public static Task Run(Action job) => Task.Run(job);

    public static Task<T> Run<T>(Func<T> job) => Task.Run(job);
}
