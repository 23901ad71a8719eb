/*
 * Shows one level in a modal that Build lays out once, hidden, and that each later Open reuses.
 * Open puts the caller's copy of the level on the card at once, then sends two independent
 * requests, one for the level and one for its board, and their answers replace or fill parts of it
 * in either order. Answers can arrive after the card has closed or moved to another level, so the
 * callbacks compare the _opened number they captured with the current one before touching any
 * text. Level is what the buttons act on, and Close clears it.
 */
using System.Globalization;
using System.Numerics;
using Quibrel.Audio;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Ui;
using Quibrel.Services;
using Quibrel.Stage;
using Quibrel.Ui;

namespace Quibrel.Community;

/// <summary>
/// One published level over the community screen: its name, author, plays and likes, the author's
/// verified score, its code, its board's first places, and PLAY, LIKE, REPORT and CLOSE. Opening it
/// asks the server for the level again (<c>GET /levels/ID</c>: fresh counts) and for its board;
/// whatever answers fills in.
/// </summary>
public sealed class LevelCard : Behaviour
{
    /// <summary>
    /// Both the number of lines Build lays out and the limit Open asks the board for, so an answer
    /// holds no more places than there are lines.
    /// </summary>
    public const int BoardRows = 5;
    public const string ReportQuestion = "Report this level to the operator?\nA level reported often is hidden until reviewed.";

    public CommunityScreen? Screen;
    public UIText? Name, Author, Counts, AuthorScore, Code, BoardTitle, Line;
    public readonly List<UIText> BoardLines = new();
    public UIButton? LikeButton;

    /// <summary>The level shown, while the card is open.</summary>
    public CommunityLevel? Level { get; private set; }

    public bool IsOpen => GameObject.ActiveSelf;

    /// <summary>
    /// Raised by Open and by Close, so a number captured at a request matches only while that same
    /// opening lasts. Opening A gives 1, closing gives 2, opening B gives 3: a board answer for A
    /// still carries 1 and is dropped.
    /// </summary>
    int _opened;

    /// <summary>
    /// The component goes on the modal's root, so switching its GameObject on or off shows or hides
    /// the whole card.
    /// </summary>
    public static LevelCard Build(CommunityScreen screen)
    {
        var (root, body) = UiKit.Modal("LevelCard", 900, new Vector2(500f, 790f), 0.75f);
        var card = root.AddComponent<LevelCard>();
        card.Screen = screen;
        UIText Text(string name, float y, float h, float size, Rgba colour)
        {
            var t = UiKit.Text(body, name, "", new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(460f, h), size, colour);
            t.RichText = false;
            return t;
        }
        card.Name = Text("Name", 60f, 52f, 34f, UiKit.Gold);
        card.Author = Text("Author", 108f, 34f, 22f, UiKit.Cream);
        card.Counts = Text("Counts", 148f, 30f, 19f, Rgba.White);
        card.AuthorScore = Text("AuthorScore", 182f, 30f, 19f, Rgba.White);
        card.Code = Text("Code", 232f, 52f, 18f, UiKit.Cream);
        UiKit.Button(body, "Play", "PLAY", new Vector2(0.5f, 0f), new Vector2(0f, 314f), new Vector2(260f, 76f), card.ClickedPlay,
            Rgba.Hex(0x7BE08A), 34f).PreferredFocus = true;
        card.LikeButton = UiKit.Button(body, "Like", "LIKE", new Vector2(0.5f, 0f), new Vector2(-112f, 398f), new Vector2(200f, 56f), card.ClickedLike,
            Rgba.Hex(0xFFC48A), 24f);
        UiKit.Button(body, "Report", "REPORT", new Vector2(0.5f, 0f), new Vector2(112f, 398f), new Vector2(200f, 56f), card.ClickedReport,
            Rgba.Hex(0xD8C8FF), 24f);
        card.BoardTitle = Text("BoardTitle", 452f, 30f, 20f, UiKit.Gold);
        // The lines stand at 486, 516, 546, 576 and 606; a sixth at 636 would run into Line at
        // 652.
        for (var i = 0; i < BoardRows; i++) card.BoardLines.Add(Text($"Place{i + 1}", 486f + i * 30f, 28f, 18f, Rgba.White));
        card.Line = Text("Line", 652f, 48f, 18f, UiKit.Gold);
        UiKit.Button(body, "Close", "CLOSE", new Vector2(0.5f, 1f), new Vector2(0f, -52f), new Vector2(220f, 68f), card.ClickedClose, Rgba.Hex(0xFFB0B0));
        root.SetActive(false);
        return card;
    }

    /// <summary>
    /// The card is activated and its board texts reset before the requests go out, because the
    /// callbacks check IsOpen and an answer must not be overwritten by "loading...".
    /// </summary>
    public void Open(CommunityLevel level)
    {
        Show(level);
        if (Line != null) Line.Text = "";
        GameObject.SetActive(true);
        var opened = ++_opened;
        if (BoardTitle != null) BoardTitle.Text = "BOARD: loading...";
        foreach (var line in BoardLines) line.Text = "";
        Screen?.Server?.Level(level.Id, fresh =>
        {
            // The counts as the server has them now, in place of the list's.
            if (fresh != null && opened == _opened && IsOpen && Level?.Id == fresh.Id) Show(fresh);
        });
        Screen?.Server?.Board(level.Id, BoardRows, (places, problem) =>
        {
            if (opened != _opened || !IsOpen) return;
            ShowBoard(places, problem);
        });
    }

    /// <summary>
    /// Runs again for fresh counts and for a counted like, so it leaves Line and the board alone.
    /// </summary>
    void Show(CommunityLevel level)
    {
        Level = level;
        Set(Name, Fit(Name, level.Name));
        Set(Author, level.Author.Length > 0 ? Fit(Author, "by " + level.Author) : "");
        Set(Counts, CommunityWire.Count(level.Plays, "play", "plays") + "  ·  " + CommunityWire.Count(level.Likes, "like", "likes"));
        Set(AuthorScore, "The author's verified score: " + level.Score.ToString("n0", CultureInfo.InvariantCulture));
        // Two lines: a whole code is wider than the card at a size that still reads.
        var half = (level.Code.Length + 1) / 2;
        // The first half takes the odd character: a code of 41 splits into 21 and 20.
        Set(Code, level.Code.Length > 30 ? level.Code[..half] + "\n" + level.Code[half..] : level.Code);
    }

    /// <summary>
    /// Null places put the problem in the title. Lines past the last place are blanked, so two
    /// places leave three empty lines.
    /// </summary>
    void ShowBoard(IReadOnlyList<LevelPlace>? places, string problem)
    {
        Set(BoardTitle, places == null ? problem : places.Count == 0 ? "BOARD: nobody else has won it yet" : "BOARD");
        for (var i = 0; i < BoardLines.Count; i++)
        {
            BoardLines[i].Text = places != null && i < places.Count
                ? Fit(BoardLines[i], $"{places[i].Rank.ToString(CultureInfo.InvariantCulture)}.  {places[i].Score.ToString("n0", CultureInfo.InvariantCulture)}   {places[i].Player}")
                : "";
        }
    }

    public void ClickedPlay()
    {
        if (Level is not { } level) return;
        SoundController.Sound?.ClickSound();
        if (SharedLevels.Open(level.Code, GlobalConsts.SCENE_COMMUNITY) is { } refused) Set(Line, refused);
    }

    public void ClickedLike()
    {
        if (Level is not { } level) return;
        SoundController.Sound?.ClickSound();
        // Set before the call, since Like answers at once when nobody is logged in and its line
        // must stay.
        Set(Line, "Sending...");
        var opened = _opened;
        Screen?.Server?.Like(level.Id, (line, counted) =>
        {
            if (opened != _opened || !IsOpen) return;
            Set(Line, line);
            // Records compare by value: if fresh counts changed Level meanwhile, the server's
            // number stays. Otherwise 7 likes become 8.
            if (counted && Level == level) Show(level with { Likes = level.Likes + 1 });
        });
    }

    public void ClickedReport()
    {
        if (Level is not { } level) return;
        SoundController.Sound?.ClickSound();
        var opened = _opened;
        NativeAlert.Ask("Report", ReportQuestion, answer =>
        {
            // The card may have closed while the question stood, so this is checked here and again
            // when the server answers.
            if (answer != NativeAlert.Yes || opened != _opened || !IsOpen) return;
            Set(Line, "Sending...");
            Screen?.Server?.Report(level.Id, (line, _) =>
            {
                if (opened == _opened && IsOpen) Set(Line, line);
            });
        });
    }

    public void ClickedClose()
    {
        SoundController.Sound?.ClickSound();
        Close();
    }

    /// <summary>
    /// The back key calls this directly, without the click sound.
    /// </summary>
    public void Close()
    {
        _opened++;
        Level = null;
        GameObject.SetActive(false);
    }

    /// <summary>
    /// Measures against the text's own box and font size, so the text's object must carry a UIRect.
    /// </summary>
    static string Fit(UIText? text, string value) =>
        text == null ? value : FitText.To(value, text.FontSize, text.GameObject.GetComponent<UIRect>()!.Size.X);

    static void Set(UIText? text, string value)
    {
        if (text != null) text.Text = value;
    }
}
