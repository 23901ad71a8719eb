using System.Xml;
using Quibrel.Session;

namespace Quibrel.Progress;

/// <summary>
/// Reads a stored level table record by record, so that one unreadable record costs that record only:
/// every record that can be read is kept (stars and scores brought into range), the first record of
/// a level wins over later duplicates, and each level without a usable record gets the shipped one.
/// A document broken part way keeps the records before the break.
/// </summary>
public static class LevelTableReader
{
    public const int MaxStars = 3;

    /// <summary>The table of <paramref name="levels"/> records, and what had to be mended (empty when nothing).</summary>
    public sealed record Result(List<LevelRecord> Records, IReadOnlyList<string> Problems, int Repaired);

    /// <summary>Settings of every reader of level tables: no DTD, nothing fetched from outside.</summary>
    public static XmlReaderSettings SafeSettings() => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreWhitespace = true,
        IgnoreProcessingInstructions = true,
    };

    // What one reading was made from and gave; kept for the next world, which reads the same table.
    sealed record Reading(LevelRecord[] Shipped, int Levels, Result Result);

    static readonly RecentlyRead<Reading> Readings = new(capacity: 4);

    public static Result Read(string text, IReadOnlyList<LevelRecord> shipped, int levels)
    {
        var reading = Readings.Get(text, t => new Reading(shipped.Select(p => p.Copy()).ToArray(), levels, ReadAnew(t, shipped, levels)),
            fits: r => r.Levels == levels && r.Shipped.Length == shipped.Count && r.Shipped.Select((p, i) => p.SameAs(shipped[i])).All(same => same));
        var kept = reading.Result;
        return new Result(kept.Records.ConvertAll(p => p.Copy()), kept.Problems.ToArray(), kept.Repaired);
    }

    static Result ReadAnew(string text, IReadOnlyList<LevelRecord> shipped, int levels)
    {
        var problems = new List<string>();
        var byLevel = new LevelRecord?[levels];
        var position = 0;
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), SafeSettings());
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element || reader.LocalName != "Map") continue;
                position++;
                var record = ReadRecord(reader, position, problems);
                if (record == null) continue;
                if (record.Level < 1 || record.Level > levels)
                {
                    problems.Add($"record {position}: level {record.Level} is out of range; dropped");
                }
                else if (byLevel[record.Level - 1] != null)
                {
                    problems.Add($"record {position}: level {record.Level} appears twice; the later one is dropped");
                }
                else
                {
                    byLevel[record.Level - 1] = record;
                }
            }
        }
        catch (XmlException e)
        {
            problems.Add($"the table breaks off after {position} records ({e.Message})");
        }

        var records = new List<LevelRecord>(levels);
        var repaired = 0;
        for (var i = 0; i < levels; i++)
        {
            if (byLevel[i] is { } kept)
            {
                records.Add(kept);
                continue;
            }
            if (i >= shipped.Count) break;
            records.Add(shipped[i].Copy());
            repaired++;
        }
        // A stored record without a map name cannot be played; the shipped table knows it.
        foreach (var record in records)
        {
            if (record.Name.Length > 0 || record.Level > shipped.Count) continue;
            record.Name = shipped[record.Level - 1].Name;
            problems.Add($"level {record.Level} had no map name; took the shipped one");
        }
        if (position < levels && !problems.Any(p => p.StartsWith("the table breaks", StringComparison.Ordinal)))
            problems.Add($"the table holds {position} records; the rest come from the shipped table");
        return new Result(records, problems, repaired);
    }

    static LevelRecord? ReadRecord(XmlReader reader, int position, List<string> problems)
    {
        var record = new LevelRecord();
        string? Attribute(string name) => reader.GetAttribute(name);
        try
        {
            record.Level = Attribute("Level") is { } level
                ? XmlConvert.ToInt32(level)
                : throw new FormatException("it has no \"Level\"");
            record.Name = Attribute("Name") ?? "";
            record.UnLocked = Attribute("Locked") is { } unlocked && XmlConvert.ToBoolean(unlocked);
            record.Stars = Attribute("Stars") is { } stars ? XmlConvert.ToInt32(stars) : 0;
            record.HighScore = Attribute("HightScore") is { } high ? XmlConvert.ToInt64(high) : 0;
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            var which = record.Level > 0 ? $"level {record.Level}" : $"record {position}";
            problems.Add($"{which} is unreadable ({e.Message}); the shipped record takes its place");
            return null;
        }
        if (record.Stars is < 0 or > MaxStars || record.HighScore < 0)
        {
            problems.Add($"level {record.Level}: {record.Stars} stars and {record.HighScore} points brought into range");
            record.Stars = Math.Clamp(record.Stars, 0, MaxStars);
            record.HighScore = Math.Max(0, record.HighScore);
        }
        return record;
    }
}
