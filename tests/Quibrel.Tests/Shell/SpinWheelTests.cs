/*
 * Drives the prize wheel through the real home scene with fake advertisements and a clock the
 * tests move by hand. Home prepares the game, SpinPaidByAnAdvert takes a spin from the opened
 * panel to the end of its advertisement, and the tests then run frames and read the wheel, the
 * saved tokens and the panel's texts. Frame time turns the wheel, while the countdown follows the
 * clock, so the two are advanced separately. Setting Wheel.Draw fixes the slice before a spin.
 */
using Quibrel.Economy;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Rewards;
using Quibrel.Platform.Storage;
using Quibrel.Services;
using Quibrel.Shell;
using Quibrel.Stage;
using Quibrel.Tests.Services;

namespace Quibrel.Tests.Shell;

/// <summary>The home screen's prize wheel: a spin paid for by an advertisement, its landing and its payment.</summary>
public sealed class SpinWheelTests
{
    /// <summary>
    /// The test clock reads this field on each call, so adding to it moves the game's clock at
    /// once. Home resets it for every test; being static, it relies on xUnit running the tests of
    /// one class one after another.
    /// </summary>
    static DateTimeOffset _now;

    /// <summary>
    /// The clock, the services and the waiting free spin must be in place before the scene loads,
    /// since the panel is built from them. The caller owns the returned game and has to dispose it.
    /// </summary>
    static (GameFixture Game, FakeServices Fake) Home()
    {
        var fake = new FakeServices();
        var game = new GameFixture();
        _now = new DateTimeOffset(2026, 12, 1, 8, 0, 0, TimeSpan.Zero);
        World.Current.Clock = new TestClock(() => _now);
        GameServices.Package = fake;
        Prefs.SetInt(PrefKeys.FreeSpinWaiting, 1);
        Scenes.LoadNow(GlobalConsts.SCENE_HOME);
        game.Host.Step(3);
        fake.FakeAds.Ready.Add(AdKind.Rewarded);
        return (game, fake);
    }

    /// <summary>
    /// Looked up on each use, so the result is still right after a test has loaded the home scene
    /// again and its objects were replaced.
    /// </summary>
    static SpinWheelController Controller => GameObject.Find(SpinWheelPanel.Name)!.GetComponent<SpinWheelController>()!;
    static PrizeWheel Wheel => GameObject.Find(SpinWheelPanel.Name)!.GetComponent<PrizeWheel>()!;

    /// <summary>Opens the panel, presses SPIN, answers YES and watches the advertisement to the end.</summary>
    static void SpinPaidByAnAdvert(GameFixture game, FakeServices fake)
    {
        HomePopup.Instance!.ClickedSpinPanel();
        // The advertisement became ready only after the scene had loaded; the panel needs this
        // time before the button is checked.
        game.Host.RunSeconds(2.1f);
        Assert.True(Controller.SpinNormal!.Interactable);
        Controller.ClickedSpin();
        Assert.False(Controller.CloseBtn!.Interactable);
        NativeAlert.Current!.Answer(NativeAlert.Yes);
        Assert.Equal(AdKind.Rewarded, fake.FakeAds.Showing);
        fake.FakeAds.Complete();
        game.Host.Step();
    }

    /// <summary>
    /// Covers each prize size from 1 to 4, and two slices that both pay 2, so landing on the right
    /// slice is checked apart from paying the right amount.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(6, 3)]
    [InlineData(7, 4)]
    [InlineData(9, 2)]
    public void The_wheel_eases_to_a_stop_on_the_slice_it_drew_and_pays_that_slice_once(int slice, int tokens)
    {
        var (game, fake) = Home();
        using var _ = game;
        Wheel.Draw = _ => slice;
        // Half of the hour's countdown is gone when the spin is paid for. Frames do not move this
        // clock, so the text reads exactly thirty minutes.
        _now += TimeSpan.FromMinutes(30);
        SpinPaidByAnAdvert(game, fake);
        Assert.Equal("00h:30m:00s", Controller.textInfo!.Text);

        Assert.True(Wheel.Spinning);
        Assert.All(Controller.coinsSym, s => Assert.False(s.ActiveSelf));
        // Fast at first, slow at the end.
        var start = Wheel.Angle;
        game.Host.RunSeconds(0.5f);
        var early = Wheel.Angle - start;
        // With the half second before and the 0.4 after, this adds up to a tenth of a second short
        // of the full spin, so the wheel is still turning at the next checks.
        game.Host.RunSeconds(PrizeWheel.SpinSeconds - 1f);
        var before = Wheel.Angle;
        game.Host.RunSeconds(0.4f);
        // The last 0.4 seconds must cover less than a quarter of the angle of the first 0.5.
        Assert.True(Wheel.Angle - before < early / 4f, $"the wheel did not slow down ({early}° early, {Wheel.Angle - before}° late)");
        // Payment belongs to the stop, not to the advertisement or the start of the spin.
        Assert.Equal(0, Prefs.GetInt(PrefKeys.Tokens));

        game.Host.RunSeconds(0.2f);
        Assert.False(Wheel.Spinning);
        Assert.Equal(slice, Wheel.SliceAtPointer());
        Assert.Equal(tokens, Prefs.GetInt(PrefKeys.Tokens));
        Assert.Equal(tokens.ToString(), Controller.pricetext[slice].Text);
        Assert.Equal(tokens.ToString(), HomePopup.Instance!._coinTxtSpin!.Text);
        Assert.Contains(Log.Lines, l => l.Contains($"Toast: You just received  {tokens}  Zelto Token"));

        // Nothing more is paid, and the controls come back after the announcement.
        game.Host.RunSeconds(3f);
        Assert.Equal(tokens, Prefs.GetInt(PrefKeys.Tokens));
        Assert.True(Controller.CloseBtn!.Interactable);
        Assert.All(Controller.coinsSym, s => Assert.True(s.ActiveSelf));
        // The spin is used: the countdown runs again and the button waits for it.
        Assert.Equal(0, Prefs.GetInt(PrefKeys.FreeSpinWaiting));
        Assert.False(Controller.SpinNormal!.Interactable);
        // The countdown restarted from a full hour, and the clock has stood still since.
        Assert.Equal("01h:00m:00s", Controller.textInfo!.Text);
    }

    [Fact]
    public void With_a_spin_ticket_the_slices_show_and_pay_four_times_their_amounts()
    {
        var (game, fake) = Home();
        using var _ = game;
        DataManager.Instance!.AddSpinTicket(1);
        Scenes.LoadNow(GlobalConsts.SCENE_HOME); // the wheel reads the tickets as its panel is built
        game.Host.Step(3);
        // Starting from 5 shows that the prize is added to the balance and does not replace it.
        Prefs.SetInt(PrefKeys.Tokens, 5);
        Wheel.Draw = _ => 7;
        SpinPaidByAnAdvert(game, fake);
        // The plain amounts are 1, 2, 1, 1, 2, 1, 3, 4, 3, 2, each shown times four. Slice 7
        // therefore pays 16, which makes 21 with the 5 already held.
        Assert.Equal(["4", "8", "4", "4", "8", "4", "12", "16", "12", "8"], Controller.pricetext.Select(t => t.Text));
        game.Host.RunSeconds(PrizeWheel.SpinSeconds + 0.1f);
        Assert.Equal(5 + 16, Prefs.GetInt(PrefKeys.Tokens));
        Assert.Contains(Log.Lines, l => l.Contains("Toast: You just received  16  Zelto Token"));
    }

    [Fact]
    public void The_free_spin_comes_back_when_the_countdown_ends_and_a_second_spin_stops_on_the_slice_it_pays()
    {
        var (game, fake) = Home();
        using var _ = game;
        Wheel.Draw = _ => 2;
        SpinPaidByAnAdvert(game, fake);
        game.Host.RunSeconds(PrizeWheel.SpinSeconds + 2.5f);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.Tokens));
        Assert.Equal(2, Wheel.SliceAtPointer());
        Assert.False(Controller.SpinNormal!.Interactable);

        // An hour later the countdown ends: the spin is offered again.
        _now += TimeSpan.FromHours(1);
        // An elapsed countdown is not enough: the button also needs an advertisement ready.
        fake.FakeAds.Ready.Add(AdKind.Rewarded);
        game.Host.RunSeconds(2.1f);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.FreeSpinWaiting));
        Assert.Equal("You have 1 free spin: ", Controller.textInfobase!.Text);

        // The second spin starts where the first stopped, not from the top.
        Wheel.Draw = _ => 7;
        Controller.ClickedSpin();
        NativeAlert.Current!.Answer(NativeAlert.Yes);
        fake.FakeAds.Complete();
        game.Host.Step();
        Assert.True(Wheel.Spinning);
        game.Host.RunSeconds(PrizeWheel.SpinSeconds + 0.1f);
        Assert.Equal(7, Wheel.SliceAtPointer());
        // The first spin paid 1 for slice 2, the second 4 for slice 7.
        Assert.Equal(1 + 4, Prefs.GetInt(PrefKeys.Tokens));
    }

    /// <summary>
    /// Three ways to end without a spin share one game, so each also shows that the one before left
    /// the button and the pending flag usable.
    /// </summary>
    [Fact]
    public void A_skipped_advertisement_or_a_no_starts_no_spin_and_gives_the_close_button_back()
    {
        var (game, fake) = Home();
        using var _ = game;
        HomePopup.Instance!.ClickedSpinPanel();
        game.Host.RunSeconds(2.1f);
        Controller.ClickedSpin();
        NativeAlert.Current!.Answer(NativeAlert.No);
        Assert.True(Controller.CloseBtn!.Interactable);
        Assert.Null(fake.FakeAds.Showing);

        // The advertisement went while the question was up: nothing is left pending.
        Controller.ClickedSpin();
        // Cleared between the click and the answer, so Yes finds nothing to show.
        fake.FakeAds.Ready.Clear();
        NativeAlert.Current!.Answer(NativeAlert.Yes);
        Assert.Equal(0, HomePopup.isShowForSpin);
        Assert.True(Controller.CloseBtn!.Interactable);

        fake.FakeAds.Ready.Add(AdKind.Rewarded);
        Controller.ClickedSpin();
        NativeAlert.Current!.Answer(NativeAlert.Yes);
        fake.FakeAds.Skip();
        // Long enough for a spin to finish and pay, had one been started by mistake.
        game.Host.RunSeconds(PrizeWheel.SpinSeconds + 2.5f);
        Assert.False(Wheel.Spinning);
        Assert.Equal(0, Prefs.GetInt(PrefKeys.Tokens));
        Assert.Equal(0, HomePopup.isShowForSpin);
        Assert.True(Controller.CloseBtn!.Interactable);
    }

    [Fact]
    public void With_no_advertisement_ready_the_spin_button_waits_and_says_so()
    {
        var (game, fake) = Home();
        using var _ = game;
        fake.FakeAds.Ready.Clear();
        game.Host.RunSeconds(2.1f);
        Assert.False(Controller.SpinNormal!.Interactable);
        Assert.Equal("[       ---       ]", Controller.textInfobase!.Text);
    }

    [Fact]
    public void A_free_spin_already_there_is_announced_again_when_the_window_goes_away_and_when_it_comes_back()
    {
        var (game, _) = Home();
        using var __ = game;
        var timer = Engine.FindFirst<TimedRewards>()!;
        var announced = 0;
        timer.CanClaim += () => announced++;
        // One minute past the hour, so the countdown has ended before the first frames run.
        _now += TimeSpan.FromMinutes(61);
        game.Host.RunSeconds(1.5f);
        Assert.Equal(1, announced);
        game.Host.RunSeconds(1.5f);
        Assert.Equal(1, announced);                  // once per countdown while the game runs on

        Engine.Input.SetFocus(false);                // the window lost the focus, or was minimised
        game.Host.Step(2);
        Assert.Equal(2, announced);
        Engine.Input.SetFocus(true);
        game.Host.Step(2);
        Assert.Equal(3, announced);
        Assert.Equal("SPIN now!", Controller.textInfo!.Text);
    }

    /// <summary>
    /// 90000 seconds are 25 hours, shown as one day, one hour and no minutes; from a day on, the
    /// seconds are dropped.
    /// </summary>
    [Theory]
    [InlineData(3600, "01h:00m:00s")]
    [InlineData(59, "00h:00m:59s")]
    [InlineData(90000, "01d 01h: 00m")]
    public void The_countdown_reads_in_hours_or_in_days(int seconds, string shown) =>
        Assert.Equal(shown, SpinWheelController.FormatCountdown(TimeSpan.FromSeconds(seconds)));
}
