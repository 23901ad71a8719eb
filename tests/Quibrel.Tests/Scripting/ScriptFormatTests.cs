/*
 * Checks the script format in both directions. ScriptFormat.Parse turns text into a seed, starting
 * coins and timed lines, with 60 steps to a second, and refuses a bad line with a ScriptException
 * that carries its number. InputRecorder writes the same format, so its tests record into a
 * StringWriter, parse the text again and compare steps, verbs and coins, once by replaying
 * everything through ScriptRunner. A recording has to be ended with Finish, which gives the
 * closing quit, before its text is parsed. ScriptFormat.Load is checked for what it refuses to
 * open.
 */
using System.Numerics;
using Quibrel.Platform.Input;
using Quibrel.Platform.Scripting;

namespace Quibrel.Tests.Scripting;

public sealed class ScriptFormatTests
{
    [Fact]
    public void Every_action_reads_with_its_step_and_arguments()
    {
        var script = ScriptFormat.Parse("""
            # a comment, then a blank line

            seed 42
            at 2.5 click "ARCADE"
            at 3 tap 270 480
            AT 3.2 Drag 100 700 160.5 700
            at 4 key Escape
            at 4 key enter
            at 4 type "say \"hi\" \\ bye"
            at 5 expect "LEVEL COMPLETE" within 90
            at 6 shot win.png
            at 6.0167 press 1.5 2
            at 6.0333 move 3 4
            at 6.05 release 3 4
            at 6.05 size 600 1000
            at 6.5 pad down
            at 7 quit
            """);
        Assert.Equal(42, script.Seed);
        var l = script.Lines;
        // The seed is kept apart from the lines, and comments and blank lines give none, which
        // leaves the 14 timed actions.
        Assert.Equal(14, l.Count);
        Assert.Equal((4, 150L, ScriptVerb.Click, "ARCADE"), (l[0].Number, l[0].Step, l[0].Verb, l[0].Text));
        Assert.Equal((ScriptVerb.Tap, new Vector2(270, 480)), (l[1].Verb, l[1].A));
        // The capitals in "AT" and "Drag" make no difference to the reading; 3.2 seconds is step
        // 192.
        Assert.Equal((192L, ScriptVerb.Drag, new Vector2(100, 700), new Vector2(160.5f, 700)), (l[2].Step, l[2].Verb, l[2].A, l[2].B));
        // Escape stands for the back key and has no EditKey, so the line's Key is null.
        Assert.Equal((ScriptVerb.Key, default(EditKey?)), (l[3].Verb, l[3].Key));
        Assert.Equal(EditKey.Enter, l[4].Key);
        Assert.Equal("say \"hi\" \\ bye", l[5].Text);
        Assert.Equal((ScriptVerb.Expect, "LEVEL COMPLETE", 90f), (l[6].Verb, l[6].Text, l[6].WaitSeconds));
        Assert.Equal((ScriptVerb.Shot, "win.png"), (l[7].Verb, l[7].Text));
        // Times round to the nearest step: 6.0333 seconds is 361.998 steps and must give 362,
        // where cutting off the fraction would give 361.
        Assert.Equal(new long[] { 361, 362, 363, 363 }, l.Skip(8).Take(4).Select(x => x.Step));
        Assert.Equal((ScriptVerb.Size, new Vector2(600, 1000)), (l[11].Verb, l[11].A));
        Assert.Equal((ScriptVerb.Pad, PadButton.Down, 390L), (l[12].Verb, l[12].Pad, l[12].Step));
        Assert.Equal((ScriptVerb.Quit, 420L), (l[13].Verb, l[13].Step));
    }

    /// <summary>
    /// Each row holds a script, the number of the line to be refused and a part of the reason. Many
    /// rows stand just past a limit: a wait of 0 or 601 seconds, or 100000001 coins. Payments are
    /// limited as a sum as well, so 60000000 and 40000001 are each allowed but refused together, at
    /// the second line. Rows with several lines show that the number is that of the bad line, with
    /// blank lines and comments counted.
    /// </summary>
    [Theory]
    [InlineData("at 1 clack \"X\"", 1, "unknown action")]
    [InlineData("click \"X\"", 1, "expected 'at SECONDS")]
    [InlineData("at soon tap 1 2", 1, "not a time")]
    [InlineData("at -1 tap 1 2", 1, "not a time")]
    [InlineData("at NaN tap 1 2", 1, "not a time")]
    [InlineData("at 1 tap 1", 1, "expected 'at SECONDS tap X Y'")]
    [InlineData("at 1 tap 1 two", 1, "not a number")]
    [InlineData("at 1 drag 1 2 3", 1, "drag X1 Y1 X2 Y2")]
    [InlineData("at 1 key Hyper", 1, "unknown key")]
    [InlineData("at 1 key 2", 1, "unknown key")] // a number is not a key's name
    [InlineData("at 1 tap 1 2\nat 2 pad Jump", 2, "unknown gamepad button 'Jump'; one of Up, Down, Left, Right, A, B, Start, Select")]
    [InlineData("at 1 pad 4", 1, "unknown gamepad button")]
    [InlineData("at 1 pad +1", 1, "unknown gamepad button")]
    [InlineData("at 1 pad \"A\"", 1, "unknown gamepad button")]
    [InlineData("at 1 pad", 1, "expected 'at SECONDS pad BUTTON [down|up]'")]
    [InlineData("at 1 pad A B", 1, "a key is held down or let up, not 'B'")]
    [InlineData("at 1 pad A down now", 1, "expected 'at SECONDS pad BUTTON [down|up]'")]
    [InlineData("at 1 key Enter held", 1, "a key is held down or let up, not 'held'")]
    [InlineData("at 1 key Enter \"up\"", 1, "a key is held down or let up")]
    [InlineData("at 1 key Escape down", 1, "Escape is the back key")]
    [InlineData("at 1 key", 1, "expected 'at SECONDS key NAME [down|up]'")]
    [InlineData("at 1 click \"ARCADE", 1, "not closed")]
    [InlineData("at 1 click \"\"", 1, "empty text")]
    [InlineData("at 1 expect \"X\" within", 1, "expected 'at SECONDS expect \"TEXT\" [within SECONDS]'")]
    [InlineData("at 1 expect \"X\" after 5", 1, "expected 'at SECONDS expect \"TEXT\" [within SECONDS]'")]
    [InlineData("at 1 expect \"X\" within 0", 1, "not a wait of 1 to 600 seconds")]
    [InlineData("at 1 expect \"X\" within 2.5", 1, "not a wait of 1 to 600 seconds")]
    [InlineData("at 1 expect \"X\" within 601", 1, "not a wait of 1 to 600 seconds")]
    [InlineData("at 1 shot picture.bmp", 1, ".png")]
    [InlineData("at 1 layout screen.txt", 1, "layout writes a .json file")]
    [InlineData("at 1 layout", 1, "expected 'at SECONDS layout FILE.json'")]
    [InlineData("at 1 absent", 1, "expected 'at SECONDS absent \"TEXT\"'")]
    [InlineData("at 1 absent \"\"", 1, "empty text")]
    [InlineData("at 1 size 50 50", 1, "whole pixels")]
    [InlineData("at 1 quit now", 1, "expected 'at SECONDS quit'")]
    [InlineData("at 1 focus away", 1, "on or off")]
    [InlineData("at 1 focus", 1, "focus on|off")]
    [InlineData("at 2 tap 1 2\nat 1 tap 1 2", 2, "earlier than the line before")]
    [InlineData("at 1 tap 1 2\nseed 3", 2, "before the first step")]
    [InlineData("seed many", 1, "whole number")]
    [InlineData("\n# fine\n\nat 1 tap 1 2 3", 4, "expected 'at SECONDS tap X Y'")]
    [InlineData("seed 1\ncoins", 2, "expected 'coins N'")]
    [InlineData("seed 1\ncoins 5 6", 2, "expected 'coins N'")]
    [InlineData("seed 1\ncoins -5", 2, "whole number from 0 to 100000000")]
    [InlineData("seed 1\ncoins +5", 2, "whole number")]
    [InlineData("seed 1\ncoins 2.5", 2, "whole number")]
    [InlineData("seed 1\ncoins \"5\"", 2, "whole number")]
    [InlineData("seed 1\ncoins 100000001", 2, "from 0 to 100000000")]
    [InlineData("seed 1\ncoins 99999999999", 2, "whole number")]
    [InlineData("seed 1\ncoins 5\n\ncoins 5", 4, "named once")]
    [InlineData("seed 1\nat 1 tap 1 2\ncoins 5", 3, "before the first step")]
    [InlineData("seed 1\nat 1 paid", 2, "expected 'at SECONDS paid COINS'")]
    [InlineData("seed 1\nat 1 paid 5 6", 2, "expected 'at SECONDS paid COINS'")]
    [InlineData("seed 1\nat 1 paid 0", 2, "paid takes a whole number of coins from 1 to 100000000, not '0'")]
    [InlineData("seed 1\nat 1 paid -5", 2, "from 1 to 100000000")]
    [InlineData("seed 1\nat 1 paid 2.5", 2, "whole number of coins")]
    [InlineData("seed 1\nat 1 paid \"5\"", 2, "whole number of coins")]
    [InlineData("seed 1\nat 1 paid 100000001", 2, "from 1 to 100000000")]
    [InlineData("seed 1\nat 1 paid 60000000\nat 2 paid 40000001", 3, "pay more than 100000000 coins together")]
    [InlineData("seed 1\nat 2 paid 5\nat 1 tap 1 2", 3, "earlier than the line before")]
    [InlineData("seed 1\nat 1 tap 1 2\nat 2 type \"A\0B\"", 3, "holds a NUL byte")]
    [InlineData("seed 1\n\0", 2, "holds a NUL byte")]
    public void A_bad_line_is_refused_with_its_number(string text, int line, string reason)
    {
        var e = Assert.Throws<ScriptException>(() => ScriptFormat.Parse(text));
        // The number is checked as a property and again as the start of the message, since callers
        // may use either.
        Assert.Equal(line, e.Line);
        Assert.Contains(reason, e.Message);
        Assert.StartsWith($"line {line}: ", e.Message);
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("device")]
    [InlineData("folder")]
    [InlineData("too large")]
    public async Task Only_a_regular_file_of_at_most_64_MB_is_read_as_a_script(string kind)
    {
        // A fresh name for each run keeps parallel or earlier runs from meeting in the same
        // folder.
        var dir = Path.Combine(Path.GetTempPath(), "quibrel-script-kinds-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "script.txt");
            switch (kind)
            {
                case "pipe":
                    // mkfifo is a Unix command, and the pipe has to exist before Load is called,
                    // hence the wait for its exit.
                    using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path])) await mkfifo.WaitForExitAsync();
                    break;
                case "device":
                    // This path lies outside the temporary folder, so the cleanup below does not
                    // touch the device.
                    path = "/dev/zero";
                    break;
                case "folder":
                    Directory.CreateDirectory(path);
                    break;
                case "too large":
                    // One byte above the limit. Setting the length gives the file its size without
                    // the test writing any content.
                    using (var big = File.Create(path)) big.SetLength(ScriptFormat.MaxBytes + 1);
                    break;
            }
            // A pipe nobody writes would hold the reader for ever: the refusal must come without reading.
            var refused = await Assert.ThrowsAsync<IOException>(() => Task.Run(() => ScriptFormat.Load(path)).WaitAsync(TimeSpan.FromMinutes(1)));
            // Had the load hung, the wait of one minute would have ended in a TimeoutException,
            // which is not an IOException and fails the test. Pipe, device and folder share one
            // message; only the large file has its own.
            Assert.Contains(kind == "too large" ? "is larger than 64 MB" : "is not a regular file", refused.Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Null and 0 are separate cases: no starting coins must read back as null, not as zero. The
    /// last row is the highest amount allowed.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    [InlineData(1234)]
    [InlineData(ScriptFormat.MaxCoins)]
    public void A_recordings_starting_coins_read_back_as_written(int? coins)
    {
        var text = new StringWriter();
        // The block disposes of the recorder before its text is parsed.
        using (var recorder = new InputRecorder(text, seed: 9, coins))
        {
            recorder.Record(2, InputEvent.Back());
            recorder.Finish(5);
        }
        var script = ScriptFormat.Parse(text.ToString());
        Assert.Equal((9, coins), (script.Seed, script.Coins));
        // Back is recorded as a key line, and Finish adds the quit.
        Assert.Equal([ScriptVerb.Key, ScriptVerb.Quit], script.Lines.Select(l => l.Verb));
    }

    /// <summary>
    /// A press and its release become one tap line dated at the press, so the recorder cannot write
    /// it until the release is known. If coins are paid in between, the tap of step 3 must still
    /// come before the payment of step 4, as a script with times running backwards is refused. Both
    /// orders of payment and release within step 4 must give the same script.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Coins_paid_during_a_run_read_back_at_their_steps_after_a_tap_that_was_still_open(bool pressOpen)
    {
        var text = new StringWriter();
        using (var recorder = new InputRecorder(text, seed: 9, coins: 20))
        {
            recorder.Record(3, InputEvent.Press(new Vector2(10, 20)));
            if (!pressOpen) recorder.Record(4, InputEvent.Release(new Vector2(10, 20)));
            recorder.Paid(4, 5);
            if (pressOpen) recorder.Record(4, InputEvent.Release(new Vector2(10, 20)));
            recorder.Paid(9, 42);
            recorder.Finish(12);
        }
        var script = ScriptFormat.Parse(text.ToString());
        Assert.Equal(
            [(ScriptVerb.Tap, 3L, 0), (ScriptVerb.Paid, 4L, 5), (ScriptVerb.Paid, 9L, 42), (ScriptVerb.Quit, 12L, 0)],
            script.Lines.Select(l => (l.Verb, l.Step, l.Coins)));
    }

    [Fact]
    public void Written_times_read_back_as_the_same_step()
    {
        // Written seconds are rounded, and reading must undo that. Step 7 is 0.11667 seconds; as
        // 0.1167 it comes to 7.002 steps and rounds back to 7.
        for (long step = 0; step < 20000; step += 7)
        {
            var line = ScriptFormat.Parse($"at {ScriptFormat.Seconds(step)} quit").Lines[0];
            Assert.Equal(step, line.Step);
        }
    }

    [Fact]
    public void The_recorder_writes_a_script_that_replays_the_same_events()
    {
        // Events are listed with their steps and cover both ways of writing input. A release one
        // step after the press at the same point can become a tap; a press that moves, or the one
        // at step 20 that is not let go, has to stay a press of its own.
        var events = new List<(long Step, InputEvent Event)>
        {
            (3, InputEvent.Press(new Vector2(10, 20))), (4, InputEvent.Release(new Vector2(10, 20))),
            (9, InputEvent.Press(new Vector2(100.25f, 7))), (10, InputEvent.Move(new Vector2(120, 7))), (10, InputEvent.Move(new Vector2(120, 7))),
            (12, InputEvent.Release(new Vector2(130, 7))), (12, InputEvent.Back()), (13, InputEvent.KeyPress(EditKey.Left)),
            (13, InputEvent.Typed("a \"q\"")), (14, InputEvent.Pad(PadButton.Start)), (14, InputEvent.Pad(PadButton.Left)), (15, InputEvent.Focus(false)), (18, InputEvent.Focus(true)), (20, InputEvent.Press(new Vector2(5, 5))),
            // Keys let go within their step, after it, or between a press and its release, and a release whose press came before the recording.
            (21, InputEvent.KeyPress(EditKey.Enter)), (21, InputEvent.KeyRelease(EditKey.Enter)), (22, InputEvent.Pad(PadButton.A)), (22, InputEvent.PadRelease(PadButton.A)),
            (23, InputEvent.KeyPress(EditKey.Space)), (23, InputEvent.KeyRelease(EditKey.Enter)), (53, InputEvent.KeyRelease(EditKey.Space)),
            (54, InputEvent.Pad(PadButton.A)), (55, InputEvent.Press(new Vector2(8, 8))), (56, InputEvent.Release(new Vector2(8, 8))), (84, InputEvent.PadRelease(PadButton.A)),
            (90, InputEvent.KeyPress(EditKey.Enter)),
        };
        var text = new StringWriter();
        using (var recorder = new InputRecorder(text, seed: 77))
        {
            recorder.ScreenSize(0, 540, 960);
            // Steps must be given in rising order, as they are in the list, because the lines are
            // written with their times.
            foreach (var (step, e) in events) recorder.Record(step, e);
            recorder.Finish(95);
        }
        var written = text.ToString();
        Assert.Contains("at 0.05 tap 10 20", written);
        // Press and release fall in step 21, 0.35 seconds, so the short form without "down" is
        // expected. The line end is part of the check to prove that nothing follows, and is made
        // uniform because StringWriter uses the platform's own.
        Assert.Contains("at 0.35 key Enter\n", written.ReplaceLineEndings("\n"));
        Assert.Contains("at 0.3667 pad A\n", written.ReplaceLineEndings("\n"));
        // Space is held from step 23 to step 53, so it takes two lines, at 23/60 = 0.3833 and
        // 53/60 = 0.8833 seconds.
        Assert.Contains("at 0.3833 key Space down", written);
        Assert.Contains("at 0.8833 key Space up", written);
        Assert.Contains("at 1.4 pad A up", written);
        Assert.Contains("at 1.5 key Enter down", written);  // still down as the recording ends

        var script = ScriptFormat.Parse(text.ToString());
        Assert.Equal(77, script.Seed);
        var replayed = new List<(long, InputEvent)>();
        var runner = new ScriptRunner(script, "recording");
        var sizes = new List<(int, int)>();
        // A size line reaches the runner's Resize callback and not the event callback, so it is
        // collected and compared separately.
        runner.Resize = (w, h) => sizes.Add((w, h));
        // No host is needed: BeforeStep alone hands out the events due at each step, counted from
        // 0 as in the recording.
        for (long step = 0; !runner.Finished; step++) runner.BeforeStep(step, e => replayed.Add((step, e)));
        // The repeated move to the same point carries nothing and is left out.
        Assert.Equal(events.Where((e, i) => i != 4), replayed);
        Assert.Equal([(540, 960)], sizes);
        // The request comes from the quit line that Finish(95) wrote.
        Assert.True(runner.QuitRequested);
    }

    /// <summary>
    /// The press is at step 3 and the release at step 4, with the loss of focus between them. A tap
    /// is a single line, so the focus change cannot stand inside it and is written after it, still
    /// at step 4, or 0.0667 seconds.
    /// </summary>
    [Fact]
    public void A_change_of_focus_between_a_press_and_its_release_leaves_the_tap_whole_and_follows_it()
    {
        var text = new StringWriter();
        using (var recorder = new InputRecorder(text, seed: 1))
        {
            recorder.Record(3, InputEvent.Press(new Vector2(10, 20)));
            recorder.Record(4, InputEvent.Focus(false));
            recorder.Record(4, InputEvent.Release(new Vector2(10, 20)));
            recorder.Finish(6);
        }

        // Trimming the entries drops the carriage return that some platforms put before the line
        // feed.
        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Lines without a time, such as the seed, are filtered out, leaving the timed actions in
        // their written order.
        Assert.Equal(["at 0.05 tap 10 20", "at 0.0667 focus off", "at 0.1 quit"], lines.Where(l => l.StartsWith("at ")));
        Assert.Equal(3, ScriptFormat.Parse(text.ToString()).Lines.Count);
    }
}
