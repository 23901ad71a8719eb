
using Quibrel.Platform.Audio;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;

namespace Quibrel.Audio;

/// <summary>A second music player on its own object, kept across scenes; what it plays is set by the scene.</summary>
public sealed class Music : Behaviour
{
    /// <summary>What one world keeps of this.</summary>
    sealed class State
    {
        public Music? music;
    }

    static State S => World.Current.Get<State>();

    public static Music? music { get => S.music; set => S.music = value; }

    public AudioSource audiosource = null!;

    protected internal override void Awake()
    {
        audiosource = GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        if (music != null && music != this && GameObject.Alive(music.GameObject))
        {
            GameObject.Destroy(GameObject);
            return;
        }
        music = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    public void MusicON() => audiosource.Mute = false;

    public void MusicOFF() => audiosource.Mute = true;
}
