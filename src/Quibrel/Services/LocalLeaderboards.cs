using System.Globalization;
using System.Text.Json;
using Quibrel.Platform.Core;
using Quibrel.Platform.Storage;

namespace Quibrel.Services;

/// <summary>
/// The two boards kept on this machine, "leaderboards.json" in the data folder: each holds the
/// player's best results with the date each was first reached, best first. Reporting a score the
/// board already holds changes nothing, so the boards can be reported at every start.
/// </summary>
public sealed class LocalLeaderboards : ILeaderboards
{
    public const string FileName = "leaderboards.json";
    public const int Kept = 10;
    public const string PlayerName = "You";
    const int FormatVersion = 1;

    readonly DurableFile? _file;
    readonly Func<DateTimeOffset> _now;
    readonly Dictionary<string, List<(long Score, DateTimeOffset Time)>> _boards = new(StringComparer.Ordinal);
    readonly Queue<Action> _answers = new();

    public LocalLeaderboards(string? directory, Func<DateTimeOffset>? now = null)
    {
        _now = now ?? (() => World.Current.Clock.GetUtcNow());
        if (directory == null) return;
        // Read at once, like every store: a newer game's file stops the start before anything is played.
        _file = new DurableFile(Path.Combine(directory, FileName));
        var loaded = ServiceFiles.Load(_file, Parse, "the leaderboards", out var problem);
        Problem = problem;
        if (loaded != null)
            foreach (var (name, entries) in loaded) _boards[name] = entries;
    }

    public bool IsInitialized { get; private set; }

    /// <summary>What was wrong with the file when it was opened, for the player; null when all was well. (A failed write is told by the durable file.)</summary>
    public string? Problem { get; }

    public void Initialize() => IsInitialized = true;

    public void Report(string board, long score)
    {
        if (!IsInitialized || score <= 0) return;
        if (!_boards.TryGetValue(board, out var entries)) _boards[board] = entries = new();
        if (entries.Any(e => e.Score == score)) return;
        if (entries.Count >= Kept && entries[^1].Score > score) return;
        entries.Add((score, _now()));
        entries.Sort((a, b) => b.Score != a.Score ? b.Score.CompareTo(a.Score) : a.Time.CompareTo(b.Time));
        if (entries.Count > Kept) entries.RemoveRange(Kept, entries.Count - Kept);
        Save();
    }

    public void Fetch(string board, int limit, Action<LeaderboardPage> done)
    {
        var entries = _boards.TryGetValue(board, out var list) ? list.Take(Math.Max(0, limit)).ToList() : new();
        long? best = entries.Count > 0 ? entries[0].Score : null;
        var page = new LeaderboardPage(board,
            entries.Select((e, i) => new LeaderboardEntry(i + 1, e.Score, e.Time, PlayerName, e.Score == best)).ToArray(), best);
        _answers.Enqueue(() => done(page));
    }

    /// <summary>Hands out the answers asked for since the last frame.</summary>
    public void Tick()
    {
        var n = _answers.Count;
        for (var i = 0; i < n; i++) _answers.Dequeue()();
    }

    void Save() => _file?.TryWrite(Serialize());

    byte[] Serialize()
    {
        return ServiceFiles.WriteJson(FormatVersion, w =>
        {
            w.WriteStartObject("boards");
            foreach (var (name, entries) in _boards)
            {
                w.WriteStartArray(name);
                foreach (var (score, time) in entries)
                {
                    w.WriteStartObject();
                    w.WriteNumber("score", score);
                    w.WriteString("time", time.ToString("O", CultureInfo.InvariantCulture));
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
        });
    }

    static Dictionary<string, List<(long, DateTimeOffset)>> Parse(byte[] bytes)
    {
        using var document = JsonDocument.Parse(bytes);
        var boards = ServiceFiles.ReadJson(document, FormatVersion, "boards", JsonValueKind.Object, "no boards");
        var result = new Dictionary<string, List<(long, DateTimeOffset)>>(StringComparer.Ordinal);
        foreach (var board in boards.EnumerateObject())
        {
            if (board.Value.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"board \"{board.Name}\" is not a list");
            var entries = new List<(long, DateTimeOffset)>();
            foreach (var e in board.Value.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object
                    || !e.TryGetProperty("score", out var s) || !s.TryGetInt64(out var score) || score <= 0
                    || !e.TryGetProperty("time", out var t) || t.ValueKind != JsonValueKind.String
                    || !DateTimeOffset.TryParseExact(t.GetString(), "O", CultureInfo.InvariantCulture, DateTimeStyles.None, out var at))
                    throw new InvalidDataException($"an entry of board \"{board.Name}\" is damaged");
                entries.Add((score, at));
            }
            entries.Sort((a, b) => b.Item1.CompareTo(a.Item1));
            result[board.Name] = entries.Take(Kept).ToList();
        }
        return result;
    }
}
