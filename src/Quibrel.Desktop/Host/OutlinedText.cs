using System.Numerics;
using Raylib_cs;

namespace Quibrel.Desktop.Host;

/// <summary>
/// Outlined text, drawn once into a texture of its own when its words, size or colour change and then
/// drawn as one picture: the outline is nine passes of the text, too many to repeat every frame on a
/// machine that draws in software. Textures not drawn for a while are let go.
/// </summary>
internal sealed class OutlinedText(FontBank fonts) : IDisposable
{
    /// <summary>Frames a text may go undrawn before its texture is freed.</summary>
    const int KeepFrames = 30;

    // OpenGL blend factors: colour blends as usual, alpha adds up, so the texture ends up premultiplied.
    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    static readonly Color Shade = new(31, 13, 41, 217);

    readonly record struct Key(string Text, float Size, float Spacing, Color Fill);

    sealed class Entry(RenderTexture2D texture, float pad)
    {
        public RenderTexture2D Texture { get; } = texture;
        public float Pad { get; } = pad;
        public long LastFrame;
    }

    readonly Dictionary<Key, Entry> _entries = new();
    readonly List<Key> _expired = new();
    long _frame;

    /// <summary>
    /// Draws <paramref name="text"/> with its top left at <paramref name="pos"/>, filled with
    /// <paramref name="fill"/> (straight alpha, fully opaque) and tinted by <paramref name="tint"/> (premultiplied).
    /// Call outside any blend mode; it leaves none set.
    /// </summary>
    public void Draw(string text, Vector2 pos, float size, float spacing, Color fill, Color tint)
    {
        var key = new Key(text, size, spacing, fill);
        if (!_entries.TryGetValue(key, out var entry))
        {
            entry = Render(key);
            _entries[key] = entry;
        }
        entry.LastFrame = _frame;
        var tex = entry.Texture.Texture;
        // Whole pixels, so each texel lands on one screen pixel and the text stays as sharp as drawn.
        var dest = new Rectangle(MathF.Round(pos.X - entry.Pad), MathF.Round(pos.Y - entry.Pad), tex.Width, tex.Height);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Render textures are stored bottom row first.
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), dest, Vector2.Zero, 0f, tint);
        Raylib.EndBlendMode();
    }

    Entry Render(Key key)
    {
        var font = fonts.Font;
        var d = MathF.Max(1.5f, key.Size / 18f);
        var pad = MathF.Ceiling(d * 1.4f) + 2f;
        var measured = Raylib.MeasureTextEx(font, key.Text, key.Size, key.Spacing);
        var width = (int)MathF.Ceiling(measured.X + 2f * pad);
        var height = (int)MathF.Ceiling(MathF.Max(measured.Y, key.Size) + 2f * pad);
        var target = Raylib.LoadRenderTexture(Math.Max(1, width), Math.Max(1, height));
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);

        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        var at = new Vector2(pad, pad);
        Raylib.DrawTextEx(font, key.Text, at + new Vector2(0f, d * 1.4f), key.Size, key.Spacing, Shade);
        foreach (var (ox, oy) in new[] { (-d, 0f), (d, 0f), (0f, -d), (0f, d), (-d * 0.7f, -d * 0.7f), (d * 0.7f, d * 0.7f), (-d * 0.7f, d * 0.7f), (d * 0.7f, -d * 0.7f) })
            Raylib.DrawTextEx(font, key.Text, at + new Vector2(ox, oy), key.Size, key.Spacing, Shade);
        Raylib.DrawTextEx(font, key.Text, at, key.Size, key.Spacing, key.Fill);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        return new Entry(target, pad);
    }

    /// <summary>Ends a frame: frees the textures of texts that have not been drawn lately.</summary>
    public void EndFrame()
    {
        _frame++;
        foreach (var (key, entry) in _entries)
        {
            if (_frame - entry.LastFrame > KeepFrames) _expired.Add(key);
        }
        foreach (var key in _expired)
        {
            Raylib.UnloadRenderTexture(_entries[key].Texture);
            _entries.Remove(key);
        }
        _expired.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) Raylib.UnloadRenderTexture(entry.Texture);
        _entries.Clear();
    }
}
