/*
 * These tests drive an AudioManager over a backend that makes no sound but keeps a list of started
 * clips. The constructor builds the game host, points AudioSystem.Factory at the recording
 * backend, creates the manager and registers it with MainManager, in that order. A test then plays
 * sounds, flips settings in ApplicationData or steps the host's loop to let fades progress.
 * Results are read from two sides: the Played list shows what was started, and the manager's
 * sources show volume, clip and whether anything still sounds.
 */
using Zelvora.Engine.Audio;

namespace Zelvora.Tests.Core.Audio;

/// <summary>
/// The audio factory, the settings and the registered manager are static, so the class shares a
/// collection with the other engine tests, and xUnit runs those one at a time.
/// </summary>
[Collection("Engine")]
public sealed class AudioManagerTests : IDisposable
{
    private readonly RecordingBackend _backend = new();
    private readonly GameStateHost _game;
    private readonly AudioManager _audio;

    public AudioManagerTests()
    {
        // After the host's fresh process state, before the world's first sound.
        _game = new GameStateHost();
        AudioSystem.Factory = () => _backend;
        _audio = AudioManager.Create(ScriptbleSounds.Load());
        MainManager.UseForTests(audioManager: _audio);
    }

    public void Dispose()
    {
        _game.Dispose();
    }

    private List<string> Played => _backend.Played;

    [Fact]
    public void Sounds_switched_off_play_nothing_and_cache_nothing_until_switched_on()
    {
        ApplicationData.SoundsEnabled.Set(false);
        _audio.PlayOneShot(Sounds.Tap, 1);
        Assert.Empty(Played);
        // The list of units must stay empty as well, so a muted call has to end before it looks up
        // a clip.
        Assert.Empty(_audio.SoundUnits);

        ApplicationData.SoundsEnabled.Set(true);
        _audio.PlayOneShot(Sounds.Tap, 1);
        Assert.Equal(["tap"], Played);
    }

    [Fact]
    public void Each_kind_plays_its_own_clip_and_one_shots_overlap()
    {
        _audio.PlayOneShot(Sounds.Flip, 1);
        _audio.PlayOneShot(Sounds.Tap, 1);
        _audio.PlayOneShot(Sounds.Tap, 1);
        Assert.Equal(["flip", "tap", "tap"], Played);
        // Three plays give two units, one for Flip and one for Tap: the second Tap reuses the
        // cached unit, yet all three count as separate one-shots on the single effect source.
        Assert.Equal(2, _audio.SoundUnits.Count);
        Assert.Equal(3, _audio.EffectSource!.PlayingOneShots);
    }

    [Fact]
    public void The_music_loops_and_fades_up_to_four_tenths_in_a_second()
    {
        _audio.PlayBackground();
        Assert.Equal(["background (loop)"], Played);
        Assert.Equal(0f, _audio.MusicSource!.Volume);
        _game.Host.Step(30);
        // The range leaves out both 0 and 0.4, so a volume that jumps to either end instead of
        // fading fails here. The 65 steps in all then carry the fade past its end.
        Assert.InRange(_audio.MusicSource.Volume, 0.05f, 0.39f);
        _game.Host.Step(35);
        Assert.Equal(0.4f, _audio.MusicSource.Volume, 3);
        Assert.True(_audio.MusicSource.IsPlaying);
    }

    [Fact]
    public void Music_switched_off_at_the_opening_starts_from_the_switch_but_not_after_the_closing()
    {
        ApplicationData.MusicEnabled.Set(false);
        _audio.PlayBackground();
        Assert.Empty(Played);

        _audio.CheckBackgroundPlay(true);                // switched on in the settings while the game is open
        Assert.Equal(["background (loop)"], Played);
        Assert.True(_audio.MusicSource!.IsPlaying);

        _audio.StopBackground();
        _game.Host.Step(70);                             // the fade-out has ended and let go of the clip
        Assert.False(_audio.MusicSource.IsPlaying);
        _audio.CheckBackgroundPlay(true);
        // Played is never cleared, so the single entry is the start from the first check and the
        // second check added none.
        Assert.Single(Played);
    }

    [Fact]
    public void Reopening_within_the_fade_out_keeps_the_clip_and_fades_back_up()
    {
        _audio.PlayBackground();
        _game.Host.Step(70);
        _audio.StopBackground();
        _game.Host.Step(30);
        var low = _audio.MusicSource!.Volume;
        Assert.InRange(low, 0.01f, 0.39f);

        _audio.PlayBackground();
        _game.Host.Step(50);                             // past the old fade's end: the clip was kept
        Assert.NotNull(_audio.MusicSource.Clip);
        Assert.True(_audio.MusicSource.IsPlaying);
        // With the 50 steps before, this makes 70 since reopening, the same count that completed
        // the first fade-in.
        _game.Host.Step(20);
        Assert.Equal(0.4f, _audio.MusicSource.Volume, 3);
    }

    [Fact]
    public void On_a_first_run_switching_sounds_off_stops_the_effect_that_is_sounding()
    {
        _audio.PlayOneShot(Sounds.Flip, 1);
        Assert.Equal(1, _audio.EffectSource!.PlayingOneShots);

        // No call on _audio follows, so the stop has to come from the change of the setting
        // itself.
        ApplicationData.SoundsEnabled.Set(false);

        Assert.Equal(0, _audio.EffectSource.PlayingOneShots);
    }

    [Fact]
    public void Without_clips_the_player_stays_silent()
    {
        var bare = AudioManager.Create(new ScriptbleSounds());
        bare.PlayBackground();
        bare.PlayOneShot(Sounds.Tap, 1);
        Assert.Empty(Played);
        // A kind without a clip still gets its unit, with a null Sound.
        Assert.Null(bare.SoundUnits.Single().Sound);
    }

    /// <summary>The silent backend, with a list of what was started.</summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        private readonly SilentAudioBackend _inner = new();

        public List<string> Played { get; } = new();

        public bool IsSilent => true;

        public int Play(AudioClip clip, float volume, bool loop, bool stream)
        {
            // Only starts are recorded, in call order; the inner backend then supplies the voice
            // number that the later calls refer to.
            Played.Add(loop ? $"{clip.Name} (loop)" : clip.Name);
            return _inner.Play(clip, volume, loop, stream);
        }

        public void SetVolume(int voice, float volume) => _inner.SetVolume(voice, volume);

        public void Stop(int voice) => _inner.Stop(voice);

        public bool IsPlaying(int voice) => _inner.IsPlaying(voice);

        public void Update(float dt) => _inner.Update(dt);
    }
}
