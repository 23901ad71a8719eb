/*
 * Checks how a server's answer becomes stored Prefs values: the minimum redeem, five skip counts,
 * and the price and reward of the last levels. The constructor stores known starting values, so a
 * refused answer shows as the old value still standing. Most tests hand a WebAnswer to
 * OnRequestFinished themselves, while the huge answer comes from a loopback server so that the
 * size limit on reading takes part. Besides Prefs, the tests look at the captured log and at the
 * isLoadDone flags.
 */
using System.Text;
using Quibrel.Online;
using Quibrel.Platform.Core;
using Quibrel.Platform.Net;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Storage;
using Quibrel.Progress;

namespace Quibrel.Tests.Online;

/// <summary>The three fetchers' reading of an answer, fed straight to their completion handlers.</summary>
public sealed class RemoteSettingsFetcherTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the fixture is in place when the body
    /// clears the log and writes Prefs.
    /// </summary>
    readonly GameFixture _game = new();

    public RemoteSettingsFetcherTests()
    {
        Log.ClearCaptured();
        Prefs.SetInt("MinimumRedeemZelto", 250);
        // Zip pairs each key with the count at the same position, from 1 for the first band to 10
        // for the last. All five differ, so a count stored under the wrong band shows.
        foreach (var (key, value) in new[] { "skiptimes1to100", "skiptimes101to150", "skiptimes151to200", "skiptimes201to250", "skiptimes250to297" }
            .Zip(new[] { 1, 2, 3, 5, 10 })) Prefs.SetInt(key, value);
        Prefs.SetInt("baseforUnlocking", 50000);
        Prefs.SetInt("baseRewardForZelto", 2500);
    }

    public void Dispose() => _game.Dispose();

    static WebAnswer Ok(string body) => new(200, Encoding.UTF8.GetBytes(body));

    /// <summary>
    /// The object is switched off before the component is added, so the component joins an inactive
    /// object and the tests drive it by calling its methods themselves.
    /// </summary>
    static T Fetcher<T>() where T : Behaviour, new()
    {
        var go = new GameObject("Fetcher");
        go.SetActive(false);
        return go.AddComponent<T>();
    }

    [Theory]
    [InlineData("250\n", 250, true)]
    [InlineData("\uFEFF300", 300, true)]              // a byte-order mark in front
    [InlineData("  +400  ", 400, true)]
    [InlineData("0", 0, true)]
    [InlineData("5,000", 250, false)]                 // group separators are refused
    [InlineData("12.5", 250, false)]
    [InlineData("-5", 250, false)]                    // no minimum is below 0
    [InlineData("", 250, false)]
    [InlineData("<html>Not found</html>", 250, false)]
    [InlineData("99999999999", 250, false)]           // beyond a 32-bit number
    public void The_minimum_redeem(string body, int stored, bool done)
    {
        var fetcher = Fetcher<CheckForRedeemMin>();
        // The flag belongs to the type, not to this fetcher, so it is set to 0 first: a 1
        // afterwards can only come from this answer.
        CheckForRedeemMin.isLoadDone = 0;
        fetcher.OnRequestFinished(RequestState.Finished, Ok(body));
        Assert.Equal(stored, Prefs.GetInt("MinimumRedeemZelto"));
        Assert.Equal(done ? 1 : 0, CheckForRedeemMin.isLoadDone);
    }

    /// <summary>
    /// The number of pieces is judged before anything is stored, but a bad piece is met while
    /// storing. So 2/3/4/5 changes nothing, while 4/4/x/4/4 writes the first two counts and leaves
    /// 3, 5 and 10 from the constructor.
    /// </summary>
    [Theory]
    [InlineData("1/2/3/5/10", new[] { 1, 2, 3, 5, 10 })]
    [InlineData("2//4/6/8/12", new[] { 2, 4, 6, 8, 12 })]       // empty pieces are dropped
    [InlineData(" 7 / 8 / 9 / 10 / 11 ", new[] { 7, 8, 9, 10, 11 })]
    [InlineData("2/3/4/5/6/20", new[] { 2, 3, 4, 5, 6 })]       // a sixth piece is ignored
    [InlineData("2/3/4/5", new[] { 1, 2, 3, 5, 10 })]           // too few pieces: nothing stored
    [InlineData("4/4/x/4/4", new[] { 4, 4, 3, 5, 10 })]         // stops at the first bad piece
    [InlineData("", new[] { 1, 2, 3, 5, 10 })]
    public void The_skip_counts(string body, int[] stored)
    {
        Fetcher<CheckForSkipTimes>().OnRequestFinished(RequestState.Finished, Ok(body));
        // Read as the level panel reads them, one level of each band, not through the fetcher's own keys.
        Assert.Equal(stored, new[] { 1, 101, 151, 201, 251 }.Select(SelectMapTouch.SkipTimes));
    }

    /// <summary>
    /// Both pieces must be present before either is stored: 60000 alone changes nothing. With two
    /// pieces the price goes first, so 60000/abc keeps the new price and the old reward, and a bad
    /// price in 1,000/3000 also holds back the good reward. The flag is set only when both were
    /// stored.
    /// </summary>
    [Theory]
    [InlineData("60000/3000", 60000, 3000, true)]
    [InlineData("60000/abc", 60000, 2500, false)]               // the price alone
    [InlineData("60000", 50000, 2500, false)]
    [InlineData("1,000/3000", 50000, 2500, false)]
    public void The_last_levels_price_and_reward(string body, int unlock, int reward, bool done)
    {
        var fetcher = Fetcher<CheckForUnlockReward>();
        CheckForUnlockReward.isLoadDone = 0;
        fetcher.OnRequestFinished(RequestState.Finished, Ok(body));
        Assert.Equal((unlock, reward), (Prefs.GetInt("baseforUnlocking"), Prefs.GetInt("baseRewardForZelto")));
        Assert.Equal(done ? 1 : 0, CheckForUnlockReward.isLoadDone);
        // The explanation shows the numbers with group separators, although an answer containing
        // them is refused. The tags and double spaces are part of the expected text.
        if (done)
        {
            Assert.Contains("Current reward is <expl> <color=yellow>3,000</color> </expl> ZeltoToken", fetcher.Explanation);
            Assert.Contains("You need  <color=yellow>60,000</color>  coin to unlock level 297</bounce>", fetcher.Explanation);
        }
    }

    [Theory]
    [InlineData(RequestState.Error)]
    [InlineData(RequestState.TimedOut)]
    [InlineData(RequestState.ConnectionTimedOut)]
    [InlineData(RequestState.Aborted)]
    public void No_answer_stores_nothing(RequestState state)
    {
        // Without an answer there is only the state to go by, so the handler has to cope with null
        // here.
        Fetcher<CheckForRedeemMin>().OnRequestFinished(state, null);
        Fetcher<CheckForSkipTimes>().OnRequestFinished(state, null);
        Assert.Equal(250, Prefs.GetInt("MinimumRedeemZelto"));
        Assert.Equal(1, Prefs.GetInt("skiptimes1to100"));
        Assert.Contains(Log.Lines, l => l.Contains($"no answer ({state}); the stored values stay"));
    }

    [Fact]
    public void A_refusal_with_a_number_in_its_body_stores_nothing()
    {
        // 999 would be a valid minimum with status 200, so it is the status alone that keeps it
        // out.
        Fetcher<CheckForRedeemMin>().OnRequestFinished(RequestState.Finished, new WebAnswer(500, "999"u8.ToArray()));
        Assert.Equal(250, Prefs.GetInt("MinimumRedeemZelto"));
        Assert.Contains(Log.Lines, l => l.Contains("refused with status 500"));
    }

    [Fact]
    public void A_huge_answer_is_cut_off_unread_and_logged_briefly()
    {
        // Spaces around a number are accepted, so this body would read as 1 if it were read whole
        // or cut short and then parsed. A stored value still at 250 shows that the answer was
        // dropped altogether.
        var huge = "1" + new string(' ', RemoteText.MaxAnswerBytes * 4);
        using var server = new TinyServer(huge);
        OnlineSettings.Current = OnlineSettings.ForServer(server.Url);
        var fetcher = Fetcher<CheckForRedeemMin>();
        fetcher.getCode();
        // getCode only starts the request. Its outcome arrives while the host is stepped, so the
        // test steps until the log reports it.
        AccountDriver.StepUntil(_game.Host, () => Log.Lines.Any(l => l.Contains("no answer")), "the answer to be refused");
        Assert.Equal(250, Prefs.GetInt("MinimumRedeemZelto"));
        Assert.Contains(Log.Lines, l => l.Contains($"longer than {RemoteText.MaxAnswerBytes} bytes"));
        Assert.All(FetcherLines(), l => Assert.True(l.Length < 400));
    }

    static IEnumerable<string> FetcherLines() => Log.Lines.Where(l => l.Contains("Remote settings") || l.Contains("Fecthed") || l.Contains("HTTP"));

    [Fact]
    public void The_log_quotes_a_long_answer_only_in_part()
    {
        // The body is all digits but far beyond a 32-bit number, so it is refused. A log line
        // under 400 characters cannot hold all 3000 of them.
        Fetcher<CheckForRedeemMin>().OnRequestFinished(RequestState.Finished, Ok(new string('7', 3000)));
        Assert.Equal(250, Prefs.GetInt("MinimumRedeemZelto"));
        // Assert.All passes on an empty sequence, so this makes sure there are lines to measure.
        Assert.NotEmpty(FetcherLines());
        Assert.All(FetcherLines(), l => Assert.True(l.Length < 400));
    }
}
