using Quibrel.Level;
using Quibrel.Platform.Core;
using Quibrel.Platform.Storage;
using Quibrel.Progress;
using Quibrel.Session;
using Quibrel.Stage;
using Quibrel.Ui;

namespace Quibrel.Shell;

/// <summary>Starts the game in the world of whichever host runs it: registers the scenes and wires the services.</summary>
public static class Game
{
    public static void RegisterScenes()
    {
        Platform.Core.Scenes.Register(GlobalConsts.SCENE_LOADING, LoadingScene.Build);
        Platform.Core.Scenes.Register(GlobalConsts.SCENE_HOME, HomeScene.Build);
        Platform.Core.Scenes.Register(GlobalConsts.SCENE_WORLD_SELECT, WorldSelectScene.Build);
        Platform.Core.Scenes.Register(GlobalConsts.SCENE_MAP_SELECT, MapSelectScene.Build);
        Platform.Core.Scenes.Register(GlobalConsts.SCENE_PLAY, PlayScene.Build);
        Platform.Core.Scenes.Register(GlobalConsts.SCENE_EDITOR, () => Editor.EditorScene.Build(SetUpShared));
        Platform.Core.Scenes.Register(GlobalConsts.SCENE_COMMUNITY, () => Community.CommunityScene.Build(OwnLevels));
        ServiceRoutes.Wire();
        Platform.Core.Scenes.Loaded += name =>
        {
            // A run lives in the play scene: any other screen gives up the one in play.
            if (name != GlobalConsts.SCENE_PLAY) PlayRuns.Left();
            // A shared level is played until another screen comes up (the loading screen may lead to
            // its play); a shipped level started later never plays its map.
            if (name is not (GlobalConsts.SCENE_PLAY or GlobalConsts.SCENE_LOADING)) Round.Shared = null;
            else AskTicket();
            // The controls card's HELP page reads the first levels' guide again.
            ControlsHelp.Instance?.SetHelp(FirstLevelGuide.HelpLines, FirstLevelGuide.ShowAgain);
            Online.ScoreUploads.Ensure();
        };
        PlayRuns.Finished = run => Online.OnlineScores.RunFinished(run.Level, run.Classic, run.Won, run.Score, run.Replay, run.Ticket, run.Code);
    }

    /// <summary>
    /// A run has just begun in the play scene (not a classic run going on to its next level): while
    /// logged in, it asks the score server for its ticket, whose seed it then plays from.
    /// </summary>
    static void AskTicket()
    {
        if (Engine.Recording is not { Steps: 0, Ticket.Length: 0 } recording || PlayRuns.Current is not { } run) return;
        var level = PlayRuns.CodeOf(recording) is { } code ? Contracts.LevelRef.Shared(code) : new Contracts.LevelRef(run.Level);
        Online.RunTickets.Ask(level, run.Classic ? "classic" : "map", (ticket, seed) => PlayRuns.Ticketed(recording, ticket, seed));
    }

    /// <summary>Prepares a play of a shared level in place of a shipped one: a map level of no number, recorded nowhere.</summary>
    public static void SetUpShared(SharedMap shared) => Round.PlayShared(shared);

    /// <summary>The player's own levels that can be played (the editor's, kept in the data folder), for the community screen offline.</summary>
    static IReadOnlyList<(string Name, string Code)> OwnLevels()
    {
        var folder = Prefs.Store is Platform.Storage.FilePreferenceStore file ? Path.GetDirectoryName(file.Path) : null;
        if (folder == null) return [];
        try
        {
            return new Editor.PlayerLevels(folder).Levels
                .Select(l => (l.Name, Code: Editor.PlayerLevels.CodeOf(l)))
                .Where(l => l.Code != null)
                .Select(l => (l.Name, l.Code!))
                .ToList();
        }
        catch (Platform.Storage.NewerFormatException)
        {
            return [];
        }
    }

    /// <summary>Prepares a play of one level without the menus (command line, tests, the bot).</summary>
    public static void SetUpLevel(int level, bool classic)
    {
        Round.Shared = null;
        if (classic)
        {
            Round.MapPlayer = HomeMenu.ClassicRecord(Math.Max(1, level));
            Round.Mode = 0;
            Round.score = 0;
        }
        else
        {
            Round.MapPlayer = LevelMaps.Record(level);
            Round.Mode = 1;
        }
    }
}
