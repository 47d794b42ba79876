using Zelvora.Engine.Audio;

/// <summary>The sounds asset: the clips the audio player finds by name ("background", "tap", "flip").</summary>
public class ScriptbleSounds
{
    public static readonly string[] ClipNames = { "background", "tap", "flip" };

    public List<AudioClip> Sounds { get; } = new();

    /// <summary>The asset as shipped: every clip of <see cref="ClipNames"/> found in the assets' sound folder.</summary>
    public static ScriptbleSounds Load()
    {
        var asset = new ScriptbleSounds();
        foreach (var name in ClipNames)
            if (AudioClips.Load(name) is { } clip) asset.Sounds.Add(clip);
        return asset;
    }

    /// <summary>The first clip of the list with that name, or null.</summary>
    public AudioClip? Find(string name) => Sounds.Find(c => c.Name == name);
}
