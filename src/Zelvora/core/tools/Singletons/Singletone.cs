using Zelvora.Engine;
namespace Tools.Singletons;

/// <summary>
/// Base of a plain class with one process-wide instance, made with its parameterless constructor
/// on first access and kept for the life of the process. No lock: first access happens on the
/// main thread.
/// </summary>
public abstract class Singletone<T> where T : class, new()
{
    private static T? _instance;

    static Singletone() => ProcessState.Register($"Singletone<{typeof(T).FullName}>", ResetInstance);

    public static T Instance => _instance ??= new T();

    /// <summary>Tests only: forgets the instance so the next access makes a fresh one.</summary>
    internal static void ResetInstance() => _instance = null;
}
