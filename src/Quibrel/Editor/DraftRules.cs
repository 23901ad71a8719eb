using System.Globalization;
using System.Text;
using Quibrel.Board;
using Quibrel.Community;

namespace Quibrel.Editor;

/// <summary>
/// Whether a draft may be saved, played or checked: its map must be one the game's map loader
/// takes (its own message names the row, the column and the rule), hold at least one cell, and
/// have a name and a clock a shared level can carry.
/// </summary>
public static class DraftRules
{
    public const int NameLength = 24;

    /// <summary>The cells as a map file's text: nine lines of seven tab-separated codes, the top row first.</summary>
    public static string MapFileText(int[,] cells)
    {
        var text = new StringBuilder();
        for (var y = MapText.Rows - 1; y >= 0; y--)
        {
            for (var x = 0; x < MapText.Columns; x++)
                text.Append(cells[x, y].ToString(CultureInfo.InvariantCulture)).Append(x == MapText.Columns - 1 ? '\n' : '\t');
        }
        return text.ToString();
    }

    /// <summary>The first cell the loader refuses, in its reading order (top row first), or null.</summary>
    public static (int X, int Y)? RefusedCell(int[,] cells)
    {
        for (var y = MapText.Rows - 1; y >= 0; y--)
        {
            for (var x = 0; x < MapText.Columns; x++)
            {
                if (!MapText.IsKnownCode(cells[x, y])) return (x, y);
            }
        }
        return null;
    }

    /// <summary>Why the draft cannot be saved, played or checked, in one line for the screen; null when it can.</summary>
    public static string? Refusal(LevelDraft draft)
    {
        var name = draft.Name.Trim();
        var shown = name.Length == 0 ? "new level" : name;
        var cells = draft.Cells();
        try
        {
            MapText.Parse(MapFileText(cells), shown);
        }
        catch (MapRefusedException e)
        {
            return e.Message;
        }
        if (!HasCell(cells)) return $"map '{shown}' has only holes; a level needs at least one block to play on";
        if (name.Length == 0) return "the level needs a name";
        if (name.Length > NameLength) return $"a level's name is at most {NameLength} characters";
        if (name.Any(char.IsControl)) return "a level's name is letters, digits, spaces and signs";
        if (draft.Clock is < ShareCode.MinClock or > ShareCode.MaxClock)
            return $"the clock is {ShareCode.MinClock} to {ShareCode.MaxClock} seconds, not {draft.Clock}";
        return null;
    }

    /// <summary>The share code of a draft the rules take.</summary>
    /// <exception cref="InvalidOperationException">The draft is refused; the message says why.</exception>
    public static string Code(LevelDraft draft)
    {
        if (Refusal(draft) is { } refused) throw new InvalidOperationException(refused);
        return ShareCode.Encode(draft.Cells(), draft.Clock);
    }

    static bool HasCell(int[,] cells)
    {
        foreach (var code in cells)
        {
            if (code > 0) return true;
        }
        return false;
    }
}
