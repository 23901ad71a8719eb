using System.Numerics;
using Quibrel.Platform.Core;
using Quibrel.Platform.Rendering;
using Quibrel.Platform.Ui;
using Raylib_cs;

namespace Quibrel.Desktop.Host;

/// <summary>Draws the world's sprites through the camera, nearest last, then the UI above them.</summary>
internal sealed class Renderer(TextureBank textures, FontBank fonts, bool multisampled) : IDisposable
{
    readonly OutlinedText _outlined = new(fonts);
    readonly StillLayer _still = new();
    readonly List<SpriteDraw> _draws = new();

    readonly record struct Item(SpriteRenderer Renderer, Vector3 Position, Vector3 Scale, float Rotation, int Index);

    readonly List<Item> _items = new();
    readonly Dictionary<string, bool> _missingReported = new();

    public void Draw()
    {
        var screen = Engine.Screen;
        _drawn++;
        Raylib.ClearBackground(ToColor(Engine.Camera.Background, premultiply: false));
        DrawWorld(screen);
        DrawUi(screen);
        DrawFocusRing(screen);
        _outlined.EndFrame();
    }

    public void Dispose()
    {
        _outlined.Dispose();
        _still.Dispose();
    }

    void DrawWorld(ScreenInfo screen)
    {
        _items.Clear();
        var index = 0;
        foreach (var r in Engine.FindAll<SpriteRenderer>())
        {
            index++;
            if (!r.Enabled || r.Sprite == null || r.Color.A * r.Visibility <= 0.003f) continue;
            var t = r.Transform;
            _items.Add(new Item(r, t.Position + new Vector3(0f, 0f, r.DepthBias), t.WorldScale, t.WorldRotation, index));
        }
        // Farther (larger z) first; equal depths keep creation order.
        _items.Sort((a, b) => a.Position.Z != b.Position.Z ? b.Position.Z.CompareTo(a.Position.Z) : a.Index.CompareTo(b.Index));

        var camera = Engine.Camera;
        var upp = camera.UnitsPerPixel(screen);
        if (upp <= 0f) return;
        _draws.Clear();
        foreach (var item in _items)
        {
            var sprite = item.Renderer.Sprite!;
            if (!Texture(sprite.Name, out var tex)) continue;
            var centre = camera.WorldToScreen(new Vector2(item.Position.X, item.Position.Y), screen);
            var size = item.Renderer.Size ?? new Vector2(sprite.Width, sprite.Height);
            var w = size.X * MathF.Abs(item.Scale.X) / upp;
            var h = size.Y * MathF.Abs(item.Scale.Y) / upp;
            if (w < 0.5f || h < 0.5f) continue;
            var src = new Rectangle(0, 0, item.Scale.X < 0 ? -tex.Width : tex.Width, item.Scale.Y < 0 ? -tex.Height : tex.Height);
            var colour = item.Renderer.Color;
            colour = colour.WithAlpha(colour.A * item.Renderer.Visibility);
            var additive = item.Renderer.Additive;
            if (item.Renderer.SliceBorder > 0f)
            {
                AddSliced(tex, sprite, centre.X - w / 2f, centre.Y - h / 2f, w, h, item.Renderer.SliceBorder, upp,
                    ToColor(colour, premultiply: !additive), additive);
                continue;
            }
            if (item.Renderer.ClipAbove is { } clip && !Clipped(camera.WorldToScreen(new Vector2(item.Position.X, clip), screen).Y, item.Rotation, ref centre, ref h, ref src))
                continue;
            _draws.Add(new SpriteDraw(tex, src, new Rectangle(centre.X, centre.Y, w, h), new Vector2(w / 2f, h / 2f), -item.Rotation,
                ToColor(colour, premultiply: !additive), additive, textures.IsOpaque(sprite.Name)));
        }
        // A multisampled screen keeps its smoother edges only when drawn to directly.
        if (multisampled) DrawRange(_draws, 0, _draws.Count);
        else _still.Draw(_draws, screen.Width, screen.Height, DrawRange);
    }

    /// <summary>
    /// Cuts off the part of an upright sprite above the screen row <paramref name="clipY"/> (its
    /// picture's rows in proportion); false when nothing of it is left. A turned sprite shows whole
    /// while its centre is below the row.
    /// </summary>
    static bool Clipped(float clipY, float rotation, ref Vector2 centre, ref float h, ref Rectangle src)
    {
        var top = centre.Y - h / 2f;
        if (clipY <= top) return true;
        if (clipY >= top + h) return false;
        if (rotation != 0f) return centre.Y > clipY;
        var cut = clipY - top;
        var share = cut / h;
        src = new Rectangle(src.X, src.Y + share * src.Height, src.Width, src.Height * (1f - share));
        h -= cut;
        centre = centre with { Y = centre.Y + cut / 2f };
        return h >= 0.5f;
    }

    /// <summary>A stretched world panel as nine draws: corners kept, edges stretched one way, the middle both.</summary>
    void AddSliced(Texture2D tex, Sprite sprite, float x, float y, float w, float h, float border, float upp, Color tint, bool additive)
    {
        // The border is the same share of the picture as of the sprite's own world size.
        var bx = MathF.Min(border / sprite.Width, 0.5f) * tex.Width;
        var by = MathF.Min(border / sprite.Height, 0.5f) * tex.Height;
        var edge = MathF.Min(border / upp, MathF.Min(w, h) / 2f);
        var (dx, sx) = SliceGrid(x, w, edge, tex.Width, bx);
        var (dy, sy) = SliceGrid(y, h, edge, tex.Height, by);
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var dest = new Rectangle(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                if (dest.Width <= 0 || dest.Height <= 0) continue;
                var src = new Rectangle(sx[col].From, sy[row].From, sx[col].To - sx[col].From, sy[row].To - sy[row].From);
                _draws.Add(new SpriteDraw(tex, src, dest, Vector2.Zero, 0f, tint, additive, false));
            }
        }
    }

    /// <summary>
    /// One axis of a nine-slice: where its three pieces go on screen and which part of the picture
    /// each shows. The cuts fall on whole pixels, so neighbouring pieces meet without a gap or an
    /// overlap at any scale; and a middle squeezed narrower than the picture's own middle shows only
    /// as much of it as the corners' scale gives it, since a whole middle shrunk into a pixel or two
    /// averages the frame into a grey seam.
    /// </summary>
    internal static (float[] Dest, (float From, float To)[] Source) SliceGrid(float at, float length, float border, float texLength, float texBorder)
    {
        var start = MathF.Round(at);
        var end = MathF.Round(at + length);
        var inner = MathF.Round(at + border);
        var outer = MathF.Max(inner, MathF.Round(at + length - border));
        var middle = outer - inner;
        var texMiddle = texLength - 2f * texBorder;
        var shown = border > 0f ? MathF.Min(texMiddle, middle * texBorder / border) : texMiddle;
        var from = texBorder + (texMiddle - shown) / 2f;
        return ([start, inner, outer, end], [(0f, texBorder), (from, from + shown), (texLength - texBorder, texLength)]);
    }

    static void DrawRange(List<SpriteDraw> draws, int from, int to)
    {
        var additive = false;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        for (var i = from; i < to; i++)
        {
            var d = draws[i];
            if (d.Additive != additive)
            {
                additive = d.Additive;
                Raylib.EndBlendMode();
                Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.AlphaPremultiply);
            }
            if (!additive && d.Opaque && d.Tint.A == 255) DrawOpaque(d.Texture, d.Source, d.Dest, d.Origin, d.Rotation, d.Tint);
            else Raylib.DrawTexturePro(d.Texture, d.Source, d.Dest, d.Origin, d.Rotation, d.Tint);
        }
        Raylib.EndBlendMode();
    }

    /// <summary>
    /// A picture with no see-through pixel (the full-screen backgrounds) is drawn with blending off:
    /// a software rasterizer then writes its pixels without reading what lies under them.
    /// </summary>
    static void DrawOpaque(Texture2D tex, Rectangle src, Rectangle dest, Vector2 origin, float rotation, Color tint)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(tex, src, dest, origin, rotation, tint);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    void DrawUi(ScreenInfo screen)
    {
        foreach (var go in UiOrder.Walk())
        {
            var rect = go.GetComponent<UIRect>()!;
            var (x, y, w, h, scale) = rect.ScreenRect(screen);
            var button = go.GetComponent<UIButton>();
            var dim = 1f;
            if (button != null && button.Enabled)
            {
                if (!button.Interactable) dim = 0.55f;
                else if (button.IsPressed)
                {
                    dim = 0.82f;
                    (x, y, w, h) = (x + w * 0.03f, y + h * 0.03f, w * 0.94f, h * 0.94f);
                }
            }
            var image = go.GetComponent<UIImage>();
            if (image != null && image.Enabled && image.Sprite != null) DrawImage(image, x, y, w, h, scale, dim);
            var field = go.GetComponent<UIInputField>();
            if (field != null && field.Enabled) DrawField(field, x, y, w, h, scale.Y);
            var text = go.GetComponent<UIText>();
            if (text != null && text.Enabled && text.Text.Length > 0) DrawText(text, x, y, w, h, scale.Y, dim);
        }
    }

    /// <summary>The keyboard's focus: a gold ring with a dark edge round what Enter would press, gently breathing.</summary>
    static void DrawFocusRing(ScreenInfo screen)
    {
        if (UiNavigation.RingRect(screen) is not { } r) return;
        var k = UIRect.CanvasScale(screen);
        var pad = 6f * k;
        var rect = new Rectangle(r.X - pad, r.Y - pad, r.W + 2f * pad, r.H + 2f * pad);
        var roundness = Math.Clamp(36f * k / MathF.Max(1f, MathF.Min(rect.Width, rect.Height)), 0.1f, 1f);
        var glow = 0.9f + 0.1f * MathF.Sin((float)Engine.Time.UnscaledTime * 5f);
        Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 12, MathF.Max(4f, 9f * k), ToColor(new Rgba(0.1f, 0.04f, 0.2f, 0.85f), premultiply: false));
        Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 12, MathF.Max(3f, 5f * k), ToColor(new Rgba(1f, 0.84f, 0.25f, glow), premultiply: false));
        Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 12, MathF.Max(1f, 1.5f * k), ToColor(new Rgba(1f, 0.97f, 0.8f, glow), premultiply: false));
    }

    void DrawImage(UIImage image, float x, float y, float w, float h, Vector2 scale, float dim)
    {
        if (!Texture(image.Sprite!.Name, out var tex) || image.FillAmount <= 0f) return;
        var c = image.Color;
        var tint = ToColor(new Rgba(c.R * dim, c.G * dim, c.B * dim, c.A), premultiply: true);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        if (image.SliceBorder > 0f)
        {
            DrawSliced(tex, x, y, w * image.FillAmount, h, image.SliceBorder * MathF.Min(scale.X, scale.Y), tint);
        }
        else
        {
            var src = new Rectangle(0, 0, tex.Width * image.FillAmount, tex.Height);
            if (image.Rotation == 0f) Raylib.DrawTexturePro(tex, src, new Rectangle(x, y, w * image.FillAmount, h), Vector2.Zero, 0f, tint);
            else Raylib.DrawTexturePro(tex, src, new Rectangle(x + w / 2f, y + h / 2f, w * image.FillAmount, h), new Vector2(w / 2f, h / 2f), image.Rotation, tint);
        }
        Raylib.EndBlendMode();
    }

    /// <summary>Nine-slice: corners keep their shape, edges and middle stretch.</summary>
    static void DrawSliced(Texture2D tex, float x, float y, float w, float h, float border, Color tint)
    {
        var texBorder = MathF.Min(tex.Width, tex.Height) * 0.1875f;
        border = MathF.Min(border, MathF.Min(w, h) / 2f);
        var (dx, sx) = SliceGrid(x, w, border, tex.Width, texBorder);
        var (dy, sy) = SliceGrid(y, h, border, tex.Height, texBorder);
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var src = new Rectangle(sx[col].From, sy[row].From, sx[col].To - sx[col].From, sy[row].To - sy[row].From);
                var dest = new Rectangle(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                if (dest.Width <= 0 || dest.Height <= 0) continue;
                Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, tint);
            }
        }
    }

    void DrawText(UIText text, float x, float y, float w, float h, float scale, float dim)
    {
        var size = TextPlacement.Size(text, scale);
        var spacing = TextPlacement.Spacing(size);
        float Measure(string piece) => Raylib.MeasureTextEx(fonts.Font, piece, size, spacing).X;
        var (lines, lineWidths) = LaidOut(text, w, size, spacing, Measure);
        var placed = TextPlacement.Place(text, lines, lineWidths, x, y, w, h, size);
        var shown = lines.Any(l => l.Any(r => r.Effect != TextEffect.None)) ? ShownFor(text) : 0f;
        var letter = 0;
        foreach (var line in placed)
        {
            var left = line.Left;
            for (var k = 0; k < line.Runs.Count; k++)
            {
                var run = line.Runs[k];
                var colour = run.Color ?? text.Color;
                if (run.Effect == TextEffect.None)
                {
                    DrawRun(text, run.Text, new Vector2(left, line.Top), size, spacing, colour, dim, 1f);
                }
                else
                {
                    // A moving stretch is drawn letter by letter, each letter from where it stands in the line.
                    for (var c = 0; c < run.Text.Length; c++, letter++)
                    {
                        if (run.Text[c] == ' ') continue;
                        var at = c == 0 ? 0f : Measure(run.Text[..c]) + spacing;
                        var (offset, alpha) = Moved(run.Effect, letter, shown, size);
                        DrawRun(text, run.Text[c].ToString(), new Vector2(left + at, line.Top) + offset, size, spacing, colour, dim, alpha);
                    }
                }
                // Each run starts on a whole pixel too: a fraction carried over would move its letters between frames.
                left = MathF.Round(left + line.Widths[k] + spacing);
            }
        }
    }

    readonly record struct Layout(string Text, bool Rich, float Width, float Size, List<IReadOnlyList<RichText.Run>> Lines, float[][] Widths);

    readonly Dictionary<UIText, Layout> _layouts = new();

    /// <summary>A text's lines and their runs' widths, laid out again only when its text, room or size changed.</summary>
    (List<IReadOnlyList<RichText.Run>> Lines, float[][] Widths) LaidOut(UIText text, float w, float size, float spacing, Func<string, float> measure)
    {
        if (_layouts.TryGetValue(text, out var l) && l.Text == text.Text && l.Rich == text.RichText && l.Width == w && l.Size == size) return (l.Lines, l.Widths);
        var lines = TextLayout.Lines(text.Text, text.RichText, w, measure, spacing);
        var widths = lines.Select(line => line.Select(r => measure(r.Text)).ToArray()).ToArray();
        if (_layouts.Count > 2048) _layouts.Clear();
        _layouts[text] = new Layout(text.Text, text.RichText, w, size, lines, widths);
        return (lines, widths);
    }

    void DrawRun(UIText text, string piece, Vector2 pos, float size, float spacing, Rgba colour, float dim, float alpha)
    {
        if (alpha <= 0.003f) return;
        if (text.Outline)
        {
            var a = colour.A * text.Color.A * alpha;
            var fill = ToColor(colour.WithAlpha(1f), premultiply: false);
            _outlined.Draw(piece, pos, size, spacing, fill, ToColor(new Rgba(dim, dim, dim, a), premultiply: true));
        }
        else
        {
            colour = new Rgba(colour.R * dim, colour.G * dim, colour.B * dim, colour.A * text.Color.A * alpha);
            // On whole pixels, as the outlined texts are: a glyph between pixels blurs and flickers as it moves.
            Raylib.DrawTextEx(fonts.Font, piece, new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y)), size, spacing, ToColor(colour, premultiply: false));
        }
    }

    /// <summary>Where a moving letter stands off its place, and how much of it shows, <paramref name="shown"/> seconds after its text came up.</summary>
    static (Vector2 Offset, float Alpha) Moved(TextEffect effect, int letter, float shown, float size)
    {
        switch (effect)
        {
            case TextEffect.Explode:
                {
                    // The letters fly in from scattered places and settle; then the stretch keeps a slow pulse.
                    var t = Math.Clamp((shown - 0.15f - letter * 0.03f) / 0.7f, 0f, 1f);
                    var e = 1f - (1f - t) * (1f - t) * (1f - t);
                    var angle = letter * 2.39996f;
                    var far = size * (2.5f + letter % 3);
                    var pulse = t >= 1f ? MathF.Sin(shown * 3f + letter * 0.5f) * size * 0.04f : 0f;
                    return (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * far * (1f - e) + new Vector2(0f, pulse), t == 0f ? 0f : MathF.Min(1f, e * 1.5f));
                }
            case TextEffect.Bounce:
                {
                    var hop = MathF.Max(0f, MathF.Sin(shown * 5f - letter * 0.35f));
                    return (new Vector2(0f, -hop * hop * size * 0.22f), 1f);
                }
            case TextEffect.Shake:
                {
                    var k = size * 0.05f;
                    return (new Vector2(MathF.Sin(shown * 47f + letter * 1.3f) * k, MathF.Cos(shown * 41f + letter * 2.1f) * k), 1f);
                }
            default:
                return (Vector2.Zero, 1f);
        }
    }

    readonly Dictionary<UIText, (double Since, long LastFrame)> _textShown = new();
    long _drawn;

    /// <summary>Seconds since the text was last put on screen (a text that went unseen for a frame starts again).</summary>
    float ShownFor(UIText text)
    {
        var frame = _drawn;
        var now = Engine.Time.UnscaledTime;
        if (!_textShown.TryGetValue(text, out var seen) || seen.LastFrame < frame - 1) seen = (now, frame);
        _textShown[text] = (seen.Since, frame);
        if (_textShown.Count > 512)
        {
            foreach (var old in _textShown.Where(kv => kv.Value.LastFrame < frame - 1).Select(kv => kv.Key).ToArray()) _textShown.Remove(old);
        }
        return (float)(now - seen.Since);
    }

    void DrawField(UIInputField field, float x, float y, float w, float h, float scale)
    {
        var size = field.FontSize * scale;
        var spacing = size / 24f;
        var pad = 14f * scale;
        var room = MathF.Max(1f, w - 2f * pad);
        var shown = field.Text.Length > 0 ? field.DisplayText : field.Placeholder;
        var colour = field.Text.Length > 0 ? field.TextColor : field.TextColor.WithAlpha(field.TextColor.A * 0.45f);
        // A text longer than the field slides left so that the caret stays in view.
        var caretOffset = field.Text.Length > 0 ? Raylib.MeasureTextEx(fonts.Font, field.DisplayText[..field.CaretIndex], size, spacing).X : 0f;
        var scroll = field.IsFocused ? MathF.Max(0f, caretOffset + 2f * scale - room) : 0f;
        var pos = new Vector2(x + pad - scroll, y + (h - size) / 2f);
        Raylib.BeginScissorMode((int)(x + pad * 0.5f), (int)y, (int)(w - pad), (int)h);
        Raylib.DrawTextEx(fonts.Font, shown, pos, size, spacing, ToColor(colour, premultiply: false));
        if (field.IsFocused && (int)(Engine.Time.UnscaledTime * 2) % 2 == 0)
        {
            var caretX = pos.X + caretOffset + (field.CaretIndex > 0 ? 1f : 0f);
            Raylib.DrawRectangleRec(new Rectangle(caretX, pos.Y, MathF.Max(2f, 2f * scale), size), ToColor(field.TextColor, premultiply: false));
        }
        Raylib.EndScissorMode();
    }

    bool Texture(string name, out Texture2D tex)
    {
        if (textures.TryGet(name, out tex)) return true;
        if (_missingReported.TryAdd(name, true)) Log.Warn($"no picture named '{name}'");
        return false;
    }

    static Color ToColor(Rgba c, bool premultiply)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        var k = premultiply ? a : 1f;
        return new Color((byte)(Math.Clamp(c.R, 0f, 1f) * k * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * k * 255f + 0.5f),
            (byte)(Math.Clamp(c.B, 0f, 1f) * k * 255f + 0.5f), (byte)(a * 255f + 0.5f));
    }
}
