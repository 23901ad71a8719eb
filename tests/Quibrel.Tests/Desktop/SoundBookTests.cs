/*
 * Checks the synthesised sound clips by measuring their samples. The fixture builds both books
 * once, and the tests read the shared clips to check names, length, peak, average level, and how a
 * loop's end meets its start. Peak and Rms do the measuring, Peak in raw 16-bit units and Rms as a
 * fraction of full scale. One test builds everything again to show that synthesis gives the same
 * samples each time.
 */
using Quibrel.Desktop.Audio;

namespace Quibrel.Tests.Desktop;

/// <summary>Synthesises every clip once for all the tests in the class.</summary>
public sealed class SoundBookFixture
{
    /// <summary>
    /// The clips are shared by the tests, so a test must not change their samples.
    /// </summary>
    public IReadOnlyDictionary<string, PcmClip> Effects { get; } = SoundBook.BuildEffects();

    public IReadOnlyDictionary<string, PcmClip> Music { get; } = SoundBook.BuildMusic();
}

public sealed class SoundBookTests(SoundBookFixture fixture) : IClassFixture<SoundBookFixture>
{
    /// <summary>-1 dBFS.</summary>
    private const int Ceiling = 29204;

    /// <summary>
    /// Spelling and case have to match the book's keys exactly. The list also feeds the theories,
    /// so a new effect added here is measured as well.
    /// </summary>
    private static readonly string[] Effects =
    [
        "ClearSound", "BombSound", "blitzSound", "ElecSound", "UnswapSound", "IceSound", "LockSound", "ClickSound",
        "PassSound", "FailSound", "NoMoreSound", "wrongAnswer", "correctCode", "SpinningSound", "ChangePrice",
        "CallBackSuccess", "ButtonMove", "TimeBonus", "StarMove", "Bravo12", "Bravo3", "Moveui",
    ];

    private static readonly string[] Loops = ["music_menu", "music_play", "music_pause", "music_timeup"];

    /// <summary>
    /// Turns each name into a test case of its own, so a failure names the clip.
    /// </summary>
    public static TheoryData<string> EffectNames => new(Effects);

    public static TheoryData<string> MusicNames => new(Loops);

    [Fact]
    public void Books_hold_exactly_the_named_clips()
    {
        // Sorting both sides makes the order of the dictionary irrelevant, while a missing clip
        // and an extra one both fail.
        Assert.Equal(Effects.Order(StringComparer.Ordinal), fixture.Effects.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(Loops.Order(StringComparer.Ordinal), fixture.Music.Keys.Order(StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(EffectNames))]
    public void Effect_is_short_audible_and_within_full_scale(string name)
    {
        var clip = fixture.Effects[name];
        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Seconds, 0.03, 3.0);
        // The lower bound catches effects that are too faint. The upper one is full scale times
        // 10^(-1/20), about 0.891, which gives 29204.
        Assert.InRange(Peak(clip), 8000, Ceiling);
        Assert.True(Rms(clip) > 0.01, $"{name} is nearly silent");
        // Starts and stops at rest, so it never clicks.
        Assert.InRange(Math.Abs((int)clip.Samples[0]), 0, 200);
        Assert.InRange(Math.Abs((int)clip.Samples[^1]), 0, 200);
    }

    [Theory]
    [MemberData(nameof(MusicNames))]
    public void Music_loop_is_the_right_length_and_level(string name)
    {
        var clip = fixture.Music[name];
        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Seconds, 20.0, 40.0);
        Assert.InRange(Peak(clip), 4000, Ceiling);
        Assert.True(Rms(clip) > 0.03, $"{name} is too quiet");
    }

    [Theory]
    [MemberData(nameof(MusicNames))]
    public void Music_loop_joins_without_a_click(string name)
    {
        var s = fixture.Music[name].Samples;
        var steps = new int[s.Length - 1];
        for (var i = 1; i < s.Length; i++)
        {
            // Subtracting two shorts gives an int, so even a jump from one extreme to the other
            // does not overflow.
            steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        }
        Array.Sort(steps);
        // The step that about 99% of the steps do not exceed: with 1,000,000 steps it is the one
        // at index 990,000. This leaves out the few sharpest jumps, which would make the limit too
        // loose.
        var typical = steps[(int)(steps.Length * 0.99)];
        // When the loop repeats, the first sample follows the last, so this is the step heard at
        // the join.
        var join = Math.Abs(s[0] - s[^1]);
        Assert.True(join <= typical, $"{name}: step of {join} across the join, 99% of steps are under {typical}");
    }

    [Theory]
    [MemberData(nameof(MusicNames))]
    public void Music_keeps_playing_through_the_loop(string name)
    {
        // No dead air: every second of the loop carries sound.
        var clip = fixture.Music[name];
        // Only whole seconds are measured: for 20.5 seconds the last window starts at second 19,
        // and the remaining half second is left out.
        for (var second = 0; second + 1 <= clip.Seconds; second++)
        {
            var window = clip.Samples.AsSpan(second * clip.SampleRate, clip.SampleRate);
            Assert.True(Rms(window) > 0.005, $"{name} is silent at {second} s");
        }
    }

    [Fact]
    public void Effects_sit_above_the_music()
    {
        var loudestMusic = fixture.Music.Values.Max(Peak);
        // The median keeps one loud or faint effect from deciding the result. With 22 effects it
        // is the one at index 11, the twelfth from the quietest.
        var typicalEffect = fixture.Effects.Values.Select(Peak).Order().ElementAt(fixture.Effects.Count / 2);
        Assert.True(typicalEffect > loudestMusic, $"effects peak at {typicalEffect}, music at {loudestMusic}");
    }

    [Fact]
    public void Synthesis_is_deterministic()
    {
        var again = SoundBook.BuildEffects();
        foreach (var (name, clip) in fixture.Effects)
        {
            // Compares sample by sample, so even a difference of one unit fails.
            Assert.True(clip.Samples.AsSpan().SequenceEqual(again[name].Samples), $"{name} differs between builds");
        }
        var music = SoundBook.BuildMusic();
        foreach (var (name, clip) in fixture.Music)
        {
            Assert.True(clip.Samples.AsSpan().SequenceEqual(music[name].Samples), $"{name} differs between builds");
        }
    }

    private static int Peak(PcmClip clip)
    {
        var peak = 0;
        foreach (var v in clip.Samples)
        {
            // Widened to int first, because Math.Abs throws for the lowest short, -32768.
            peak = Math.Max(peak, Math.Abs((int)v));
        }
        return peak;
    }

    private static double Rms(PcmClip clip) => Rms(clip.Samples);

    /// <summary>
    /// Root mean square as a fraction of full scale: a steady value of 16384 gives 0.5. An empty
    /// span gives NaN, which fails the callers' "greater than" checks.
    /// </summary>
    private static double Rms(ReadOnlySpan<short> samples)
    {
        double sum = 0;
        foreach (var v in samples)
        {
            // Summing in double avoids the overflow that an int would reach after a few loud
            // samples.
            sum += (double)v * v;
        }
        return Math.Sqrt(sum / samples.Length) / 32768.0;
    }
}
