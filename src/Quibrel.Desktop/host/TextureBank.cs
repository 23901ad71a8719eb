/*
 * Turns RGBA pictures into mipmapped GPU textures and keeps their handles by name. Upload
 * multiplies a copy of the pixels by their alpha and sends that copy, so the caller's arrays stay
 * as they were; it needs an open window. Drawing code must blend these textures as premultiplied
 * colour.
 */
using Quibrel.Desktop.Art;
using Raylib_cs;

namespace Quibrel.Desktop.Host;

/// <summary>
/// The game's pictures on the GPU, by name. Pixels are premultiplied on upload so that
/// filtered and mipmapped edges blend without dark fringes.
/// </summary>
internal sealed class TextureBank : IDisposable
{
    readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);

    public unsafe void Upload(IReadOnlyDictionary<string, RgbaImage> images)
    {
        foreach (var (name, picture) in images)
        {
            var pixels = Premultiplied(picture.Pixels);
            // raylib reads through a raw pointer, so the array stays pinned until the texture has
            // been created. The array is managed memory, so the Image must not be unloaded.
            fixed (byte* data = pixels)
            {
                var image = new Image
                {
                    Data = data,
                    Width = picture.Width,
                    Height = picture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                var texture = Raylib.LoadTextureFromImage(image);
                Raylib.GenTextureMipmaps(ref texture);
                Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
                Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
                _textures[name] = texture;
            }
        }
    }

    static byte[] Premultiplied(byte[] straight)
    {
        var p = new byte[straight.Length];
        for (var i = 0; i < straight.Length; i += 4)
        {
            var a = straight[i + 3];
            // Adding 127 rounds to the nearest value: 200 at alpha 127 gives 25527 / 255 = 100,
            // where plain division gives 99.
            p[i] = (byte)((straight[i] * a + 127) / 255);
            p[i + 1] = (byte)((straight[i + 1] * a + 127) / 255);
            p[i + 2] = (byte)((straight[i + 2] * a + 127) / 255);
            p[i + 3] = a;
        }
        return p;
    }

    public bool TryGet(string name, out Texture2D texture) => _textures.TryGetValue(name, out texture);

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
