using System.Text.Json;
using Quibrel.Contracts;
using Quibrel.Platform.Storage;
using Quibrel.Services;

namespace Quibrel.Online;

/// <summary>One finished run waiting to be sent to the score server, with everything the server replays.</summary>
/// <param name="Account">The e-mail address of the login it was played under: it goes to that account's boards only.</param>
/// <param name="Ticket">The score server's ticket the run played from.</param>
public sealed record PendingScore(long Level, string Mode, long Score, string Replay, string Version, string Account = "", string Ticket = "")
{
    /// <summary>The share code of a shared level (whose level is 0), or null for a shipped one.</summary>
    public string? Code { get; init; }

    /// <summary>The level as the server is told it.</summary>
    public LevelRef LevelRef => Code != null ? LevelRef.Shared(Code) : new LevelRef(Level);

    /// <summary>The level as the log names it.</summary>
    public string Named => Code != null ? "shared level " + Code : Mode + " level " + Level.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// The runs not yet accepted or refused by the score server, oldest first, kept in
/// "pending-scores.json" in the data folder so that none is lost when the game closes or the
/// server is away. A run leaves the queue only once the server has answered for it; sending it
/// again after a lost answer is harmless, since the server knows a replay it has verified before.
/// </summary>
public sealed class PendingScores
{
    public const string FileName = "pending-scores.json";
    const int FormatVersion = 1;

    readonly DurableFile? _file;
    readonly List<PendingScore> _runs = new();
    readonly object _gate = new();

    /// <summary>Opens the queue in <paramref name="directory"/>; with null, the queue lives in memory only.</summary>
    public PendingScores(string? directory)
    {
        if (directory == null) return;
        _file = new DurableFile(Path.Combine(directory, FileName));
        var loaded = ServiceFiles.Load(_file, Parse, "the scores waiting to be sent", out var problem);
        Problem = problem;
        if (loaded != null) _runs.AddRange(loaded);
    }

    /// <summary>What was wrong with the file when it was opened, for the player; null when all was well.</summary>
    public string? Problem { get; }

    public int Count
    {
        get { lock (_gate) return _runs.Count; }
    }

    /// <summary>The run to send next, or null when none waits.</summary>
    public PendingScore? Oldest
    {
        get { lock (_gate) return _runs.Count > 0 ? _runs[0] : null; }
    }

    /// <summary>The oldest run played under <paramref name="account"/> (any letter case), or null: another account's runs wait for it.</summary>
    public PendingScore? OldestOf(string account)
    {
        // Asked every step: a plain loop, no closure over the account.
        lock (_gate)
        {
            foreach (var run in _runs)
            {
                if (string.Equals(run.Account, account, StringComparison.OrdinalIgnoreCase)) return run;
            }
            return null;
        }
    }

    /// <summary>Queues a finished run and writes the queue down before the run is sent.</summary>
    public void Add(PendingScore run)
    {
        lock (_gate)
        {
            _runs.Add(run);
            Save();
        }
    }

    /// <summary>Drops a run the server has answered for (accepted or refused for good).</summary>
    public void Remove(PendingScore run)
    {
        lock (_gate)
        {
            if (_runs.Remove(run)) Save();
        }
    }

    void Save() => _file?.TryWrite(Serialize());

    byte[] Serialize()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartArray("runs");
            foreach (var run in _runs)
            {
                w.WriteStartObject();
                if (run.Code != null) w.WriteString("level", LevelRef.CodePrefix + run.Code);
                else w.WriteNumber("level", run.Level);
                w.WriteString("mode", run.Mode);
                w.WriteNumber("score", run.Score);
                w.WriteString("build", run.Version);
                w.WriteString("replay", run.Replay);
                if (run.Account.Length > 0) w.WriteString("account", run.Account);
                if (run.Ticket.Length > 0) w.WriteString("ticket", run.Ticket);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    static List<PendingScore> Parse(byte[] bytes)
    {
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not a JSON object");
        var runs = ServiceFiles.ReadJson(document, FormatVersion, "runs", JsonValueKind.Array, "no runs");
        var result = new List<PendingScore>();
        foreach (var e in runs.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object
                || !e.TryGetProperty("level", out var l) || Level(l) is not (var level, var code)
                || !e.TryGetProperty("mode", out var m) || m.ValueKind != JsonValueKind.String || m.GetString() is not ("map" or "classic")
                || !e.TryGetProperty("score", out var s) || !s.TryGetInt64(out var score) || score <= 0
                || !e.TryGetProperty("build", out var b) || b.ValueKind != JsonValueKind.String
                || !e.TryGetProperty("replay", out var r) || r.ValueKind != JsonValueKind.String)
                throw new InvalidDataException("a waiting run is damaged");
            var account = e.TryGetProperty("account", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString()! : "";
            var ticket = e.TryGetProperty("ticket", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
            result.Add(new PendingScore(level, m.GetString()!, score, r.GetString()!, b.GetString()!, account, ticket) { Code = code });
        }
        return result;
    }

    /// <summary>A shipped level's number, or a shared level's "code:CODE" (a code of at most 100 characters), else null.</summary>
    static (long Level, string? Code)? Level(JsonElement l)
    {
        if (l.ValueKind == JsonValueKind.Number) return l.TryGetInt64(out var n) && n > 0 ? (n, null) : null;
        if (l.ValueKind != JsonValueKind.String || l.GetString() is not { } text || !text.StartsWith(LevelRef.CodePrefix, StringComparison.Ordinal)) return null;
        var code = text[LevelRef.CodePrefix.Length..];
        return code.Length is > 0 and <= 100 ? (0, code) : null;
    }
}
