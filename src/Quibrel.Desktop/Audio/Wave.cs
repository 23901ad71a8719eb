using System.Runtime.CompilerServices;
using static System.Runtime.CompilerServices.MethodImplOptions;


namespace Quibrel.Desktop.Audio;

/// <summary>Oscillator shapes, pitch helpers and seeded noise shared by every instrument.</summary>
internal static class Wave
{
    public const int Rate = 44100;

    private const int TableSize = 4096;

    private static readonly float[] SineTable = MakeSine();

    private static float[] MakeSine()
    {
        var t = new float[TableSize + 1];
        for (var i = 0; i <= TableSize; i++)
        {
            t[i] = MathF.Sin(MathF.Tau * i / TableSize);
        }
        return t;
    }

    /// <summary>Sine of a phase given in cycles; a table lookup, as this runs millions of times per loop.</summary>
    [MethodImpl(AggressiveInlining)]
    public static float Sin(double cycles)
    {
        var f = cycles * TableSize;
        var whole = (long)f;
        if (f < whole)
        {
            whole--;
        }
        var frac = (float)(f - whole);
        var i = (int)(whole & (TableSize - 1));
        var table = SineTable;
        return table[i] + (table[i + 1] - table[i]) * frac;
    }

    /// <summary>A triangle wave, gentle enough to use bare.</summary>
    [MethodImpl(AggressiveInlining)]
    public static float Tri(double cycles)
    {
        var p = (float)(cycles - Math.Floor(cycles));
        return p < 0.5f ? 4f * p - 1f : 3f - 4f * p;
    }

    public static double Hz(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);

    /// <summary>White noise from a seeded hash, so every start sounds the same.</summary>
    [MethodImpl(AggressiveInlining)]
    public static float Noise(int n, int seed)
    {
        unchecked
        {
            var h = (uint)n * 0x9E3779B1u ^ (uint)seed * 0x85EBCA77u;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            h *= 0x297A2D39u;
            h ^= h >> 15;
            return (h & 0xFFFFFF) / 8388608f - 1f;
        }
    }

    /// <summary>
    /// Reads a short melody line: space-separated "note:beats" tokens such as "A4:1.5 C#5:.5 r:1",
    /// where r is a rest. Returns (start beat, length in beats, MIDI note) for each note.
    /// </summary>
    public static List<(double Beat, double Beats, int Midi)> Line(string text, double startBeat = 0)
    {
        var list = new List<(double, double, int)>();
        var beat = startBeat;
        foreach (var token in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var fields = token.Split(':');
            var len = double.Parse(fields[1], System.Globalization.CultureInfo.InvariantCulture);
            if (fields[0] != "r")
            {
                list.Add((beat, len, Midi(fields[0])));
            }
            beat += len;
        }
        return list;
    }

    /// <summary>Note name to MIDI number: C4 is 60.</summary>
    public static int Midi(string name)
    {
        int[] steps = [9, 11, 0, 2, 4, 5, 7];
        var n = steps[char.ToUpperInvariant(name[0]) - 'A'];
        var i = 1;
        if (name[i] == '#')
        {
            n++;
            i++;
        }
        else if (name[i] == 'b')
        {
            n--;
            i++;
        }
        var octave = int.Parse(name[i..], System.Globalization.CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + n;
    }
}
