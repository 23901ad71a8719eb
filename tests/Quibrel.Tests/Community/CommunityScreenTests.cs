/*
 * Drives the community screen through its buttons and clipboard while FakeLevelServer plays the
 * server. A test first sets up routes with canned answers, then opens the screen, clicks by label
 * and reads the texts shown; the server's Seen list tells which requests were sent and with which
 * token. Settle follows each action, since an answer shows up just after a frame has run. Tests
 * without a server point OnlineSettings at a dead local port. The second class does the same for
 * levels the player has saved on disk.
 */
using Quibrel.Community;
using Quibrel.Level;
using Quibrel.Online;
using Quibrel.Platform.Core;
using Quibrel.Platform.Input;
using Quibrel.Platform.Net;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;
using Quibrel.Services;
using Quibrel.Session;
using Quibrel.Stage;
using Quibrel.Tests.Level;

namespace Quibrel.Tests.Community;

/// <summary>The community screen on the headless host, against a loopback server that answers as the level server does.</summary>
public sealed class CommunityScreenTests : IDisposable
{
    /// <summary>
    /// The second argument is the level's clock in seconds and is part of the code; a test below
    /// finds this 40 again as the time budget.
    /// </summary>
    static readonly string Code = ShareCode.OfMapFile(Path.Combine(RunSession.ShippedContent, "Maps", "frost_01.txt"), 40);
    static readonly string Other = ShareCode.OfMapFile(Path.Combine(RunSession.ShippedContent, "Maps", "meadow_02.txt"), 90);

    /// <summary>
    /// Field initialisers run before the constructor body, so the fake server already has its
    /// address when the settings are pointed at it.
    /// </summary>
    readonly GameFixture _game = new();
    readonly FakeLevelServer _server = new();

    public CommunityScreenTests() => OnlineSettings.Current = OnlineSettings.ForServer(_server.Url);

    public void Dispose()
    {
        _game.Dispose();
        _server.Dispose();
        OnlineSettings.Current = OnlineSettings.Default;
    }

    CommunityScreen Open()
    {
        Scenes.LoadNow(GlobalConsts.SCENE_COMMUNITY);
        Settle();
        return Engine.FindFirst<CommunityScreen>()!;
    }

    /// <summary>Lets every request in flight answer and the game see it.</summary>
    void Settle()
    {
        // One round is not enough where an answer leads to another request, as when a like first
        // logs in. Each round brings in what is in flight, then gives the game a frame to react.
        for (var i = 0; i < 4; i++)
        {
            WebRequests.WaitForInFlight(TimeSpan.FromSeconds(10));
            _game.Host.Step();
        }
    }

    /// <summary>
    /// Finds a button by any text in or below it. Hidden buttons do not count, and Single makes the
    /// test fail if no button or more than one carries the label.
    /// </summary>
    static UIButton Button(string label) =>
        Engine.FindAll<UIButton>().Single(b => b.GameObject.ActiveInHierarchy && Labels(b.GameObject).Contains(label));

    /// <summary>
    /// Walks the object and its descendants, its own text first. An object without a UIText gives
    /// an empty string, so no label is null.
    /// </summary>
    static IEnumerable<string> Labels(GameObject go) =>
        go.Transform.Children.SelectMany(c => Labels(c.GameObject)).Prepend(go.GetComponent<UIText>()?.Text ?? "");

    void Click(string label)
    {
        _game.Host.Click(Button(label));
        Settle();
    }

    /// <summary>
    /// Rows without a level are switched off, not removed, so they have to be filtered out here.
    /// </summary>
    static string[] RowNames(CommunityScreen screen) =>
        screen.RowParts.Where(r => r.Button.GameObject.ActiveSelf).Select(r => r.Name.Text).ToArray();

    [Fact]
    public void The_tabs_show_the_servers_new_and_top_levels_with_their_authors_plays_and_likes()
    {
        // The two answers differ in shape on purpose of coverage: the new list comes as an object
        // with "levels", the top list as a bare array, and the screen must read both. The numbers
        // after the author are plays and likes; 1 and 0 test the wording "1 play" and "0 likes".
        _server.Route("GET /levels?sort=new", FakeLevelServer.Envelope($$"""{"levels":[{{FakeLevelServer.Level("7", Code, "Frost <b>first</b>", "ann", 1, 0)}},{{FakeLevelServer.Level("8", Other, "Meadow", "bo", 12, 3)}}]}"""))
            .Route("GET /levels?sort=top", FakeLevelServer.Envelope($$"""[{{FakeLevelServer.Level("8", Other, "Meadow", "bo", 12, 3)}}]"""));
        var screen = Open();
        // A player's name is shown as written, never read as markup.
        Assert.Equal(["Frost <b>first</b>", "Meadow"], RowNames(screen));
        Assert.Equal("by ann  ·  1 play  ·  0 likes", screen.RowParts[0].Info.Text);
        Assert.Equal("Frost <b>first</b>", screen.RowParts[0].Name.PlainText);
        Assert.Equal("THE NEWEST LEVELS", screen.Status!.Text);

        Click("TOP");
        Assert.Equal(["Meadow"], RowNames(screen));
        Assert.Equal("by bo  ·  12 plays  ·  3 likes", screen.RowParts[0].Info.Text);
        // The whole list is compared, so a tab asked for twice, or any further request, would fail
        // here.
        Assert.Equal(["GET /levels?sort=new&limit=6", "GET /levels?sort=top&limit=6"], _server.Seen.Select(s => s.Request));
    }

    [Fact]
    public void A_slow_answer_for_a_tab_no_longer_shown_does_not_fill_the_rows()
    {
        _server.Route("GET /levels?sort=new", FakeLevelServer.Envelope($$"""{"levels":[{{FakeLevelServer.Level("7", Code, "Frost")}}]}"""))
            .Route("GET /levels?sort=top", FakeLevelServer.Envelope("""{"levels":[]}"""));
        Scenes.LoadNow(GlobalConsts.SCENE_COMMUNITY);
        _game.Host.Step(); // the new list is asked for
        var screen = Engine.FindFirst<CommunityScreen>()!;
        // Tab 1 is the top list. Both requests are now under way, and the top list is empty, so a
        // row that appears can only come from the late answer for the new list.
        screen.ShowList(1); // and the top tab before it answers
        Settle();
        Assert.Equal(1, screen.Tab);
        Assert.Empty(RowNames(screen));
        Assert.Equal(CommunityScreen.NothingYet, screen.Status!.Text);
    }

    [Fact]
    public void Without_the_server_the_screen_says_the_lists_need_it_and_a_pasted_code_still_plays()
    {
        // Nothing is expected to listen on port 1 of the local machine, so each request fails and
        // the screen takes its offline path.
        OnlineSettings.Current = OnlineSettings.ForServer(new Uri("http://127.0.0.1:1"));
        var screen = Open();
        Assert.Equal(CommunityScreen.Offline, screen.Status!.Text);
        Assert.Empty(RowNames(screen));
        Assert.Equal(CommunityScreen.NoList, screen.Empty!.Text);

        // The blanks and the line break around the link must be ignored, as copied text often
        // carries them.
        Engine.Shell.SetClipboardText("  " + ShareCode.Link(Code) + "\n");
        Click("PASTE CODE");
        Assert.Equal(GlobalConsts.SCENE_PLAY, Scenes.ActiveName);
        // The code alone carries the level, so it plays offline: the 40 s come from the code, and
        // the return scene is the one the paste was made on.
        Assert.Equal((Code, GlobalConsts.SCENE_COMMUNITY, 40f), (Round.Shared!.Code, Round.Shared.ReturnScene, MapLoader.TIMEPLAYER));

        // A shared level has no number among the shipped ones: the HUD shows a star, the banner its word alone.
        _game.Host.Step(10);
        Assert.Equal("★", Engine.FindFirst<MapLoader>()!.LevelTxt!.Text);
        Assert.Single(Engine.FindAll<BannerPop>());
    }

    /// <summary>
    /// Pairs of clipboard text and the start of the expected line. The damaged code has its
    /// character at index 10 replaced by 'B' if it was 'A' and by 'A' otherwise, so it surely
    /// differs while the length stays right. The cut one keeps 20 of 50 characters, and the "2" in
    /// front changes the version character.
    /// </summary>
    public static TheoryData<string?, string> BadPastes => new()
    {
        { null, CommunityScreen.EmptyClipboard },
        { "   ", CommunityScreen.EmptyClipboard },
        { Code[..20], "This level code is cut short: 20 of its 50 characters are here" },
        { Code[..10] + (Code[10] == 'A' ? 'B' : 'A') + Code[11..], "This level code is damaged" },
        { "2" + Code[1..], "This level code is of another version ('2')" },
        { "hello there, try my level", "This is not a level code: a space is never part of one" },
        { new string('A', 400), "This is not a level code: it is 400 characters long" },
    };

    [Theory]
    [MemberData(nameof(BadPastes))]
    public void A_bad_paste_gets_one_line_and_the_screen_stays(string? clipboard, string line)
    {
        var screen = Open();
        Engine.Shell.SetClipboardText(clipboard!);
        Click("PASTE CODE");
        Assert.Equal(GlobalConsts.SCENE_COMMUNITY, Scenes.ActiveName);
        Assert.Null(Round.Shared);
        // Just the start is compared, since the message may go on with advice; the next check
        // keeps it on one line.
        Assert.StartsWith(line, screen.Message!.Text);
        Assert.DoesNotContain('\n', screen.Message.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void What_SHARE_put_on_the_clipboard_pastes_and_plays(bool codeFirst)
    {
        // With no server to ask, the level can come from nowhere but the pasted text.
        OnlineSettings.Current = OnlineSettings.ForServer(new Uri("http://127.0.0.1:1"));
        Open();
        // The editor's SHARE copies the code and its link on two lines; a message may put a word before them.
        Engine.Shell.SetClipboardText(codeFirst ? Code + "\n" + ShareCode.Link(Code) + "\n" : "my level:\r\n" + ShareCode.Link(Code));
        Click("PASTE CODE");
        Assert.Equal(GlobalConsts.SCENE_PLAY, Scenes.ActiveName);
        Assert.Equal(Code, Round.Shared!.Code);
    }

    [Fact]
    public void A_typed_code_opens_with_enter_and_leaving_the_level_comes_back_to_the_screen()
    {
        Open();
        var field = Engine.FindFirst<UIInputField>()!;
        // The input field is focused by a tap on the centre of its rectangle on screen; typed text
        // goes to the field only once it has the focus.
        var (x, y, w, h, _) = field.GameObject.GetComponent<UIRect>()!.ScreenRect(Engine.Screen);
        _game.Host.Tap(new System.Numerics.Vector2(x + w / 2f, y + h / 2f));
        Assert.True(field.IsFocused);
        Engine.Input.Type(Code);
        _game.Host.Step();
        Engine.Input.PressKey(EditKey.Enter);
        Settle();
        Assert.Equal(GlobalConsts.SCENE_PLAY, Scenes.ActiveName);

        // Leaving goes back to the scene the level was opened from, and clears Round.Shared on the
        // way.
        LoseUI.LeaveLevel();
        Settle();
        Assert.Equal(GlobalConsts.SCENE_COMMUNITY, Scenes.ActiveName);
        Assert.Null(Round.Shared); // a shipped level played next is the shipped one
    }

    [Fact]
    public void A_levels_card_shows_its_board_and_a_like_needs_a_login_then_counts()
    {
        // The list and the single level differ in one number, 5 plays against 6, so the card shows
        // which answer it used. The login route hands out T0KEN, which the later like and report
        // must carry.
        _server.Route("GET /levels?sort=new", FakeLevelServer.Envelope($$"""{"levels":[{{FakeLevelServer.Level("7", Code, "Frost", "ann", 5, 2, 12345)}}]}"""))
            .Route("GET /scores/top?level=7", FakeLevelServer.Envelope("""{"board":"level","entries":[{"rank":1,"user_name":"zed","value":20000,"continued":false}],"you":null}"""))
            .Route("GET /levels/7", FakeLevelServer.Envelope(FakeLevelServer.Level("7", Code, "Frost", "ann", 6, 2, 12345)))
            .Route("POST /auth/login", FakeLevelServer.Envelope("""{"user":null,"token":"T0KEN"}"""))
            .Route("POST /levels/7/like", FakeLevelServer.Envelope("""{"likes":3}"""))
            .Route("POST /levels/7/report", FakeLevelServer.Envelope("{}"));
        Open();
        Click("Frost");
        var card = Engine.FindFirst<LevelCard>()!;
        Assert.True(card.IsOpen);
        // The list said 5 plays; the level asked for again as the card opens says 6.
        Assert.Equal(("by ann", "6 plays  ·  2 likes", "The author's verified score: 12,345"), (card.Author!.Text, card.Counts!.Text, card.AuthorScore!.Text));
        Assert.Contains(("GET /levels/7", ""), _server.Seen);
        Assert.Equal("1.  20,000   zed", card.BoardLines[0].Text);
        // The card breaks the long code over several lines, so the breaks are taken out before
        // comparing.
        Assert.Equal(Code, card.Code!.Text.Replace("\n", ""));

        Click("LIKE");
        Assert.Equal(CommunityServer.LogInToLike, card.Line!.Text);
        // Without a login the click ends in a message: not even a login attempt may reach the
        // server.
        Assert.DoesNotContain(_server.Seen, s => s.Request.StartsWith("POST", StringComparison.Ordinal));

        // Logged in from here on. The next LIKE first fetches a token with these values and then
        // posts the like, which is the chain Settle has to cover.
        Prefs.SetString("PlayerEmail", "ann@example.com");
        Prefs.SetInt("isloginn", 1);
        Credentials.Store.Set("PlayerPassword", "Secret-Pa55word");
        Click("LIKE");
        Assert.Equal("Liked: thank you", card.Line.Text);
        // Counts reads "plays · likes", so the second piece is the likes: 3, as answered to the
        // like, where the card had 2.
        Assert.Equal("3 likes", card.Counts.Text.Split("  ·  ")[1]);
        Assert.Contains(("POST /levels/7/like", "T0KEN"), _server.Seen);

        Click("REPORT");
        Assert.DoesNotContain(_server.Seen, s => s.Request == "POST /levels/7/report"); // asked first
        // The report is sent only after the player says yes in the dialog; the check before this
        // line shows that the click alone sends nothing.
        NativeAlert.Current!.Answer(NativeAlert.Yes);
        Settle();
        Assert.Contains(("POST /levels/7/report", "T0KEN"), _server.Seen);
        Assert.StartsWith("Reported", card.Line.Text);

        Click("PLAY");
        Assert.Equal(GlobalConsts.SCENE_PLAY, Scenes.ActiveName);
        Assert.Equal(Code, Round.Shared!.Code);
    }

    [Fact]
    public void A_refused_like_says_the_servers_reason()
    {
        // The level takes the fake server's default counts, and the like is answered with status
        // 409 and a message, which must reach the player word for word.
        _server.Route("GET /levels?sort=new", FakeLevelServer.Envelope($$"""{"levels":[{{FakeLevelServer.Level("7", Code, "Frost")}}]}"""))
            .Route("POST /auth/login", FakeLevelServer.Envelope("""{"user":null,"token":"T0KEN"}"""))
            .Route("POST /levels/7/like", """{"error":true,"message":"You have liked this level already."}""", 409);
        Prefs.SetString("PlayerEmail", "ann@example.com");
        Prefs.SetInt("isloginn", 1);
        Credentials.Store.Set("PlayerPassword", "Secret-Pa55word");
        Open();
        Click("Frost");
        Click("LIKE");
        var card = Engine.FindFirst<LevelCard>()!;
        Assert.Equal("You have liked this level already.", card.Line!.Text);
        // A refused like leaves the counts as the list gave them.
        Assert.Equal("3 plays  ·  1 like", card.Counts!.Text);
    }
}

/// <summary>The community screen without the server, for a player who has made levels in the editor.</summary>
public sealed class CommunityOwnLevelsTests
{
    static readonly string Code = ShareCode.OfMapFile(Path.Combine(RunSession.ShippedContent, "Maps", "frost_01.txt"), 40);

    [Fact]
    public void Without_the_server_the_players_own_levels_are_listed_and_one_plays_at_once()
    {
        // The preferences and the saved levels share this folder, so the game finds the level that
        // the test saves as the editor would.
        var data = Directory.CreateTempSubdirectory("quibrel-own-levels-").FullName;
        try
        {
            using var game = new GameFixture(new Platform.Storage.FilePreferenceStore(data));
            OnlineSettings.Current = OnlineSettings.ForServer(new Uri("http://127.0.0.1:1"));
            var kept = new global::Quibrel.Editor.PlayerLevels(data);
            var cells = global::Quibrel.Board.MapText.Parse(File.ReadAllText(Path.Combine(RunSession.ShippedContent, "Maps", "frost_01.txt")), "frost_01");
            // The draft has the same cells and the same 40 s clock as Code was made from, so
            // playing it must give exactly that code, whatever its name.
            kept.Save(new global::Quibrel.Editor.LevelDraft(cells, 40, "My frost"), null);
            // The level has to be saved before the scene loads, as the screen lists what is there
            // when it opens.
            Scenes.LoadNow(GlobalConsts.SCENE_COMMUNITY);
            for (var i = 0; i < 4; i++)
            {
                WebRequests.WaitForInFlight(TimeSpan.FromSeconds(10));
                game.Host.Step();
            }
            var screen = Engine.FindFirst<CommunityScreen>()!;
            Assert.Equal(CommunityScreen.OfflineOwn, screen.Status!.Text);
            Assert.Equal(["My frost"], screen.RowParts.Where(r => r.Button.GameObject.ActiveSelf).Select(r => r.Name.Text));
            Assert.Equal(CommunityScreen.OwnLevel, screen.RowParts[0].Info.Text);
            game.Host.Click(screen.RowParts[0].Button);
            game.Host.Step();
            Assert.Equal((GlobalConsts.SCENE_PLAY, Code), (Scenes.ActiveName, Round.Shared?.Code));
        }
        finally
        {
            // The fixture is declared inside the try block, so it is disposed before the folder is
            // deleted.
            Directory.Delete(data, recursive: true);
        }
    }
}
