using Zelvora.Engine.Tweening;

namespace Zelvora.Engine.Audio;

/// <summary>
/// A player on a scene object: one clip that can loop (music) with a volume, plus one-shot effects
/// that overlap each other. Stopping stops the clip and every one-shot of this source.
/// </summary>
public sealed class AudioSource : Scene.Component
{
    private int _voice;
    private readonly List<(int Voice, float Scale)> _oneShots = new();
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            var b = Backend;
            if (_voice != 0) b.SetVolume(_voice, _volume);
            foreach (var (v, s) in _oneShots) b.SetVolume(v, _volume * s);
        }
    }

    /// <summary>The clip (not the one-shots) is playing.</summary>
    public bool IsPlaying => _voice != 0 && Backend.IsPlaying(_voice);

    /// <summary>How many one-shots of this source are still sounding.</summary>
    public int PlayingOneShots
    {
        get
        {
            _oneShots.RemoveAll(o => !Backend.IsPlaying(o.Voice));
            return _oneShots.Count;
        }
    }

    private IAudioBackend Backend => AudioSystem.For(Owner.World);

    /// <summary>Starts the clip from its beginning (nothing without a clip).</summary>
    public void Play()
    {
        StopClip();
        if (Clip == null) return;
        _voice = Backend.Play(Clip, _volume, Loop, stream: Loop || Clip.Length > 10);
    }

    /// <summary>Stops the clip and all one-shots.</summary>
    public void Stop()
    {
        StopClip();
        foreach (var (v, _) in _oneShots) Backend.Stop(v);
        _oneShots.Clear();
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        _oneShots.RemoveAll(o => !Backend.IsPlaying(o.Voice));
        _oneShots.Add((Backend.Play(clip, _volume * volumeScale, loop: false, stream: false), volumeScale));
    }

    /// <summary>Fades the volume (a tween on this source; kill it by the source as target).</summary>
    public Tweener<float> TweenVolume(float to, float duration) =>
        Tweens.To(() => Volume, v => Volume = v, to, duration).SetTarget(this);

    private void StopClip()
    {
        if (_voice != 0) Backend.Stop(_voice);
        _voice = 0;
    }

    protected override void OnDestroy() => Stop();
}
