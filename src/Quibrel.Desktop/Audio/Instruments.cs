using System.Runtime.CompilerServices;
using static System.Runtime.CompilerServices.MethodImplOptions;

namespace Quibrel.Desktop.Audio;

/// <summary>
/// The small band: each instrument writes one note into a track. Times are in seconds, pitches
/// in Hz. Every voice starts and ends at zero (short attacks, releases) so nothing clicks.
/// Decays run as per-sample multipliers rather than exponentials: a loop plays thousands of
/// notes and this keeps start-up quick.
/// </summary>
internal static class Instruments
{
    /// <summary>Per-sample factor of an exponential decay with time constant <paramref name="seconds"/>.</summary>
    public static double DecayStep(double seconds, int stride = 1) => Math.Exp(-stride / (seconds * Wave.Rate));

    /// <summary>Attack-decay-sustain-release level at time t of a note held for <paramref name="hold"/> seconds.</summary>
    public static float Adsr(double t, double hold, double attack, double decay, float sustain, double release)
    {
        double level;
        if (t < attack)
        {
            level = t / attack;
        }
        else if (t < attack + decay)
        {
            level = 1.0 - (1.0 - sustain) * (t - attack) / decay;
        }
        else
        {
            level = sustain;
        }
        if (t > hold)
        {
            var r = (t - hold) / release;
            level *= r >= 1.0 ? 0.0 : 1.0 - r;
        }
        return (float)level;
    }

    /// <summary>Fades in over <paramref name="attack"/> and out over the last 30 ms of <paramref name="length"/>.</summary>
    private static float Edges(double t, double attack, double length)
    {
        var a = t < attack ? t / attack : 1.0;
        var e = t > length - 0.03 ? Math.Max(0.0, (length - t) / 0.03) : 1.0;
        return (float)(a * e);
    }

    /// <summary>FM bell: an inharmonic ring that fades; <paramref name="ratio"/> sets how metallic it is.</summary>
    public static void Bell(Track tr, double start, double hz, double decay, float gain, double ratio = 3.5, double index = 2.2)
    {
        var length = decay * 5;
        double env = 1, bright = 1;
        double envStep = DecayStep(decay), brightStep = DecayStep(decay * 0.5);
        tr.Voice(start, length, gain, [MethodImpl(AggressiveOptimization)] (t) =>
        {
            var mod = Wave.Sin(hz * ratio * t) * (index * bright + 0.2);
            var v = Wave.Sin(hz * t + mod * 0.16) * env * Edges(t, 0.002, length);
            env *= envStep;
            bright *= brightStep;
            return (float)v;
        }, new NoteKey("bell", hz, length, ratio, index));
    }

    /// <summary>A soft electric piano: FM with a brief bright tine at the start.</summary>
    public static void Keys(Track tr, double start, double hz, double hold, float gain)
    {
        var length = hold + 0.35;
        double env = 1, bright = 1, tine = 1;
        double envStep = DecayStep(1.1), brightStep = DecayStep(1 / 3.5), tineStep = DecayStep(1 / 30.0);
        tr.Voice(start, length, gain, [MethodImpl(AggressiveOptimization)] (t) =>
        {
            var index = 0.9 * bright + 0.15;
            var click = Wave.Sin(hz * 14 * t) * 0.12 * tine;
            var v = Wave.Sin(hz * t + Wave.Sin(hz * t) * index * 0.16 + click) * env * Adsr(t, hold, 0.004, 0.001, 1f, 0.33);
            env *= envStep;
            bright *= brightStep;
            tine *= tineStep;
            return (float)v;
        }, new NoteKey("keys", hz, length));
    }

    /// <summary>A plucked string: two-operator FM whose brightness dies away quickly.</summary>
    public static void Pluck(Track tr, double start, double hz, double hold, float gain, double brightness = 1.0)
    {
        var length = hold + 0.22;
        double env = 1, bright = 1;
        double envStep = DecayStep(0.9), brightStep = DecayStep(0.12 * brightness);
        tr.Voice(start, length, gain, [MethodImpl(AggressiveOptimization)] (t) =>
        {
            var mod = Wave.Sin(hz * t) * (1.4 * bright + 0.1) + Wave.Sin(hz * 2 * t) * 0.5 * bright;
            var v = Wave.Sin(hz * t + mod * 0.16) * env * Adsr(t, hold, 0.003, 0.001, 1f, 0.2);
            env *= envStep;
            bright *= brightStep;
            return (float)v;
        }, new NoteKey("pluck", hz, length, brightness));
    }

    /// <summary>One cycle of a soft sawtooth (five harmonics falling off steeply), for pads.</summary>
    private static readonly float[] SoftSaw = MakeSoftSaw();

    private static float[] MakeSoftSaw()
    {
        const int n = 2048;
        var table = new float[n + 1];
        for (var i = 0; i <= n; i++)
        {
            var sum = 0.0;
            for (var k = 1; k <= 5; k++)
            {
                sum += Math.Sin(Math.Tau * k * i / n) / Math.Pow(k, 1.6);
            }
            table[i] = (float)sum;
        }
        return table;
    }

    [MethodImpl(AggressiveInlining)]
    private static float Saw(double cycles)
    {
        var f = cycles * 2048;
        var whole = (long)f;
        if (f < whole)
        {
            whole--;
        }
        var frac = (float)(f - whole);
        var i = (int)(whole & 2047);
        var table = SoftSaw;
        return table[i] + (table[i + 1] - table[i]) * frac;
    }

    private const int PadStride = 4;

    private const int BassStride = 2;

    /// <summary>A warm pad: three slightly detuned soft saws with a slow swell.</summary>
    public static void Pad(Track tr, double start, double hz, double hold, float gain, double attack = 1.2, double release = 1.8)
    {
        var length = hold + release;
        tr.Voice(start, length, gain, [MethodImpl(AggressiveOptimization)] (t) =>
        {
            var sum = Saw(hz * 0.9965 * t) + Saw(hz * t + 0.3) + Saw(hz * 1.0035 * t + 0.6);
            var breathe = 0.85 + 0.15 * Wave.Sin(0.25 * t);
            return (float)(sum * 0.3 * breathe * Adsr(t, hold, attack, 0.5, 0.85f, release));
        }, new NoteKey("pad", hz, length, attack, release), PadStride);
    }

    /// <summary>A round bass: sine with a touch of second harmonic and a soft pluck.</summary>
    public static void Bass(Track tr, double start, double hz, double hold, float gain)
    {
        var length = hold + 0.08;
        double pluck = 1, step = DecayStep(1 / 6.0, BassStride);
        tr.Voice(start, length, gain, [MethodImpl(AggressiveOptimization)] (t) =>
        {
            var body = Wave.Sin(hz * t) + 0.25 * Wave.Sin(hz * 2 * t) * pluck + 0.1 * Wave.Tri(hz * t);
            pluck *= step;
            return (float)(body * Adsr(t, hold, 0.006, 0.25, 0.75f, 0.07));
        }, new NoteKey("bass", hz, length), BassStride);
    }

    /// <summary>A breathy flute-like lead with a gentle vibrato that sets in after the attack.</summary>
    public static void Flute(Track tr, double start, double hz, double hold, float gain, int seed = 1)
    {
        var length = hold + 0.15;
        var phase = 0.0;
        var n = 0;
        double breath = 1, step = DecayStep(1 / 8.0);
        tr.Voice(start, length, gain, [MethodImpl(AggressiveOptimization)] (t) =>
        {
            var vib = 1.0 + 0.004 * Math.Min(1.0, t * 3) * Wave.Sin(5.2 * t);
            phase += hz * vib / Wave.Rate;
            var tone = Wave.Sin(phase) + 0.18 * Wave.Sin(phase * 2) + 0.06 * Wave.Sin(phase * 3);
            var air = Wave.Noise(n++, seed) * 0.03 * breath;
            breath *= step;
            return (float)((tone + air) * Adsr(t, hold, 0.05, 0.2, 0.8f, 0.14));
        }, new NoteKey("flute", hz, length, Seed: seed));
    }

    public static void Kick(Track tr, double start, float gain)
    {
        const double length = 0.35;
        double phase = 0, sweep = 1, env = 1;
        double sweepStep = DecayStep(1 / 28.0), envStep = DecayStep(0.12);
        tr.Voice(start, length, gain, [MethodImpl(AggressiveOptimization)] (t) =>
        {
            phase += (45 + 110 * sweep) / Wave.Rate;
            var v = Wave.Sin(phase) * env * Edges(t, 0.001, length);
            sweep *= sweepStep;
            env *= envStep;
            return (float)v;
        }, new NoteKey("kick", 0, length));
    }

    /// <summary>A soft clap-snare: filtered noise over a short tone.</summary>
    public static void Snare(Track tr, double start, float gain, int seed)
    {
        const double length = 0.25;
        var n = 0;
        var low = 0f;
        double noiseEnv = 1, toneEnv = 1;
        double noiseStep = DecayStep(0.06), toneStep = DecayStep(0.04);
        tr.Voice(start, length, gain, [MethodImpl(AggressiveOptimization)] (t) =>
        {
            var x = Wave.Noise(n++, seed);
            low += 0.25f * (x - low);
            var v = ((x - low) * noiseEnv + Wave.Sin(190 * t) * toneEnv * 0.5) * Edges(t, 0.001, length);
            noiseEnv *= noiseStep;
            toneEnv *= toneStep;
            return (float)v;
        }, new NoteKey("snare", 0, length, Seed: seed));
    }

    /// <summary>A closed hat or shaker: bright noise, very short.</summary>
    public static void Hat(Track tr, double start, float gain, int seed, double decay = 0.03)
    {
        var n = 0;
        var low = 0f;
        var length = decay * 6;
        double env = 1, step = DecayStep(decay);
        tr.Voice(start, length, gain, [MethodImpl(AggressiveOptimization)] (t) =>
        {
            var x = Wave.Noise(n++, seed);
            low += 0.6f * (x - low);
            var v = (x - low) * env * Edges(t, 0.002, length);
            env *= step;
            return (float)v;
        }, new NoteKey("hat", 0, length, decay, Seed: seed));
    }

    /// <summary>A wooden clock tick.</summary>
    public static void Tick(Track tr, double start, float gain, double hz = 2400)
    {
        const double length = 0.05;
        double env = 1, step = DecayStep(0.008);
        tr.Voice(start, length, gain, [MethodImpl(AggressiveOptimization)] (t) =>
        {
            var v = (Wave.Sin(hz * t) * 0.7 + Wave.Sin(hz * 1.5 * t) * 0.3) * env * Edges(t, 0.0005, length);
            env *= step;
            return (float)v;
        }, new NoteKey("tick", hz, length));
    }
}
