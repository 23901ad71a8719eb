using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Quibrel.Levels.Report;

/// <summary>The CRC-32 that PNG chunks end with (polynomial 0xEDB88320, reflected, as in zlib).</summary>
public static class Crc32
{
    static readonly uint[] Table = MakeTable();

    static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    public static uint Of(ReadOnlySpan<byte> data) => Update(0xFFFFFFFFu, data) ^ 0xFFFFFFFFu;

    /// <summary>Carries a running CRC (started at 0xFFFFFFFF, finished by xor with it) over more bytes.</summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}

/// <summary>Writes 8-bit RGB pictures as PNG: one IDAT of zlib-compressed rows, each row filtered by its best simple filter.</summary>
public static class PngWriter
{
    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>The PNG file of a picture given as rows of R, G, B bytes, top row first.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgb)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("a picture needs at least one pixel");
        if (rgb.Length != width * height * 3) throw new ArgumentException($"{width} x {height} RGB needs {width * height * 3} bytes, not {rgb.Length}");

        var file = new MemoryStream();
        file.Write(Signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 2; // colour type: RGB
        WriteChunk(file, "IHDR", header);
        WriteChunk(file, "IDAT", Compress(Filter(width, height, rgb)));
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>Each row led by its filter byte; of None, Sub and Up the one whose output sums smallest (as signed bytes) is kept.</summary>
    static byte[] Filter(int width, int height, ReadOnlySpan<byte> rgb)
    {
        var stride = width * 3;
        var output = new byte[height * (stride + 1)];
        var candidates = new byte[3][];
        for (var f = 0; f < 3; f++) candidates[f] = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var row = rgb.Slice(y * stride, stride);
            var above = y > 0 ? rgb.Slice((y - 1) * stride, stride) : ReadOnlySpan<byte>.Empty;
            for (var i = 0; i < stride; i++)
            {
                candidates[0][i] = row[i];
                candidates[1][i] = (byte)(row[i] - (i >= 3 ? row[i - 3] : 0));
                candidates[2][i] = (byte)(row[i] - (y > 0 ? above[i] : 0));
            }
            var best = 0;
            var bestCost = long.MaxValue;
            for (var f = 0; f < 3; f++)
            {
                long cost = 0;
                foreach (var b in candidates[f]) cost += Math.Abs((int)(sbyte)b);
                if (cost < bestCost)
                {
                    bestCost = cost;
                    best = f;
                }
            }
            var at = y * (stride + 1);
            output[at] = (byte)best;
            candidates[best].CopyTo(output, at + 1);
        }
        return output;
    }

    static byte[] Compress(byte[] data)
    {
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(data);
        return packed.ToArray();
    }

    static void WriteChunk(Stream file, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        file.Write(word);
        var name = Encoding.ASCII.GetBytes(type);
        file.Write(name);
        file.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Update(Crc32.Update(0xFFFFFFFFu, name), data) ^ 0xFFFFFFFFu);
        file.Write(word);
    }
}
