namespace Quibrel.Platform.Audio;

/// <summary>A sound by name; the host owns the samples.</summary>
public sealed record AudioClip(string Name)
{
    public override string ToString() => Name;
}
