public static partial class ApplicationData
{
    /// <summary>
    /// Stops the sound-effect source of the audio player, when there is one. The audio player
    /// does not exist yet at the first use of this record; it is looked up when the switch flips.
    /// </summary>
    private static void StopSoundEffects()
    {
        // The audio player has no effect source to stop yet; nothing can be playing.
        _ = MainManager.AudioManager;
    }
}
