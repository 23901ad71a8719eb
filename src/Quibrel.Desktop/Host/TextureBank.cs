using System.Diagnostics;
using Quibrel.Desktop.Art;
using Raylib_cs;

namespace Quibrel.Desktop.Host;

/// <summary>
/// The game's pictures on the GPU, by name, taken from the <see cref="ArtLoader"/> as they are made.
/// Pixels arrive premultiplied so that filtered edges blend without dark fringes; once a picture is
/// on the GPU its pixel array is dropped.
/// </summary>
internal sealed class TextureBank(ArtLoader loader) : IDisposable
{
    readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    readonly HashSet<string> _opaque = new(StringComparer.Ordinal);
    readonly HashSet<string> _shrinks = new(StringComparer.Ordinal);

    /// <summary>
    /// Below this height (four fifths of the default window's) every picture is drawn at well under
    /// its painted size, and all of them take mipmaps and trilinear filtering.
    /// </summary>
    const int SmallWindowHeight = 768;

    bool _small;

    /// <summary>True once every picture of the book is on the GPU.</summary>
    public bool Complete => loader.Untaken == 0;

    /// <summary>Takes the pictures already made, for about <paramref name="budget"/> (at least one if any waits).</summary>
    public void TakeReady(TimeSpan budget)
    {
        var clock = Stopwatch.StartNew();
        while (loader.TryTake(wait: false, out var ready))
        {
            Upload(ready);
            if (clock.Elapsed >= budget) break;
        }
    }

    /// <summary>Waits for the named pictures (or, with none named, all of them) and takes them.</summary>
    public void WaitFor(IReadOnlySet<string>? names = null)
    {
        while ((names == null || !names.All(_textures.ContainsKey)) && loader.TryTake(wait: true, out var ready))
            Upload(ready);
    }

    /// <summary>Picks the filtering for a window <paramref name="screenHeight"/> pixels high; cheap when nothing changes.</summary>
    public void FitTo(int screenHeight)
    {
        var small = screenHeight < SmallWindowHeight;
        if (small == _small) return;
        _small = small;
        foreach (var name in _textures.Keys.ToArray())
        {
            if (!_shrinks.Contains(name)) _textures[name] = Filtered(_textures[name], small);
        }
    }

    static Texture2D Filtered(Texture2D texture, bool mipmapped)
    {
        if (mipmapped && texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, mipmapped ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        return texture;
    }

    /// <summary>True for a picture with no transparent pixel, which may be drawn without blending.</summary>
    public bool IsOpaque(string name) => _opaque.Contains(name);

    unsafe void Upload(ArtLoader.Ready ready)
    {
        var picture = ready.Picture;
        if (ready.Opaque) _opaque.Add(picture.Name);
        if (picture.Mipmaps) _shrinks.Add(picture.Name);
        fixed (byte* data = ready.Levels)
        {
            var image = new Image
            {
                Data = data,
                Width = ready.Premultiplied.Width,
                Height = ready.Premultiplied.Height,
                Mipmaps = ready.LevelCount,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Filtered(Raylib.LoadTextureFromImage(image), picture.Mipmaps || _small);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            _textures[picture.Name] = texture;
        }
    }

    /// <summary>The named picture; one still being made is waited for, so no frame draws without it.</summary>
    public bool TryGet(string name, out Texture2D texture)
    {
        if (_textures.TryGetValue(name, out texture)) return true;
        if (Complete) return false;
        // Whatever is queued for drawing goes out first: uploads bind textures of their own.
        Rlgl.DrawRenderBatchActive();
        WaitFor(new HashSet<string> { name });
        return _textures.TryGetValue(name, out texture);
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
