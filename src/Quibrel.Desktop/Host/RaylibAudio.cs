using Quibrel.Desktop.Audio;
using Quibrel.Platform.Audio;
using Raylib_cs;

namespace Quibrel.Desktop.Host;

/// <summary>
/// Sound through raylib: effects as short sounds with a few voices each, so repeats overlap;
/// music as streams refilled every frame from looping PCM. Effects are placed in stereo as
/// asked, and the device's whole mix passes through a <see cref="Limiter"/> before it is heard.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    /// <summary>Copies of each effect that can sound at once; a further play cuts the oldest.</summary>
    internal const int Voices = 4;
    const int StreamFrames = 4096;

    sealed class Effect(Sound[] voices)
    {
        public Sound[] Voices { get; } = voices;
        public int Next;
    }

    sealed class Track(PcmClip clip, AudioStream stream)
    {
        public PcmClip Clip { get; } = clip;
        public AudioStream Stream { get; } = stream;
        public int Position;
        public bool Loop;
    }

    readonly Dictionary<string, Effect> _effects = new(StringComparer.Ordinal);
    readonly Dictionary<string, PcmClip> _music = new(StringComparer.Ordinal);
    readonly Dictionary<int, Track> _playing = new();
    readonly Dictionary<int, float> _volumes = new();
    readonly short[] _chunk = new short[StreamFrames];
    readonly Limiter _limiter = new(Audio.Wave.Rate);
    // Held in a field: the device calls it from its own thread for as long as it is attached.
    readonly AudioCallback<float> _mixed;

    public RaylibAudio()
    {
        _mixed = LimitMix;
        Raylib.AttachAudioMixedProcessor(_mixed);
    }

    /// <summary>Runs on the audio thread over every buffer the device is about to play.</summary>
    void LimitMix(Span<float> stereo) => _limiter.Process(stereo);

    public void Load(IReadOnlyDictionary<string, PcmClip> effects, IReadOnlyDictionary<string, PcmClip> music)
    {
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        foreach (var (name, clip) in effects)
        {
            fixed (short* data = clip.Samples)
            {
                var wave = new Raylib_cs.Wave
                {
                    SampleCount = (uint)clip.Samples.Length,
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = data,
                };
                var sound = Raylib.LoadSoundFromWave(wave);
                var voices = new Sound[Voices];
                voices[0] = sound;
                for (var i = 1; i < Voices; i++) voices[i] = Raylib.LoadSoundAlias(sound);
                _effects[name] = new Effect(voices);
            }
        }
        foreach (var (name, clip) in music) _music[name] = clip;
    }

    public void Play(AudioSource source, AudioClip clip)
    {
        if (_music.TryGetValue(clip.Name, out var pcm))
        {
            Stop(source);
            var stream = Raylib.LoadAudioStream((uint)pcm.SampleRate, 16, 1);
            var track = new Track(pcm, stream) { Loop = source.Loop };
            _playing[source.Id] = track;
            Fill(track);
            Raylib.SetAudioStreamVolume(stream, source.EffectiveVolume);
            Raylib.PlayAudioStream(stream);
            return;
        }
        PlayOneShot(source, clip, 0f);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float pan)
    {
        if (!_effects.TryGetValue(clip.Name, out var effect)) return;
        var voice = effect.Voices[effect.Next];
        effect.Next = (effect.Next + 1) % effect.Voices.Length;
        Raylib.SetSoundVolume(voice, source.EffectiveVolume);
        // The device counts pan from 1 (left) to 0 (right).
        Raylib.SetSoundPan(voice, (1f - pan) / 2f);
        Raylib.PlaySound(voice);
    }

    public void Stop(AudioSource source)
    {
        if (!_playing.Remove(source.Id, out var track)) return;
        Raylib.StopAudioStream(track.Stream);
        Raylib.UnloadAudioStream(track.Stream);
    }

    public void Changed(AudioSource source)
    {
        _volumes[source.Id] = source.EffectiveVolume;
        if (_playing.TryGetValue(source.Id, out var track)) Raylib.SetAudioStreamVolume(track.Stream, source.EffectiveVolume);
    }

    public bool IsPlaying(AudioSource source) => _playing.ContainsKey(source.Id);

    /// <summary>Tops up every music stream; called once per frame on the window's thread.</summary>
    public void Pump()
    {
        foreach (var (id, track) in _playing.ToArray())
        {
            if (track.Position < 0)
            {
                Raylib.StopAudioStream(track.Stream);
                Raylib.UnloadAudioStream(track.Stream);
                _playing.Remove(id);
                continue;
            }
            Fill(track);
        }
    }

    void Fill(Track track)
    {
        for (var guard = 0; guard < 3 && Raylib.IsAudioStreamProcessed(track.Stream); guard++)
        {
            var samples = track.Clip.Samples;
            for (var i = 0; i < _chunk.Length; i++)
            {
                if (track.Position >= samples.Length)
                {
                    if (track.Loop) track.Position = 0;
                    else
                    {
                        _chunk.AsSpan(i).Clear();
                        track.Position = -1;
                        break;
                    }
                }
                _chunk[i] = samples[track.Position++];
            }
            fixed (short* data = _chunk) Raylib.UpdateAudioStream(track.Stream, data, _chunk.Length);
            if (track.Position < 0) return;
        }
    }

    public void Dispose()
    {
        Raylib.DetachAudioMixedProcessor(_mixed);
        foreach (var track in _playing.Values) Raylib.UnloadAudioStream(track.Stream);
        _playing.Clear();
        foreach (var effect in _effects.Values)
        {
            for (var i = 1; i < effect.Voices.Length; i++) Raylib.UnloadSoundAlias(effect.Voices[i]);
            Raylib.UnloadSound(effect.Voices[0]);
        }
        _effects.Clear();
    }
}
