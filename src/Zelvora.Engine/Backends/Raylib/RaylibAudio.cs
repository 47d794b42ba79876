/*
 * Turns the engine's voice numbers into sounds on raylib's audio device. TryCreate opens the
 * device before it builds an instance, which the private constructor enforces. Play files each
 * voice in one table under a new number, as a music stream or as an alias of a cached sound.
 * Update has to run regularly: it feeds the streams and removes ended voices, and IsPlaying
 * reports only whether a voice is still in that table. Dispose releases the voices before the
 * sounds they alias, and closes the device last.
 */
using Raylib_cs;
using Zelvora.Engine.Audio;
using Zelvora.Engine.Diagnostics;

namespace Zelvora.Engine.Backends.Raylib;

/// <summary>
/// Sound through raylib's audio device: streamed music for looping voices, loaded sounds with
/// aliases for one-shots so the same clip can overlap itself.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>
    /// Play sets exactly one of Music and Sound; the other methods tell the two kinds apart by
    /// which is not null.
    /// </summary>
    private sealed record Voice(Music? Music, Sound? Sound, bool Loop);

    private readonly Dictionary<int, Voice> _voices = new();
    /// <summary>
    /// Base sounds by path, kept until Dispose because aliases share their sample data.
    /// </summary>
    private readonly Dictionary<string, Sound> _sounds = new();
    private int _next;

    private RaylibAudio() { }

    /// <summary>Opens the sound device; null when there is none (the caller falls back to silence).</summary>
    public static RaylibAudio? TryCreate()
    {
        try
        {
            Raylib_cs.Raylib.InitAudioDevice();
            if (Raylib_cs.Raylib.IsAudioDeviceReady()) return new RaylibAudio();
            Log.Info("audio: no sound device, playing silently");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"audio: {e.Message}; playing silently");
        }
        return null;
    }

    public bool IsSilent => false;

    public int Play(AudioClip clip, float volume, bool loop, bool stream)
    {
        // Numbers start at 1, which leaves 0 free for AudioSource to mean "no voice".
        int id = ++_next;
        if (stream)
        {
            var music = Raylib_cs.Raylib.LoadMusicStream(clip.Path);
            music.Looping = loop;
            Raylib_cs.Raylib.SetMusicVolume(music, volume);
            Raylib_cs.Raylib.PlayMusicStream(music);
            _voices[id] = new Voice(music, null, loop);
            return id;
        }
        if (!_sounds.TryGetValue(clip.Path, out var baseSound))
            _sounds[clip.Path] = baseSound = Raylib_cs.Raylib.LoadSound(clip.Path);
        var alias = Raylib_cs.Raylib.LoadSoundAlias(baseSound);
        Raylib_cs.Raylib.SetSoundVolume(alias, volume);
        Raylib_cs.Raylib.PlaySound(alias);
        _voices[id] = new Voice(null, alias, false);
        return id;
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.Music is { } m) Raylib_cs.Raylib.SetMusicVolume(m, volume);
        if (v.Sound is { } s) Raylib_cs.Raylib.SetSoundVolume(s, volume);
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Release(v);
    }

    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);

    public void Update(float dt)
    {
        // The loop walks a copy because ended voices are removed on the way.
        foreach (var (id, v) in _voices.ToArray())
        {
            if (v.Music is { } m)
            {
                Raylib_cs.Raylib.UpdateMusicStream(m);
                // A looping stream is never ended here; it stays until Stop or Dispose.
                if (!v.Loop && !Raylib_cs.Raylib.IsMusicStreamPlaying(m)) { _voices.Remove(id); Release(v); }
            }
            else if (v.Sound is { } s && !Raylib_cs.Raylib.IsSoundPlaying(s)) { _voices.Remove(id); Release(v); }
        }
    }

    private static void Release(Voice v)
    {
        if (v.Music is { } m) { Raylib_cs.Raylib.StopMusicStream(m); Raylib_cs.Raylib.UnloadMusicStream(m); }
        if (v.Sound is { } s) { Raylib_cs.Raylib.StopSound(s); Raylib_cs.Raylib.UnloadSoundAlias(s); }
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var s in _sounds.Values) Raylib_cs.Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib_cs.Raylib.CloseAudioDevice();
    }
}
