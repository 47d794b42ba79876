/// <summary>The settings asset. Placeholder until the settings asset is built.</summary>
public class GameConfig
{
}
