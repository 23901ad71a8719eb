using System.Numerics;
using Raylib_cs;

namespace Quibrel.Desktop.Host;

/// <summary>One sprite as the world pass draws it, in screen pixels.</summary>
internal readonly record struct SpriteDraw(Texture2D Texture, Rectangle Source, Rectangle Dest, Vector2 Origin, float Rotation, Color Tint, bool Additive, bool Opaque)
{
    /// <summary>Covers the whole screen with no see-through pixel, so nothing drawn before it shows.</summary>
    public bool CoversScreen(int width, int height) =>
        Opaque && !Additive && Tint.A == 255 && Rotation == 0f &&
        Dest.X - Origin.X <= 0f && Dest.Y - Origin.Y <= 0f && Dest.X - Origin.X + Dest.Width >= width && Dest.Y - Origin.Y + Dest.Height >= height;

    /// <summary>Draws the very same pixels as <paramref name="o"/>. (raylib's structs compare only by reflection.)</summary>
    public bool SameAs(in SpriteDraw o) =>
        Texture.Id == o.Texture.Id && Same(Source, o.Source) && Same(Dest, o.Dest) && Origin == o.Origin && Rotation == o.Rotation &&
        Tint.R == o.Tint.R && Tint.G == o.Tint.G && Tint.B == o.Tint.B && Tint.A == o.Tint.A && Additive == o.Additive && Opaque == o.Opaque;

    static bool Same(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;
}

/// <summary>
/// The world's back layers kept in a texture while they stay still: the leading sprites of the
/// draw order (the background, the board and its cells) that drew exactly the same last frame are
/// drawn once into a screen-sized texture, and frames after that copy it in one opaque pass instead
/// of blending each sprite again. A change anywhere in the layer draws it afresh.
/// </summary>
internal sealed class StillLayer : IDisposable
{
    /// <summary>Fewer leading sprites than this are cheaper to draw than to copy.</summary>
    const int MinimumSprites = 3;

    RenderTexture2D _texture;
    readonly List<SpriteDraw> _layer = new();
    List<SpriteDraw> _previous = new();
    List<SpriteDraw> _spare = new();

    /// <summary>Draws <paramref name="draws"/> in order, copying the still layer where it can.</summary>
    public void Draw(List<SpriteDraw> draws, int width, int height, Action<List<SpriteDraw>, int, int> drawRange)
    {
        var start = 0;
        if (draws.Count > 0 && draws[0].CoversScreen(width, height))
        {
            if (_layer.Count > 0 && Leading(draws, _layer) == _layer.Count && _texture.Texture.Width == width && _texture.Texture.Height == height)
            {
                start = _layer.Count;
            }
            else
            {
                // The sprites that drew the same as last frame form the layer, if there are enough of them.
                _layer.Clear();
                var still = Leading(draws, _previous);
                if (still >= MinimumSprites && Prepare(width, height))
                {
                    Rlgl.DrawRenderBatchActive();
                    Raylib.BeginTextureMode(_texture);
                    drawRange(draws, 0, still);
                    Raylib.EndTextureMode();
                    for (var i = 0; i < still; i++) _layer.Add(draws[i]);
                    start = still;
                }
            }
        }
        else
        {
            _layer.Clear();
        }

        if (start > 0)
        {
            // Render textures are stored bottom row first.
            _spare.Clear();
            _spare.Add(new SpriteDraw(_texture.Texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White, false, true));
            drawRange(_spare, 0, 1);
        }
        drawRange(draws, start, draws.Count);

        _spare.Clear();
        _spare.AddRange(draws);
        (_previous, _spare) = (_spare, _previous);
    }

    /// <summary>How many leading sprites of <paramref name="a"/> and <paramref name="b"/> draw the same.</summary>
    static int Leading(List<SpriteDraw> a, List<SpriteDraw> b)
    {
        var n = 0;
        while (n < a.Count && n < b.Count && a[n].SameAs(b[n])) n++;
        return n;
    }

    bool Prepare(int width, int height)
    {
        if (_texture.Id != 0 && _texture.Texture.Width == width && _texture.Texture.Height == height) return true;
        if (_texture.Id != 0) Raylib.UnloadRenderTexture(_texture);
        _texture = Raylib.LoadRenderTexture(width, height);
        return _texture.Id != 0;
    }

    public void Dispose()
    {
        if (_texture.Id != 0) Raylib.UnloadRenderTexture(_texture);
        _texture = default;
    }
}
