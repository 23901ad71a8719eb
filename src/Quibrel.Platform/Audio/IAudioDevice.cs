using Quibrel.Platform.Core;

namespace Quibrel.Platform.Audio;

/// <summary>The host's sound output. Calls come from the game thread.</summary>
public interface IAudioDevice
{
    void Play(AudioSource source, AudioClip clip);
    /// <summary>Plays <paramref name="clip"/> once over whatever is sounding; <paramref name="pan"/> runs from -1 (left) to 1 (right).</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float pan);
    void Stop(AudioSource source);

    /// <summary>The source's volume or mute flag changed.</summary>
    void Changed(AudioSource source);

    bool IsPlaying(AudioSource source);
}

/// <summary>
/// One clip started on a source: when (unscaled seconds), how loud, where in stereo, and whether
/// it is the source's main clip (music, looping if <paramref name="Loop"/>) rather than a one-shot.
/// </summary>
public sealed record PlayedSound(string Clip, float Volume, float Pan, double Time, int Source, bool Main, bool Loop);

/// <summary>
/// No sound at all, but a record of what would have been heard: the headless host and tests
/// read <see cref="Played"/> to check which sound a move made, and can render it offline.
/// </summary>
public sealed class SilentAudio : IAudioDevice
{
    readonly Dictionary<int, AudioClip> _playing = new();

    /// <summary>Every clip started, in order.</summary>
    public List<PlayedSound> Played { get; } = new();

    /// <summary>Every stop of a source's main clip: the source and the unscaled time.</summary>
    public List<(int Source, double Time)> Stopped { get; } = new();

    public void Play(AudioSource source, AudioClip clip)
    {
        _playing[source.Id] = clip;
        Played.Add(new PlayedSound(clip.Name, source.EffectiveVolume, 0f, Engine.Time.UnscaledTime, source.Id, true, source.Loop));
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float pan) =>
        Played.Add(new PlayedSound(clip.Name, source.EffectiveVolume, pan, Engine.Time.UnscaledTime, source.Id, false, false));

    public void Stop(AudioSource source)
    {
        if (_playing.Remove(source.Id)) Stopped.Add((source.Id, Engine.Time.UnscaledTime));
    }

    public void Changed(AudioSource source)
    {
    }

    public bool IsPlaying(AudioSource source) => _playing.ContainsKey(source.Id);

    public string? NowPlaying(AudioSource source) => _playing.TryGetValue(source.Id, out var c) ? c.Name : null;
}
