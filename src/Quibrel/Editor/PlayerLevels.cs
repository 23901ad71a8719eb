using System.Globalization;
using System.Text.Json;
using Quibrel.Board;
using Quibrel.Platform.Storage;
using Quibrel.Services;

namespace Quibrel.Editor;

/// <summary>What the bot made of a level: its runs, the wins, the mean seconds left on a win and each run's "NO MORE MOVES!" rebuilds.</summary>
public sealed record CheckSummary(string Code, int Runs, int Wins, double? MeanSecondsLeft, int[] Rebuilds)
{
    public string Line()
    {
        var left = MeanSecondsLeft is { } s ? s.ToString("0.0", CultureInfo.InvariantCulture) + " s left" : "no time left";
        var percent = Runs == 0 ? 0 : 100 * Wins / Runs;
        return $"Bot: won {Wins} of {Runs} ({percent}%), {left} on average";
    }

    public string RebuildLine() => "Rebuilds per run: " + string.Join(" ", Rebuilds.Select(r => r.ToString(CultureInfo.InvariantCulture)));
}

/// <summary>One of the player's levels: its cells [x, y] as the map loader reads them, clock, name, when it was saved and its last check.</summary>
public sealed record PlayerLevel(string Id, string Name, int Clock, int[,] Cells, DateTimeOffset Saved, CheckSummary? Check);

/// <summary>
/// The player's own levels, "mylevels.json" in the data folder, newest first, written through the
/// durable write. A damaged file is kept aside and the player told (the save notice), its previous
/// copy used; a file of a newer game is refused, never written over.
/// </summary>
public sealed class PlayerLevels
{
    public const string FileName = "mylevels.json";

    /// <summary>Levels kept at most.</summary>
    public const int Capacity = 100;

    const int FormatVersion = 1;

    readonly DurableFile? _file;
    readonly Func<DateTimeOffset> _now;
    readonly List<PlayerLevel> _levels = new();

    /// <param name="directory">The data folder; null keeps the levels in memory only.</param>
    /// <exception cref="NewerFormatException">The file was written by a newer game.</exception>
    public PlayerLevels(string? directory, Func<DateTimeOffset>? now = null)
    {
        _now = now ?? (() => Platform.Core.World.Current.Clock.GetUtcNow());
        if (directory == null) return;
        _file = new DurableFile(Path.Combine(directory, FileName));
        var loaded = ServiceFiles.Load(_file, Parse, "your levels", out var problem);
        Problem = problem;
        if (loaded != null) _levels.AddRange(loaded);
    }

    /// <summary>What was wrong with the file when it was opened; null when all was well.</summary>
    public string? Problem { get; }

    public IReadOnlyList<PlayerLevel> Levels => _levels;

    public PlayerLevel? Find(string? id) => id == null ? null : _levels.Find(l => l.Id == id);

    /// <summary>
    /// Keeps the draft (in place of the level it was opened from, else as a new one, first in the
    /// list) with the check given when it is of this very level. Null when the list is full.
    /// </summary>
    public PlayerLevel? Save(LevelDraft draft, CheckSummary? check)
    {
        var code = DraftRules.Code(draft);
        var at = draft.SavedId == null ? -1 : _levels.FindIndex(l => l.Id == draft.SavedId);
        if (at < 0 && _levels.Count >= Capacity) return null;
        var previous = at >= 0 ? _levels[at].Check : null;
        var kept = check?.Code == code ? check : previous?.Code == code ? previous : null;
        var level = new PlayerLevel(at >= 0 ? _levels[at].Id : Guid.NewGuid().ToString("N")[..12], draft.Name.Trim(), draft.Clock,
            draft.Cells(), _now(), kept);
        if (at >= 0) _levels.RemoveAt(at);
        _levels.Insert(0, level);
        draft.SavedId = level.Id;
        Write();
        return level;
    }

    /// <summary>Puts a check's result on the kept levels it was made of.</summary>
    public void Checked(CheckSummary check)
    {
        var changed = false;
        for (var i = 0; i < _levels.Count; i++)
        {
            if (CodeOf(_levels[i]) != check.Code) continue;
            _levels[i] = _levels[i] with { Check = check };
            changed = true;
        }
        if (changed) Write();
    }

    public bool Delete(string id)
    {
        if (_levels.RemoveAll(l => l.Id == id) == 0) return false;
        Write();
        return true;
    }

    /// <summary>The share code of a kept level, or null when its map or clock is refused.</summary>
    public static string? CodeOf(PlayerLevel level)
    {
        var draft = new LevelDraft(level.Cells, level.Clock, level.Name);
        return DraftRules.Refusal(draft) == null ? DraftRules.Code(draft) : null;
    }

    void Write() => _file?.TryWrite(Serialize());

    byte[] Serialize() => ServiceFiles.WriteJson(FormatVersion, w =>
    {
        w.WriteStartArray("levels");
        foreach (var level in _levels)
        {
            w.WriteStartObject();
            w.WriteString("id", level.Id);
            w.WriteString("name", level.Name);
            w.WriteNumber("clock", level.Clock);
            w.WriteString("saved", level.Saved.ToString("O", CultureInfo.InvariantCulture));
            // The map file's rows, top row first, as a map is read.
            w.WriteStartArray("rows");
            foreach (var row in DraftRules.MapFileText(level.Cells).TrimEnd('\n').Split('\n')) w.WriteStringValue(row);
            w.WriteEndArray();
            if (level.Check is { } check)
            {
                w.WriteStartObject("check");
                w.WriteString("code", check.Code);
                w.WriteNumber("runs", check.Runs);
                w.WriteNumber("wins", check.Wins);
                if (check.MeanSecondsLeft is { } left) w.WriteNumber("meanSecondsLeft", Math.Round(left, 2));
                w.WriteStartArray("rebuilds");
                foreach (var r in check.Rebuilds) w.WriteNumberValue(r);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
    });

    static List<PlayerLevel> Parse(byte[] bytes)
    {
        using var document = JsonDocument.Parse(bytes);
        var list = ServiceFiles.ReadJson(document, FormatVersion, "levels", JsonValueKind.Array, "no levels");
        var levels = new List<PlayerLevel>();
        foreach (var e in list.EnumerateArray())
        {
            if (levels.Count == Capacity) break;
            if (e.ValueKind != JsonValueKind.Object
                || !Text(e, "id", out var id) || id.Length is 0 or > 40
                || !Text(e, "name", out var name) || name.Length > 200
                || !e.TryGetProperty("clock", out var c) || !c.TryGetInt32(out var clock)
                || !Text(e, "saved", out var savedText)
                || !DateTimeOffset.TryParseExact(savedText, "O", CultureInfo.InvariantCulture, DateTimeStyles.None, out var saved)
                || !e.TryGetProperty("rows", out var rows) || Cells(rows) is not { } cells)
                throw new InvalidDataException($"level {levels.Count + 1} is damaged");
            levels.Add(new PlayerLevel(id, name, clock, cells, saved, e.TryGetProperty("check", out var check) ? Check(check, levels.Count + 1) : null));
        }
        return levels;
    }

    static bool Text(JsonElement e, string name, out string value)
    {
        value = e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
        return v.ValueKind == JsonValueKind.String;
    }

    /// <summary>
    /// The rows as numbers, whatever codes they hold: a code the map loader refuses is kept, so that
    /// the editor can name the cell and the player mend it.
    /// </summary>
    static int[,]? Cells(JsonElement rows)
    {
        if (rows.ValueKind != JsonValueKind.Array || rows.GetArrayLength() != MapText.Rows) return null;
        var cells = new int[MapText.Columns, MapText.Rows];
        var row = 0;
        foreach (var r in rows.EnumerateArray())
        {
            var values = r.ValueKind == JsonValueKind.String ? (r.GetString() ?? "").Split('\t') : [];
            if (values.Length != MapText.Columns) return null;
            for (var x = 0; x < MapText.Columns; x++)
            {
                if (!int.TryParse(values[x], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code)) return null;
                cells[x, MapText.Rows - 1 - row] = code;
            }
            row++;
        }
        return cells;
    }

    static CheckSummary Check(JsonElement e, int n)
    {
        if (e.ValueKind != JsonValueKind.Object || !Text(e, "code", out var code)
            || !e.TryGetProperty("runs", out var r) || !r.TryGetInt32(out var runs) || runs is < 0 or > 1000
            || !e.TryGetProperty("wins", out var w) || !w.TryGetInt32(out var wins) || wins < 0 || wins > runs
            || !e.TryGetProperty("rebuilds", out var rb) || rb.ValueKind != JsonValueKind.Array || rb.GetArrayLength() != runs)
            throw new InvalidDataException($"the check of level {n} is damaged");
        double? left = e.TryGetProperty("meanSecondsLeft", out var l) && l.TryGetDouble(out var s) ? s : null;
        var rebuilds = new int[runs];
        var i = 0;
        foreach (var item in rb.EnumerateArray())
        {
            if (!item.TryGetInt32(out var count) || count < 0) throw new InvalidDataException($"the check of level {n} is damaged");
            rebuilds[i++] = count;
        }
        return new CheckSummary(code, runs, wins, left, rebuilds);
    }
}
