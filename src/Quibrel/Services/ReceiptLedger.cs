using System.Globalization;
using System.Text.Json;
using Quibrel.Platform.Storage;

namespace Quibrel.Services;

/// <summary>
/// The store's durable record of paid purchases, "receipts.json" in the data folder. A receipt is
/// written (and flushed to disk) before the purchase is reported, and stays open until the game
/// finishes it after paying the coins, so a crash in between delivers it again at the next start.
/// Without a folder (tests, a profile that cannot be written) it lives in memory.
/// </summary>
public sealed class ReceiptLedger
{
    public const string FileName = "receipts.json";
    const int FormatVersion = 1;

    sealed record Entry(Receipt Receipt, bool Finished);

    readonly DurableFile? _file;
    readonly List<Entry> _entries = new();

    public ReceiptLedger(string? directory)
    {
        if (directory == null) return;
        _file = new DurableFile(Path.Combine(directory, FileName));
        var loaded = ServiceFiles.Load(_file, Parse, "the purchase ledger", out var problem);
        Problem = problem;
        if (loaded != null) _entries.AddRange(loaded);
    }

    /// <summary>What was wrong with the file when it was opened, for the player; null when all was well. (A failed write is told by the durable file.)</summary>
    public string? Problem { get; }

    /// <summary>Receipts paid for and not yet finished, oldest first.</summary>
    public IReadOnlyList<Receipt> Open => _entries.Where(e => !e.Finished).Select(e => e.Receipt).ToArray();

    public IReadOnlyList<Receipt> All => _entries.Select(e => e.Receipt).ToArray();

    public bool IsFinished(string id) => _entries.Any(e => e.Receipt.Id == id && e.Finished);

    /// <summary>
    /// Whether the receipt may yet come back unfinished at a later start: it is open here, or some
    /// other generation of the file still holds it open (the previous copy, which a damaged file
    /// falls back to, or a damaged copy kept aside). A copy that cannot be read is taken to hold
    /// it when its bytes name it. While this is true, the game must remember the receipt as paid.
    /// </summary>
    public bool MayReturnOpen(string id)
    {
        if (_entries.Any(e => e.Receipt.Id == id && !e.Finished)) return true;
        if (_file == null) return false;
        var generations = DamagedFiles.KeptCopies(_file.Path).Prepend(_file.BackupPath);
        return generations.Any(path => HoldsOpen(path, id));
    }

    // Larger than any ledger the game writes; such a copy is not read, only taken to hold every receipt.
    const long LargestCopyRead = 4 << 20;

    static bool HoldsOpen(string path, string id)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return false;
            if (info.Length > LargestCopyRead) return true;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true; // there but unreadable now: it may be read later
        }
        try
        {
            return Parse(bytes).Any(e => e.Receipt.Id == id && !e.Finished);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or NewerFormatException)
        {
            return bytes.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(id)) >= 0;
        }
    }

    /// <summary>Records a new paid receipt. False when it could not be written: then the purchase must not go ahead.</summary>
    public bool Add(Receipt receipt)
    {
        _entries.Add(new Entry(receipt, false));
        if (Save()) return true;
        _entries.RemoveAt(_entries.Count - 1);
        return false;
    }

    /// <summary>Marks the receipt delivered. A failed write leaves it open, to be delivered (and recognised as paid) again.</summary>
    public bool Finish(string id)
    {
        var i = _entries.FindIndex(e => e.Receipt.Id == id && !e.Finished);
        if (i < 0) return true;
        _entries[i] = _entries[i] with { Finished = true };
        if (Save()) return true;
        _entries[i] = _entries[i] with { Finished = false };
        return false;
    }

    bool Save() => _file == null || _file.TryWrite(Serialize(_entries));

    static byte[] Serialize(List<Entry> entries)
    {
        return ServiceFiles.WriteJson(FormatVersion, w =>
        {
            w.WriteStartArray("receipts");
            foreach (var e in entries)
            {
                w.WriteStartObject();
                w.WriteString("id", e.Receipt.Id);
                w.WriteString("product", e.Receipt.Product);
                w.WriteString("time", e.Receipt.Time.ToString("O", CultureInfo.InvariantCulture));
                w.WriteBoolean("finished", e.Finished);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
    }

    static List<Entry> Parse(byte[] bytes)
    {
        using var document = JsonDocument.Parse(bytes);
        var list = ServiceFiles.ReadJson(document, FormatVersion, "receipts", JsonValueKind.Array, "no receipts list");
        var entries = new List<Entry>();
        foreach (var item in list.EnumerateArray())
        {
            // A receipt that cannot be read is a purchase we cannot deliver: the whole file goes aside rather than lose it.
            if (item.ValueKind != JsonValueKind.Object
                || !item.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(id.GetString())
                || !item.TryGetProperty("product", out var product) || product.ValueKind != JsonValueKind.String
                || !item.TryGetProperty("time", out var time) || time.ValueKind != JsonValueKind.String
                || !DateTimeOffset.TryParseExact(time.GetString(), "O", CultureInfo.InvariantCulture, DateTimeStyles.None, out var at)
                || !item.TryGetProperty("finished", out var finished) || finished.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                throw new InvalidDataException($"receipt {entries.Count + 1} is damaged");
            entries.Add(new Entry(new Receipt(id.GetString()!, product.GetString()!, at), finished.GetBoolean()));
        }
        return entries;
    }
}
