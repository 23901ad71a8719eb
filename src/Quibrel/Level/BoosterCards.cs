using Quibrel.Economy;
using Quibrel.Platform.Scripting;
using Quibrel.Platform.Storage;

namespace Quibrel.Level;

/// <summary>
/// What the player has been told of the boosters: the card of each one (its name, what it does and
/// its price) shows on its first tap, kept in the profile once seen, and buying is asked once a
/// session. A run's recording names this state as it began so its replay asks the same; an input
/// script that names none (older recordings, hand-written scripts) plays with the cards off, the
/// items bought at the first tap as they always were.
/// </summary>
public static class BoosterCards
{
    public static readonly string[] Names = ["RESHUFFLE", "COLOUR CLEAR", "BOMB", "ROW LIGHTNING", "COLUMN LIGHTNING", "+20 SECONDS"];

    /// <summary>What each booster does, in two short lines.</summary>
    public static readonly string[][] Does =
    [
        ["Shuffles every jewel", "on the board into new places."],
        ["Tap a jewel: every jewel", "of its colour clears."],
        ["Tap a jewel: it blows up", "with the jewels around it."],
        ["Tap a jewel: lightning", "clears its whole row."],
        ["Tap a jewel: lightning", "clears its whole column."],
        ["Puts 20 more seconds", "on the clock at once."],
    ];

    static int Count => Names.Length;

    /// <summary>The cards seen, one 0 or 1 per booster.</summary>
    static string SeenText
    {
        get
        {
            var stored = Prefs.GetString(PrefKeys.BoosterCardsSeen, "");
            return string.Concat(Enumerable.Range(0, Count).Select(i => i < stored.Length && stored[i] == '1' ? '1' : '0'));
        }
    }

    /// <summary>An input script that names no boosters line plays: no card, no question, no putting away.</summary>
    public static bool Off => PlayRuns.Script is { Boosters: null };

    /// <summary>Buying was agreed in this session (or in the session the replayed recording began in).</summary>
    public static bool Asked =>
        (DataManager.Instance?.BuyingAsked ?? false) || PlayRuns.Script?.Boosters is { } named && named.EndsWith(" 1", StringComparison.Ordinal);

    public static bool Seen(int item) => SeenText[item] == '1';

    /// <summary>A tap on the booster shows its card first: never seen, or buying not yet asked this session.</summary>
    public static bool NeedsCard(int item) => !Off && (!Asked || !Seen(item));

    public static void MarkSeen(int item)
    {
        var seen = SeenText.ToCharArray();
        if (seen[item] == '1') return;
        seen[item] = '1';
        Prefs.SetString(PrefKeys.BoosterCardsSeen, new string(seen));
        Prefs.Milestone();
    }

    /// <summary>What a run's recording names as it begins ("SEEN ASKED"), or nothing while the cards are off.</summary>
    public static string? State => Off ? null : $"{SeenText} {(Asked ? 1 : 0)}";

    /// <summary>A script names the boosters' state: its replay starts from the cards it says were seen.</summary>
    internal static void StartFrom(InputScript script)
    {
        if (script.Boosters is { } named) Prefs.SetString(PrefKeys.BoosterCardsSeen, named.Split(' ')[0]);
    }
}
