/*
 * Asks the fc-match command for a bold sans-serif font file, has raylib turn it into a glyph
 * texture, and falls back to raylib's default font when that fails. Load needs an open window,
 * because it creates a GPU texture. IsSystemFont records which of the two fonts is held, and so
 * whether Dispose has anything to free.
 */
using System.Diagnostics;
using Quibrel.Platform;
using Raylib_cs;

namespace Quibrel.Desktop.Host;

/// <summary>The text font: a bold system TrueType face found through fontconfig, else raylib's own font.</summary>
internal sealed class FontBank : IDisposable
{
    const int BaseSize = 96;

    // Printable ASCII, Latin-1 and the few symbols the texts use (ellipsis, bullet, star, multiplication).
    static readonly int[] Codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat([0x2026, 0x2022, 0x2605, 0x00D7, 0x2013, 0x2014]).ToArray();

    public Font Font { get; private set; }
    public bool IsSystemFont { get; private set; }

    public void Load()
    {
        var path = FindSystemFont();
        if (path != null)
        {
            var font = Raylib.LoadFontEx(path, BaseSize, Codepoints, Codepoints.Length);
            // The native loader throws no exception for a bad file, so the returned struct is
            // tested before it is accepted.
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                // The ref call updates the mipmap count inside the struct, so it must come before
                // the struct is copied into Font.
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                Font = font;
                IsSystemFont = true;
                return;
            }
            Log.Warn($"font '{path}' could not be loaded; using the built-in font");
        }
        Font = Raylib.GetFontDefault();
    }

    static string? FindSystemFont()
    {
        // fc-match answers with its nearest font, so a later pattern matters mainly when an
        // earlier answer has another extension, such as .ttc.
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
        // raylib owns its default font; only a font loaded here is unloaded.
        if (IsSystemFont) Raylib.UnloadFont(Font);
    }
}
