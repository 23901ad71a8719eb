using System.Numerics;
using System.Runtime.CompilerServices;
using static System.Runtime.CompilerServices.MethodImplOptions;

namespace Quibrel.Desktop.Art;

/// <summary>Four tones of one gem colour, from the shadowed depths to the palest glint.</summary>
internal readonly record struct GemTones(Color4 Deep, Color4 Base, Color4 Light, Color4 Pale)
{
    public static GemTones Of(uint deep, uint baseColor, uint light, uint pale) =>
        new(Color4.Hex(deep), Color4.Hex(baseColor), Color4.Hex(light), Color4.Hex(pale));

    public Color4 At(float t) => Color4.Ramp(t, Deep, Base, Light, Pale);
}

/// <summary>
/// Paints a cut gem: a flat table in the middle, a crown of triangular facets around it, each
/// lit as a tilted plane, then a rim, a gloss spot and a glint. The facet layout comes from a
/// guide polygon around the centre; the silhouette itself may be smooth (a circle, a heart).
/// </summary>
internal static class GemPainter
{
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.5f, -0.8f, 0.9f));

    private sealed record Facet(Vector2 A, Vector2 B, Vector2 C, Color4 Color, bool Table)
    {
        public readonly RectF Box = RectF.Around([A, B, C]).Inflate(0.01f);
    }

    /// <param name="silhouette">The outline the gem is clipped to.</param>
    /// <param name="guide">Vertices, in order around <paramref name="center"/>, that the facets are cut from; they should cover the silhouette.</param>
    /// <param name="tableScale">How big the flat table is compared to the guide.</param>
    [MethodImpl(AggressiveOptimization)]
    public static void Paint(Canvas c, Shape silhouette, Vector2[] guide, Vector2 center, GemTones tones, float tableScale = 0.5f, int seed = 1)
    {
        silhouette = silhouette.Bake(c.Width, c.Height);
        var facets = CutFacets(guide, center, tableScale, tones, seed);
        var size = MathF.Max(silhouette.Bounds.X1 - silhouette.Bounds.X0, silhouette.Bounds.Y1 - silhouette.Bounds.Y0);
        var tableTop = facets.Where(f => f.Table).Min(f => MathF.Min(f.A.Y, MathF.Min(f.B.Y, f.C.Y)));
        var tableBottom = facets.Where(f => f.Table).Max(f => MathF.Max(f.A.Y, MathF.Max(f.B.Y, f.C.Y)));

        Looks.DropShadow(c, silhouette, size * 0.035f, size * 0.06f, 0.45f);

        // Which facet each pixel centre falls in; only pixels on a facet border need supersampling.
        var map = new int[c.Width * c.Height];
        for (var y = 0; y < c.Height; y++)
        {
            for (var x = 0; x < c.Width; x++)
            {
                // All table pieces count as one face, so no lines cross the table.
                var k = Locate(facets, new Vector2(x + 0.5f, y + 0.5f));
                map[y * c.Width + x] = facets[k].Table ? -1 : k;
            }
        }
        bool Border(int x, int y)
        {
            var k = map[y * c.Width + x];
            return (x > 0 && map[y * c.Width + x - 1] != k) || (x + 1 < c.Width && map[y * c.Width + x + 1] != k)
                || (y > 0 && map[(y - 1) * c.Width + x] != k) || (y + 1 < c.Height && map[(y + 1) * c.Width + x] != k);
        }

        var edgeTone = tones.Pale;
        c.FillFine(silhouette, [MethodImpl(AggressiveOptimization)] (x, y) =>
        {
            var ix = Math.Clamp((int)x, 0, c.Width - 1);
            var iy = Math.Clamp((int)y, 0, c.Height - 1);
            var k = map[iy * c.Width + ix];
            var f = Border(ix, iy) || k < 0 ? facets[Locate(facets, new Vector2(x, y))] : facets[k];
            Color4 colour;
            if (f.Table)
            {
                // The table catches a soft gradient rather than one flat tone.
                var t = Math.Clamp((y - tableTop) / MathF.Max(1f, tableBottom - tableTop), 0f, 1f);
                colour = tones.At(0.8f - 0.3f * t);
            }
            else
            {
                colour = f.Color;
            }
            // Where facets meet, a faint bright line reads as a cut edge.
            return Border(ix, iy) ? Color4.Lerp(colour, edgeTone, 0.22f) : colour;
        }, 3, Blend.Over, Border);

        // A glow of light that has passed through the stone and comes out at the lower right.
        c.Fill(silhouette, Paints.Radial(center.X + size * 0.16f, center.Y + size * 0.24f, size * 0.42f,
            tones.Pale.WithAlpha(0.38f), tones.Light.WithAlpha(0f)), Blend.Atop);

        // Rim: a dark outline that separates the gem from the board, then a lit edge on the light side.
        c.Stroke(silhouette.Grow(-size * 0.012f), size * 0.03f, tones.Deep.Shade(0.55f).WithAlpha(0.95f));
        var rim = silhouette.Grow(-size * 0.035f).Ring(size * 0.02f);
        c.Fill(rim, [MethodImpl(AggressiveOptimization)] (x, y) =>
        {
            var n = Looks.Normal(silhouette, x, y);
            var facing = MathF.Max(0f, -Vector2.Dot(n, Looks.LightDir));
            return Color4.White.WithAlpha(0.6f * facing * facing);
        }, Blend.Atop);

        // Gloss spot on the upper left of the table.
        var tableCenter = new Vector2(center.X, (tableTop + tableBottom) * 0.5f);
        var spot = Shapes.Ellipse(tableCenter.X - size * 0.1f, tableTop + size * 0.08f, size * 0.12f, size * 0.055f)
            .Rotate(-0.5f, tableCenter.X - size * 0.1f, tableTop + size * 0.08f);
        c.Fill(spot.Intersect(silhouette), Color4.White.WithAlpha(0.55f), Blend.Over, size * 0.03f);

        Looks.Sparkle(c, tableCenter.X - size * 0.22f, tableTop + size * 0.02f, size * 0.13f, Color4.White.Fade(0.9f), 0.2f);
    }

    /// <summary>Triangulates the crown: table, star facets and girdle facets, each with its lit colour.</summary>
    private static Facet[] CutFacets(Vector2[] guide, Vector2 center, float tableScale, GemTones tones, int seed)
    {
        var n = guide.Length;
        var table = guide.Select(v => center + (v - center) * tableScale).ToArray();
        var scale = guide.Max(v => Vector2.Distance(v, center));
        var height = scale * 0.42f;
        var list = new List<Facet>();

        for (var i = 0; i < n; i++)
        {
            list.Add(new Facet(center, table[i], table[(i + 1) % n], Color4.Clear, true));
        }
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            var mid = (guide[i] + guide[j]) * 0.5f;
            var jitter = (Noise.Unit(i, seed, 31) - 0.5f) * 0.22f;
            // Star facet between the table edge and the middle of the outer edge.
            list.Add(Lit(table[i], table[j], mid, height, height, 0f, jitter, tones, center));
            // Girdle facets either side of it, down to the outer corners.
            list.Add(Lit(table[i], guide[i], mid, height, 0f, 0f, jitter - 0.08f, tones, center));
            list.Add(Lit(table[j], mid, guide[j], height, 0f, 0f, jitter + 0.06f, tones, center));
        }
        return [.. list];
    }

    private static Facet Lit(Vector2 a, Vector2 b, Vector2 c, float za, float zb, float zc, float jitter, GemTones tones, Vector2 center)
    {
        var pa = new Vector3(a, za);
        var normal = Vector3.Normalize(Vector3.Cross(new Vector3(b, zb) - pa, new Vector3(c, zc) - pa));
        if (normal.Z < 0f)
        {
            normal = -normal;
        }
        var diffuse = Vector3.Dot(normal, Light);
        var reflect = 2f * normal.Z * normal - Vector3.UnitZ;
        var glint = MathF.Pow(MathF.Max(0f, Vector3.Dot(reflect, Light)), 10f);
        var outward = Vector2.Normalize((a + b + c) / 3f - center + new Vector2(1e-4f, 1e-4f));
        // Stones glow where light leaves them, opposite the light.
        var exit = MathF.Max(0f, Vector2.Dot(outward, new Vector2(0.55f, 0.83f))) * (1f - normal.Z);
        var t = 0.08f + 0.8f * diffuse + 0.55f * exit + jitter;
        var color = tones.At(t);
        color = Color4.Lerp(color, tones.Pale, glint * 0.6f);
        return new Facet(a, b, c, color, false);
    }

    /// <summary>The facet a point lies in; points just outside every facet take the nearest one.</summary>
    [MethodImpl(AggressiveOptimization)]
    private static int Locate(Facet[] facets, Vector2 p)
    {
        var best = 0;
        var bestScore = float.MinValue;
        for (var i = 0; i < facets.Length; i++)
        {
            var f = facets[i];
            if (p.X < f.Box.X0 || p.X > f.Box.X1 || p.Y < f.Box.Y0 || p.Y > f.Box.Y1)
            {
                // Outside the box, but it may still be the nearest facet for a point past the guide.
                if (bestScore > -0.5f)
                {
                    continue;
                }
            }
            var score = Inside(f.A, f.B, f.C, p);
            if (score >= 0f)
            {
                return i;
            }
            if (score > bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best;
    }

    /// <summary>Smallest barycentric weight of p: non-negative when p is inside the triangle.</summary>
    [MethodImpl(AggressiveOptimization)]
    private static float Inside(Vector2 a, Vector2 b, Vector2 c, Vector2 p)
    {
        var v0 = b - a;
        var v1 = c - a;
        var v2 = p - a;
        var den = v0.X * v1.Y - v1.X * v0.Y;
        if (MathF.Abs(den) < 1e-6f)
        {
            return float.MinValue;
        }
        var v = (v2.X * v1.Y - v1.X * v2.Y) / den;
        var w = (v0.X * v2.Y - v2.X * v0.Y) / den;
        return MathF.Min(1f - v - w, MathF.Min(v, w));
    }
}
