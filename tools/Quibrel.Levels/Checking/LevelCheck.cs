/*
 * Checks a maps folder and gathers what it finds as errors and notes in one report. Run reads the
 * level table first, then puts each map it names through the per-map rules, compares the map texts
 * with one another, checks the classic map and finally looks for map files that no level plays.
 * Findings accumulate in lists and bad content does not throw, so one run can show many problems;
 * only a text that cannot be parsed or a map without cells cuts a map's own check short.
 */
using System.Globalization;
using Quibrel.Board;
using Quibrel.Level;
using Quibrel.Progress;
using Quibrel.Session;
using static Quibrel.Levels.MapGrid;

namespace Quibrel.Levels.Checking;

/// <summary>
/// Checks the level content: every map the level table names, the classic map, and the table
/// itself against the map files.
/// </summary>
public sealed class LevelCheck
{
    /// <summary>
    /// The board's move finder, when one is plugged in: every map must then offer a move on the
    /// fills the check makes. Without it the move rule is skipped (and <see cref="CheckReport.MovesSearched"/> is false).
    /// </summary>
    public IMoveFinder? MoveFinder { get; init; }

    /// <summary>How many seeded fills of each map are shown to the move finder.</summary>
    public int FillsPerMap { get; init; } = 64;

    public CheckReport Run(string mapsFolder)
    {
        var report = new CheckReport { MovesSearched = MoveFinder != null };
        // Null means the table was missing or unreadable. The map loop then has nothing to go
        // through and the search for unlisted maps is skipped, since without a table every map
        // would look unlisted.
        var records = CheckTable(mapsFolder, report.Findings);
        // Starting with the classic name keeps classic.txt from being noted as unlisted, and keeps
        // a record that wrongly names it from being checked as a level; CheckTable reports such a
        // record.
        var listed = new HashSet<string>(StringComparer.Ordinal) { ContentFolder.ClassicName };
        // Keyed by the whole file text, so only files identical to the character count as the same
        // map. The first level with a text stays in the dictionary, and later copies are reported
        // against it.
        var boards = new Dictionary<string, LevelRecord>(StringComparer.Ordinal);
        foreach (var record in records ?? new List<LevelRecord>())
        {
            // Add returns false for a name seen before, so a map shared by two records is checked
            // once, with the first record's level and time budget.
            if (string.IsNullOrEmpty(record.Name) || !listed.Add(record.Name)) continue;
            var path = ContentFolder.MapPath(mapsFolder, record.Name);
            if (!File.Exists(path)) continue; // reported with the table
            var text = File.ReadAllText(path);
            report.Findings.AddRange(CheckMap(text, record.Name, record.Level));
            report.MapsChecked++;
            // Two levels on boards alike would play the same.
            if (boards.TryGetValue(text, out var first))
                report.Findings.Add(new Finding(Severity.Error, $"level {record.Level} ({record.Name})", Rules.SameMap,
                    $"the map is the same as level {first.Level}'s ({first.Name})"));
            else
                boards[text] = record;
        }
        report.Findings.AddRange(CheckClassic(mapsFolder));
        if (records != null && Directory.Exists(mapsFolder))
        {
            // Only the top folder is searched, so the table in the Android subfolder is not taken
            // for a map. Sorting keeps the order of findings the same on every file system.
            foreach (var file in Directory.GetFiles(mapsFolder, "*.txt").Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileNameWithoutExtension(file);
                if (!listed.Contains(name))
                    report.Findings.Add(new Finding(Severity.Note, $"map {name}", Rules.Unlisted, "no level plays this map"));
            }
        }
        return report;
    }

    /// <summary>The rules for one level's map.</summary>
    public IEnumerable<Finding> CheckMap(string text, string name, int level)
    {
        var subject = $"level {level} ({name})";
        var findings = new List<Finding>();
        void Error(string rule, string message) => findings.Add(new Finding(Severity.Error, subject, rule, message));

        var map = Read(text, name, subject, findings);
        // Read has already added the finding that explains the null.
        if (map == null) return findings;

        var cells = Cells(map).ToList();
        // Ending here means the rules below can count on at least one cell.
        if (cells.Count == 0)
        {
            Error(Rules.HasCell, "the map has no cell at all");
            return findings;
        }

        var stranded = cells.Where(p => !MapRules.CanHoldRun(map, p.X, p.Y)).ToList();
        if (stranded.Count > 0)
            Error(Rules.RunReach, $"no run can pass over {Describe(stranded)}: each cell needs three cells in a row or a column");

        var single = MapRules.SingleCellColumns(map).ToList();
        if (single.Count > 0)
            Error(Rules.ColumnDepth, $"column {string.Join(", ", single)} holds a single cell: a star standing there never comes to rest in it");

        if (!MapRules.OpenColumns(map).Any())
            Error(Rules.StarColumn, "every column with cells has a lock: the star cannot come down to the lowest cell of any column until locks open");

        var sealedLocks = MapRules.SealedLocks(map);
        if (sealedLocks.Count > 0)
            Error(Rules.LockOpens, $"the lock at {Describe(sealedLocks)} can never open: no jewel beside it is ever cleared, so the cells beneath it stay empty");

        // The budget depends on the level number, so the same map can pass at one level and fail
        // at another.
        var budget = MapLoader.TimeBudget(level);
        if (budget <= 0)
            Error(Rules.Budget, $"the time budget is {budget} s");
        var work = MapRules.Workload(map);
        var cap = MapRules.WorkloadCap(budget);
        // A workload equal to the cap still passes.
        if (work > cap)
            Error(Rules.Workload, $"the map asks {work} layers of clearing; {budget:0} s holds {cap}");

        if (MoveFinder != null)
        {
            // The fills use seeds 0 to FillsPerMap - 1, so a repeated run judges a map on the same
            // boards. With 64 fills, 0 to 31 with a move is an error, 32 to 47 a note, and 48 or
            // more passes without a finding.
            var withMove = BoardFill.WithMove(MoveFinder, map, FillsPerMap);
            if (withMove == 0)
                Error(Rules.Moves, $"none of {FillsPerMap} fills offers a move: the game would refill the board for ever");
            else if (withMove * 2 < FillsPerMap)
                Error(Rules.Moves, $"only {withMove} of {FillsPerMap} fills offer a move: in play the board would keep stopping on \"NO MORE MOVES!\" to be rebuilt");
            else if (withMove * 4 < FillsPerMap * 3)
                findings.Add(new Finding(Severity.Note, subject, Rules.Moves, $"only {withMove} of {FillsPerMap} fills offer a move"));
        }
        return findings;
    }

    /// <summary>The classic map: readable, and the full board of plain cells.</summary>
    public static IEnumerable<Finding> CheckClassic(string mapsFolder)
    {
        const string subject = "classic";
        var findings = new List<Finding>();
        var path = ContentFolder.MapPath(mapsFolder, ContentFolder.ClassicName);
        if (!File.Exists(path))
        {
            findings.Add(new Finding(Severity.Error, subject, Rules.Classic, "the classic map is missing"));
            return findings;
        }
        var map = Read(File.ReadAllText(path), ContentFolder.ClassicName, subject, findings);
        // Goes over every board position and not just the cells, so a hole fails as well as ice, a
        // lock or extra layers. A null map was already reported by Read.
        if (map != null && Positions().Any(p => map[p.X, p.Y] != 1))
            findings.Add(new Finding(Severity.Error, subject, Rules.Classic, "the classic map must be the full board, code 1 everywhere"));
        return findings;
    }

    /// <summary>The level table against the map files; returns its records when it could be read.</summary>
    public static List<LevelRecord>? CheckTable(string mapsFolder, List<Finding> findings)
    {
        const string subject = "table";
        void Error(string rule, string message) => findings.Add(new Finding(Severity.Error, subject, rule, message));

        var path = ContentFolder.TablePath(mapsFolder);
        if (!File.Exists(path))
        {
            Error(Rules.Table, $"the default level table is missing ({path})");
            return null;
        }
        LevelTableDocument table;
        try
        {
            // Only InvalidOperationException becomes a finding; a failure to read the file itself
            // goes up to the caller. The inner exception's message is preferred where there is
            // one.
            table = LevelTableDocument.FromXml(File.ReadAllText(path));
        }
        catch (InvalidOperationException e)
        {
            Error(Rules.Table, $"the default level table is unreadable: {e.InnerException?.Message ?? e.Message}");
            return null;
        }

        var records = table.Maps;
        // A wrong count does not end the check; the records that are there are still examined one
        // by one.
        if (records.Count != ContentFolder.LevelCount)
            Error(Rules.TableCount, $"the table holds {records.Count} records; {ContentFolder.LevelCount} levels are needed");
        // Maps each name to the 1-based number of the first record that plays it. Names without a
        // file never get in, so a missing map named twice is reported as missing both times.
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < records.Count; i++)
        {
            var r = records[i];
            var at = $"record {i + 1}";
            // Position decides, so one dropped record shifts all that follow: if level 5 is left
            // out, the fifth record is level 6 and is reported, and so is each one after it.
            if (r.Level != i + 1)
                Error(Rules.TableOrder, $"{at} is level {r.Level}; the records must run 1, 2, 3 … in order");
            if (string.IsNullOrEmpty(r.Name))
                Error(Rules.TableName, $"{at} names no map");
            else if (r.Name == ContentFolder.ClassicName)
                Error(Rules.TableName, $"{at} plays the classic map");
            else if (!File.Exists(ContentFolder.MapPath(mapsFolder, r.Name)))
                Error(Rules.TableName, $"{at} names the map '{r.Name}', which has no file");
            else if (names.TryGetValue(r.Name, out var first))
                Error(Rules.TableName, $"{at} plays '{r.Name}', the map of record {first} too");
            else
                names[r.Name] = i + 1;
            // The first record must be unlocked and the others locked, judged by position and not
            // by the Level value.
            if (r.UnLocked != (i == 0))
                Error(Rules.TableUnlock, i == 0 ? "level 1 must be unlocked" : $"{at} must be locked: only level 1 is open at first");
            if (r.Stars != 0 || r.HighScore != 0)
                Error(Rules.TableFresh, $"{at} carries {r.Stars} stars and a high score of {r.HighScore}; the default table starts from nothing");
        }
        if (table.Key != "DATA")
            Error(Rules.TableFresh, $"the table's key is '{table.Key}'; the progress is stored under \"DATA\"");
        // Returned even when findings were added, so that Run can still check the maps the table
        // names.
        return records;
    }

    /// <summary>
    /// Parses a map's text, turning a refusal into a finding and a null result. A layout finding
    /// still returns the map, so the other rules run on it.
    /// </summary>
    static int[,]? Read(string text, string name, string subject, List<Finding> findings)
    {
        int[,] map;
        try
        {
            map = MapText.Parse(text, name);
        }
        catch (MapRefusedException e)
        {
            findings.Add(new Finding(Severity.Error, subject, Rules.Readable, e.Message));
            return null;
        }
        // Writing the parsed map out again and comparing exactly catches differences that parsing
        // lets through, with no separate layout parser to maintain.
        if (text != ToText(map))
            findings.Add(new Finding(Severity.Error, subject, Rules.Layout,
                "the file is not laid out as nine lines of seven tab-separated codes, each ending in a line feed"));
        return map;
    }

    /// <summary>
    /// X is the column from the left and Y the row from the bottom, both from 0, so (0,8) is the
    /// first code on a file's first line.
    /// </summary>
    static string Describe(IEnumerable<(int X, int Y)> positions) =>
        string.Join(", ", positions.Select(p => string.Create(CultureInfo.InvariantCulture, $"({p.X},{p.Y})")));
}
