using Quibrel.Audio;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Ui;
using Quibrel.Services;
using Quibrel.Stage;
using Quibrel.Ui;

namespace Quibrel.Community;

/// <summary>
/// What the community screen does: asks the server for the list of the tab shown and fills the rows
/// when it answers (an answer to a tab no longer shown is dropped), opens a row's level card, and
/// opens a pasted or typed code, saying in one line why a code cannot be opened.
/// </summary>
public sealed class CommunityScreen : Behaviour
{
    public const string Offline = "OFFLINE: the new and top levels need the server. A level code still opens here.";
    public const string OfflineOwn = "OFFLINE: your own levels. The new and top levels need the server.";

    /// <summary>What an own level's row says in place of its author and counts.</summary>
    public const string OwnLevel = "Your level: play it";
    public const string NothingYet = "No levels are published yet";
    public const string NoList = "Paste a level code a friend sent you,\nor open a quibrel://level/ link";
    public const string EmptyClipboard = "The clipboard holds no text: copy a level code first";

    public CommunityServer? Server;

    /// <summary>The player's own levels, asked for when the server does not answer.</summary>
    public Func<IReadOnlyList<(string Name, string Code)>>? OwnLevels;
    public UIButton[] Tabs = [];
    public UIText? Status;
    public UIText? Empty;
    public UIText? Message;
    public UIInputField? Field;
    public LevelCard? Card;
    public readonly List<(UIButton Button, UIText Name, UIText Info)> RowParts = new();

    /// <summary>The levels the rows show now, top row first.</summary>
    public IReadOnlyList<CommunityLevel> Shown => _shown;

    /// <summary>The tab shown: 0 for the new levels, 1 for the top ones.</summary>
    public int Tab { get; private set; }

    List<CommunityLevel> _shown = new();
    int _asked;

    protected internal override void Start() => ShowList(0);

    public void ShowList(int tab)
    {
        Tab = Math.Clamp(tab, 0, CommunityServer.Sorts.Length - 1);
        for (var i = 0; i < Tabs.Length; i++)
        {
            var img = Tabs[i].GameObject.GetComponent<UIImage>();
            if (img != null) img.Color = i == Tab ? Rgba.Hex(0xFFD45A) : new Rgba(0.75f, 0.7f, 0.85f, 1f);
        }
        Fill([]);
        Say(Status, "Loading...");
        var ask = ++_asked;
        Server?.List(CommunityServer.Sorts[Tab], CommunityScene.Rows, list =>
        {
            if (ask != _asked || !GameObject.Alive(GameObject)) return;
            var own = list.Online ? [] : Own();
            var levels = list.Online ? list.Levels : own;
            Fill(levels);
            Say(Status, !list.Online ? (own.Count > 0 ? OfflineOwn : Offline) : levels.Count == 0 ? NothingYet : Tab == 0 ? "THE NEWEST LEVELS" : "THE MOST LIKED LEVELS");
            Say(Empty, levels.Count == 0 ? NoList : "");
        });
    }

    /// <summary>The player's own levels as rows: no id, since the server has none of them.</summary>
    List<CommunityLevel> Own()
    {
        if (OwnLevels == null) return [];
        return OwnLevels().Select(l => new CommunityLevel("", l.Code, l.Name, "", 0, 0, 0)).ToList();
    }

    void Fill(IReadOnlyList<CommunityLevel> levels)
    {
        _shown = levels.Take(RowParts.Count).ToList();
        for (var i = 0; i < RowParts.Count; i++)
        {
            var (button, name, info) = RowParts[i];
            button.GameObject.SetActive(i < _shown.Count);
            if (i >= _shown.Count) continue;
            var level = _shown[i];
            name.Text = FitText.To(level.Name, name.FontSize, name.GameObject.GetComponent<UIRect>()!.Size.X);
            var counts = CommunityWire.Count(level.Plays, "play", "plays") + "  ·  " + CommunityWire.Count(level.Likes, "like", "likes");
            var room = info.GameObject.GetComponent<UIRect>()!.Size.X;
            info.Text = level.Id.Length == 0 ? OwnLevel
                : level.Author.Length == 0 ? counts
                : FitText.To("by " + level.Author, info.FontSize, room - Engine.Shell.TextWidth("  ·  " + counts, info.FontSize, info.FontSize / 24f)) + "  ·  " + counts;
        }
    }

    public void ClickedRow(int index)
    {
        if (index < 0 || index >= _shown.Count) return;
        SoundController.Sound?.ClickSound();
        var level = _shown[index];
        // An own level is on no server: no board, likes or reports; it plays at once.
        if (level.Id.Length == 0) OpenCode(level.Code);
        else Card?.Open(level);
    }

    public void ClickedPaste()
    {
        SoundController.Sound?.ClickSound();
        var text = Engine.Shell.ClipboardText();
        if (string.IsNullOrWhiteSpace(text))
        {
            Say(Message, EmptyClipboard);
            return;
        }
        // What goes in the box is what a player could have typed there: one line, no more than it
        // holds. A text of several lines (SHARE copies the code, then its link) gives its first line
        // that opens a level, else its first line.
        var lines = text.Split('\n', '\r').Select(l => new string(l.Where(c => !char.IsControl(c)).ToArray()).Trim()).Where(l => l.Length > 0).ToArray();
        if (lines.Length == 0)
        {
            Say(Message, EmptyClipboard);
            return;
        }
        var line = lines.FirstOrDefault(Opens) ?? lines[0];
        if (Field != null) Field.Text = line.Length <= Field.CharacterLimit ? line : line[..Field.CharacterLimit];
        OpenCode(line);
    }

    static bool Opens(string code)
    {
        try
        {
            ShareCode.Decode(code);
            return true;
        }
        catch (ShareCodeRefusedException)
        {
            return false;
        }
    }

    /// <summary>Plays the level of a code or link, or says in one line why it cannot.</summary>
    public void OpenCode(string text)
    {
        if (SharedLevels.Open(text, GlobalConsts.SCENE_COMMUNITY) is { } refused)
        {
            Say(Message, refused);
            Log.Info("Level code not opened: " + refused);
        }
    }

    /// <summary>Shows one line under the code box (a code refused, a link that could not be opened).</summary>
    public void Tell(string line) => Say(Message, line);

    public void ClickedBack()
    {
        SoundController.Sound?.ClickSound();
        Scenes.Load(GlobalConsts.SCENE_HOME);
    }

    /// <summary>Escape closes the card, else leaves the screen; an alert in front takes the key itself.</summary>
    public void BackKey()
    {
        if (NativeAlert.Current != null) return;
        if (Card is { IsOpen: true } card) card.Close();
        else ClickedBack();
    }

    static void Say(UIText? text, string line)
    {
        if (text != null) text.Text = line;
    }
}
