using Zelvora.Boot;
using Zelvora.Engine;

/// <summary>
/// Whether the developer aids act: only with <c>--dev</c> on the command line or the identity's
/// DEV variable (ZELVORA_DEV=1), never in a default run.
/// </summary>
public static class DevMode
{
    public const string Flag = "--dev";

    static DevMode() => ProcessState.Register(nameof(DevMode), () => Enabled = false);

    public static bool Enabled { get; set; }

    /// <summary>The environment variable that switches the aids on.</summary>
    public static string Variable => EngineIdentity.Current.Variable("DEV");

    public static void Register() =>
        CommandLine.RegisterFlag(Flag, null, "show the developer aids: frame rate, pen tuning and level cheats (also ZELVORA_DEV=1)");

    public static void Apply(CommandLine line)
    {
        ArgumentNullException.ThrowIfNull(line);
        Enabled = line.Extra.ContainsKey(Flag) || IsOn(Environment.GetEnvironmentVariable(Variable));
    }

    internal static bool IsOn(string? value) =>
        value != null && (value.Trim() == "1" || value.Trim().Equals("true", StringComparison.OrdinalIgnoreCase));
}
