using Quibrel.Audio;
using Quibrel.Economy;
using Quibrel.Platform.Objects;
using Quibrel.Ui;

namespace Quibrel.Stage;

/// <summary>
/// The objects every scene brings along: the controls card (first, so that it takes the keys before the
/// screens under it see them), the wallet, the two music players, the sound player,
/// the loading overlay and the notice that progress cannot be saved. Each keeps the first copy alive
/// across loads; later copies remove themselves.
/// </summary>
public static class SharedObjects
{
    public static void Create()
    {
        new GameObject("ControlsHelp").AddComponent<ControlsHelp>();
        new GameObject("DataManager").AddComponent<DataManager>();
        new GameObject("MusicController").AddComponent<MusicController>();
        new GameObject("SoundController").AddComponent<SoundController>();
        new GameObject("Music").AddComponent<Music>();
        new GameObject("SaveNotice").AddComponent<Services.SaveNotice>();
        new GameObject("GameServices").AddComponent<Services.GameServices>();
        LoadingPanel.Create();
    }
}
