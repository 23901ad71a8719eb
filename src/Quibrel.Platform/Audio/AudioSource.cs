using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;

namespace Quibrel.Platform.Audio;

/// <summary>
/// Plays clips: one main clip (play, stop, loop) and any number of overlapping one-shots.
/// Every call succeeds, also when the host has no audio device.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>What one world keeps of this.</summary>
    sealed class Ids
    {
        public int NextId;
    }

    static Ids S => World.Current.Get<Ids>();


    float _volume = 1f;
    bool _mute;

    public int Id { get; private set; } = Interlocked.Increment(ref S.NextId);
    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            Engine.Audio.Changed(this);
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            Engine.Audio.Changed(this);
        }
    }

    /// <summary>What the player hears from this source, 0..1.</summary>
    public float EffectiveVolume => _mute ? 0f : _volume;

    public bool IsPlaying => Engine.Audio.IsPlaying(this);

    public void Play()
    {
        if (Clip != null) Engine.Audio.Play(this, Clip);
    }

    public void Stop() => Engine.Audio.Stop(this);

    /// <summary>Plays <paramref name="clip"/> once, placed at <paramref name="pan"/>: -1 left, 0 centre, 1 right.</summary>
    public void PlayOneShot(AudioClip? clip, float pan = 0f)
    {
        if (clip != null) Engine.Audio.PlayOneShot(this, clip, float.IsNaN(pan) ? 0f : Math.Clamp(pan, -1f, 1f));
    }

    internal override void ResetForClone() => Id = Interlocked.Increment(ref S.NextId);
}
