using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Storage;

namespace Quibrel.Editor;

/// <summary>
/// What the editor holds while the player is away in TEST: the draft and its history, the chosen
/// tool, the player's levels and the check under way or last made. It lives across scene loads
/// until the player leaves the editor.
/// </summary>
public sealed class EditorKeeper : Behaviour
{
    public LevelDraft Draft { get; set; } = new();
    public EditTool Tool { get; set; } = EditTool.OneLayer;
    public PlayerLevels Levels { get; private set; } = new(null);

    /// <summary>The check running now or last finished.</summary>
    public BotCheck? Check { get; set; }

    /// <summary>The line under the grid: what the last action did or why it was refused.</summary>
    public string Message { get; set; } = "";

    /// <summary>The keeper of this game, made and kept on the first opening of the editor.</summary>
    public static EditorKeeper Ensure()
    {
        if (Engine.FindFirst<EditorKeeper>() is { } kept) return kept;
        var go = new GameObject("EditorKeeper");
        GameObject.DontDestroyOnLoad(go);
        var keeper = go.AddComponent<EditorKeeper>();
        keeper.OpenLevels();
        return keeper;
    }

    /// <summary>The player's levels from the data folder the preferences are kept in; in memory when they are not in a folder.</summary>
    void OpenLevels()
    {
        var folder = Prefs.Store is FilePreferenceStore file ? Path.GetDirectoryName(file.Path) : null;
        try
        {
            Levels = new PlayerLevels(folder);
        }
        catch (NewerFormatException e)
        {
            // Never written over: this session keeps its levels in memory.
            Log.Warn(e.Message);
            Message = "Your levels were saved by a newer version of the game: they are left as they are, and nothing is saved here.";
        }
    }

    /// <summary>The result of the last finished check when it was made of the draft as it is now.</summary>
    public CheckSummary? CheckOfDraft()
    {
        if (Check?.Result is not { } result || DraftRules.Refusal(Draft) != null) return null;
        return result.Code == DraftRules.Code(Draft) ? result : null;
    }

    /// <summary>The player leaves the editor: a check still running is stopped, and the keeper goes.</summary>
    public void Leave()
    {
        Check?.Cancel();
        GameObject.Destroy(GameObject);
    }

    protected internal override void OnDestroy() => Check?.Cancel();
}
