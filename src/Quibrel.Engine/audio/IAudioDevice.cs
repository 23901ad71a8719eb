namespace Quibrel.Platform;

/// <summary>The host's sound output. Calls come from the game thread.</summary>
public interface IAudioDevice
{
    void Play(AudioSource source, AudioClip clip);
    void PlayOneShot(AudioSource source, AudioClip clip);
    void Stop(AudioSource source);

    /// <summary>The source's volume or mute flag changed.</summary>
    void Changed(AudioSource source);

    bool IsPlaying(AudioSource source);
}

/// <summary>
/// No sound at all, but a record of what would have been heard: the headless host and tests
/// read <see cref="Played"/> to check which sound a move made.
/// </summary>
public sealed class SilentAudio : IAudioDevice
{
    readonly Dictionary<int, AudioClip> _playing = new();

    /// <summary>Every clip started, with the volume it would have had.</summary>
    public List<(string Clip, float Volume)> Played { get; } = new();

    public void Play(AudioSource source, AudioClip clip)
    {
        _playing[source.Id] = clip;
        Played.Add((clip.Name, source.EffectiveVolume));
    }

    public void PlayOneShot(AudioSource source, AudioClip clip) => Played.Add((clip.Name, source.EffectiveVolume));

    public void Stop(AudioSource source) => _playing.Remove(source.Id);

    public void Changed(AudioSource source)
    {
    }

    public bool IsPlaying(AudioSource source) => _playing.ContainsKey(source.Id);

    public string? NowPlaying(AudioSource source) => _playing.TryGetValue(source.Id, out var c) ? c.Name : null;
}
