using Quibrel.Bot;
using Quibrel.Platform.Core;
using Quibrel.Shell;

namespace Quibrel.Tests.Bot;

/// <summary>
/// Each world plays its own round: bot runs that take turns frame by frame on one thread, or play on
/// threads of their own, end exactly as each does alone (result, score, frames, moves and state hash).
/// </summary>
public sealed class WorldsSideBySideTests
{
    // A map level, a later map level with blocks and the star, and a classic chain: rounds that share nothing.
    static readonly (int Level, int Seed, bool Classic)[] Plays = [(1, 3, false), (150, 2, false), (1, 2, true)];

    [Fact]
    public void Runs_taking_turns_frame_by_frame_end_as_each_alone()
    {
        Log.ToConsole = false;
        var alone = Plays.Select(p => Autoplay.Run(p.Level, p.Seed, p.Classic)).ToArray();

        var runs = Plays.Select(p => new BotRun(() => Game.SetUpLevel(p.Level, p.Classic), p.Level, null, p.Seed, p.Classic)).ToArray();
        bool any;
        do
        {
            any = false;
            foreach (var run in runs) any |= run.Step();
        } while (any);

        Assert.Equal(alone, runs.Select(r => r.Result()));
    }

    [Fact]
    public void A_range_on_three_threads_prints_what_one_thread_prints()
    {
        Log.ToConsole = false;
        var one = new StringWriter();
        var three = new StringWriter();
        Autoplay.RunMany(1, 6, 1, 1, classic: false, one, progress: null, jobs: 1);
        Autoplay.RunMany(1, 6, 1, 1, classic: false, three, progress: null, jobs: 3);
        Assert.Equal(6, one.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Equal(one.ToString(), three.ToString());
    }
}
