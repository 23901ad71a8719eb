using Quibrel.Desktop.Audio;
using Quibrel.Platform.Audio;
using Quibrel.Platform.Core;
using Raylib_cs;

namespace Quibrel.Desktop.Host;

/// <summary>
/// The game's sound: synthesised on worker threads once an audio device answers, and switched on
/// when it is ready; until then the game plays silently. With no device nothing is synthesised.
/// </summary>
internal sealed class SoundLoader : IDisposable
{
    Task<IReadOnlyDictionary<string, PcmClip>>? _effects, _music;
    RaylibAudio? _audio;
    bool _started;

    /// <summary>Opens the audio device and starts making the sound; later calls do nothing.</summary>
    public void Start()
    {
        if (_started) return;
        _started = true;
        AlsaQuiet.Apply();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("no audio device: playing silently");
            return;
        }
        _effects = Task.Run(SoundBook.BuildEffects);
        _music = Task.Run(SoundBook.BuildMusic);
    }

    /// <summary>Waits for the sound and switches it on.</summary>
    public void Wait()
    {
        if (_effects != null && _music != null) Attach(_effects.GetAwaiter().GetResult(), _music.GetAwaiter().GetResult());
    }

    /// <summary>Switches the sound on once it is made; call once a frame.</summary>
    public void AttachWhenReady()
    {
        if (_effects is { IsCompleted: true } && _music is { IsCompleted: true }) Wait();
    }

    void Attach(IReadOnlyDictionary<string, PcmClip> effects, IReadOnlyDictionary<string, PcmClip> music)
    {
        _effects = _music = null;
        _audio = new RaylibAudio();
        _audio.Load(effects, music);
        var silent = Engine.Audio;
        Engine.Audio = _audio;
        // Music the game started meanwhile goes on from here; effects already over are not replayed.
        foreach (var source in Engine.FindAll<AudioSource>().ToArray())
        {
            if (source.Clip != null && silent.IsPlaying(source)) _audio.Play(source, source.Clip);
        }
        Log.Info($"audio ready: {effects.Count} effects, {music.Count} music tracks");
    }

    public void Pump() => _audio?.Pump();

    public void Dispose()
    {
        Engine.Audio = new SilentAudio();
        _audio?.Dispose();
        _audio = null;
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}
