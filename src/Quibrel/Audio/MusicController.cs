
using Quibrel.Platform.Audio;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;

namespace Quibrel.Audio;

/// <summary>The background music: one looping track out of four, kept across scenes.</summary>
public sealed class MusicController : Behaviour
{
    /// <summary>What one world keeps of this.</summary>
    sealed class State
    {
        public MusicController? Music;
    }

    static State S => World.Current.Get<State>();

    public static MusicController? Music { get => S.Music; set => S.Music = value; }

    public AudioClip[] MusicClips = GameAudio.MusicClips();
    public AudioSource Source = null!;

    protected internal override void Awake() => Source = GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();

    protected internal override void OnEnable()
    {
        if (Music != null && Music != this && GameObject.Alive(Music.GameObject))
        {
            GameObject.Destroy(GameObject);
            return;
        }
        if (Music == this) return;
        Music = this;
        GameObject.DontDestroyOnLoad(GameObject);
        Source.Loop = true;
        // A player who switched the music off keeps it off after a restart.
        Source.Volume = Volumes.Music;
    }

    public void MusicON() => Source.Mute = false;

    public void MusicOFF() => Source.Mute = true;

    public void BG_menu() => PlayTrack(0);

    public void BG_play() => PlayTrack(1);

    public void BG_Pause() => PlayTrack(2);

    public void TimUp() => PlayTrack(3);

    void PlayTrack(int index)
    {
        Source.Stop();
        Source.Clip = MusicClips[index];
        Source.Loop = true;
        Source.Play();
    }
}
