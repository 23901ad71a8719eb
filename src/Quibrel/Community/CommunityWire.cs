using System.Globalization;
using System.Text.Json;

namespace Quibrel.Community;

/// <summary>A published level as the server lists it: its id, code and name, its author's name, its plays and likes, and the author's verified score on it.</summary>
public sealed record CommunityLevel(string Id, string Code, string Name, string Author, long Plays, long Likes, long Score);

/// <summary>A place on a community level's board.</summary>
public sealed record LevelPlace(int Rank, string Player, long Score);

/// <summary>
/// Reads the level server's answers (<c>{"error":false,"message":"","data":...}</c> as every
/// endpoint answers). A level's fields are "id", "code", "name", "author", "plays", "likes" and
/// "score" (the author's verified score); the id may come as a string or a number. A list comes as
/// <c>"data":{"levels":[...]}</c> (a bare array under "data" is read too). Entries that lack an id,
/// code or name are skipped rather than shown half, and every text is cut to what a row can show.
/// </summary>
public static class CommunityWire
{
    /// <summary>The most levels one list shows, whatever the server sends.</summary>
    public const int MaxListed = 50;

    /// <summary>The longest name or author name kept from an answer.</summary>
    public const int MaxName = 40;

    /// <summary>The levels of a list answer, or null when the body is not one.</summary>
    public static IReadOnlyList<CommunityLevel>? Levels(byte[] body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            if (Data(document) is not { } data) return null;
            var array = data.ValueKind == JsonValueKind.Array ? data
                : data.ValueKind == JsonValueKind.Object && data.TryGetProperty("levels", out var levels) && levels.ValueKind == JsonValueKind.Array ? levels
                : (JsonElement?)null;
            if (array is not { } list) return null;
            var result = new List<CommunityLevel>();
            foreach (var e in list.EnumerateArray())
            {
                if (result.Count == MaxListed) break;
                if (Level(e) is { } level) result.Add(level);
            }
            return result;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The level of a single-level answer (<c>GET /levels/ID</c>), or null.</summary>
    public static CommunityLevel? OneLevel(byte[] body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            return Data(document) is { } data ? Level(data) : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The places of a board answer (<c>GET /scores/top?level=ID</c>: "entries" of rank, "user_name" and "value"), or null.</summary>
    public static IReadOnlyList<LevelPlace>? Places(byte[] body, int limit)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            if (Data(document) is not { ValueKind: JsonValueKind.Object } data
                || !data.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Array) return null;
            var places = new List<LevelPlace>();
            foreach (var e in entries.EnumerateArray())
            {
                if (places.Count == limit) break;
                if (e.ValueKind != JsonValueKind.Object) continue;
                var rank = Number(e, "rank");
                var name = Text(e, "user_name");
                if (rank is not ({ } r and > 0 and < int.MaxValue) || name == null) continue;
                places.Add(new LevelPlace((int)r, Cut(name), Number(e, "value") ?? 0));
            }
            return places;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The "message" of an answer, for the player's line; null when there is none.</summary>
    public static string? Message(byte[]? body)
    {
        if (body == null) return null;
        try
        {
            using var document = JsonDocument.Parse(body);
            return document.RootElement.ValueKind == JsonValueKind.Object && Text(document.RootElement, "message") is { Length: > 0 } m ? Cut(m, 120) : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    static JsonElement? Data(JsonDocument document) =>
        document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty("data", out var data) ? data : null;

    static CommunityLevel? Level(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        var id = e.TryGetProperty("id", out var i)
            ? i.ValueKind switch
            {
                JsonValueKind.String => i.GetString(),
                JsonValueKind.Number => i.GetRawText(),
                _ => null,
            }
            : null;
        var code = Text(e, "code");
        var name = Text(e, "name");
        if (string.IsNullOrWhiteSpace(id) || id.Length > 64 || string.IsNullOrWhiteSpace(code) || code.Length > ShareCode.MaxLength || string.IsNullOrWhiteSpace(name))
            return null;
        return new CommunityLevel(id, code.Trim(), Cut(name), Cut(Text(e, "author") ?? ""),
            Math.Max(0, Number(e, "plays") ?? 0), Math.Max(0, Number(e, "likes") ?? 0), Math.Max(0, Number(e, "score") ?? 0));
    }

    static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    static long? Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) ? n : null;

    /// <summary>A text as one line a row can hold: control characters out, at most <paramref name="max"/> characters.</summary>
    static string Cut(string text, int max = MaxName)
    {
        var line = new string(text.Where(c => !char.IsControl(c)).ToArray()).Trim();
        return line.Length <= max ? line : line[..(max - 1)] + "…";
    }

    /// <summary>A count as a row shows it.</summary>
    public static string Count(long n, string one, string many) =>
        n.ToString("n0", CultureInfo.InvariantCulture) + " " + (n == 1 ? one : many);
}
