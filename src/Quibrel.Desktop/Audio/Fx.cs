using System.Runtime.CompilerServices;
using static System.Runtime.CompilerServices.MethodImplOptions;


namespace Quibrel.Desktop.Audio;

/// <summary>Filters, echo and reverb that work in place on a track, wrapping around for loops.</summary>
internal static class Fx
{
    /// <summary>
    /// Loops are processed twice: the first pass only fills the filter's memory with the loop's
    /// own tail, the second writes the output, so the effect is seamless across the join.
    /// </summary>
    [MethodImpl(AggressiveOptimization)]
    private static void Run(Track t, Func<float, float> step)
    {
        if (t.Loop)
        {
            foreach (var v in t.Data)
            {
                step(v);
            }
        }
        for (var i = 0; i < t.Length; i++)
        {
            t.Data[i] = step(t.Data[i]);
        }
    }

    public static void LowPass(Track t, float hz)
    {
        var a = 1f - MathF.Exp(-MathF.Tau * hz / Wave.Rate);
        var y = 0f;
        Run(t, [MethodImpl(AggressiveOptimization)] (x) => y += a * (x - y));
    }

    public static void HighPass(Track t, float hz)
    {
        var a = 1f - MathF.Exp(-MathF.Tau * hz / Wave.Rate);
        var low = 0f;
        Run(t, [MethodImpl(AggressiveOptimization)] (x) =>
        {
            low += a * (x - low);
            return x - low;
        });
    }

    /// <summary>A feedback echo mixed under the dry sound.</summary>
    public static void Echo(Track t, double seconds, float feedback, float wet)
    {
        var line = new float[Math.Max(1, Track.Samples(seconds))];
        var pos = 0;
        Run(t, [MethodImpl(AggressiveOptimization)] (x) =>
        {
            var delayed = line[pos];
            line[pos] = x + delayed * feedback;
            pos = (pos + 1) % line.Length;
            return x + delayed * wet;
        });
    }

    /// <summary>A small Schroeder room: four damped combs in parallel, then two allpasses.</summary>
    [MethodImpl(AggressiveOptimization)]
    public static void Reverb(Track t, float wet, float size = 0.84f, float damp = 0.3f, float dry = 1f)
    {
        // Written out longhand: a loop's reverb runs over millions of samples.
        float[] c0 = new float[1557], c1 = new float[1617], c2 = new float[1491], c3 = new float[1422];
        float[] a0 = new float[556], a1 = new float[441];
        int p0 = 0, p1 = 0, p2 = 0, p3 = 0, q0 = 0, q1 = 0;
        float l0 = 0, l1 = 0, l2 = 0, l3 = 0;
        var data = t.Data;
        var keep = 1f - damp;
        // For a loop, run the last few seconds first to fill the room with the loop's own tail;
        // anything older has died away long before the join.
        var warm = t.Loop ? Math.Max(0, data.Length - 5 * Wave.Rate) : data.Length;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = pass == 0 ? warm : 0; i < data.Length; i++)
            {
                var x = data[i];
                var input = x * 0.25f;
                float y0 = c0[p0], y1 = c1[p1], y2 = c2[p2], y3 = c3[p3];
                l0 = y0 * keep + l0 * damp;
                l1 = y1 * keep + l1 * damp;
                l2 = y2 * keep + l2 * damp;
                l3 = y3 * keep + l3 * damp;
                c0[p0] = input + l0 * size;
                c1[p1] = input + l1 * size;
                c2[p2] = input + l2 * size;
                c3[p3] = input + l3 * size;
                if (++p0 == c0.Length) p0 = 0;
                if (++p1 == c1.Length) p1 = 0;
                if (++p2 == c2.Length) p2 = 0;
                if (++p3 == c3.Length) p3 = 0;
                var sum = y0 + y1 + y2 + y3;
                var b0 = a0[q0];
                a0[q0] = sum + b0 * 0.5f;
                if (++q0 == a0.Length) q0 = 0;
                sum = b0 - sum;
                var b1 = a1[q1];
                a1[q1] = sum + b1 * 0.5f;
                if (++q1 == a1.Length) q1 = 0;
                sum = b1 - sum;
                if (pass == 1)
                {
                    data[i] = x * dry + sum * wet;
                }
            }
        }
    }
}
