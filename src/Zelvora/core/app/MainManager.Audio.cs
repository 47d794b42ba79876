public partial class MainManager
{
    /// <summary>Creates the audio player with the sounds asset and publishes it, unless it exists already.</summary>
    public static AudioManager InitAudio(ScriptbleSounds sounds)
    {
        AudioManager ??= global::AudioManager.Create(sounds);
        return AudioManager;
    }
}
