namespace Zelvora.TestSupport;

/// <summary>
/// A test that needs a command-line tool of the machine: skipped, with the reason shown, when the
/// tool is missing, so a missing precondition is never a silent pass. CI fails on any skip.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ToolFactAttribute : Xunit.FactAttribute
{
    public ToolFactAttribute(string tool)
    {
        if (Find(tool) == null) Skip = $"needs the '{tool}' command, which this machine does not have";
    }

    /// <summary>The tool's full path on the search path, or null.</summary>
    public static string? Find(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(Path.PathSeparator)
            .Where(dir => dir.Length > 0)
            .Select(dir => Path.Combine(dir, tool))
            .FirstOrDefault(File.Exists);
}
