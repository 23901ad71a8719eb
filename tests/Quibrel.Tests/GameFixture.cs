using Quibrel.Level;
using Quibrel.Platform;
using Quibrel.Platform.Storage;
using Quibrel.Shell;

namespace Quibrel.Tests;

/// <summary>A fresh game on the headless host, with its own maps folder and an in-memory store.</summary>
public sealed class GameFixture : IDisposable
{
    readonly string _maps;
    readonly string _originalRoot;

    public GameFixture(IPreferenceStore? store = null)
    {
        Host = new HeadlessHost();
        Game.ResetStatics();
        Game.RegisterScenes();
        Prefs.Store = store ?? new MemoryPreferenceStore();
        Credentials.Store = new MemoryCredentialStore();
        // No test reaches a server by chance: a port nobody listens on refuses at once.
        Quibrel.Online.OnlineSettings.Current = Quibrel.Online.OnlineSettings.ForServer(new Uri("http://127.0.0.1:1"));
        Log.ToConsole = false;
        Log.Capture = true;
        _originalRoot = Resources.Root;
        _maps = Path.Combine(Path.GetTempPath(), "quibrel-maps-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_maps, "Maps"));
        Resources.Root = _maps;
    }

    public HeadlessHost Host { get; }

    /// <summary>Writes a map from nine lines of seven space-separated codes, top row first.</summary>
    public void AddMap(string name, params string[] rows) =>
        File.WriteAllText(Path.Combine(_maps, "Maps", name + ".txt"), string.Join("\n", rows.Select(r => string.Join("\t", r.Split(' ', StringSplitOptions.RemoveEmptyEntries)))));

    public void AddRawMap(string name, string text) => File.WriteAllText(Path.Combine(_maps, "Maps", name + ".txt"), text);

    /// <summary>Loads the play scene for a level whose map has the given name.</summary>
    public void StartLevel(string mapName, int level = 1, bool classic = false)
    {
        MapLoader.MapPlayer = new Progress.Player { Level = level, Name = mapName, UnLocked = true };
        MapLoader.Mode = classic ? (byte)0 : (byte)1;
        Scenes.LoadNow(GlobalConsts.SCENE_PLAY);
    }

    public static string[] Fill(string row) => Enumerable.Repeat(row, 9).ToArray();

    public void Dispose()
    {
        Resources.Root = _originalRoot;
        try
        {
            Directory.Delete(_maps, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
