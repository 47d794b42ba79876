public static partial class ApplicationData
{
    /// <summary>
    /// Stops the sound-effect source of the audio player, when there is one. The audio player
    /// does not exist yet at the first use of this record; it is looked up when the switch flips.
    /// </summary>
    private static void StopSoundEffects() => MainManager.AudioManager?.Stop();
}
