using System.Diagnostics;
using Quibrel.Platform.Core;
using Raylib_cs;

namespace Quibrel.Desktop.Host;

/// <summary>
/// The text font: a bold system TrueType face found through fontconfig, else raylib's own font.
/// Finding the face and rasterizing its glyphs is plain CPU work and starts on a worker thread as
/// soon as the bank is made; only the atlas's upload waits for the window.
/// </summary>
internal sealed unsafe class FontBank : IDisposable
{
    const int BaseSize = 96;

    /// <summary>raylib's padding around each glyph in the atlas, as LoadFontEx uses.</summary>
    const int GlyphPadding = 4;

    // Printable ASCII, Latin-1 and the few symbols the texts use (ellipsis, bullet, star, multiplication).
    static readonly int[] Codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat([0x2026, 0x2022, 0x2605, 0x00D7, 0x2013, 0x2014]).ToArray();

    /// <summary>Glyphs rasterized and packed into an atlas image, not yet on the GPU.</summary>
    sealed record Rasterized(nint Glyphs, nint Recs, Image Atlas);

    readonly Task<Rasterized?> _rasterized = Task.Run(Rasterize);

    public Font Font { get; private set; }
    public bool IsSystemFont { get; private set; }

    static Rasterized? Rasterize()
    {
        var path = FindSystemFont();
        if (path == null) return null;
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"font '{path}' could not be read ({e.Message}); using the built-in font");
            return null;
        }
        fixed (byte* data = file)
        fixed (int* codepoints = Codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, file.Length, BaseSize, codepoints, Codepoints.Length, FontType.Default);
            if (glyphs == null)
            {
                Log.Warn($"font '{path}' could not be loaded; using the built-in font");
                return null;
            }
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, BaseSize, GlyphPadding, 0);
            // Text is drawn at a fraction of the atlas's size: mipmaps keep small labels smooth. Made
            // here, as a software GPU would take a good part of a second over them on the main thread.
            Raylib.ImageMipmaps(&atlas);
            return new Rasterized((nint)glyphs, (nint)recs, atlas);
        }
    }

    /// <summary>Puts the font on the GPU; call once the window is open.</summary>
    public void Load()
    {
        var rasterized = _rasterized.GetAwaiter().GetResult();
        if (rasterized != null)
        {
            var font = new Font
            {
                BaseSize = BaseSize,
                GlyphCount = Codepoints.Length,
                GlyphPadding = GlyphPadding,
                Glyphs = (GlyphInfo*)rasterized.Glyphs,
                Recs = (Rectangle*)rasterized.Recs,
                Texture = Raylib.LoadTextureFromImage(rasterized.Atlas),
            };
            Raylib.UnloadImage(rasterized.Atlas);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            Font = font;
            IsSystemFont = true;
            return;
        }
        Font = Raylib.GetFontDefault();
    }

    static string? FindSystemFont()
    {
        foreach (var pattern in new[] { "DejaVu Sans:style=Bold", "sans-serif:style=Bold", "sans-serif" })
        {
            try
            {
                using var p = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                });
                if (p == null) continue;
                var file = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(2000);
                if (file.Length > 0 && File.Exists(file) && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                    return file;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return null; // no fontconfig on this machine
            }
        }
        return null;
    }

    public void Dispose()
    {
        if (IsSystemFont) Raylib.UnloadFont(Font);
    }
}
