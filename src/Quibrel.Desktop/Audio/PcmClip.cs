namespace Quibrel.Desktop.Audio;

/// <summary>A mono 16-bit sound, ready for the host to upload.</summary>
public sealed record PcmClip(int SampleRate, short[] Samples)
{
    public double Seconds => Samples.Length / (double)SampleRate;
}
