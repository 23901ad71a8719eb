using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using Quibrel.Platform.Core;
using Quibrel.Platform.Storage;

namespace Quibrel.Desktop.Art;

/// <summary>
/// Painted pictures kept between runs, one file per picture in a folder named after
/// <see cref="ArtBook.Version"/>, so a start loads them instead of painting them again.
/// A file holds a header (magic, width, height, length of the rest, SHA-256 of the pixels) and the
/// pixels, deflated.
/// Files are written to a temporary name and renamed into place, so a reader sees a whole file or
/// none; every read is checked against its hash, and anything missing, stale or damaged is simply
/// painted again. Nothing here is the player's data: the cache can be deleted at any time.
/// </summary>
public sealed class ArtCache
{
    const uint Magic = 0x31585051; // "QPX1"
    const int HeaderBytes = 4 + 4 + 4 + 4 + 32;
    const int HashAt = 16;
    const int MaxSide = 4096;

    public ArtCache(string root, string version)
    {
        Root = root;
        Folder = Path.Combine(root, "art-" + version);
    }

    /// <summary>The folder holding every version's pictures.</summary>
    public string Root { get; }

    /// <summary>The folder of this version's pictures.</summary>
    public string Folder { get; }

    /// <summary>
    /// $XDG_CACHE_HOME/quibrel (else ~/.cache/quibrel); a run with --data-dir DIR keeps its cache in
    /// DIR/cache, so that tests and separate profiles never share one.
    /// </summary>
    public static string DefaultRoot(string? dataDirOverride) => DefaultRoot(dataDirOverride,
        Environment.GetEnvironmentVariable("XDG_CACHE_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string DefaultRoot(string? dataDirOverride, string? xdgCacheHome, string? home)
    {
        if (!string.IsNullOrWhiteSpace(dataDirOverride)) return Path.Combine(Path.GetFullPath(dataDirOverride), "cache");
        // A relative XDG_CACHE_HOME is invalid and must be ignored.
        if (!string.IsNullOrEmpty(xdgCacheHome) && Path.IsPathFullyQualified(xdgCacheHome)) return Path.Combine(xdgCacheHome, DataFolders.AppFolderName);
        if (!string.IsNullOrEmpty(home)) return Path.Combine(home, ".cache", DataFolders.AppFolderName);
        return Path.Combine(Path.GetTempPath(), DataFolders.AppFolderName + "-cache");
    }

    string FileOf(string name) => Path.Combine(Folder, name + ".px");

    /// <summary>The cached picture, or null when it is missing or fails its checks.</summary>
    public RgbaImage? TryLoad(string name)
    {
        byte[] file;
        try
        {
            file = File.ReadAllBytes(FileOf(name));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var problem = Decode(file, out var image);
        if (problem != null) Log.Info($"art cache: {name} {problem}; painting it again");
        return image;
    }

    static string? Decode(byte[] file, out RgbaImage? image)
    {
        image = null;
        if (file.Length < HeaderBytes || BinaryPrimitives.ReadUInt32LittleEndian(file) != Magic) return "is not a cached picture";
        var width = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4));
        var height = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(8));
        if (width is <= 0 or > MaxSide || height is <= 0 or > MaxSide) return "has an impossible size";
        if (BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(12)) != file.Length - HeaderBytes) return "is cut short or too long";
        var pixels = new byte[width * height * 4];
        try
        {
            using var inflate = new ZLibStream(new MemoryStream(file, HeaderBytes, file.Length - HeaderBytes), CompressionMode.Decompress);
            inflate.ReadExactly(pixels);
            if (inflate.ReadByte() != -1) return "holds more than its picture";
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            return "is cut short or damaged";
        }
        if (!SHA256.HashData(pixels).AsSpan().SequenceEqual(file.AsSpan(HashAt, 32))) return "fails its checksum";
        image = new RgbaImage(width, height, pixels);
        return null;
    }

    // Set once a write has failed: the folder is likely unwritable, and one warning says so.
    volatile bool _unwritable;

    /// <summary>Keeps a picture for the next run; a failure is logged once and costs only a repaint next time.</summary>
    public void Store(string name, RgbaImage image)
    {
        if (_unwritable) return;
        var path = FileOf(name);
        var temp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            var body = new MemoryStream();
            using (var deflate = new ZLibStream(body, CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(image.Pixels);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                Span<byte> header = stackalloc byte[HeaderBytes];
                BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
                BinaryPrimitives.WriteInt32LittleEndian(header[4..], image.Width);
                BinaryPrimitives.WriteInt32LittleEndian(header[8..], image.Height);
                BinaryPrimitives.WriteInt32LittleEndian(header[12..], (int)body.Length);
                SHA256.HashData(image.Pixels, header[HashAt..]);
                stream.Write(header);
                stream.Write(body.GetBuffer().AsSpan(0, (int)body.Length));
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _unwritable = true;
            Log.Warn($"art cache: could not keep {name} ({e.Message}); the pictures will be painted again next time");
            try
            {
                File.Delete(temp);
            }
            catch (Exception inner) when (inner is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>Removes the pictures of other versions, which no run of this build will read.</summary>
    public void RemoveStaleVersions()
    {
        try
        {
            if (!Directory.Exists(Root)) return;
            foreach (var dir in Directory.EnumerateDirectories(Root, "art-*"))
            {
                if (!string.Equals(Path.GetFullPath(dir), Path.GetFullPath(Folder), StringComparison.Ordinal)) Directory.Delete(dir, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"art cache: could not remove old pictures: {e.Message}");
        }
    }
}
