/*
 * Synthesises the short game sounds. A public method creates a track of fixed length, mixes in
 * notes and noise at chosen start times, and returns it; where echo or reverb is used, it comes
 * last so that it covers the whole mix. Gliding tones and noise keep a phase or counter in a
 * captured variable, so their functions rely on being called once per sample, in time order. Noise
 * is drawn with fixed seeds, which keeps the recipes repeatable.
 */
using System.Runtime.CompilerServices;
using static System.Runtime.CompilerServices.MethodImplOptions;

namespace Quibrel.Desktop.Audio;

/// <summary>The one-shot sound effects, each a short recipe over the instruments and a little noise.</summary>
internal static class EffectSounds
{
    /// <summary>
    /// Turns a note name such as "F#4" into hertz by way of its MIDI number.
    /// </summary>
    private static double N(string note) => Wave.Hz(Wave.Midi(note));

    /// <summary>Notes one after another, <paramref name="gap"/> seconds apart.</summary>
    [MethodImpl(AggressiveOptimization)]
    private static void Run(Track t, string[] notes, double gap, Action<Track, double, double> play)
    {
        for (var i = 0; i < notes.Length; i++)
        {
            // The start depends only on the index, so notes longer than the gap overlap and ring
            // together.
            play(t, i * gap, N(notes[i]));
        }
    }

    /// <summary>Noise through a sweeping one-pole band, for whooshes and zaps.</summary>
    private static void Sweep(Track t, double start, double seconds, float gain, int seed, Func<double, double> hzAt, double attack, double decay)
    {
        // The sample counter and both filter memories belong to this one call, so overlapping
        // sweeps do not disturb each other.
        var n = 0;
        float low = 0f, band = 0f;
        t.Voice(start, seconds, gain, [MethodImpl(AggressiveOptimization)] (time) =>
        {
            var x = Wave.Noise(n++, seed);
            // Smoothing factor of a one-pole low-pass, recomputed per sample so that the cutoff
            // can move. The exponential form keeps it between 0 and 1 for any cutoff that is not
            // negative, so the filter cannot run away.
            var a = (float)(1 - Math.Exp(-Math.Tau * hzAt(time) / Wave.Rate));
            low += a * (x - low);
            band += a * (low - band);
            // Release begins at seconds - decay and so ends exactly with the voice. Keep decay no
            // longer than seconds.
            var env = Instruments.Adsr(time, seconds - decay, attack, 0.001, 1f, decay);
            // Subtracting the twice-smoothed signal from the once-smoothed one leaves a band
            // around the cutoff; the factor 2.5 makes up for the level lost.
            return (low - band) * 2.5f * env;
        });
    }

    public static Track Clear()
    {
        var t = new Track(0.9);
        Run(t, ["C6", "E6", "G6"], 0.035, (tr, s, hz) => Instruments.Bell(tr, s, hz, 0.14, 1f, 3.0, 1.8));
        Instruments.Bell(t, 0.1, N("C7"), 0.1, 0.4f, 2.0, 1f);
        Fx.Reverb(t, 0.25f);
        return t;
    }

    /// <summary>
    /// A falling sine gives the thump and a darkening noise sweep the blast. The low-pass runs
    /// before the reverb, so the tail is built from the dulled sound.
    /// </summary>
    public static Track Bomb()
    {
        var t = new Track(1.0);
        var phase = 0.0;
        t.Voice(0, 0.9, 1f, [MethodImpl(AggressiveOptimization)] (time) =>
        {
            var hz = 38 + 130 * Math.Exp(-time * 14);
            // Phase is counted in cycles and summed per sample because the pitch changes.
            // Multiplying the current pitch by time would bend the glide wrongly. Here hz falls
            // from 168 towards 38.
            phase += hz / Wave.Rate;
            // The last factor ramps up over 1.25 ms to avoid a click at the start.
            return (float)(Wave.Sin(phase) * Math.Exp(-time * 4.5) * Math.Min(1, time * 800));
        });
        Sweep(t, 0, 0.7, 0.9f, 11, time => 2500 * Math.Exp(-time * 6) + 120, 0.001, 0.5);
        Fx.LowPass(t, 3000);
        Fx.Reverb(t, 0.2f);
        return t;
    }

    public static Track Blitz()
    {
        var t = new Track(0.6);
        var phase = 0.0;
        t.Voice(0, 0.5, 0.6f, [MethodImpl(AggressiveOptimization)] (time) =>
        {
            var hz = 1800 * Math.Exp(-time * 6) + 160;
            phase += hz / Wave.Rate;
            // The fraction of the phase, stretched to -1 to 1, makes a sawtooth. The buzz below it
            // turns the loudness up and down 60 times a second.
            var saw = 2 * (phase - Math.Floor(phase)) - 1;
            var buzz = 0.5 + 0.5 * Wave.Sin(time * 60);
            return (float)(saw * buzz * Instruments.Adsr(time, 0.38, 0.005, 0.05, 0.8f, 0.12));
        });
        Sweep(t, 0, 0.45, 0.7f, 12, time => 6000 * Math.Exp(-time * 5) + 400, 0.002, 0.3);
        Fx.LowPass(t, 7000);
        Fx.Echo(t, 0.07, 0.3f, 0.35f);
        return t;
    }

    public static Track Elec()
    {
        var t = new Track(0.7);
        var rng = 0;
        // Crackle: many tiny sparks at irregular times over a mains-like hum.
        for (var i = 0; i < 38; i++)
        {
            // Noise from -1 to 1 is mapped to 0 to 1 and scaled, so sparks start within the first
            // 0.55 seconds and their tails fit the track.
            var at = (Wave.Noise(rng++, 21) * 0.5f + 0.5f) * 0.55;
            Instruments.Hat(t, at, 0.5f + 0.5f * Wave.Noise(rng++, 22), 40 + i, 0.004);
        }
        // A 120 Hz tone with weaker second and third harmonics; hold plus release is 0.6, just
        // inside the voice's 0.62 seconds.
        t.Voice(0, 0.62, 0.18f, [MethodImpl(AggressiveOptimization)] (time) => (float)((Wave.Sin(120 * time) + 0.5 * Wave.Sin(240 * time) + 0.3 * Wave.Sin(360 * time)) * Instruments.Adsr(time, 0.5, 0.02, 0.1, 0.8f, 0.1)));
        return t;
    }

    /// <summary>
    /// A soft blip whose pitch drops from 460 towards 140 Hz, with a quiet triangle wave an octave
    /// above for body.
    /// </summary>
    public static Track Unswap()
    {
        var t = new Track(0.3);
        var phase = 0.0;
        t.Voice(0, 0.26, 1f, [MethodImpl(AggressiveOptimization)] (time) =>
        {
            var hz = 320 * Math.Exp(-time * 4) + 140;
            phase += hz / Wave.Rate;
            return (float)((Wave.Sin(phase) + 0.2 * Wave.Tri(phase * 2)) * Math.Exp(-time * 14) * Math.Min(1, time * 400));
        });
        return t;
    }

    public static Track Ice()
    {
        var t = new Track(0.8);
        Sweep(t, 0, 0.12, 1f, 31, _ => 5500, 0.0005, 0.1);
        // Applied before the bells are added, so only the noise burst loses its low end. Moved
        // further down, it would thin the tinkles as well.
        Fx.HighPass(t, 1800);
        // Glassy tinkles of the pieces falling.
        string[] tinkles = ["E7", "B6", "G7", "D7", "A6"];
        for (var i = 0; i < tinkles.Length; i++)
        {
            // Starts run from 0.03 to 0.27 seconds while the gain steps down from 0.45 to 0.25.
            Instruments.Bell(t, 0.03 + i * 0.06, N(tinkles[i]), 0.07, 0.45f - i * 0.05f, 2.76, 2.5);
        }
        Fx.Reverb(t, 0.3f);
        return t;
    }

    /// <summary>
    /// Two strikes 0.09 seconds apart at 520 and 780 Hz, a fifth, each sharpened by a hat at the
    /// same moment.
    /// </summary>
    public static Track Lock()
    {
        var t = new Track(0.8);
        Instruments.Bell(t, 0, 520, 0.12, 1f, 1.41, 5.0);
        Instruments.Bell(t, 0.09, 780, 0.1, 0.7f, 1.41, 4.0);
        Instruments.Hat(t, 0, 0.8f, 41, 0.01);
        Instruments.Hat(t, 0.09, 0.5f, 42, 0.01);
        Fx.Reverb(t, 0.2f);
        return t;
    }

    public static Track Click()
    {
        var t = new Track(0.07);
        Instruments.Tick(t, 0, 1f, 1800);
        Instruments.Hat(t, 0, 0.3f, 51, 0.003);
        return t;
    }

    /// <summary>
    /// Three single notes climb at 0.13 second steps and the full chord lands where a fourth would
    /// fall. Chord notes are quieter because four sound together.
    /// </summary>
    public static Track Pass()
    {
        var t = new Track(1.6);
        string[] notes = ["C5", "E5", "G5"];
        for (var i = 0; i < notes.Length; i++)
        {
            Brass(t, i * 0.13, N(notes[i]), 0.11, 0.8f);
        }
        foreach (var n in new[] { "C5", "E5", "G5", "C6" })
        {
            Brass(t, 0.4, N(n), 0.7, 0.5f);
        }
        Instruments.Bell(t, 0.4, N("C7"), 0.3, 0.3f, 2.0, 1f);
        Fx.Reverb(t, 0.3f);
        return t;
    }

    /// <summary>A small brass stab: a soft saw whose brightness opens with the envelope.</summary>
    private static void Brass(Track t, double start, double hz, double hold, float gain)
    {
        // The extra 0.2 seconds leave room for the 0.18 second release; a shorter voice would cut
        // the tail off.
        t.Voice(start, hold + 0.2, gain, [MethodImpl(AggressiveOptimization)] (time) =>
        {
            var env = Instruments.Adsr(time, hold, 0.03, 0.1, 0.8f, 0.18);
            var sum = 0.0;
            // Louder means brighter: an envelope of 1 gives eight harmonics and the sustain level
            // of 0.8 gives six. Dividing by k below gives the falling strengths of a sawtooth.
            var harmonics = 2 + (int)(env * 6);
            for (var k = 1; k <= harmonics; k++)
            {
                sum += Wave.Sin(hz * k * time * (1 + 0.002 * Wave.Sin(5 * time))) / k;
            }
            return (float)(sum * env * 0.5);
        });
    }

    /// <summary>
    /// Four notes step down by semitones from G4. The last is held three times as long and sags in
    /// pitch.
    /// </summary>
    public static Track Fail()
    {
        var t = new Track(1.6);
        string[] notes = ["G4", "F#4", "F4", "E4"];
        for (var i = 0; i < notes.Length; i++)
        {
            var hold = i == 3 ? 0.6 : 0.2;
            var hz = N(notes[i]);
            var bend = i == 3;
            // Declared inside the loop so that each note's function captures its own phase,
            // starting at zero.
            var phase = 0.0;
            t.Voice(i * 0.26, hold + 0.25, 0.8f, [MethodImpl(AggressiveOptimization)] (time) =>
            {
                // The last note slides down by 4 percent over 0.6 seconds, then stays there.
                var f = bend ? hz * (1 - 0.04 * Math.Min(1, time / 0.6)) : hz;
                phase += f / Wave.Rate;
                // Falls from 1 towards 0.5, so the overtones fade faster than the base tone and
                // the note grows duller.
                var wah = 0.5 + 0.5 * Math.Exp(-time * 4);
                var tone = Wave.Tri(phase) * 0.7 + Wave.Sin(phase * 2) * 0.25 * wah + Wave.Sin(phase * 3) * 0.1 * wah;
                return (float)(tone * Instruments.Adsr(time, hold, 0.02, 0.1, 0.8f, 0.22));
            });
        }
        Fx.Reverb(t, 0.25f);
        return t;
    }

    public static Track NoMore()
    {
        var t = new Track(1.0);
        Instruments.Keys(t, 0, N("E5"), 0.22, 1f);
        Instruments.Keys(t, 0.26, N("A5"), 0.4, 1f);
        Instruments.Bell(t, 0.26, N("A6"), 0.15, 0.25f, 2.0, 1f);
        Fx.Reverb(t, 0.3f);
        return t;
    }

    /// <summary>
    /// Two buzzes of 0.16 seconds start 0.2 apart, leaving a short silence between them. The
    /// low-pass softens the square wave's harsh upper harmonics.
    /// </summary>
    public static Track Wrong()
    {
        var t = new Track(0.5);
        for (var k = 0; k < 2; k++)
        {
            t.Voice(k * 0.2, 0.16, 0.7f, [MethodImpl(AggressiveOptimization)] (time) =>
            {
                var sq = Wave.Sin(150 * time) > 0 ? 1f : -1f;
                return (sq * 0.6f + Wave.Sin(151.5 * time) * 0.4f) * Instruments.Adsr(time, 0.13, 0.005, 0.02, 0.9f, 0.02);
            });
        }
        Fx.LowPass(t, 2000);
        return t;
    }

    public static Track Correct()
    {
        var t = new Track(1.0);
        Instruments.Bell(t, 0, N("E6"), 0.18, 1f, 2.0, 1.4);
        Instruments.Bell(t, 0.14, N("A6"), 0.25, 1f, 2.0, 1.4);
        Fx.Reverb(t, 0.25f);
        return t;
    }

    public static Track Spinning()
    {
        var t = new Track(2.1);
        // The wheel slows down: ticks start close together and spread out.
        var at = 0.0;
        var gap = 0.045;
        var i = 0;
        // Because the gap starts at 0.045 and grows by 4.5 percent, tick n falls at 1.045^n - 1
        // seconds. That gives 25 ticks, the last near 1.88, and stopping at 1.95 leaves room for
        // it to die away.
        while (at < 1.95)
        {
            Instruments.Tick(t, at, i % 2 == 0 ? 1f : 0.8f, 2100 + (i % 2) * 300);
            at += gap;
            gap *= 1.045;
            i++;
        }
        return t;
    }

    public static Track ChangePrice()
    {
        var t = new Track(0.6);
        // The two pitches in hertz are E7 and A7, a rising fourth.
        Instruments.Bell(t, 0, 2637, 0.06, 1f, 1.47, 1.5);
        Instruments.Bell(t, 0.08, 3520, 0.09, 0.8f, 1.47, 1.5);
        Fx.Reverb(t, 0.2f);
        return t;
    }

    public static Track CallBack()
    {
        var t = new Track(1.4);
        Run(t, ["C5", "E5", "G5", "C6", "E6"], 0.08, (tr, s, hz) => Instruments.Bell(tr, s, hz, 0.2, 0.8f, 2.0, 1.3));
        foreach (var n in new[] { "C5", "G5", "E6" })
        {
            Instruments.Keys(t, 0.4, N(n), 0.5, 0.5f);
        }
        StarDust(t, 0.35, 0.5, 0.25f, 61);
        Fx.Reverb(t, 0.3f);
        return t;
    }

    /// <summary>A sprinkle of very high, quiet bell notes.</summary>
    private static void StarDust(Track t, double start, double seconds, float gain, int seed)
    {
        string[] scale = ["C7", "D7", "E7", "G7", "A7", "C8"];
        for (var i = 0; i < 8; i++)
        {
            // Maps noise from -1 to 1 onto the scale. The 0.01 taken off the length makes a value
            // of exactly 1 give 5.99 and so index 5, not one past the end.
            var note = scale[(int)((Wave.Noise(i, seed) * 0.5 + 0.5) * (scale.Length - 0.01))];
            Instruments.Bell(t, start + seconds * i / 8, N(note), 0.05, gain, 2.0, 0.8);
        }
    }

    public static Track ButtonMove()
    {
        var t = new Track(0.4);
        // Half a sine period moves the cutoff from 400 up to 3000 Hz at 0.18 seconds and back,
        // like something passing by.
        Sweep(t, 0, 0.36, 1f, 71, time => 400 + 2600 * Math.Sin(Math.PI * time / 0.36), 0.12, 0.2);
        return t;
    }

    public static Track TimeBonus()
    {
        var t = new Track(1.0);
        Run(t, ["C5", "E5", "G5", "C6", "E6", "G6"], 0.06, (tr, s, hz) => Instruments.Pluck(tr, s, hz, 0.1, 0.8f, 1.5));
        // The run's six notes start from 0 to 0.3 seconds, so this bell lands on the next beat of
        // the same rhythm.
        Instruments.Bell(t, 0.36, N("C7"), 0.2, 0.4f, 2.0, 1f);
        Fx.Reverb(t, 0.25f);
        return t;
    }

    public static Track StarMove()
    {
        var t = new Track(0.9);
        Run(t, ["G6", "C7", "E7", "G7", "C8"], 0.05, (tr, s, hz) => Instruments.Bell(tr, s, hz, 0.08, 0.7f, 2.0, 1f));
        // The echo repeats the rising run at 0.11 seconds, just over two note gaps, so repeats
        // fall between later notes.
        Fx.Echo(t, 0.11, 0.35f, 0.4f);
        return t;
    }

    public static Track Bravo12()
    {
        var t = new Track(1.4);
        Run(t, ["G4", "C5", "E5", "G5", "C6"], 0.07, (tr, s, hz) => Instruments.Pluck(tr, s, hz, 0.12, 0.8f, 1.6));
        foreach (var n in new[] { "C5", "E5", "G5", "C6" })
        {
            Brass(t, 0.36, N(n), 0.45, 0.4f);
        }
        StarDust(t, 0.36, 0.4, 0.2f, 81);
        Fx.Reverb(t, 0.3f);
        return t;
    }

    public static Track Bravo3()
    {
        var t = new Track(2.2);
        Run(t, ["C5", "E5", "G5", "C6", "E6", "G6", "C7"], 0.065, (tr, s, hz) => Instruments.Pluck(tr, s, hz, 0.12, 0.8f, 1.6));
        foreach (var n in new[] { "C4", "G4", "C5", "E5", "G5", "C6" })
        {
            Brass(t, 0.46, N(n), 0.3, 0.35f);
            // Raises the chord by two semitones, a factor of about 1.122, before the last stab
            // returns to the first chord. The 12.0 matters: whole-number division would give 0 and
            // no shift.
            Brass(t, 0.82, N(n) * Math.Pow(2, 2 / 12.0), 0.18, 0.3f);
            Brass(t, 1.04, N(n), 0.7, 0.4f);
        }
        StarDust(t, 1.04, 0.8, 0.22f, 91);
        // A hush of applause-like noise under the fanfare.
        var n0 = 0;
        // The second noise is read by a 25 ms step number, not per sample, so the loudness
        // flutters between 0.2 and 1 like uneven clapping.
        t.Voice(0.4, 1.6, 0.08f, [MethodImpl(AggressiveOptimization)] (time) => Wave.Noise(n0++, 93) * Instruments.Adsr(time, 1.2, 0.3, 0.2, 0.7f, 0.4) * (0.6f + 0.4f * Wave.Noise((int)(time * 40), 94)));
        Fx.Reverb(t, 0.3f);
        return t;
    }

    /// <summary>
    /// A noise sweep rising from 900 to 2500 Hz with a quiet sine gliding from 500 to 900 Hz
    /// beneath it, so both move upwards together.
    /// </summary>
    public static Track MoveUi()
    {
        var t = new Track(0.28);
        Sweep(t, 0, 0.25, 0.6f, 101, time => 900 + 1600 * time / 0.25, 0.06, 0.15);
        var phase = 0.0;
        t.Voice(0, 0.22, 0.25f, [MethodImpl(AggressiveOptimization)] (time) =>
        {
            phase += (500 + 400 * time / 0.22) / Wave.Rate;
            return (float)(Wave.Sin(phase) * Instruments.Adsr(time, 0.12, 0.02, 0.02, 0.8f, 0.1));
        });
        return t;
    }
}
