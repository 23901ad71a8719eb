using System.Diagnostics.CodeAnalysis;
using System.Text;
using Microsoft.Extensions.Options;
using Quibrel.Community;
using Quibrel.Contracts;
using Quibrel.Server.Scores;

namespace Quibrel.Server.Api;

/// <summary>
/// What a level player made is published with (the game has no call for it yet): its share code,
/// made canonical, its name, and the author's winning replay on the server's build.
/// </summary>
internal sealed record PublishRequest(string Code, string Name, string Replay, string Version);

/// <summary>The members of the run bodies: the level and mode a run plays, and the size of its replay.</summary>
internal static class RunMembers
{
    public const int MaxLevel = 297;
    public const int MaxVersion = 200;

    /// <summary>
    /// "mode", then "level": a shipped level by its number (1 to <see cref="MaxLevel"/>, "mode"
    /// "map" or "classic"), or a published one by "code:CODE" or its id ("mode" "map").
    /// </summary>
    public static bool TryLevel(BodyMembers body, out string mode, out LevelRef level, out IResult? refusal)
    {
        level = default;
        if (!body.TryString("mode", 1, 16, TextRule.Visible, out mode, out refusal))
            return false;
        if (body.IsString("level"))
        {
            if (!body.TryString("level", 1, 6 + ShareCode.MaxLength + ShareCode.LinkPrefix.Length, TextRule.Visible, out var name, out refusal))
                return false;
            if (mode != "map")
            {
                refusal = Answer.Refuse(StatusCodes.Status400BadRequest, "A published level is a map level: 'mode' must be \"map\".");
                return false;
            }
            return LevelEndpoints.TryName(name, out level, out refusal);
        }
        if (!body.TryPositiveInteger("level", out var number, out refusal))
            return false;
        if (number > MaxLevel)
        {
            refusal = Answer.Refuse(StatusCodes.Status400BadRequest, $"'level' must be 1 to {MaxLevel}, \"code:CODE\" or a published level's id.");
            return false;
        }
        if (mode is not ("map" or "classic"))
        {
            refusal = Answer.Refuse(StatusCodes.Status400BadRequest, "'mode' must be \"map\" or \"classic\".");
            return false;
        }
        level = new LevelRef(number);
        return true;
    }

    public static bool TryReplay(BodyMembers body, out string replay, out IResult? refusal) =>
        body.TryString("replay", 0, int.MaxValue, TextRule.Any, out replay, out refusal);

    /// <summary>The refusal of a replay larger than the server replays, or null.</summary>
    public static IResult? Oversized(string replay, ScoreOptions options) =>
        Encoding.UTF8.GetByteCount(replay) > options.MaxReplayBytes
            ? Answer.Refuse(StatusCodes.Status400BadRequest, $"The replay may be at most {options.MaxReplayBytes / 1024} KB.")
            : null;

    /// <summary>A body that carries a replay: the replay may be escaped to twice its size, with room for the rest.</summary>
    public static int MaxBytesWithReplay(ScoreOptions options) => 2 * options.MaxReplayBytes + 4096;
}

/// <summary>The ticket asked for before a run starts: its level and mode only.</summary>
internal sealed class TicketReader : IBodyReader<TicketRequest>
{
    public int MaxBytes => 4096;

    public bool TryRead(BodyMembers body, HttpContext context, [NotNullWhen(true)] out TicketRequest? value, out IResult? refusal)
    {
        value = null;
        if (!RunMembers.TryLevel(body, out var mode, out var level, out refusal))
            return false;
        value = new TicketRequest(level, mode);
        return true;
    }
}

/// <summary>A finished run. Its replay's size is a member rule; what the replay says is the handler's to judge.</summary>
internal sealed class SubmitReader(IOptions<ScoreOptions> scores) : IBodyReader<SubmitRequest>
{
    public int MaxBytes => RunMembers.MaxBytesWithReplay(scores.Value);

    public bool TryRead(BodyMembers body, HttpContext context, [NotNullWhen(true)] out SubmitRequest? value, out IResult? refusal)
    {
        value = null;
        if (!RunMembers.TryLevel(body, out var mode, out var level, out refusal)
            || !body.TryPositiveInteger("score", out var score, out refusal)
            || !RunMembers.TryReplay(body, out var replay, out refusal)
            || !body.TryString("version", 1, RunMembers.MaxVersion, TextRule.Visible, out var version, out refusal))
            return false;
        string? hash = null;
        if (body.Has("hash"))
        {
            if (!body.TryString("hash", 16, 16, TextRule.Visible, out var sent, out refusal))
                return false;
            hash = sent;
        }
        if (RunMembers.Oversized(replay, scores.Value) is { } oversized)
        {
            refusal = oversized;
            return false;
        }
        string? ticket = null;
        if (body.Has("ticket"))
        {
            if (!body.TryString("ticket", 1, 512, TextRule.Visible, out var sent, out refusal))
                return false;
            ticket = sent;
        }
        value = new SubmitRequest(level, mode, score, replay, version, ticket, hash);
        return true;
    }
}

internal sealed class PublishReader(IOptions<ScoreOptions> scores) : IBodyReader<PublishRequest>
{
    public int MaxBytes => RunMembers.MaxBytesWithReplay(scores.Value);

    public bool TryRead(BodyMembers body, HttpContext context, [NotNullWhen(true)] out PublishRequest? value, out IResult? refusal)
    {
        value = null;
        if (!body.TryString("code", 1, ShareCode.MaxLength + ShareCode.LinkPrefix.Length, TextRule.Visible, out var codeText, out refusal)
            || !LevelEndpoints.TryCode(codeText, out var code, out refusal)
            || !body.TryString("name", LevelEndpoints.MinName, LevelEndpoints.MaxName, TextRule.Person, out var name, out refusal)
            || !RunMembers.TryReplay(body, out var replay, out refusal)
            || !body.TryString("version", 1, RunMembers.MaxVersion, TextRule.Visible, out var version, out refusal))
            return false;
        if (RunMembers.Oversized(replay, scores.Value) is { } oversized)
        {
            refusal = oversized;
            return false;
        }
        value = new PublishRequest(code, name, replay, version);
        return true;
    }
}
