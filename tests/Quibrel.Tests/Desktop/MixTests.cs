/*
 * Tests the sound mix without an audio device. BusyRun lets the bot play a game, reads back the
 * sounds that the silent audio noted, and turns them into timed cues using the clips from the
 * shared sound book. The offline mixer renders those cues once raw and once through the limiter,
 * so the two can be compared. The smaller tests check the panning by column, the pan gains and the
 * limiter on made-up samples.
 */
using Quibrel.Audio;
using Quibrel.Bot;
using Quibrel.Desktop.Audio;
using Quibrel.Platform.Audio;
using Quibrel.Platform.Core;

namespace Quibrel.Tests.Desktop;

public sealed class MixTests(SoundBookFixture book) : IClassFixture<SoundBookFixture>
{
    /// <summary>The sound of a seeded classic run played by the bot, as cues for the offline mixer.</summary>
    List<OfflineMix.Cue> BusyRun(out double seconds, out List<PlayedSound> played)
    {
        Log.ToConsole = false;
        Autoplay.Run(1, 1, classic: true);
        // The cast relies on the run leaving the silent audio in place, since that is what lists
        // the sounds played and stopped.
        var audio = (SilentAudio)Engine.Audio;
        played = audio.Played;
        // At most 90 seconds are rendered, which bounds the work when the bot survives for long.
        seconds = Math.Min(Engine.Time.UnscaledTime, 90);
        var cues = new List<OfflineMix.Cue>();
        // Each effect has a few voices, used in turn: a play cuts whatever its voice was sounding.
        var voices = new Dictionary<string, List<int>>();
        foreach (var p in audio.Played)
        {
            if (!p.Main)
            {
                var used = voices.TryGetValue(p.Clip, out var list) ? list : voices[p.Clip] = new List<int>();
                if (used.Count >= Quibrel.Desktop.Host.RaylibAudio.Voices)
                {
                    // Each list holds the cue indices of one clip's plays, oldest first, so this
                    // is the play that last used the same voice. With three voices, the fourth
                    // play cuts the first and the fifth cuts the second.
                    var cut = used[^Quibrel.Desktop.Host.RaylibAudio.Voices];
                    cues[cut] = cues[cut] with { End = p.Time };
                }
                // Taken before the cue is added, so the count is the index the new cue will get.
                used.Add(cues.Count);
                cues.Add(new OfflineMix.Cue(book.Effects[p.Clip], p.Time, double.MaxValue, p.Volume, p.Pan, false));
                continue;
            }
            // A main clip sounds until its source stops or starts another.
            var end = audio.Played.Where(q => q.Main && q.Source == p.Source && q.Time > p.Time).Select(q => q.Time)
                .Concat(audio.Stopped.Where(s => s.Source == p.Source && s.Time >= p.Time).Select(s => s.Time))
                .DefaultIfEmpty(seconds).Min();
            // A main source can also play an effect, so the clip is looked up among the music
            // first and then among the effects.
            var clip = book.Music.TryGetValue(p.Clip, out var music) ? music : book.Effects[p.Clip];
            cues.Add(new OfflineMix.Cue(clip, p.Time, end, p.Volume, 0f, p.Loop));
        }
        return cues;
    }

    static float Peak(float[] mix) => mix.Max(MathF.Abs);

    [Fact]
    public void A_busy_bot_run_never_reaches_full_scale_and_its_effects_sit_left_and_right()
    {
        var cues = BusyRun(out var seconds, out var played);
        Assert.True(seconds > 20, $"the run lasted {seconds} s");

        // The raw sum of the same sounds passes full scale: the run is busy enough to need the limiter.
        var raw = OfflineMix.Render(cues, seconds, limiter: null);
        // This is a condition for the test to mean anything: if the raw sum stayed below 1, the
        // limiter would pass without having had to work.
        Assert.True(Peak(raw) > 1f, $"raw peak {Peak(raw)}");
        Console.WriteLine($"{seconds:0} s, raw peak {Peak(raw):0.00}, {raw.Count(s => MathF.Abs(s) >= 1f)} samples at full scale");

        var limited = OfflineMix.Render(cues, seconds, new Limiter(Wave.Rate));
        Assert.True(Peak(limited) <= Limiter.Ceiling, $"limited peak {Peak(limited)}");
        // Max passes over NaN when other values are present, so the peak check alone would not
        // show a broken sample.
        Assert.DoesNotContain(limited, float.IsNaN);

        var clears = played.Where(p => p.Clip == "ClearSound").Select(p => p.Pan).ToArray();
        Assert.Contains(clears, pan => pan < -0.3f);
        Assert.Contains(clears, pan => pan > 0.3f);
        // Both channels carry the run, neither is a copy of the other.
        var left = raw.Where((_, i) => i % 2 == 0).Sum(MathF.Abs);
        // Samples alternate left and right, so even indices are the left channel and odd ones the
        // right.
        var right = raw.Where((_, i) => i % 2 == 1).Sum(MathF.Abs);
        Assert.InRange(left / right, 0.5f, 2f);
        Assert.NotEqual(left, right);
    }

    /// <summary>
    /// The outermost columns stop at 0.7 instead of full pan, so both ears still hear them. A
    /// single column has no left or right and must come out in the centre.
    /// </summary>
    [Theory]
    [InlineData(0, 9, -0.7f)]
    [InlineData(4, 9, 0f)]
    [InlineData(8, 9, 0.7f)]
    [InlineData(0, 1, 0f)]
    public void Columns_spread_across_the_stereo_field(int column, int columns, float pan) =>
        Assert.Equal(pan, SoundController.PanForColumn(column, columns), 4);

    [Fact]
    public void The_pan_law_keeps_the_centre_even_and_moves_a_sound_to_its_side()
    {
        var (l, r) = Limiter.PanGains(0f);
        Assert.Equal(l, r);
        (l, r) = Limiter.PanGains(-0.7f);
        Assert.True(l > 2 * r, $"{l} / {r}");
        (l, r) = Limiter.PanGains(1f);
        // At full right the left gain must be exactly zero, not just small.
        Assert.Equal((0f, 1f), (l, r));
    }

    [Fact]
    public void The_limiter_leaves_quiet_sound_alone_holds_a_burst_under_the_ceiling_and_recovers()
    {
        var limiter = new Limiter(Wave.Rate);
        var quiet = Enumerable.Repeat(0.5f, 2000).ToArray();
        limiter.Process(quiet);
        // Quiet sound is still scaled by the fixed headroom, so "left alone" means no further
        // reduction on top of that.
        Assert.All(quiet, s => Assert.Equal(0.5f * Limiter.Headroom, s, 5));

        // Both channels of a frame share a sign and it flips every frame: 3, 3, -3, -3 and so on,
        // far above full scale from the first sample.
        var burst = Enumerable.Range(0, 4410 * 2).Select(i => (i / 2 % 2 == 0 ? 3f : -3f)).ToArray();
        limiter.Process(burst);
        Assert.All(burst, s => Assert.True(MathF.Abs(s) <= Limiter.Ceiling, $"{s}"));
        // The limiter keeps its gain between calls, so the order of quiet, burst and silence
        // matters in this test.
        Assert.True(limiter.Gain < 0.5f);

        // A second of silence brings the gain back for what follows.
        limiter.Process(new float[Wave.Rate * 2]);
        Assert.True(limiter.Gain > 0.95f, $"gain {limiter.Gain}");

        float[] broken = [float.NaN, 0.2f, 0.2f, 0.2f];
        limiter.Process(broken);
        // A NaN sample must come out as silence and must not stick in the gain, or everything
        // after it would be lost. The last sample shows that sound goes on.
        Assert.Equal(0f, broken[0]);
        Assert.True(broken[3] > 0.1f);
    }
}
