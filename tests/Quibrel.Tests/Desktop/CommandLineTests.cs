/*
 * Pins how the desktop program's arguments are parsed and which combinations are refused. Each
 * case passes an argument array to the parser and looks either at the options it returns or at the
 * message of the usage error it throws. Nothing is started or opened, so the file names in the
 * cases need not exist.
 */
using Quibrel.Desktop.Host;

namespace Quibrel.Tests.Desktop;

/// <summary>
/// The refusals cover flags that conflict, flags that need another one beside them, values missing
/// or out of range, and arguments that are not known at all. The accepted cases cover a level given
/// without a flag and the choice between real time and unpaced running.
/// </summary>
public sealed class CommandLineTests
{
    // Arguments separated by '|'.
    [Theory]
    [InlineData("--headless|--record|r.txt|--input|s.txt", "--record writes what the player does in the window")]
    [InlineData("--headless|--autoplay|1|--input|s.txt", "--autoplay and --input both drive the game")]
    [InlineData("--screenshot|a.png|--input|s.txt", "take their pictures with 'shot FILE.png'")]
    [InlineData("--bot|--input|s.txt", "--bot and --input both drive the game")]
    [InlineData("--bot|--record|r.txt", "the bot's moves are not recorded")]
    [InlineData("--headless|--autoplay|1-3|--record|r.txt", "--record with --autoplay writes one run")]
    [InlineData("--headless|--autoplay|1|--runs|2|--record|r.txt", "--record with --autoplay writes one run")]
    [InlineData("--input", "--input needs a value")]
    [InlineData("--record| ", "--record needs a non-empty value")]
    [InlineData("--server|--level|3", "--server needs a value")]
    [InlineData("--data-dir|--headless", "--data-dir needs a value")]
    [InlineData("--level|--classic", "--level needs a value")]
    [InlineData("--headless|--input|--seed|4", "--input needs a value")]
    [InlineData("--remind|--headless", "--remind runs on its own")]
    [InlineData("--remind|--level|3", "--remind runs on its own")]
    [InlineData("--share-level|m.txt|--headless", "--share-level runs on its own")]
    [InlineData("--share-level|m.txt|--level|3", "--share-level runs on its own")]
    [InlineData("--share-level", "--share-level needs a value")]
    [InlineData("--share-level|m.txt|--clock|19", "--clock takes a whole number from 20 to 600")]
    [InlineData("--clock|60", "--clock sets the clock of --share-level's code")]
    [InlineData("--jobs|4", "--jobs plays an --autoplay range of levels")]
    [InlineData("--headless|--autoplay|1|--record|r.txt|--jobs|2", "--jobs plays an --autoplay range of levels")]
    [InlineData("--headless|--autoplay|1-9|--jobs|0", "--jobs takes a whole number from 1 to 256")]
    [InlineData("--headless|--autoplay|code:1AAA|--classic", "a level code is a map level")]
    [InlineData("--autoplay|code:1AAA", "--autoplay runs on the headless host")]
    [InlineData("--headless|--input|s.txt|--level|code:1AAA|--classic", "a level code is a map level")]
    [InlineData("--level|code:", "--level needs a non-empty value")]
    [InlineData("--headless|--autoplay|code:1AAA|--runs|2|--record|r.txt", "--record with --autoplay writes one run")]
    [InlineData("code:1AAA|quibrel://level/1AAA", "one level code or link at a time")]
    [InlineData("code:1AAA|--headless", "a level code or link opens in the window game")]
    [InlineData("quibrel://level/1AAA|--level|3", "a level code or link opens in the window game")]
    [InlineData("level/1AAA", "unknown argument 'level/1AAA'")]
    public void Flags_that_cannot_go_together_are_refused(string args, string reason)
    {
        // The split keeps blank parts, so "--record| " passes a single space, which has to be
        // refused as an empty value. A flag followed by another flag has no value: in
        // "--server|--level|3" the server must not become "--level". Only part of the message is
        // compared, so its wording may grow around the reason, but the exception must be exactly a
        // UsageException.
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args.Split('|')));
        Assert.Contains(reason, e.Message);
    }

    [Theory]
    [InlineData("code:1AbC-_9", "1AbC-_9")]
    [InlineData("quibrel://level/1AbC-_9", "quibrel://level/1AbC-_9")]
    [InlineData("QUIBREL://level/1AbC", "QUIBREL://level/1AbC")]
    [InlineData("quibrel:nonsense", "quibrel:nonsense")] // opened, and refused with its reason, by the game
    public void A_code_or_a_link_is_the_level_the_window_game_opens(string arg, string open)
    {
        // The "code:" prefix is dropped, while a link is kept whole with its letter case, even
        // when it is nonsense. Whatever reads Open therefore has to accept both a bare code and a
        // full link.
        Assert.Equal(open, CommandLine.Parse([arg]).Open);
        // The same argument between two flags must give the same result: "d" belongs to
        // --data-dir, and the next word stands on its own. The width is the first number of the
        // size.
        var withFlags = CommandLine.Parse(["--data-dir", "d", arg, "--size", "360x640"]);
        Assert.Equal((open, "d", 360), (withFlags.Open, withFlags.DataDir, withFlags.Width));
    }

    [Fact]
    public void A_script_and_a_recording_run_unpaced_and_a_recording_alone_runs_in_real_time()
    {
        var scripted = CommandLine.Parse(["--input", "s.txt", "--record", "r.txt", "--seed", "5"]);
        // The seed is compared as a number, the file names as given. Having an input script is
        // enough to run unpaced, even though a recording is made too.
        Assert.Equal(("s.txt", "r.txt", 5, true), (scripted.Input, scripted.Record, scripted.Seed, scripted.Unpaced));
        // A recording without a script has a person at the controls, so it must keep real time.
        Assert.False(CommandLine.Parse(["--record", "r.txt"]).Unpaced);
        Assert.True(CommandLine.Parse(["--screenshot", "a.png"]).Unpaced);
    }
}
