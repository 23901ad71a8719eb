using Quibrel.Economy;
using Quibrel.Platform;

namespace Quibrel.Shell;

/// <summary>
/// The objects every scene brings along: the wallet, the two music players, the sound player and
/// the loading overlay. Each keeps the first copy alive across loads; later copies remove themselves.
/// </summary>
public static class SharedObjects
{
    public static void Create()
    {
        new GameObject("DataManager").AddComponent<DataManager>();
        new GameObject("MusicController").AddComponent<MusicController>();
        new GameObject("SoundController").AddComponent<SoundController>();
        new GameObject("Music").AddComponent<Music>();
        LoadingPanel.Create();
    }
}
