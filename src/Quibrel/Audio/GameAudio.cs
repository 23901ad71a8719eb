
using Quibrel.Platform.Audio;

namespace Quibrel.Audio;

/// <summary>The clips the game plays, by the names the host's sound book makes.</summary>
public static class GameAudio
{
    /// <summary>The background tracks: menu, play, pause, time up.</summary>
    public static readonly string[] MusicNames = ["music_menu", "music_play", "music_pause", "music_timeup"];

    /// <summary>The effects in the order of the sound player's methods.</summary>
    public static readonly string[] EffectNames =
    [
        "ClearSound", "BombSound", "blitzSound", "ElecSound", "UnswapSound", "IceSound", "LockSound", "ClickSound",
        "PassSound", "FailSound", "NoMoreSound", "wrongAnswer", "correctCode", "SpinningSound", "ChangePrice",
        "CallBackSuccess", "ButtonMove", "TimeBonus", "StarMove", "Bravo12", "Bravo3", "Moveui",
    ];

    public static AudioClip[] MusicClips() => MusicNames.Select(n => new AudioClip(n)).ToArray();

    public static AudioClip[] EffectClips() => EffectNames.Select(n => new AudioClip(n)).ToArray();
}
