/// <summary>The progress facade. Placeholder until the progress facade is built.</summary>
public class ProgressManager
{
}
