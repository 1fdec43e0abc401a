namespace Dollworks.Platform;

/// <summary>
/// Short sounds that belong to no scene, one source a sound: a press that changes the screen (Play, Next, Home)
/// still clicks to the end, where its own object's sound would stop with the scene. The switches hold them back
/// as any other effect.
/// </summary>
public sealed class LooseSounds
{
    private readonly Engine _engine;
    private readonly Dictionary<string, SceneObject> _voices = new(StringComparer.Ordinal);

    internal LooseSounds(Engine engine) => _engine = engine;

    /// <summary>Plays a sound of the library from its start; a sound the library does not have is skipped.</summary>
    public void Play(string sound, float volume = 1)
    {
        if (!_engine.Content.HasSound(sound)) return;
        if (!_voices.TryGetValue(sound, out var voice))
        {
            // An object of no scene: it only lends the sound a source.
            voice = new SceneObject(_engine, sound);
            voice.Add(new AudioSource { Sound = sound });
            _voices[sound] = voice;
        }
        var source = voice.Get<AudioSource>()!;
        source.Volume = volume;
        source.Play();
    }
}
