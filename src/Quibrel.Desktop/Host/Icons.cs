using Quibrel.Desktop.Art;
using Raylib_cs;

namespace Quibrel.Desktop.Host;

/// <summary>
/// The application icon where the desktop shows it: as PNG files in the hicolor theme's layout
/// (DIR/48x48/apps/quibrel.png, ...) for the release packages, and on the game's window.
/// </summary>
internal static class Icons
{
    /// <summary>The sizes handed to the window; the desktop picks one for the title bar and the task list.</summary>
    static readonly int[] WindowSizes = [16, 32, 48, 64, 128];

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

    /// <summary>The icon at the sizes the window offers; plain data, so it can be painted while the window opens.</summary>
    public static RgbaImage[] PaintForWindow() => WindowSizes.Select(AppIcon.Paint).ToArray();

    /// <summary>Gives the open window its icon; where the platform takes none, raylib ignores it.</summary>
    public static unsafe void SetOnWindow(RgbaImage[] pictures)
    {
        var handles = pictures.Select(p => System.Runtime.InteropServices.GCHandle.Alloc(p.Pixels, System.Runtime.InteropServices.GCHandleType.Pinned)).ToArray();
        try
        {
            var images = new Image[pictures.Length];
            for (var i = 0; i < pictures.Length; i++)
                images[i] = Describe(pictures[i], (void*)handles[i].AddrOfPinnedObject());
            fixed (Image* first = images)
                Raylib.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var h in handles) h.Free();
        }
    }

    static unsafe bool WritePng(RgbaImage picture, string file)
    {
        fixed (byte* data = picture.Pixels)
            return Raylib.ExportImage(Describe(picture, data), file);
    }

    static unsafe Image Describe(RgbaImage picture, void* pixels) => new()
    {
        Data = pixels,
        Width = picture.Width,
        Height = picture.Height,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };
}
