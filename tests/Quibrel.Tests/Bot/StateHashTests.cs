/*
 * Guards the determinism that replays rest on. The first tests play whole bot games twice,
 * changing just something visual such as decorations or window size, and demand equal results, the
 * state hash included. The others check the opposite: different seeds, or a change to one part of
 * the rules' state, must change the hash.
 */
using Quibrel.Board;
using Quibrel.Bot;
using Quibrel.Level;
using Quibrel.Platform.Core;
using Quibrel.Session;

namespace Quibrel.Tests.Bot;

/// <summary>The rules' state hash: the same seed gives the same game whether or not anybody watches.</summary>
public sealed class StateHashTests
{
    /// <summary>
    /// Each case is a level, a seed and whether the run is classic.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(1, 5, false)]
    [InlineData(42, 2, false)]
    [InlineData(150, 3, false)]
    [InlineData(260, 4, false)]
    [InlineData(1, 2, true)]
    public void Decorations_on_or_off_play_the_same_game(int level, int seed, bool classic)
    {
        Log.ToConsole = false;
        var plain = Autoplay.Run(level, seed, classic, visuals: false);
        var decorated = Autoplay.Run(level, seed, classic, visuals: true);
        Assert.Equal(plain, decorated);
        // Sixteen lowercase hex digits, that is 64 bits with leading zeros kept.
        Assert.Matches("^[0-9a-f]{16}$", plain.Hash);
    }

    [Theory]
    [InlineData(1, 3, false)]
    [InlineData(150, 3, false)]
    [InlineData(1, 2, true)]
    public void Wide_and_upright_windows_play_the_same_game(int level, int seed, bool classic)
    {
        Log.ToConsole = false;
        // No size is given here, so this run uses the default window, and each wide one is
        // compared with it.
        var upright = Autoplay.Run(level, seed, classic, visuals: true);
        foreach (var (width, height) in new[] { (1280, 720), (800, 600), (1920, 1080) })
        {
            Assert.Equal(upright, Autoplay.Run(level, seed, classic, visuals: true, width: width, height: height));
        }
    }

    [Fact]
    public void Different_seeds_end_in_different_states()
    {
        Log.ToConsole = false;
        var hashes = Enumerable.Range(1, 4).Select(seed => Autoplay.Run(1, seed, classic: false).Hash).ToArray();
        Assert.Equal(hashes.Length, hashes.Distinct().Count());
    }

    [Fact]
    public void The_hash_follows_the_score_the_clock_the_combo_and_the_rules_draws()
    {
        using var game = new GameFixture();
        game.AddMap("flat", GameFixture.Fill("1 1 1 1 1 1 1"));
        game.StartLevel("flat");
        game.Host.Step(5);
        var before = StateHash.Compute();
        // Computing the hash twice in a row shows that reading the state does not change it.
        Assert.Equal(before, StateHash.Compute());

        Round.score += 10;
        var scored = StateHash.Compute();
        MapLoader.time -= 0.5f;
        var clocked = StateHash.Compute();
        EffectTimer.Combo++;
        var comboed = StateHash.Compute();
        // The drawn number is thrown away; what counts is that the draw moves the generator on.
        GameRandom.Range(0, 6);
        var drawn = StateHash.Compute();
        // Each change is added to the ones before, so a value the hash ignored would make two
        // neighbouring hashes equal and leave fewer than five.
        Assert.Equal(5, new[] { before, scored, clocked, comboed, drawn }.Distinct().Count());
    }
}
