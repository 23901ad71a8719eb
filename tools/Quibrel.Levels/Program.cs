using System.Globalization;
using Quibrel.Board;
using Quibrel.Levels;
using Quibrel.Levels.Checking;
using Quibrel.Levels.Design;
using Quibrel.Progress;
using Quibrel.Session;

// The level-design tool: writes the shipped level content and checks it.
//   generate   design the 297 levels and write them, the classic map and the default table
//   check      check the maps and the table as they are on disk
//   show N     draw one level's map (N is the level number or the map's name)
//   stats      one line of figures per level
//   report     play the levels with the game's bot and write the balance report (docs/balance)

var commands = new Dictionary<string, Func<string, string[], int>>(StringComparer.Ordinal)
{
    ["generate"] = Generate,
    ["check"] = Check,
    ["show"] = Show,
    ["stats"] = Stats,
    ["report"] = Quibrel.Levels.Report.ReportCommand.Run,
};

if (args.Length == 0 || !commands.TryGetValue(args[0], out var command))
{
    Console.Error.WriteLine("usage: Quibrel.Levels generate | check | show LEVEL | stats | " + Quibrel.Levels.Report.ReportCommand.Usage + "   [--maps DIR]");
    Console.Error.WriteLine("  DIR is the game's maps folder (default: src/Quibrel/Content/Maps of this repository)");
    return 2;
}

var rest = args.Skip(1).ToList();
string maps;
var at = rest.IndexOf("--maps");
try
{
    if (at >= 0)
    {
        if (at + 1 >= rest.Count) throw new ArgumentException("--maps needs a folder");
        maps = Path.GetFullPath(rest[at + 1]);
        rest.RemoveRange(at, 2);
    }
    else
    {
        maps = ContentFolder.FindShippedMaps();
    }
    return command(maps, rest.ToArray());
}
catch (Exception e) when (e is ArgumentException or IOException or MapRefusedException or InvalidOperationException or FormatException)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

static int Generate(string maps, string[] args)
{
    var designs = LevelDesigner.DesignAll();
    var changed = ContentWriter.Write(maps, designs);
    Console.WriteLine($"{designs.Count} levels, the classic map and the default table in {maps}: {changed} file(s) changed");
    var report = new LevelCheck { MoveFinder = new BoardMoveFinder() }.Run(maps);
    foreach (var f in report.Errors) Console.WriteLine(f);
    return report.Passed ? 0 : 1;
}

static int Check(string maps, string[] args)
{
    var report = new LevelCheck { MoveFinder = new BoardMoveFinder() }.Run(maps);
    foreach (var f in report.Findings) Console.WriteLine(f);
    var errors = report.Errors.Count();
    Console.WriteLine($"{report.MapsChecked} level maps and the classic map checked in {maps}: {errors} error(s)" +
                      (report.MovesSearched ? "" : "; moves not searched (no move finder plugged in)"));
    return report.Passed ? 0 : 1;
}

static int Show(string maps, string[] args)
{
    if (args.Length != 1) throw new ArgumentException("show needs a level number or a map name");
    var records = ReadTable(maps);
    var record = (int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var level)
        ? records.Find(r => r.Level == level)
        : records.Find(r => r.Name == args[0]))
        ?? throw new ArgumentException($"the table has no level '{args[0]}'");
    var map = MapText.Parse(File.ReadAllText(ContentFolder.MapPath(maps, record.Name)), record.Name);
    var s = LevelSummary.Of(record.Level, record.Name, map);
    Console.WriteLine($"level {s.Level} ({s.Name}), world {World.Of(s.Level).Title}: {s.Cells} cells, {s.Layers} layers, {s.Ice} ice, {s.Locks} locks");
    Console.WriteLine($"clearing {s.Workload} of the {s.Cap} that {s.Budget:0} s holds");
    Console.Write(LevelSummary.Draw(map));
    return 0;
}

static int Stats(string maps, string[] args)
{
    // moves: the share of the board's fills (as a level starts) on which the game's move finder finds a move.
    const int fills = 64;
    var finder = new BoardMoveFinder();
    Console.WriteLine("level  name          budget  cells  layers  ice  locks  work   cap  share  mirror  moves");
    foreach (var r in ReadTable(maps))
    {
        var map = MapText.Parse(File.ReadAllText(ContentFolder.MapPath(maps, r.Name)), r.Name);
        var s = LevelSummary.Of(r.Level, r.Name, map);
        var moves = BoardFill.WithMove(finder, map, fills) / (double)fills;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{s.Level,5}  {s.Name,-12}  {s.Budget,6:0}  {s.Cells,5}  {s.Layers,6}  {s.Ice,3}  {s.Locks,5}  {s.Workload,4}  {s.Cap,4}  {s.Workload / (double)s.Cap,5:P0}  {(s.Symmetric ? "yes" : "no"),6}  {moves,5:P0}"));
    }
    return 0;
}

static List<LevelRecord> ReadTable(string maps)
{
    var path = ContentFolder.TablePath(maps);
    if (!File.Exists(path)) throw new IOException($"no level table at {path}; run generate first");
    return LevelTableDocument.FromXml(File.ReadAllText(path)).Maps;
}
