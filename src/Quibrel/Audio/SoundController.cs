
/*
 * Plays the game's one-shot effects through a single audio source, with one controller current per
 * world. Awake finds or adds the source, then OnEnable claims the world's slot or destroys the
 * newcomer. Callers reach the holder through the static property, which can be null, and each
 * named method passes a fixed clip index to Play.
 */
using Quibrel.Platform.Audio;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;

namespace Quibrel.Audio;

/// <summary>The sound effects, each played once and overlapping the ones before; kept across scenes.</summary>
public sealed class SoundController : Behaviour
{
    /// <summary>What one world keeps of this.</summary>
    sealed class State
    {
        public SoundController? Sound;
    }

    static State S => World.Current.Get<State>();

    public static SoundController? Sound { get => S.Sound; set => S.Sound = value; }

    /// <summary>
    /// Order matters: the methods below pick clips by position, so an entry inserted into
    /// GameAudio.EffectNames shifts the sounds after it.
    /// </summary>
    public AudioClip[] SoundClips = GameAudio.EffectClips();
    public AudioSource Source = null!;

    protected internal override void Awake() => Source = GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();

    protected internal override void OnEnable()
    {
        // A holder whose object is no longer alive does not count, so this one takes its place.
        if (Sound != null && Sound != this && GameObject.Alive(Sound.GameObject))
        {
            GameObject.Destroy(GameObject);
            return;
        }
        // Re-enabling the current holder changes nothing.
        if (Sound == this) return;
        Sound = this;
        GameObject.DontDestroyOnLoad(GameObject);
        // Needs the Source set in Awake; later level changes arrive through Volumes.Apply.
        Source.Volume = Volumes.Sound;
    }

    /// <summary>
    /// Muting leaves Volume and the stored preferences untouched.
    /// </summary>
    public void SoundON() => Source.Mute = false;

    public void SoundOFF() => Source.Mute = true;

    /// <summary>How far to either side the outermost columns sound; never hard left or right.</summary>
    const float PanWidth = 0.7f;

    void Play(int index, float pan = 0f) => Source.PlayOneShot(SoundClips[index], pan);

    /// <summary>The stereo place of column <paramref name="column"/> of a board <paramref name="columns"/> wide.</summary>
    public static float PanForColumn(int column, int columns) =>
        columns <= 1 ? 0f : PanWidth * (2f * column / (columns - 1) - 1f);

    /// <summary>
    /// With 7 columns, column 0 pans to -0.7, column 3 to 0 and column 6 to 0.7; a one-column board
    /// stays centred, avoiding a division by zero.
    /// </summary>
    public void ClearSound(int column, int columns) => Play(0, PanForColumn(column, columns));
    public void IceSound(int column, int columns) => Play(5, PanForColumn(column, columns));
    public void LockSound(int column, int columns) => Play(6, PanForColumn(column, columns));
    public void BombSound() => Play(1);
    public void blitzSound() => Play(2);
    public void ElecSound() => Play(3);
    public void UnswapSound() => Play(4);
    public void ClickSound() => Play(7);
    public void PassSound() => Play(8);
    public void FailSound() => Play(9);
    public void NoMoreSound() => Play(10);
    public void wrongAnswer() => Play(11);
    public void correctCode() => Play(12);
    public void SpinningSound() => Play(13);
    public void ChangePrice() => Play(14);
    public void CallBackSuccess() => Play(15);
    public void ButtonMove() => Play(16);
    public void TimeBonus() => Play(17);
    public void StarMove() => Play(18);
    public void Bravo12() => Play(19);
    public void Bravo3() => Play(20);
    public void Moveui() => Play(21);
}
