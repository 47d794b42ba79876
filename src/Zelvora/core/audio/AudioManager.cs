using Zelvora.Engine.Audio;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Tweening;

/// <summary>
/// The app-wide sound player: one looping background track that fades in and out with the game
/// screen, and overlapping one-shot sounds. It follows the music and sounds switches of the
/// application record.
/// </summary>
public class AudioManager : Component
{
    public const string ObjectName = "AudioManager";
    public const float MusicVolume = 0.4f;
    public const float FadeSeconds = 1f;

    private static readonly Dictionary<Sounds, string> _pathes = new()
    {
        [Sounds.Tap] = "tap",
        [Sounds.Flip] = "flip",
    };

    private AudioSource? _audioSource;
    private AudioSource? _sourceBackgroundMusic;
    private AudioClip? _background;
    private ScriptbleSounds? _sounds;
    private Tweener<float>? _fadeTweener;
    private readonly List<SoundUnit> _soundUnits = new();

    /// <summary>One cached one-shot: its kind and its clip (empty when the asset has none of that name).</summary>
    public sealed class SoundUnit
    {
        public SoundUnit(Sounds type, string clipName, ScriptbleSounds? asset)
        {
            Type = type;
            Sound = asset?.Find(clipName);
        }

        public Sounds Type { get; }

        public AudioClip? Sound { get; }
    }

    /// <summary>Makes the player on an object of its own that lives across scenes.</summary>
    public static AudioManager Create(ScriptbleSounds? sounds)
    {
        var owner = new SceneObject(ObjectName);
        var manager = owner.AddComponent<AudioManager>();
        manager.SetSounds(sounds);
        return manager;
    }

    public AudioSource? MusicSource => _sourceBackgroundMusic;

    public AudioSource? EffectSource => _audioSource;

    /// <summary>The one-shot cache (tests and diagnostics).</summary>
    public IReadOnlyList<SoundUnit> SoundUnits => _soundUnits;

    protected override void Awake()
    {
        _sourceBackgroundMusic ??= AddComponent<AudioSource>();
        _audioSource ??= AddComponent<AudioSource>();
        Owner.KeepAcrossScenes();
    }

    public void SetSounds(ScriptbleSounds? sounds) => _sounds = sounds;

    /// <summary>Starts the looping music, fading it up to 0.4 over a second; silent while music is switched off.</summary>
    public void PlayBackground()
    {
        var source = _sourceBackgroundMusic;
        if (source == null) return;
        source.Stop();
        if (_background == null)
        {
            _background = _sounds?.Find("background");
            source.Volume = 0;
        }
        _fadeTweener?.Kill();
        _fadeTweener = source.TweenVolume(MusicVolume, FadeSeconds);
        var fade = _fadeTweener;
        fade.OnComplete(() => { if (_fadeTweener == fade) _fadeTweener = null; });
        source.Clip = _background;
        source.Loop = true;
        if (ApplicationData.MusicEnabled.Value) source.Play();
    }

    /// <summary>Fades the music out over a second, then lets go of its clip.</summary>
    public void StopBackground()
    {
        var source = _sourceBackgroundMusic;
        if (source == null) return;
        _fadeTweener?.Kill();
        _fadeTweener = source.TweenVolume(0, FadeSeconds);
        var fade = _fadeTweener;
        fade.OnComplete(() =>
        {
            source.Clip = null;
            source.Stop();
            if (_fadeTweener == fade) _fadeTweener = null;
        });
    }

    /// <summary>The music switch: on plays the music source (when it holds the clip), off stops it at once.</summary>
    public void CheckBackgroundPlay(bool value)
    {
        if (_sourceBackgroundMusic == null) return;
        if (value) _sourceBackgroundMusic.Play();
        else _sourceBackgroundMusic.Stop();
    }

    public void PlayOneShot(Sounds sound, float volumeScale)
    {
        if (!ApplicationData.SoundsEnabled.Value) return;
        var unit = _soundUnits.Find(u => u.Type == sound);
        if (unit == null)
        {
            unit = new SoundUnit(sound, _pathes[sound], _sounds);
            _soundUnits.Add(unit);
        }
        PlayOneShot(unit.Sound, volumeScale);
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale)
    {
        if (!ApplicationData.SoundsEnabled.Value || clip == null || _audioSource == null) return;
        _audioSource.PlayOneShot(clip, volumeScale);
    }

    /// <summary>Stops the one-shot source (every effect still sounding).</summary>
    public void Stop() => _audioSource?.Stop();
}
