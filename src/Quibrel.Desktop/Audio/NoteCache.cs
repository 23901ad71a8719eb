using System.Collections.Concurrent;

namespace Quibrel.Desktop.Audio;

/// <summary>Everything that decides how a note sounds, at unit gain.</summary>
internal readonly record struct NoteKey(string Instrument, double Hz, double Seconds, double A = 0, double B = 0, int Seed = 0);

/// <summary>
/// Music repeats itself: the same bass note, chord or hat comes back every bar. Rendering each
/// distinct note once and mixing copies makes a loop many times cheaper to synthesise.
/// </summary>
internal sealed class NoteCache
{
    private readonly ConcurrentDictionary<NoteKey, float[]> _notes = new();

    public float[] Get(NoteKey key, Func<float[]> render) => _notes.GetOrAdd(key, _ => render());
}
