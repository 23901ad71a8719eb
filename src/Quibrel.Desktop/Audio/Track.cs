using System.Runtime.CompilerServices;
using static System.Runtime.CompilerServices.MethodImplOptions;

namespace Quibrel.Desktop.Audio;

/// <summary>
/// A float mix buffer. A looping track wraps writes past its end back to the start, so a note
/// or an echo still ringing at the end of a music loop carries into its beginning and the
/// loop joins without a click.
/// </summary>
internal sealed class Track
{
    public Track(double seconds, bool loop = false)
    {
        Data = new float[Math.Max(1, (int)Math.Round(seconds * Wave.Rate))];
        Loop = loop;
    }

    public float[] Data { get; }

    /// <summary>Notes already rendered for this piece of music; shared by all its layers.</summary>
    public NoteCache? Cache { get; init; }

    /// <summary>A reverb send: everything written here also goes there, scaled by <see cref="SendLevel"/>.</summary>
    public Track? Room { get; init; }

    /// <summary>Gain of the layer being written; the layers of a tune share one track and take turns.</summary>
    public float LayerGain { get; set; } = 1f;

    public float SendLevel { get; set; }

    public bool Loop { get; }

    public int Length => Data.Length;

    public double Seconds => Length / (double)Wave.Rate;

    public static int Samples(double seconds) => (int)Math.Round(seconds * Wave.Rate);

    /// <summary>Renders a voice: <paramref name="voice"/> gets the time since the note began, in seconds.</summary>
    /// <param name="key">Names the note completely (instrument, pitch, length, timbre) so a repeat can reuse it; null renders afresh.</param>
    /// <param name="stride">
    /// Computes every stride-th sample and draws straight lines between: plenty for soft, low
    /// voices (pads, bass) whose partials stay far below the reduced rate, at a fraction of the cost.
    /// </param>
    public void Voice(double start, double seconds, float gain, Func<double, float> voice, NoteKey? key = null, int stride = 1)
    {
        var count = Samples(seconds);
        if (_pending is not null && key is { } later)
        {
            _pending.Add(new Pending(Samples(start), gain * LayerGain, SendLevel, later, () => Render(count, voice, stride)));
            return;
        }
        var samples = key is { } k && Cache is not null
            ? Cache.Get(k, () => Render(count, voice, stride))
            : Render(count, voice, stride);
        Add(Samples(start), samples, gain);
    }

    private readonly record struct Pending(int First, float Gain, float Send, NoteKey Key, Func<float[]> Render);

    private List<Pending>? _pending;

    /// <summary>
    /// From now on notes are only written down; <see cref="Flush"/> then renders each distinct
    /// note once, all in parallel, and mixes them in the order they were played.
    /// </summary>
    public void Defer() => _pending ??= [];

    public void Flush(NoteCache cache)
    {
        if (_pending is null)
        {
            return;
        }
        var notes = _pending;
        _pending = null;
        var firsts = new Dictionary<NoteKey, Func<float[]>>();
        foreach (var n in notes)
        {
            firsts.TryAdd(n.Key, n.Render);
        }
        Parallel.ForEach(firsts, kv => cache.Get(kv.Key, kv.Value));
        var (gain, send) = (LayerGain, SendLevel);
        foreach (var n in notes)
        {
            LayerGain = n.Gain;
            SendLevel = n.Send;
            Add(n.First, cache.Get(n.Key, n.Render), 1f);
        }
        (LayerGain, SendLevel) = (gain, send);
    }

    [MethodImpl(AggressiveOptimization)]
    private static float[] Render(int count, Func<double, float> voice, int stride)
    {
        var data = new float[count];
        const double dt = 1.0 / Wave.Rate;
        if (stride <= 1)
        {
            for (var i = 0; i < count; i++)
            {
                data[i] = voice(i * dt);
            }
            return data;
        }
        var previous = voice(0);
        data[0] = previous;
        var inv = 1f / stride;
        for (var i = stride; i < count + stride; i += stride)
        {
            var next = voice(i * dt);
            var slope = (next - previous) * inv;
            var value = previous;
            var end = Math.Min(i, count - 1);
            for (var j = i - stride + 1; j <= end; j++)
            {
                value += slope;
                data[j] = value;
            }
            previous = next;
        }
        return data;
    }

    /// <summary>Adds samples starting at <paramref name="first"/>, wrapping on a loop and clipping otherwise.</summary>
    [MethodImpl(AggressiveOptimization)]
    public void Add(int first, float[] samples, float gain)
    {
        if (SendLevel > 0f)
        {
            Room?.Add(first, samples, gain * LayerGain * SendLevel);
        }
        gain *= LayerGain;
        var data = Data;
        for (var i = 0; i < samples.Length;)
        {
            var at = first + i;
            if (Loop)
            {
                at %= Length;
                if (at < 0)
                {
                    at += Length;
                }
            }
            else if (at < 0)
            {
                i -= at;
                continue;
            }
            else if (at >= Length)
            {
                return;
            }
            // Copy the longest run that needs no wrapping.
            var run = Math.Min(samples.Length - i, Length - at);
            for (var j = 0; j < run; j++)
            {
                data[at + j] += samples[i + j] * gain;
            }
            i += run;
        }
    }

    [MethodImpl(AggressiveOptimization)]
    public void Mix(Track other, float gain)
    {
        var n = Math.Min(Length, other.Length);
        for (var i = 0; i < n; i++)
        {
            Data[i] += other.Data[i] * gain;
        }
    }

    /// <summary>
    /// Scales to the given peak (linear, full scale 1) and converts to 16-bit. A dense sound
    /// (a buzz) would sound far louder than a sparse one at the same peak, so the average level
    /// is held under <paramref name="maxRms"/> as well.
    /// </summary>
    [MethodImpl(AggressiveOptimization)]
    public PcmClip ToClip(float peak, float maxRms = 1f)
    {
        var max = 1e-9f;
        var energy = 0.0;
        foreach (var v in Data)
        {
            max = MathF.Max(max, MathF.Abs(v));
            energy += v * v;
        }
        var rms = (float)Math.Sqrt(energy / Length) + 1e-9f;
        var scale = MathF.Min(peak / max, maxRms / rms);
        var pcm = new short[Length];
        for (var i = 0; i < Length; i++)
        {
            var v = Data[i] * scale;
            if (!Loop)
            {
                // A few milliseconds of fade at both ends, so a one-shot never starts or stops on a step.
                var edge = Math.Min(i, Length - 1 - i) / (Wave.Rate * 0.003f);
                v *= MathF.Min(1f, edge);
            }
            pcm[i] = (short)Math.Clamp(MathF.Round(v * 32767f), -32767f, 32767f);
        }
        return new PcmClip(Wave.Rate, pcm);
    }
}
