using Quibrel.Desktop.Art;
using Raylib_cs;

namespace Quibrel.Desktop.Host;

/// <summary>
/// Writes the application icon as PNG files in the hicolor theme's layout
/// (DIR/48x48/apps/quibrel.png, ...), for the release packages. Needs no window.
/// </summary>
internal static class IconExport
{
    public const string IconName = "quibrel";

    /// <summary>Returns the files written; throws IOException when one cannot be.</summary>
    public static IReadOnlyList<string> WriteThemeIcons(string dir)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var written = new List<string>();
        foreach (var size in AppIcon.ThemeSizes)
        {
            var folder = Path.Combine(Path.GetFullPath(dir), $"{size}x{size}", "apps");
            Directory.CreateDirectory(folder);
            var file = Path.Combine(folder, IconName + ".png");
            if (!WritePng(AppIcon.Paint(size), file))
                throw new IOException($"cannot write {file}");
            written.Add(file);
        }
        return written;
    }

    static unsafe bool WritePng(RgbaImage picture, string file)
    {
        fixed (byte* data = picture.Pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return Raylib.ExportImage(image, file);
        }
    }
}
