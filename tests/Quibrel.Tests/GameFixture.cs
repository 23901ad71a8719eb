using Quibrel.Level;
using Quibrel.Platform.Content;
using Quibrel.Platform.Core;
using Quibrel.Platform.Host;
using Quibrel.Platform.Storage;
using Quibrel.Session;
using Quibrel.Shell;
using Quibrel.Stage;

namespace Quibrel.Tests;

/// <summary>
/// A fresh game on the headless host, with its own maps folder and an in-memory store. The engine
/// turns a failing behaviour into an error line and plays on; the fixture fails the test at its end
/// when an error was logged that the test did not declare with <see cref="ExpectError"/>.
/// </summary>
public sealed class GameFixture : IDisposable
{
    readonly string _maps;
    readonly string _originalRoot;

    public GameFixture(IPreferenceStore? store = null)
    {
        Host = new HeadlessHost();
        Game.RegisterScenes();
        Prefs.Store = store ?? new MemoryPreferenceStore();
        Credentials.Store = new MemoryCredentialStore();
        // No test reaches a server by chance: a port nobody listens on refuses at once.
        Quibrel.Online.OnlineSettings.Current = Quibrel.Online.OnlineSettings.ForServer(new Uri("http://127.0.0.1:1"));
        Log.ToConsole = false;
        Log.Capture = true;
        Log.ClearCaptured();
        _originalRoot = Resources.Root;
        _maps = Path.Combine(Path.GetTempPath(), "quibrel-maps-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_maps, "Maps"));
        Resources.Root = _maps;
        // Every game ships its level table; tests that change it write their own.
        LevelRecords.LevelTable.Ship();
    }

    public HeadlessHost Host { get; }

    /// <summary>Writes a map from nine lines of seven space-separated codes, top row first.</summary>
    public void AddMap(string name, params string[] rows) =>
        File.WriteAllText(Path.Combine(_maps, "Maps", name + ".txt"), string.Join("\n", rows.Select(r => string.Join("\t", r.Split(' ', StringSplitOptions.RemoveEmptyEntries)))));

    public void AddRawMap(string name, string text) => File.WriteAllText(Path.Combine(_maps, "Maps", name + ".txt"), text);

    /// <summary>Loads the play scene for a level whose map has the given name.</summary>
    public void StartLevel(string mapName, int level = 1, bool classic = false)
    {
        Round.MapPlayer = new Session.LevelRecord { Level = level, Name = mapName, UnLocked = true };
        Round.Mode = classic ? (byte)0 : (byte)1;
        Scenes.LoadNow(GlobalConsts.SCENE_PLAY);
    }

    public static string[] Fill(string row) => Enumerable.Repeat(row, 9).ToArray();

    readonly List<string> _expectedErrors = new();

    /// <summary>Declares that an error line containing <paramref name="containing"/> belongs to what the test checks.</summary>
    public void ExpectError(string containing) => _expectedErrors.Add(containing);

    /// <summary>Error lines logged since the fixture started that no <see cref="ExpectError"/> covers.</summary>
    public IReadOnlyList<string> UnexpectedErrors() =>
        Log.Lines.Where(l => l.Contains(" error ", StringComparison.Ordinal) && !_expectedErrors.Any(e => l.Contains(e, StringComparison.Ordinal))).ToArray();

    public void Dispose()
    {
        // The store, the log lines and the content folder looked at below are this game's.
        Host.World.Enter();
        // A save still on its worker thread belongs to this test: its lines and notices must not reach the next.
        (Prefs.Store as FilePreferenceStore)?.WaitForBackgroundWrite();
        var unexpected = UnexpectedErrors();
        Log.ClearCaptured();
        try
        {
            Cleanup();
        }
        catch when (unexpected.Count > 0)
        {
            // The errors the engine logged come first: they are what the test is told.
        }
        if (unexpected.Count > 0)
            throw new Xunit.Sdk.XunitException("The engine logged errors the test did not expect:\n" + string.Join("\n", unexpected));
    }

    void Cleanup()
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
