using Zelvora.Engine;
using Zelvora.Engine.Scene;

namespace Tools.Singletons;

/// <summary>
/// A scene component with one instance: on first access (and again after its object was
/// destroyed) a new object named after T is made with the component and kept across scene loads.
/// Main thread only.
/// </summary>
public abstract class SingletoneComponent<T> : Component where T : SingletoneComponent<T>, new()
{
    private static T? _instance;

    static SingletoneComponent() => ProcessState.Register($"SingletoneComponent<{typeof(T).FullName}>", ResetInstance);

    public static T Instance
    {
        get
        {
            if (!SingletonObjects.IsAlive(_instance))
                _instance = SingletonObjects.Create<T>();
            return _instance!;
        }
    }

    /// <summary>Tests only: forgets the instance so the next access makes a fresh one.</summary>
    internal static void ResetInstance() => _instance = null;
}

/// <summary>
/// The plain-class form of the component singleton: holds the single instance of the component
/// type T and makes it the same way.
/// </summary>
public class SingletoneMono<T> where T : Component, new()
{
    private static T? _instance;

    static SingletoneMono() => ProcessState.Register($"SingletoneMono<{typeof(T).FullName}>", ResetInstance);

    public static T Instance
    {
        get
        {
            if (!SingletonObjects.IsAlive(_instance))
                _instance = SingletonObjects.Create<T>();
            return _instance!;
        }
    }

    /// <summary>Tests only: forgets the instance so the next access makes a fresh one.</summary>
    internal static void ResetInstance() => _instance = null;
}

internal static class SingletonObjects
{
    // A component of a world that is no longer running (a finished test host) counts as gone.
    public static bool IsAlive(Component? component) =>
        component is { IsDestroyed: false } && component.Owner is { IsDestroyed: false } owner
        && owner.World == EngineLoop.Current;

    public static T Create<T>() where T : Component, new()
    {
        var owner = new SceneObject(typeof(T).Name);
        owner.KeepAcrossScenes();
        return owner.AddComponent<T>();
    }
}
