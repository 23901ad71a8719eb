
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
        public Music? Current;
    }

    static State S => World.Current.Get<State>();

    public static Music? Current { get => S.Current; set => S.Current = value; }

    public AudioSource Source = null!;

    protected internal override void Awake()
    {
        Source = GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        if (Current != null && Current != this && GameObject.Alive(Current.GameObject))
        {
            GameObject.Destroy(GameObject);
            return;
        }
        Current = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    public void MusicON() => Source.Mute = false;

    public void MusicOFF() => Source.Mute = true;
}
