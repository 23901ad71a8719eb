using System.Globalization;
using System.Text;
using Quibrel.Board;
using Quibrel.Session;

namespace Quibrel.Community;

/// <summary>Why a share code could not be opened: one line a player can read.</summary>
public sealed class ShareCodeRefusedException(string message) : Exception(message);

/// <summary>
/// A level as a short text to paste in a message: a version character, then the level's bits in
/// the URL-safe base64 alphabet (its clock in 10 bits, each of the 63 cells as a 4-bit kind, top
/// row first, then a CRC-32 over the version and those bits), 50 characters in all. Opening a code
/// writes its cells as a map file's text and reads that through the game's map loader, so a code
/// gives only maps the loader takes.
/// </summary>
public static class ShareCode
{
    public const char Version = '1';
    public const string LinkPrefix = "quibrel://level/";

    /// <summary>The clock a shared level may have, in whole seconds.</summary>
    public const int MinClock = 20, MaxClock = 600;

    /// <summary>Longer texts are refused before any decoding; a code is far shorter.</summary>
    public const int MaxLength = 100;

    const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
    static readonly System.Buffers.SearchValues<char> AlphabetChars = System.Buffers.SearchValues.Create(Alphabet);
    const int ClockBits = 10, CellBits = 4, CheckBits = 32;
    const int DataBits = ClockBits + MapText.CellCount * CellBits;

    /// <summary>Characters of a version-1 code: the version and the bits, six to a character.</summary>
    public const int Length = 1 + (DataBits + CheckBits) / 6;

    /// <summary>The cell codes a 4-bit kind stands for (holes are written as 0); kinds 10 to 15 are unused.</summary>
    static ReadOnlySpan<int> Kinds => [0, 1, 2, 3, 14, 15, 24, 25, 34, 35];

    /// <summary>The code of a map [x, y] as the loader reads it, with its clock in seconds.</summary>
    /// <exception cref="ArgumentException">A cell the map format does not know, or a clock out of range.</exception>
    public static string Encode(int[,] cells, int clock)
    {
        if (cells.GetLength(0) != MapText.Columns || cells.GetLength(1) != MapText.Rows)
            throw new ArgumentException($"a map is {MapText.Columns} x {MapText.Rows} cells", nameof(cells));
        if (clock is < MinClock or > MaxClock)
            throw new ArgumentException($"the clock of a shared level is {MinClock} to {MaxClock} seconds, not {clock}", nameof(clock));
        var kinds = new List<int>(MapText.CellCount);
        foreach (var (x, y, row) in TopRowFirst())
        {
            var code = cells[x, y];
            var kind = code <= 0 ? 0 : Kinds.IndexOf(code);
            if (kind < 0) throw new ArgumentException($"cell code {code} at row {row}, column {x + 1} is not one the map format knows", nameof(cells));
            kinds.Add(kind);
        }
        return Pack(clock, kinds);
    }

    /// <summary>Writes a clock and 63 cell kinds (top row first) as a sealed code, checking neither.</summary>
    internal static string Pack(int clock, IReadOnlyList<int> kinds)
    {
        var bits = new BitList();
        bits.Add(clock, ClockBits);
        foreach (var kind in kinds) bits.Add(kind, CellBits);
        bits.Add(Checksum(bits), CheckBits);
        return Version + bits.ToText();
    }

    public static string Link(string code) => LinkPrefix + code;

    /// <summary>The code of a map file, read by the game's map loader.</summary>
    /// <exception cref="MapRefusedException">The file cannot be read, or the loader refuses it.</exception>
    public static string OfMapFile(string path, int clock)
    {
        var name = Path.GetFileName(path);
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new MapRefusedException($"map file '{path}' does not exist");
            if (info.Length > MapText.MaxBytes) throw new MapRefusedException($"map '{name}' is larger than {MapText.MaxBytes / 1024} KB; a map is a few hundred bytes");
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new MapRefusedException($"cannot read map file '{path}': {e.Message}");
        }
        return Encode(MapText.Parse(text, name), clock);
    }

    /// <summary>The level of a code, or of its link; surrounding spaces are ignored.</summary>
    /// <exception cref="ShareCodeRefusedException">The text is not a code this game can open, with the reason.</exception>
    public static SharedMap Decode(string text)
    {
        var code = (text ?? "").Trim();
        if (code.Length > MaxLength + LinkPrefix.Length)
            throw new ShareCodeRefusedException($"this is not a level code: it is {code.Length} characters long, and a code is at most {MaxLength}");
        if (code.StartsWith(LinkPrefix, StringComparison.OrdinalIgnoreCase)) code = code[LinkPrefix.Length..];
        if (code.Length == 0) throw new ShareCodeRefusedException("the level code is empty");
        if (code.Length > MaxLength)
            throw new ShareCodeRefusedException($"this is not a level code: it is {code.Length} characters long, and a code is at most {MaxLength}");
        var stray = code.AsSpan().IndexOfAnyExcept(AlphabetChars);
        if (stray >= 0)
            throw new ShareCodeRefusedException($"this is not a level code: {Shown(code[stray])} is never part of one");
        if (code[0] != Version)
            throw new ShareCodeRefusedException($"this level code is of another version ('{code[0]}'); this game opens version {Version} codes");
        if (code.Length < Length)
            throw new ShareCodeRefusedException($"this level code is cut short: {code.Length} of its {Length} characters are here");
        if (code.Length > Length)
            throw new ShareCodeRefusedException($"this level code has {code.Length - Length} characters too many; a code is {Length} long");

        var bits = BitList.FromText(code[1..], Alphabet);
        var data = bits.Take(DataBits);
        if (Checksum(data) != bits.Read(DataBits, CheckBits))
            throw new ShareCodeRefusedException("this level code is damaged: a character was changed or lost on the way");

        var clock = data.Read(0, ClockBits);
        if (clock is < MinClock or > MaxClock)
            throw new ShareCodeRefusedException($"this level code gives a clock of {clock} s; a level's clock is {MinClock} to {MaxClock} s");
        var map = new StringBuilder();
        var at = ClockBits;
        foreach (var (x, y, row) in TopRowFirst())
        {
            var kind = data.Read(at, CellBits);
            at += CellBits;
            if (kind >= Kinds.Length)
                throw new ShareCodeRefusedException($"this level code has a cell of unknown kind at row {row}, column {x + 1}");
            map.Append(Kinds[kind].ToString(CultureInfo.InvariantCulture)).Append(x == MapText.Columns - 1 ? '\n' : '\t');
        }
        try
        {
            return new SharedMap(MapText.Parse(map.ToString(), "level code"), clock, code);
        }
        catch (MapRefusedException e)
        {
            throw new ShareCodeRefusedException("this level code's map is refused: " + e.Message);
        }
    }

    /// <summary>Cells in the map file's order: the top row first (row 1 of the file), left to right.</summary>
    static IEnumerable<(int X, int Y, int Row)> TopRowFirst()
    {
        for (var row = 1; row <= MapText.Rows; row++)
        {
            for (var x = 0; x < MapText.Columns; x++) yield return (x, MapText.Rows - row, row);
        }
    }

    static string Shown(char c) => c == ' ' ? "a space" : char.IsControl(c) || char.IsWhiteSpace(c) || char.IsSurrogate(c) ? $"U+{(int)c:X4}" : $"'{c}'";

    /// <summary>CRC-32 (the zlib one) over the version character and the bits, eight to a byte.</summary>
    static int Checksum(BitList data)
    {
        var crc = Step(0xFFFFFFFFu, (byte)Version);
        foreach (var b in data.ToBytes()) crc = Step(crc, b);
        return (int)~crc;

        static uint Step(uint crc, byte b)
        {
            crc ^= b;
            for (var i = 0; i < 8; i++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            return crc;
        }
    }

    /// <summary>Bits, most significant first.</summary>
    sealed class BitList
    {
        readonly List<bool> _bits = [];

        public int Count => _bits.Count;

        public void Add(int value, int width)
        {
            for (var i = width - 1; i >= 0; i--) _bits.Add(((value >> i) & 1) != 0);
        }

        public int Read(int start, int width)
        {
            var value = 0;
            for (var i = 0; i < width; i++) value = (value << 1) | (_bits[start + i] ? 1 : 0);
            return value;
        }

        public BitList Take(int count)
        {
            var part = new BitList();
            part._bits.AddRange(_bits.Take(count));
            return part;
        }

        public IEnumerable<byte> ToBytes()
        {
            for (var i = 0; i < _bits.Count; i += 8) yield return (byte)(Read(i, Math.Min(8, _bits.Count - i)) << (8 - Math.Min(8, _bits.Count - i)));
        }

        public string ToText()
        {
            var text = new StringBuilder();
            for (var i = 0; i < _bits.Count; i += 6) text.Append(Alphabet[Read(i, 6)]);
            return text.ToString();
        }

        public static BitList FromText(string text, string alphabet)
        {
            var bits = new BitList();
            foreach (var c in text) bits.Add(alphabet.IndexOf(c), 6);
            return bits;
        }
    }
}
