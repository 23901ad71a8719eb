/*
 * Plays text fields and a claim countdown on a headless host, with no window and no real waiting.
 * The field tests build a form, tap a field to focus it, then queue keys or text and step the host
 * once, so input takes the route a player's would. The countdown tests go through Start, which
 * builds a new host and timer around a given store and a clock that reads _now. Moving _now passes
 * time, and calling Start again on the same folder stands for a restart.
 */
using System.Numerics;
using Quibrel.Platform.Core;
using Quibrel.Platform.Host;
using Quibrel.Platform.Input;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rewards;
using Quibrel.Platform.Storage;
using Quibrel.Platform.Ui;

namespace Quibrel.Tests.EngineLayer;

/// <summary>The one-line text field: caret, editing keys, Tab between fields, Enter, masking.</summary>
public sealed class TextFieldTests
{
    /// <summary>
    /// Made before the test body runs, since the helpers build their forms and send their input
    /// through the engine's shared state.
    /// </summary>
    readonly HeadlessHost _host = new();

    /// <summary>
    /// Fields sit in the middle of the form, 60 high, so the tests place them 200 apart in y and a
    /// tap on one centre cannot land on a neighbour.
    /// </summary>
    UIInputField Field(GameObject form, string name, float y)
    {
        var go = form.CreateChild(name);
        var rect = go.AddComponent<UIRect>();
        rect.Size = new Vector2(400f, 60f);
        go.Transform.LocalPosition = new Vector3(0f, y, 0f);
        return go.AddComponent<UIInputField>();
    }

    GameObject Form(string name = "Form")
    {
        var form = new GameObject(name);
        form.AddComponent<UIRect>().Size = new Vector2(540f, 960f);
        return form;
    }

    /// <summary>
    /// Focus comes from a real tap in the middle of the field's screen rectangle, so the field must
    /// be laid out and uncovered for the later typing to reach it.
    /// </summary>
    void Focus(UIInputField field)
    {
        var (x, y, w, h, _) = field.GameObject.GetComponent<UIRect>()!.ScreenRect(Engine.Screen);
        _host.Tap(new Vector2(x + w / 2f, y + h / 2f));
    }

    /// <summary>
    /// The keys are queued first and handled in one step, so a field must work through several
    /// presses in their order within a single step.
    /// </summary>
    void Keys(params EditKey[] keys)
    {
        foreach (var k in keys) Engine.Input.PressKey(k);
        _host.Step();
    }

    void Type(string text)
    {
        Engine.Input.Type(text);
        _host.Step();
    }

    [Fact]
    public void Typing_goes_in_at_the_caret_and_the_editing_keys_work_around_it()
    {
        var field = Field(Form(), "Name", 0f);
        Focus(field);
        // The caret stands at 4 after "Zelo"; Left takes it to 3, and the "t" goes in between
        // "Zel" and "o", leaving the caret at 4.
        Type("Zelo");
        Keys(EditKey.Left);
        Type("t");
        Assert.Equal(("Zelto", 4), (field.Text, field.CaretIndex));
        Keys(EditKey.Home, EditKey.Delete);
        Assert.Equal(("elto", 0), (field.Text, field.CaretIndex));
        Keys(EditKey.Backspace);                         // nothing before the caret
        // From "elto" with the caret at 0: End goes to 4, Backspace leaves "elt" at 3, two Lefts
        // go to 1 and Right to 2.
        Keys(EditKey.End, EditKey.Backspace, EditKey.Left, EditKey.Left, EditKey.Right);
        Assert.Equal(("elt", 2), (field.Text, field.CaretIndex));
        // With the caret at 2 the ten letters left of this text go between "el" and "t".
        Type("\u0001pasted\ttext");                      // control characters never go in
        Assert.Equal("elpastedtextt", field.Text);
    }

    [Fact]
    public void Tab_and_shift_tab_move_between_the_fields_of_one_form_only()
    {
        var form = Form();
        var a = Field(form, "A", -200f);
        var b = Field(form, "B", 0f);
        var c = Field(form, "C", 200f);
        var elsewhere = Field(Form("Other"), "D", 400f);
        var ended = new List<string>();
        // Handlers are on the three fields of the one form, and the list they fill records each
        // loss of focus in order.
        foreach (var f in new[] { a, b, c }) f.EditEnded += text => ended.Add(f.GameObject.Name + ":" + text);
        Focus(a);
        Type("1");
        Keys(EditKey.Tab);
        Assert.True(b.IsFocused);
        Keys(EditKey.Tab);
        Keys(EditKey.Tab);                               // round the end, never to the other form
        Assert.True(a.IsFocused);
        Assert.False(elsewhere.IsFocused);
        // BackTab on the first field goes round to the last. It also ends A's edit a second time,
        // so "A:1" is reported again though its text did not change.
        Keys(EditKey.BackTab);
        Assert.True(c.IsFocused);
        Assert.Equal(["A:1", "B:", "C:", "A:1"], ended);
    }

    [Fact]
    public void Enter_ends_the_edit_then_submits()
    {
        var field = Field(Form(), "Code", 0f);
        var events = new List<string>();
        field.EditEnded += t => events.Add("ended " + t);
        field.Submitted += t => events.Add("submitted " + t);
        Focus(field);
        Type("AB3DE");
        Keys(EditKey.Enter);
        // The order matters to listeners: whoever handles Submitted can count on EditEnded having
        // been handled already.
        Assert.Equal(["ended AB3DE", "submitted AB3DE"], events);
        Assert.False(field.IsFocused);
        Type("more");                                   // no longer focused: nothing goes in
        Assert.Equal("AB3DE", field.Text);
    }

    [Fact]
    public void A_password_shows_one_star_a_character_until_it_is_shown()
    {
        var field = Field(Form(), "Password", 0f);
        field.ContentType = InputContent.Password;
        Focus(field);
        Type("s3cret!");
        // Seven characters give seven stars. Only DisplayText is masked, and switching the content
        // type brings the same text back without typing it again.
        Assert.Equal("*******", field.DisplayText);
        field.ContentType = InputContent.Standard;
        Assert.Equal("s3cret!", field.DisplayText);
    }

    [Fact]
    public void A_press_that_ends_an_edit_reaches_the_button_the_edit_enables()
    {
        var form = Form();
        var field = Field(form, "Email", -200f);
        var buttonObject = form.CreateChild("Go");
        buttonObject.AddComponent<UIRect>().Size = new Vector2(300f, 80f);
        buttonObject.Transform.LocalPosition = new Vector3(0f, 200f, 0f);
        var button = buttonObject.AddComponent<UIButton>();
        button.Interactable = false;
        var clicks = 0;
        button.AddListener(() => clicks++);
        // The button starts disabled and only this handler enables it, so the click below counts
        // only if the press ends the edit before the button is asked whether it can be pressed.
        field.EditEnded += text => button.Interactable = text.Length > 0;
        Focus(field);
        Type("x");

        _host.Click(button);
        Assert.Equal(1, clicks);
    }
}

/// <summary>The countdown that runs in wall-clock time and keeps its last claim across restarts.</summary>
public sealed class TimedRewardsTests
{
    /// <summary>
    /// The clock handed to the timer reads this field at each call, so adding to it moves time at
    /// once, and it carries on across a restart within one test.
    /// </summary>
    DateTimeOffset _now = new(2026, 12, 1, 8, 0, 0, TimeSpan.Zero);

    (HeadlessHost Host, TimedRewards Timer, List<string> Events) Start(IPreferenceStore store, bool fromFirstRun = false)
    {
        var host = new HeadlessHost();
        World.Current.Clock = new TestClock(() => _now);
        Prefs.Store = store;
        var go = new GameObject("Panel");
        // The object stays inactive until the settings and handlers are in place, so the timer
        // initializes with the right key and length and its "init" event is not missed.
        go.SetActive(false);
        var timer = go.AddComponent<TimedRewards>();
        // In seconds: one hour, the full wait the tests below measure against.
        timer.maxTime = 3600;
        timer.StoreKey = "TimedRewardsTest";
        timer.CountsFromFirstRun = fromFirstRun;
        var events = new List<string>();
        timer.Initialized += (error, _) => events.Add(error ? "init error" : "init");
        timer.CanClaim += () => events.Add("can claim");
        go.SetActive(true);
        // Lets the timer initialize before the test uses it; no test calls TickTime or ClaimReward
        // earlier.
        host.Step(2);
        return (host, timer, events);
    }

    [Fact]
    public void A_first_countdown_can_be_claimed_at_once_then_waits_its_length_even_after_a_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quibrel-timer-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Each run gets its own store object over the same folder, so what the second run
            // knows must have come from disk.
            var (host, timer, events) = Start(new FilePreferenceStore(dir));
            timer.TickTime();
            Assert.Equal(["init", "can claim"], events);
            // The claim starts the hour at 8:00, so at 8:20 there are 40 minutes left.
            timer.ClaimReward(0);
            _now += TimeSpan.FromMinutes(20);
            timer.TickTime();
            Assert.Equal("00:40:00", timer.GetFormattedTime());

            // A new run of the game, reading the same data folder.
            (host, timer, events) = Start(new FilePreferenceStore(dir));
            timer.TickTime();
            Assert.Equal(["init"], events);
            Assert.Equal("00:40:00", timer.GetFormattedTime());
            _now += TimeSpan.FromMinutes(40);
            timer.TickTime();
            // A second tick after the wait has run out must not announce the claim again.
            timer.TickTime();
            Assert.Equal(["init", "can claim"], events);
            _ = host;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_clock_set_back_never_makes_the_wait_longer_than_one_countdown()
    {
        var (_, timer, events) = Start(new MemoryPreferenceStore());
        timer.ClaimReward(0);
        // Measured from the stored claim alone, the wait would now be three years and an hour; the
        // timer must cap it at one hour.
        _now -= TimeSpan.FromDays(3 * 365);
        timer.TickTime();
        Assert.Equal(TimeSpan.FromHours(1), timer.RemainingTime);
        // One countdown from the clock's new time, not years until it is back where it was.
        _now += TimeSpan.FromMinutes(59);
        timer.TickTime();
        Assert.Equal(TimeSpan.FromMinutes(1), timer.RemainingTime);
        _now += TimeSpan.FromMinutes(1);
        // Time running out raises nothing by itself: the event comes from the next TickTime.
        Assert.Equal(["init"], events);
        timer.TickTime();
        Assert.Equal(["init", "can claim"], events);
    }

    [Fact]
    public void A_countdown_from_the_first_run_starts_at_its_full_length_and_keeps_its_place_across_a_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quibrel-timer-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (_, timer, events) = Start(new FilePreferenceStore(dir), fromFirstRun: true);
            timer.TickTime();
            Assert.Equal(["init"], events);
            Assert.Equal(TimeSpan.FromHours(1), timer.RemainingTime);
            // No tick sees these 20 minutes pass, so the next run must work them out from a stored
            // time and not from a saved remainder.
            _now += TimeSpan.FromMinutes(20);

            // Closed at 40 minutes left and opened again 50 minutes later: the reward is there at once.
            (_, timer, events) = Start(new FilePreferenceStore(dir), fromFirstRun: true);
            timer.TickTime();
            Assert.Equal(TimeSpan.FromMinutes(40), timer.RemainingTime);
            // The clock now reads 9:10, ten minutes past the end of the hour that began at 8:00.
            _now += TimeSpan.FromMinutes(50);
            (_, timer, events) = Start(new FilePreferenceStore(dir), fromFirstRun: true);
            timer.TickTime();
            Assert.Equal(["init", "can claim"], events);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// An unreadable time means claimable now for an ordinary countdown, but a full new hour for
    /// one counted from the first run. Where no log text is given, no line may mention the key.
    /// </summary>
    [Theory]
    [InlineData(false, "2026-13-45 not a time", "counts as run out", true)]
    [InlineData(true, "2026-13-45 not a time", "starts again", false)]
    [InlineData(true, "", null, false)]
    public void A_missing_or_unreadable_stored_time(bool fromFirstRun, string stored, string? logged, bool claimable)
    {
        var store = new MemoryPreferenceStore();
        // Must be the key Start gives the timer, and must be stored before Start, as the timer
        // reads it while starting up.
        store.SetString("TimedRewardsTest", stored);
        Log.Capture = true;
        Log.ClearCaptured();
        var (_, timer, events) = Start(store, fromFirstRun);
        timer.TickTime();
        Assert.Equal(claimable, events.Contains("can claim"));
        Assert.Equal(claimable ? TimeSpan.Zero : TimeSpan.FromHours(1), timer.RemainingTime);
        var warnings = Log.Lines.Where(l => l.Contains("TimedRewardsTest")).ToArray();
        if (logged == null) Assert.Empty(warnings);
        else Assert.Contains(logged, Assert.Single(warnings));
        Log.ClearCaptured();
    }
}
