using System.Reflection;
using Zelvora.Engine;

namespace Zelvora.Showcase;

/// <summary>
/// Marks a feature's sample scenes: a static class with <c>public static void Register(EngineLoop world)</c>,
/// found by <see cref="ShowcaseScenes"/>, so a new sample is registered where it is written.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class SampleScenesAttribute : Attribute;

/// <summary>Every sample scene in the showcase, registered into a running loop.</summary>
public static class ShowcaseScenes
{
    public static void Register(EngineLoop world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var samples = typeof(ShowcaseScenes).Assembly.GetTypes()
            .Where(t => t.IsDefined(typeof(SampleScenesAttribute), inherit: false))
            .OrderBy(t => t.FullName, StringComparer.Ordinal);
        foreach (var type in samples)
        {
            var register = type.GetMethod("Register", BindingFlags.Public | BindingFlags.Static, [typeof(EngineLoop)])
                ?? throw new InvalidOperationException($"{type.FullName} is marked as sample scenes but has no public static Register(EngineLoop)");
            register.Invoke(null, [world]);
        }
    }
}
