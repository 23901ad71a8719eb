using System.Runtime.CompilerServices;
using static System.Runtime.CompilerServices.MethodImplOptions;

namespace Quibrel.Desktop.Art;

/// <summary>Seeded hash noise, so every sprite comes out the same on every start.</summary>
internal static class Noise
{
    [MethodImpl(AggressiveOptimization)]
    public static uint Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)x * 0x8da6b343u ^ (uint)y * 0xd8163841u ^ (uint)seed * 0xcb1ab31fu;
            h ^= h >> 13;
            h *= 0x5bd1e995u;
            h ^= h >> 15;
            return h;
        }
    }

    /// <summary>A hash mapped to 0..1.</summary>
    [MethodImpl(AggressiveOptimization)]
    public static float Unit(int x, int y, int seed) => (Hash(x, y, seed) & 0xFFFFFF) / 16777216f;

    /// <summary>Smooth value noise in 0..1 with unit-sized cells.</summary>
    [MethodImpl(AggressiveOptimization)]
    public static float Value(float x, float y, int seed)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        var a = Unit(ix, iy, seed);
        var b = Unit(ix + 1, iy, seed);
        var c = Unit(ix, iy + 1, seed);
        var d = Unit(ix + 1, iy + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Several octaves of value noise, 0..1, for frost and cloud textures.</summary>
    [MethodImpl(AggressiveOptimization)]
    public static float Fractal(float x, float y, int seed, int octaves = 4)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (var o = 0; o < octaves; o++)
        {
            sum += Value(x, y, seed + o * 101) * amp;
            norm += amp;
            x *= 2.03f;
            y *= 2.03f;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>A small deterministic random stream for scattering details.</summary>
    public sealed class Stream(int seed)
    {
        private int _n;

        public float Next() => Unit(_n++, 7, seed);

        public float Range(float lo, float hi) => lo + (hi - lo) * Next();
    }
}
