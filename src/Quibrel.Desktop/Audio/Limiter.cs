namespace Quibrel.Desktop.Audio;

/// <summary>
/// The last stage of the mix: a little headroom, then a peak limiter that pulls the gain down
/// at once when a sample would pass the ceiling and lets it recover over a fraction of a second,
/// so effects piling onto the music duck the whole mix instead of clipping. Works in place on
/// interleaved stereo floats; one instance per output, as it keeps its gain between calls.
/// </summary>
public sealed class Limiter
{
    /// <summary>Gain applied before limiting: about -2 dB, so ordinary play never reaches the limiter.</summary>
    public const float Headroom = 0.8f;

    /// <summary>The loudest sample the mix lets out: about -1 dBFS.</summary>
    public const float Ceiling = 0.89f;

    /// <summary>Seconds for the gain to climb most of the way back after a peak.</summary>
    const float ReleaseSeconds = 0.25f;

    readonly float _release;
    float _gain = 1f;

    public Limiter(int sampleRate) => _release = 1f - MathF.Exp(-1f / (ReleaseSeconds * sampleRate));

    /// <summary>The gain the limiter holds now, 1 when it is not working.</summary>
    public float Gain => _gain;

    public void Process(Span<float> stereo)
    {
        var gain = _gain;
        for (var i = 0; i + 1 < stereo.Length; i += 2)
        {
            var left = stereo[i] * Headroom;
            var right = stereo[i + 1] * Headroom;
            var peak = MathF.Max(MathF.Abs(left), MathF.Abs(right));
            gain += (1f - gain) * _release;
            if (peak * gain > Ceiling) gain = Ceiling / peak;
            // A broken source (NaN) must not silence the output for good.
            if (!float.IsFinite(gain)) gain = 1f;
            // The clamp only catches the last bit of rounding in ceiling / peak * peak.
            stereo[i] = float.IsFinite(left) ? Math.Clamp(left * gain, -Ceiling, Ceiling) : 0f;
            stereo[i + 1] = float.IsFinite(right) ? Math.Clamp(right * gain, -Ceiling, Ceiling) : 0f;
        }
        _gain = gain;
    }

    /// <summary>
    /// The left and right gains of a mono sound at <paramref name="pan"/> (-1 left .. 1 right),
    /// the same sine-shaped pan law the audio device applies, so offline renders sound as played.
    /// </summary>
    public static (float Left, float Right) PanGains(float pan)
    {
        var left = Math.Clamp((1f - pan) / 2f, 0f, 1f);
        var right = 1f - left;
        return (0.5f * left * (3f - left * left), 0.5f * right * (3f - right * right));
    }
}
