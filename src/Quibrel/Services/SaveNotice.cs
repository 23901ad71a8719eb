using System.Text;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Storage;

namespace Quibrel.Services;

/// <summary>
/// Tells the player, in an alert over whatever screen is up, that progress cannot be saved (where,
/// and why), or that a file of progress could not be read (what came of it). Each cause is told once
/// (the stores report it once); the game goes on underneath.
/// Lives across scene loads, one copy.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    /// <summary>What one world keeps of this.</summary>
    sealed class State
    {
        public SaveNotice? Instance;
    }

    static State S => World.Current.Get<State>();

    public const string Title = "Alert";

    /// <summary>Characters that fit one line of the alert's message.</summary>
    const int LineWidth = 28;

    public static SaveNotice? Instance { get => S.Instance; set => S.Instance = value; }

    protected internal override void OnEnable() => GameObject.KeepFirstCopy(ref S.Instance, this);

    protected internal override void Update()
    {
        // One dialog at a time: a notice waits for the alert in front of it.
        if (Instance != this || NativeAlert.Current != null || !SaveProblems.TryTake(out var notice)) return;
        NativeAlert.Show(Title, Message(notice));
    }

    /// <summary>The alert's text: the folder and the reason (or what a file that could not be read came to), wrapped to the dialog's width.</summary>
    public static string Message(SaveProblems.Notice notice) => notice.Unreadable ? Wrap(notice.Reason, ' ') :
        "Progress cannot be saved in\n" + Wrap(notice.Folder, '/') + "\n" + Wrap(Capitalised(notice.Reason) + ".", ' ')
        + "\nPlay on: each save tries again.";

    static string Capitalised(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    /// <summary>Breaks <paramref name="text"/> after <paramref name="breakAfter"/> characters so no line is much wider than the dialog.</summary>
    internal static string Wrap(string text, char breakAfter)
    {
        var lines = new List<string>();
        var line = new StringBuilder();
        var word = new StringBuilder();
        void EndWord()
        {
            if (line.Length > 0 && line.Length + word.Length > LineWidth)
            {
                lines.Add(line.ToString().TrimEnd());
                line.Clear();
            }
            line.Append(word);
            word.Clear();
        }
        foreach (var c in text)
        {
            word.Append(c);
            if (c == breakAfter) EndWord();
        }
        EndWord();
        if (line.Length > 0) lines.Add(line.ToString().TrimEnd());
        return string.Join("\n", lines.SelectMany(Pieces));
    }

    /// <summary>A line longer than the dialog (a long file name) is broken after a dot, dash or slash within it, else cut.</summary>
    static IEnumerable<string> Pieces(string line)
    {
        const int longest = LineWidth + 4;
        while (line.Length > longest)
        {
            var cut = line.AsSpan(0, longest).LastIndexOfAny("./-_ ") + 1;
            if (cut < LineWidth / 3) cut = longest;
            yield return line[..cut].TrimEnd();
            line = line[cut..].TrimStart();
        }
        if (line.Length > 0) yield return line;
    }
}
