/*
 * Runs the audio classes on a headless host, where the silent backend stands in for a sound
 * device. Time moves only when a test steps the host, at sixty steps to the second, so step counts
 * can be set against clip lengths and fade times. The clip cache outlives a single test, so it is
 * emptied both before and after each one.
 */
using Zelvora.Engine.Audio;
using Zelvora.Engine.Hosting;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Tweening;

namespace Zelvora.Engine.Tests.Audio;

[Collection("Engine")]
public class AudioTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host and its assets path are in
    /// place when the cache is cleared.
    /// </summary>
    private readonly HeadlessHost _host = HeadlessHost.Start(new HeadlessOptions { AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets") });

    public AudioTests() => AudioClips.ClearCache();

    public void Dispose()
    {
        AudioClips.ClearCache();
        _host.Dispose();
    }

    [Fact]
    public void Shipped_clips_load_by_name_with_their_lengths()
    {
        var tap = AudioClips.Load("tap");
        var flip = AudioClips.Load("flip");
        var music = AudioClips.Load("background");
        Assert.NotNull(tap);
        Assert.Equal(0.07f, tap!.Length, 2);
        Assert.Equal(0.22f, flip!.Length, 2);
        Assert.Equal(32f, music!.Length, 1);
        Assert.Null(AudioClips.Load("missing"));
        Assert.Null(AudioClips.Load("../fonts/NotoSans-Regular")); // names cannot leave the sounds folder
    }

    [Fact]
    public void Silent_backend_keeps_music_looping_and_ends_one_shots_after_their_length()
    {
        var go = new SceneObject("audio");
        var music = go.AddComponent<AudioSource>();
        var sfx = go.AddComponent<AudioSource>();
        Assert.True(AudioSystem.Current.IsSilent);
        music.Clip = AudioClips.Load("background");
        music.Loop = true;
        music.Play();
        sfx.PlayOneShot(AudioClips.Load("flip"));
        sfx.PlayOneShot(AudioClips.Load("flip"));   // overlaps the first
        sfx.PlayOneShot(AudioClips.Load("tap"));
        _host.Step();
        // The two overlapping flips count separately, and the looping music on the other source is
        // not among them.
        Assert.Equal(3, sfx.PlayingOneShots);
        _host.Step(6);                                // 0.1 s later the tap has ended
        // Seven steps are about 0.12 s: past the tap's 0.07 s, still inside the flips' 0.22 s.
        Assert.Equal(2, sfx.PlayingOneShots);
        _host.Step(2100);                             // 35 seconds: past the music's own length
        Assert.Equal(0, sfx.PlayingOneShots);
        // The 32 s clip would have run out by now, so only looping keeps it playing.
        Assert.True(music.IsPlaying);
        music.Stop();
        Assert.False(music.IsPlaying);
    }

    [Fact]
    public void Volume_fades_run_on_tweens_and_reach_the_voice()
    {
        var source = new SceneObject("audio").AddComponent<AudioSource>();
        source.Clip = AudioClips.Load("background");
        source.Loop = true;
        source.Volume = 0;
        source.Play();
        source.TweenVolume(0.4f, 1f).SetEase(Zelvora.Engine.Tweening.Ease.Linear);
        _host.Step(30);
        // Half of a one-second linear fade to 0.4 gives 0.2; one decimal leaves room for a frame's
        // difference.
        Assert.Equal(0.2f, source.Volume, 1);
        _host.Step(40);
        Assert.Equal(0.4f, source.Volume, 3);
        var voices = ((SilentAudioBackend)AudioSystem.Current).Voices;
        // Reads the volume the backend holds, not the source's own property; Single also fails if
        // a second voice exists.
        Assert.Equal(0.4f, voices.Values.Single().Volume, 3);
    }

    [Fact]
    public void Playing_without_a_clip_or_a_null_one_shot_does_nothing()
    {
        var source = new SceneObject("audio").AddComponent<AudioSource>();
        source.Play();
        source.PlayOneShot(null);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.PlayingOneShots);
    }
}
