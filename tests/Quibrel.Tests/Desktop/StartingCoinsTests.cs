/*
 * Replays short recordings in a headless child process and then reads the coins straight from the
 * profile's preference store. Each test names a profile folder under _dir, and using the same name
 * again continues that profile. The exit code tells the outcomes apart: 0 for a finished replay, 2
 * for a recording refused at the start, 3 for a payment the run could not take.
 */
using Quibrel.Economy;
using Quibrel.Platform.Storage;
using Quibrel.Tests.Window;

namespace Quibrel.Tests.Desktop;

/// <summary>
/// A recording of one run names the coins the run began with; the headless replay gives them to
/// its fresh profile before the run starts, refuses a malformed line by its number, and never
/// writes over the coins a profile already holds.
/// </summary>
[Collection("Processes")]
public sealed class StartingCoinsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "quibrel-coins-" + Guid.NewGuid().ToString("N"));

    public StartingCoinsTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The recording is always written to run.txt, replacing the last one, and the expected error
    /// messages depend on that name.
    /// </summary>
    GameProcess.Result Replay(string recording, string profile)
    {
        var file = Path.Combine(_dir, "run.txt");
        File.WriteAllText(file, recording);
        return GameProcess.Run(["--headless", "--input", file, "--level", "1", "--data-dir", Path.Combine(_dir, profile)], underXvfb: false);
    }

    /// <summary>
    /// A result of -1 means no coins were ever stored, which a balance of 0 could not show.
    /// </summary>
    int CoinsOf(string profile) => new FilePreferenceStore(Path.Combine(_dir, profile)).GetInt(PrefKeys.Coins, -1);

    [Fact]
    public void A_fresh_profile_starts_with_the_recordings_coins_and_a_profile_holding_others_is_left_alone()
    {
        var first = Replay("seed 4\ncoins 70\nat 1 quit\n", "p");
        Assert.True(first.ExitCode == 0, first.Err);
        Assert.Equal(70, CoinsOf("p"));

        // Replaying over a profile with the same 70 coins is allowed; only a different amount,
        // such as the 900 below, is refused, and the balance then stays at 70.
        var same = Replay("seed 4\ncoins 70\nat 1 quit\n", "p");
        Assert.True(same.ExitCode == 0, same.Err);

        var other = Replay("seed 4\ncoins 900\nat 1 quit\n", "p");
        Assert.Equal(2, other.ExitCode);
        Assert.Contains("starts with 900 coins and this profile holds 70", other.Err);
        Assert.Equal(70, CoinsOf("p"));
    }

    /// <summary>
    /// First case: 70 + 5 + 42 = 117. In the second the payment follows quit at the same second and
    /// is not made, leaving 70. The third has no coins line, so its payment ends the run with exit
    /// code 3 and nothing is stored.
    /// </summary>
    [Theory]
    [InlineData("seed 4\ncoins 70\nat 0.5 paid 5\nat 0.75 paid 42\nat 1 quit\n", 0, 117)]
    [InlineData("seed 4\ncoins 70\nat 1 quit\nat 1 paid 42\n", 0, 70)]
    [InlineData("seed 4\nat 0.5 paid 42\nat 1 quit\n", 3, -1)]
    public void A_recordings_paid_lines_pay_the_wallet_at_their_steps_and_a_script_that_is_no_runs_recording_cannot_pay(string recording, int exit, int coins)
    {
        var replayed = Replay(recording, "r");
        Assert.True(replayed.ExitCode == exit, replayed.Err);
        if (exit != 0) Assert.Contains("run.txt:2: at 0.5 paid 42: nothing takes coins paid by a script here", replayed.Err);
        Assert.Equal(coins, CoinsOf("r"));
    }

    [Theory]
    [InlineData("seed 4\ncoins lots\nat 1 quit\n", 2, "coins takes a whole number")]
    [InlineData("seed 4\n\ncoins 200000000\nat 1 quit\n", 3, "coins takes a whole number from 0 to 100000000, not '200000000'")]
    [InlineData("seed 4\nat 0.5 tap 10 10\ncoins 5\nat 1 quit\n", 3, "coins must come before the first step")]
    [InlineData("seed 4\ncoins 5\nat 0.5 paid 0\nat 1 quit\n", 3, "paid takes a whole number of coins from 1 to 100000000, not '0'")]
    [InlineData("seed 4\ncoins 5\nat 0.5 paid 5 coins\nat 1 quit\n", 3, "expected 'at SECONDS paid COINS'")]
    public void A_malformed_coins_line_is_refused_with_its_number_before_the_game_starts(string recording, int line, string reason)
    {
        var refused = Replay(recording, "q");
        Assert.Equal(2, refused.ExitCode);
        Assert.Contains($"run.txt: line {line}: {reason}", refused.Err);
        Assert.Equal(-1, CoinsOf("q"));
    }
}
