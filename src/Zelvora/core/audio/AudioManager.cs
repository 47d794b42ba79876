/// <summary>The app-wide sound player. Placeholder until the audio player is built.</summary>
public class AudioManager
{
}
