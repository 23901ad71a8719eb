/*
 * Shows the score and level boards in one modal screen that is rebuilt at each opening.
 * LeaderboardReports.Show calls Open, which closes any earlier screen, lays out the tabs, a fixed
 * set of rows and the message lines, and then asks for the first board. ShowBoard blanks those
 * parts and sends a Fetch; the answer reaches Fill, which writes the page into the same rows. The
 * counter _asked ties each answer to its request, so only the latest one is drawn. Current names
 * the open screen of this world and is cleared by Close or OnDestroy.
 */
using System.Globalization;
using System.Numerics;
using Quibrel.Art;
using Quibrel.Audio;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Ui;
using Quibrel.Ui;

namespace Quibrel.Services;

/// <summary>
/// The leaderboard screen: the two boards on tabs, their best entries, the player's own
/// highlighted. An online board shows each account's name and, below the rows, the player's own
/// place; the local board the dates the bests were reached. A line under the tabs says which of
/// the two is shown. Whatever board answers fills the rows when its answer arrives; the screen
/// waits for none.
/// </summary>
public sealed class LeaderboardScreen : Behaviour
{
    /// <summary>What one world keeps of this.</summary>
    sealed class State
    {
        public LeaderboardScreen? Current;
    }

    static State S => World.Current.Get<State>();

    /// <summary>
    /// The screen builds this many rows and asks for as many entries, so the row layout depends on
    /// how many the local board keeps.
    /// </summary>
    public const int Rows = LocalLeaderboards.Kept;

    public static LeaderboardScreen? Current { get => S.Current; private set => S.Current = value; }

    public ILeaderboards? Boards;
    /// <summary>
    /// Index 0 is the score board and 1 the level board; Tabs, Captions and the level test in Fill
    /// rely on the same order.
    /// </summary>
    public string[] BoardNames = [];
    public string[] Captions = [];
    public int Shown;
    public UIText? Heading;
    public UIText? Source;

    /// <summary>
    /// What the online boards certify: the server played each run again from the seed of the ticket
    /// it gave for it; the coins the run began with are the player's machine's word.
    /// </summary>
    public const string OnlineCertifies = "ONLINE: REPLAYED FROM THE SERVER'S SEED, WITH THE COINS EACH MACHINE REPORTED";
    public UIText? Empty;
    public UIText? Own;
    public UIButton[] Tabs = [];
    public readonly List<(UIImage Back, UIText Rank, UIText Score, UIText Date)> RowParts = new();
    /// <summary>
    /// Number of the latest request; an answer carrying an older number is dropped.
    /// </summary>
    int _asked;

    public static LeaderboardScreen Open(ILeaderboards boards, string bestScore, string bestLevel)
    {
        // Only one screen is open at a time; closing the old one also clears Current before the
        // new one takes its place.
        Current?.Close();
        var (root, body) = UiKit.Modal("LeaderboardScreen", 950, new Vector2(500f, 820f), 0.8f);
        var screen = root.AddComponent<LeaderboardScreen>();
        screen.Boards = boards;
        screen.BoardNames = [bestScore, bestLevel];
        screen.Captions = ["BEST SCORE", "BEST LEVEL"];
        screen.Heading = UiKit.Text(body, "Title", "LEADERBOARDS", new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(460f, 56f), 42f, UiKit.Gold);
        screen.Tabs =
        [
            UiKit.Button(body, "TabScore", "BEST SCORE", new Vector2(0.5f, 0f), new Vector2(-112f, 126f), new Vector2(210f, 62f), () => screen.ShowBoard(0), fontSize: 22f),
            UiKit.Button(body, "TabLevel", "BEST LEVEL", new Vector2(0.5f, 0f), new Vector2(112f, 126f), new Vector2(210f, 62f), () => screen.ShowBoard(1), fontSize: 22f),
        ];
        screen.Source = UiKit.Text(body, "Source", "", new Vector2(0.5f, 0f), new Vector2(0f, 178f), new Vector2(470f, 46f), 18f, UiKit.Cream);
        for (var i = 0; i < Rows; i++)
        {
            // Rows are 44 high at a pitch of 50, leaving a gap of 6: row 0 sits at 222 and row 3
            // at 372.
            var y = 222f + i * 50f;
            var back = UiKit.Image(body, $"Row{i + 1}", GameArt.Panel, new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(440f, 44f), new Rgba(1f, 1f, 1f, 0.1f), 14f);
            var rank = UiKit.Text(back.GameObject, "Rank", "", new Vector2(0f, 0.5f), new Vector2(36f, 0f), new Vector2(60f, 34f), 22f, UiKit.Cream);
            var score = UiKit.Text(back.GameObject, "Score", "", new Vector2(0.5f, 0.5f), new Vector2(-30f, 0f), new Vector2(200f, 34f), 24f, Rgba.White);
            var date = UiKit.Text(back.GameObject, "Date", "", new Vector2(1f, 0.5f), new Vector2(-86f, 0f), new Vector2(162f, 30f), 18f, UiKit.Cream);
            screen.RowParts.Add((back, rank, score, date));
        }
        // Shares the space of the rows, so it carries text only while they are hidden: during
        // loading or for an empty board.
        screen.Empty = UiKit.Text(body, "Empty", "", new Vector2(0.5f, 0f), new Vector2(0f, 320f), new Vector2(440f, 80f), 24f, UiKit.Cream);
        screen.Own = UiKit.Text(body, "Own", "", new Vector2(0.5f, 1f), new Vector2(0f, -134f), new Vector2(460f, 56f), 22f, UiKit.Gold);
        UiKit.Button(body, "Close", "CLOSE", new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(220f, 76f), () =>
        {
            SoundController.Sound?.ClickSound();
            screen.Close();
        }, Rgba.Hex(0xFFB0B0));
        Current = screen;
        screen.ShowBoard(0);
        Log.Info("Leaderboard screen opened");
        return screen;
    }

    public void ShowBoard(int index)
    {
        // An index out of range goes to the nearest board. BoardNames must not be empty, since
        // Math.Clamp throws when the maximum is below the minimum.
        Shown = Math.Clamp(index, 0, BoardNames.Length - 1);
        for (var i = 0; i < Tabs.Length; i++)
        {
            var img = Tabs[i].GameObject.GetComponent<UIImage>();
            if (img != null) img.Color = i == Shown ? Rgba.Hex(0xFFD45A) : new Rgba(0.75f, 0.7f, 0.85f, 1f);
        }
        // Clears what the previous board left, so its rows never stand under the newly chosen tab
        // while the answer is on its way.
        foreach (var row in RowParts) row.Back.GameObject.SetActive(false);
        if (Empty != null) Empty.Text = "Loading...";
        if (Source != null) Source.Text = "";
        if (Own != null) Own.Text = "";
        // Counted before Fetch, so even an answer given inside the call would match. If the player
        // opens the scores (1) and then the levels (2), a late answer to 1 is ignored.
        var ask = ++_asked;
        Boards?.Fetch(BoardNames[Shown], Rows, page =>
        {
            // The answer may also come after the screen was closed, when its texts must no longer
            // be touched.
            if (ask == _asked && GameObject.Alive(GameObject)) Fill(page);
        });
    }

    void Fill(LeaderboardPage page)
    {
        // Shown still belongs to this page, because switching tabs raises _asked and shuts out the
        // earlier answer.
        var level = Shown == 1;
        for (var i = 0; i < RowParts.Count; i++)
        {
            var (back, rank, score, date) = RowParts[i];
            // Rows beyond the page's entries are hidden; entries beyond the rows are not drawn.
            if (i >= page.Entries.Count)
            {
                back.GameObject.SetActive(false);
                continue;
            }
            var e = page.Entries[i];
            back.GameObject.SetActive(true);
            // Rows are reused between boards, so both colours are set either way; otherwise a
            // highlight would stay on a row that now holds someone else.
            back.Color = e.IsPlayer ? Rgba.Hex(0xFFD45A, 0.45f) : new Rgba(1f, 1f, 1f, 0.1f);
            rank.Text = e.Rank.ToString(CultureInfo.InvariantCulture);
            score.Text = Value(e.Score, level) + (e.Continued ? ContinuedMark : "");
            score.Color = e.IsPlayer ? UiKit.Gold : Rgba.White;
            // Online names longer than 14 characters are cut to 13 and an ellipsis; local entries
            // show the day in the machine's own time zone.
            date.Text = page.Online ? Name(e.Player) : e.Time.ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        }
        if (Source != null) Source.Text = page.Online ? OnlineCertifies : page.Note.Length > 0 ? page.Note : "ON THIS MACHINE";
        if (Own != null)
        {
            // The player's place comes first; without one, an online page shows its note, or a
            // fixed line if the note is empty. A local page without a place leaves this blank.
            Own.Text = page.Player is { } you
                ? $"Your place: {you.Rank.ToString(CultureInfo.InvariantCulture)} with {Value(you.Score, level)}{(you.Continued ? ContinuedMark : "")}"
                : page.Online && page.Note.Length > 0 ? page.Note : page.Online ? "No verified run of yours on this board yet" : "";
        }
        // Also replaces "Loading...": with entries the text becomes empty, without them it depends
        // on the board and on whether the page is online.
        if (Empty != null)
            Empty.Text = page.Entries.Count == 0
                ? page.Online
                    ? (level ? "No level won online yet" : "No classic run on the board yet")
                    : (level ? "No level reached yet:\npass a level to set your best" : "No score yet:\nwin a level to set your best")
                : "";
    }

    /// <summary>After a value that only runs continued past their clock reached.</summary>
    public const string ContinuedMark = " continued";

    /// <summary>
    /// Invariant culture keeps the text the same on every machine: 12500 reads "12,500" as a score,
    /// and 12 reads "Level 12" as a level.
    /// </summary>
    static string Value(long value, bool level) =>
        level ? "Level " + value.ToString(CultureInfo.InvariantCulture) : value.ToString("n0", CultureInfo.InvariantCulture);

    /// <summary>A player's name as the row has room for it.</summary>
    static string Name(string name) => name.Length <= 14 ? name : name[..13] + "…";

    /// <summary>
    /// The back key closes the screen without the click sound, which belongs to the button's own
    /// handler.
    /// </summary>
    protected internal override void Update()
    {
        if (Engine.Input.TakeBack()) Close();
    }

    public void Close()
    {
        if (Current == this) Current = null;
        GameObject.SetActive(false);
        GameObject.Destroy(GameObject);
    }

    protected internal override void OnDestroy()
    {
        // Covers a screen destroyed without Close. The comparison matters when a newer screen is
        // already Current: the old one's end must not clear it.
        if (Current == this) Current = null;
    }
}
