namespace Quibrel.Desktop.Audio;

/// <summary>
/// Renders sounds into stereo floats the way the audio device mixes them (each mono clip scaled
/// by its volume and pan law, summed), so a game's sound can be measured without a sound card.
/// </summary>
public static class OfflineMix
{
    /// <summary>One clip sounding from <paramref name="Start"/> until it ends or is cut at <paramref name="End"/> seconds; a looping clip repeats until then.</summary>
    public readonly record struct Cue(PcmClip Clip, double Start, double End, float Volume, float Pan, bool Loop);

    /// <summary>
    /// The mix of <paramref name="cues"/> over the first <paramref name="seconds"/>, as interleaved
    /// left and right samples at <see cref="Wave.Rate"/>; passed through <paramref name="limiter"/> when given.
    /// </summary>
    public static float[] Render(IEnumerable<Cue> cues, double seconds, Limiter? limiter)
    {
        var frames = (int)Math.Ceiling(seconds * Wave.Rate);
        var mix = new float[frames * 2];
        foreach (var cue in cues)
        {
            var (left, right) = Limiter.PanGains(cue.Pan);
            left *= cue.Volume / 32768f;
            right *= cue.Volume / 32768f;
            var samples = cue.Clip.Samples;
            var first = (int)Math.Round(cue.Start * Wave.Rate);
            var cut = cue.End >= seconds ? frames : (int)Math.Round(cue.End * Wave.Rate);
            var last = Math.Min(cut, cue.Loop ? frames : first + samples.Length);
            for (var f = Math.Max(first, 0); f < last; f++)
            {
                var s = samples[(f - first) % samples.Length];
                mix[2 * f] += s * left;
                mix[2 * f + 1] += s * right;
            }
        }
        limiter?.Process(mix);
        return mix;
    }
}
