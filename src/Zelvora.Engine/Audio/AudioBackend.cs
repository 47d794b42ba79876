using System.Runtime.CompilerServices;

namespace Zelvora.Engine.Audio;

/// <summary>Plays clips on voices. The window backend uses the sound device; the silent one only keeps time.</summary>
public interface IAudioBackend
{
    bool IsSilent { get; }
    /// <summary>Starts a clip; streaming voices (music) may loop.</summary>
    int Play(AudioClip clip, float volume, bool loop, bool stream);
    void SetVolume(int voice, float volume);
    void Stop(int voice);
    bool IsPlaying(int voice);
    /// <summary>Advances time (feeds streams, ends finished voices).</summary>
    void Update(float dt);
}

/// <summary>
/// No sound device (CI, headless): voices keep the same observable state as real ones — a
/// looping voice plays until stopped, a one-shot ends after its clip's length.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, (AudioClip Clip, bool Loop, float Elapsed, float Volume)> _voices = new();
    private int _next;

    public bool IsSilent => true;

    public IReadOnlyDictionary<int, (AudioClip Clip, bool Loop, float Elapsed, float Volume)> Voices => _voices;

    public int Play(AudioClip clip, float volume, bool loop, bool stream)
    {
        int id = ++_next;
        _voices[id] = (clip, loop, 0, volume);
        return id;
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) _voices[voice] = v with { Volume = volume };
    }

    public void Stop(int voice) => _voices.Remove(voice);

    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);

    public void Update(float dt)
    {
        foreach (var (id, v) in _voices.ToArray())
        {
            var e = v.Elapsed + dt;
            if (!v.Loop && e >= v.Clip.Length) _voices.Remove(id);
            else _voices[id] = v with { Elapsed = e };
        }
    }
}

/// <summary>The audio backend of a world, advanced once per frame (end of frame, real time).</summary>
public static class AudioSystem
{
    private static readonly ConditionalWeakTable<EngineLoop, IAudioBackend> PerWorld = new();

    /// <summary>Chooses the backend of new worlds: by default the sound device when there is a window, else silence.</summary>
    public static Func<IAudioBackend> Factory { get; set; } = DefaultFactory;

    static AudioSystem() => ProcessState.Register(nameof(AudioSystem), () => Factory = DefaultFactory);

    public static IAudioBackend Current => For(EngineLoop.Current);

    public static IAudioBackend For(EngineLoop world)
    {
        if (PerWorld.TryGetValue(world, out var b)) return b;
        b = Factory();
        PerWorld.Add(world, b);
        var backend = b;
        world.AddFrameHook(FramePhase.EndOfFrame, () => backend.Update(Time.UnscaledDeltaTime));
        return b;
    }

    private static IAudioBackend DefaultFactory()
    {
        if (App.IsHeadless) return new SilentAudioBackend();
        return Backends.Raylib.RaylibAudio.TryCreate() ?? (IAudioBackend)new SilentAudioBackend();
    }
}
