using System.Collections.Concurrent;
using Quibrel.Desktop.Art;
using Quibrel.Platform.Core;

namespace Quibrel.Desktop.Host;

/// <summary>
/// Makes the game's pictures on worker threads while the window runs, the splash's first: each one
/// from the cache when it holds a good copy, else painted and then kept there. Finished pictures
/// wait, premultiplied and ready for the GPU, until the window takes them; nothing else keeps them.
/// </summary>
internal sealed class ArtLoader
{
    /// <summary>
    /// A finished picture, premultiplied; <paramref name="Opaque"/> when no pixel lets anything through.
    /// <paramref name="Levels"/> holds the picture and then its mipmaps, each half the size of the one
    /// before down to one pixel, for pictures that take them (else just the picture).
    /// </summary>
    public readonly record struct Ready(ArtPicture Picture, RgbaImage Premultiplied, bool Opaque, byte[] Levels, int LevelCount);

    readonly ConcurrentQueue<Ready> _ready = new();
    readonly SemaphoreSlim _signal = new(0);
    readonly Task _work;
    int _untaken;

    public ArtLoader(ArtCache? cache)
    {
        _untaken = ArtBook.Pictures.Count;
        _work = Task.Run(() => Work(cache));
    }

    /// <summary>Done once every picture is made and the cache is tidied.</summary>
    public Task Finished => _work;

    /// <summary>Pictures not yet taken by the window.</summary>
    public int Untaken => Volatile.Read(ref _untaken);

    void Work(ArtCache? cache)
    {
        var pictures = ArtBook.Pictures;
        var splash = pictures.Where(p => ArtBook.SplashPictures.Contains(p.Name)).ToArray();
        var rest = pictures.Where(p => !ArtBook.SplashPictures.Contains(p.Name)).ToArray();
        var painted = 0;
        // One core is left to the window, which is drawing the splash meanwhile.
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) };
        foreach (var batch in new[] { splash, rest })
        {
            Parallel.ForEach(batch, options, picture =>
            {
                var image = cache?.TryLoad(picture.Name);
                if (image == null)
                {
                    image = picture.Paint();
                    cache?.Store(picture.Name, image);
                    Interlocked.Increment(ref painted);
                }
                var opaque = Premultiply(image.Pixels);
                var (levels, count) = picture.Mipmaps ? Mipmaps(image) : (image.Pixels, 1);
                _ready.Enqueue(new Ready(picture, image, opaque, levels, count));
                _signal.Release();
            });
        }
        if (painted > 0) Log.Info($"art: painted {painted} of {pictures.Count} pictures" + (cache != null ? $" and kept them in {cache.Folder}" : ""));
        cache?.RemoveStaleVersions();
    }

    /// <summary>A finished picture, if one is waiting; <paramref name="wait"/> blocks until one is.</summary>
    public bool TryTake(bool wait, out Ready ready)
    {
        while (true)
        {
            if (_ready.TryDequeue(out ready))
            {
                _signal.Wait(0);
                Interlocked.Decrement(ref _untaken);
                return true;
            }
            // A failed paint is a fault in the art code: it ends the game with its error, as before.
            if (_work.IsFaulted) _work.GetAwaiter().GetResult();
            if (!wait || Untaken == 0) return false;
            _signal.Wait(50);
        }
    }

    /// <summary>
    /// The picture followed by its mipmaps, each the average of 2 x 2 pixels of the level above
    /// (premultiplied, so edges fade rather than darken), as raylib lays them out for upload. Made
    /// here because a software GPU makes them slowly on the thread that draws.
    /// </summary>
    internal static (byte[] Levels, int Count) Mipmaps(RgbaImage image)
    {
        var count = 1 + (int)Math.Log2(Math.Max(image.Width, image.Height));
        var total = 0;
        for (var i = 0; i < count; i++) total += Math.Max(1, image.Width >> i) * Math.Max(1, image.Height >> i) * 4;
        var levels = new byte[total];
        image.Pixels.CopyTo(levels, 0);
        int w = image.Width, h = image.Height, from = 0, to = image.Pixels.Length;
        for (var i = 1; i < count; i++)
        {
            int mw = Math.Max(1, w / 2), mh = Math.Max(1, h / 2);
            for (var y = 0; y < mh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (var x = 0; x < mw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    for (var c = 0; c < 4; c++)
                    {
                        var sum = levels[from + (y0 * w + x0) * 4 + c] + levels[from + (y0 * w + x1) * 4 + c] +
                                  levels[from + (y1 * w + x0) * 4 + c] + levels[from + (y1 * w + x1) * 4 + c];
                        levels[to + (y * mw + x) * 4 + c] = (byte)((sum + 2) / 4);
                    }
                }
            }
            from = to;
            to += mw * mh * 4;
            (w, h) = (mw, mh);
        }
        return (levels, count);
    }

    /// <summary>
    /// Filtered and mipmapped edges blend without dark fringes when colour is premultiplied.
    /// Returns true when every pixel is fully opaque.
    /// </summary>
    internal static bool Premultiply(byte[] p)
    {
        var opaque = true;
        for (var i = 0; i < p.Length; i += 4)
        {
            var a = p[i + 3];
            if (a == 255) continue;
            opaque = false;
            p[i] = (byte)((p[i] * a + 127) / 255);
            p[i + 1] = (byte)((p[i + 1] * a + 127) / 255);
            p[i + 2] = (byte)((p[i + 2] * a + 127) / 255);
        }
        return opaque;
    }
}
