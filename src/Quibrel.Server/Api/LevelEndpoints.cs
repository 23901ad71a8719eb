/*
 * Serves the /levels routes, on which players publish, list, view, like and report levels, and
 * defines the JSON shapes they answer with. AddLevels registers the options, the store and the
 * vote limiter while services are being set up; Map then binds the routes to their handlers and
 * rate limits. Publishing runs a chain of checks that ends in a replay by ReplayVerifier and a
 * write to LevelStore, while the other handlers parse an id or query and go straight to the store.
 * TryCode, TryName, FindAsync and ForeignLevel turn names into codes, rows or a ready refusal.
 */
using System.Security.Claims;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;
using Quibrel.Community;
using Quibrel.Contracts;
using Quibrel.Server.Levels;
using Quibrel.Server.Scores;
using Quibrel.Server.Security;

namespace Quibrel.Server.Api;

/// <summary>
/// Replies here share one envelope of error, message and data, with member names pinned by
/// attributes so that renaming a C# property does not change the wire.
/// </summary>
public sealed record PublishReply(
    [property: JsonPropertyName("error")] bool Error,
    [property: JsonPropertyName("message")] string Message,
    [property: JsonPropertyName("data")] PublishData Data);

public sealed record PublishData([property: JsonPropertyName("id")] string Id);

public sealed record LevelReply(
    [property: JsonPropertyName("error")] bool Error,
    [property: JsonPropertyName("message")] string Message,
    [property: JsonPropertyName("data")] LevelData Data);

/// <summary>A published level as players see it.</summary>
public sealed record LevelData(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("code")] string Code,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("author")] string AuthorName,
    [property: JsonPropertyName("plays")] long Plays,
    [property: JsonPropertyName("likes")] long Likes,
    [property: JsonPropertyName("score")] long AuthorScore,
    [property: JsonPropertyName("created_at")] long CreatedAt)
{
    /// <summary>
    /// Copies just the members players see; what else a row holds has to be added here and to the
    /// record before it is sent.
    /// </summary>
    public static LevelData From(LevelRow row) =>
        new(row.PublicId, row.Code, row.Name, row.AuthorName, row.Plays, row.Likes, row.AuthorScore, row.CreatedAt);
}

public sealed record LevelListReply(
    [property: JsonPropertyName("error")] bool Error,
    [property: JsonPropertyName("message")] string Message,
    [property: JsonPropertyName("data")] LevelListData Data);

public sealed record LevelListData(
    [property: JsonPropertyName("sort")] string Sort,
    [property: JsonPropertyName("levels")] IReadOnlyList<LevelData> Levels);

public sealed record LikeReply(
    [property: JsonPropertyName("error")] bool Error,
    [property: JsonPropertyName("message")] string Message,
    [property: JsonPropertyName("data")] LikeData Data);

public sealed record LikeData(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("likes")] long Likes);

/// <summary>
/// Levels players made: published only with a replay the server played to a win, listed newest or
/// most liked first, liked and reported once per account; a level reported often enough is hidden
/// until the operator restores or deletes it (admin levels ...).
/// </summary>
internal static class LevelEndpoints
{
    /// <summary>
    /// Like and report both use this policy, so they draw on one budget per account.
    /// </summary>
    private const string VotePolicy = "level-votes-per-account";
    public const int MinName = 1, MaxName = 40, MaxLimit = 50, DefaultLimit = 20;
    /// <summary>
    /// Never means members that are null are written as null rather than left out.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { DefaultIgnoreCondition = JsonIgnoreCondition.Never };

    public static IServiceCollection AddLevels(this IServiceCollection services, IConfiguration config)
    {
        // Read once, at registration, for the limiter below; a missing section gives the defaults.
        // Handlers take the same section through IOptions instead.
        var options = config.GetSection("Levels").Get<LevelOptions>() ?? new LevelOptions();
        services.Configure<LevelOptions>(config.GetSection("Levels"));
        services.AddSingleton<LevelStore>();
        // The partition key is the account id claim, so accounts do not use up each other's votes.
        // Requests without that claim share the single "anonymous" partition.
        services.Configure<RateLimiterOptions>(limiter => limiter.AddPolicy(VotePolicy, context => RateLimitPartition.GetFixedWindowLimiter(
            context.User.FindFirst(ClaimTypes.NameIdentifier)?.Value ?? "anonymous",
            _ => RateLimits.Window(options.VotesPerMinute, TimeSpan.FromMinutes(1)))));
        return services;
    }

    public static void Map(WebApplication app)
    {
        // Publishing replays a run, as a score submission does: the two share the per-account budget.
        var levels = app.MapGroup("/levels");
        levels.MapPost("", Publish).RequireAuthorization().RequireRateLimiting(ScoreEndpoints.SubmitPolicy);
        // Listing and showing need no account, and both are held to the score boards' rate limit.
        levels.MapGet("", List).RequireRateLimiting(ScoreEndpoints.BoardPolicy);
        levels.MapGet("/{id}", Show).RequireRateLimiting(ScoreEndpoints.BoardPolicy);
        levels.MapPost("/{id}/like", Like).RequireAuthorization().RequireRateLimiting(VotePolicy);
        levels.MapPost("/{id}/report", Report).RequireAuthorization().RequireRateLimiting(VotePolicy);
    }

    /// <summary>The canonical code of a share code or its link, or why it is none.</summary>
    public static bool TryCode(string text, out string code, out IResult? refusal)
    {
        code = "";
        refusal = null;
        try
        {
            // Decode signals a bad code by throwing, which the catch turns into a 400. The Code it
            // returns, not the caller's text, is what gets compared and looked up.
            code = ShareCode.Decode(text).Code;
            return true;
        }
        catch (ShareCodeRefusedException e)
        {
            refusal = Answer.Refuse(StatusCodes.Status400BadRequest, $"'code': {e.Message}.");
            return false;
        }
    }

    /// <summary>
    /// A published level's name: "code:CODE" (the code made canonical) or its id ("c17"), or why it
    /// is neither.
    /// </summary>
    public static bool TryName(string text, out LevelRef level, out IResult? refusal)
    {
        level = default;
        refusal = null;
        // The prefix is matched case-sensitively; "CODE:..." falls through to the id test. After
        // the prefix is cut off, TryCode decides and supplies the refusal itself.
        if (text.StartsWith(LevelRef.CodePrefix, StringComparison.Ordinal))
        {
            if (!TryCode(text[LevelRef.CodePrefix.Length..], out var code, out refusal)) return false;
            level = LevelRef.Shared(code);
            return true;
        }
        // The parsed number is dropped because this only tests the form; the reference keeps the
        // text, and FindAsync parses it again.
        if (LevelIds.TryParse(text, out _))
        {
            level = LevelRef.Published(text);
            return true;
        }
        refusal = Answer.Refuse(StatusCodes.Status400BadRequest, "A published level is named \"code:CODE\" or by its id, such as \"c17\".");
        return false;
    }

    /// <summary>The published level a name means (see <see cref="TryName"/>): 400 for no name, 404 for a level not published (or hidden).</summary>
    public static async Task<(LevelRow? Level, IResult? Refusal)> FindAsync(string text, LevelStore levels, CancellationToken ct) =>
        TryName(text, out var level, out var refusal) ? await FindAsync(level, levels, ct) : (null, refusal);

    /// <summary>The published level of a shared or published <paramref name="level"/>, or the 404 when none is shown.</summary>
    public static async Task<(LevelRow? Level, IResult? Refusal)> FindAsync(LevelRef level, LevelStore levels, CancellationToken ct)
    {
        // A code takes precedence over an id. A reference with no code and no id that parses gives
        // null without asking the store, and so ends in the 404.
        var row = level.Code is { } code ? await levels.FindByCodeAsync(code, ct)
            : LevelIds.TryParse(level.PublishedId, out var id) ? await levels.FindAsync(id, ct)
            : null;
        return row is null ? (null, NotFound) : (row, null);
    }

    /// <summary>
    /// A refusal when the replay names its level (a recording of a player's level does) and that is
    /// not the level it is sent for (<paramref name="code"/>; null for a shipped level); else null.
    /// </summary>
    public static IResult? ForeignLevel(CanonicalReplay replay, string? code, string sentFor)
    {
        // A replay that names no level passes, since there is nothing to compare; the later replay
        // against the code has to show whether it fits.
        if (replay.Level is not { } named) return null;
        string namedCode;
        try
        {
            // Cuts off the first five characters without testing them, so it relies on Level
            // beginning with "code:".
            namedCode = ShareCode.Decode(named["code:".Length..]).Code;
        }
        catch (ShareCodeRefusedException e)
        {
            return Answer.Refuse(StatusCodes.Status400BadRequest, $"The replay's level line names no level: {e.Message}.");
        }
        // Both sides must be decoded codes for this comparison to hold. For a shipped level code
        // is null, so a replay that names any level is refused with 422.
        return namedCode == code ? null
            : Answer.Refuse(StatusCodes.Status422UnprocessableEntity, $"The replay is a recording of another level (code:{namedCode}), not of {sentFor}.");
    }

    /// <summary>
    /// The same answer serves an id that does not parse and a level the store does not return, so a
    /// caller cannot tell them apart.
    /// </summary>
    private static IResult NotFound => Answer.Refuse(StatusCodes.Status404NotFound, "No level of that name is published.");

    /// <summary>
    /// Checks run in order of cost: the body, the replay's text, the level it names, the game
    /// build, an existing copy, and only then the replay itself. Nothing is stored until the replay
    /// has won.
    /// </summary>
    private static async Task<IResult> Publish(
        Body<PublishRequest> body, HttpContext context, LevelStore levels, ReplayVerifier verifier, TimeProvider clock,
        IOptions<ScoreOptions> scoreOptions, IOptions<LevelOptions> levelOptions, ILogger<LevelStore> log)
    {
        var account = BearerAuthentication.Account(context);
        var options = scoreOptions.Value;
        // Must come before body.Value is read, because Value throws when the body was refused.
        if (body.Refusal is { } refusal) return refusal;
        var (code, name, replay, version) = body.Value;
        // The raw text is checked first, and only text without a problem is made canonical. The
        // canonical form is what is later replayed and stored.
        if (ReplayText.Problem(replay, options.MaxGameSeconds) is { } problem)
            return Answer.Refuse(StatusCodes.Status400BadRequest, problem);
        var canonical = ReplayText.Canonical(replay);
        if (ForeignLevel(canonical, code, "this level") is { } foreign)
            return foreign;

        // Without a build there is nothing to compare the run with, so the client is told to retry
        // in 5 seconds.
        var build = await verifier.BuildAsync();
        if (build is null)
            return Answer.Unavailable(context, TimeSpan.FromSeconds(5), "This server cannot verify replays now; try again later.");
        // The match is exact: a newer build is refused just as an older one is.
        if (version != build)
            return Answer.Refuse(StatusCodes.Status409Conflict,
                $"This server verifies runs of game build {build} only; this run was played on build {version}. Update the game to publish levels.");

        // The same level is one level: whoever publishes it again is pointed at it, with nothing replayed.
        if (await levels.FindByCodeAsync(code, context.RequestAborted) is { } known)
            return Results.Json(new PublishReply(false, "This level is published already.", new PublishData(known.PublicId)), Json);

        var verdict = await verifier.ReplaySharedAsync(canonical.Text, code, context.RequestAborted);
        // No run means the verifier reached no result. Its 503 is answered with a Retry-After
        // header; other statuses pass through with the verifier's own problem text.
        if (verdict.Run is not { } run)
            return verdict.Status == StatusCodes.Status503ServiceUnavailable
                ? Answer.Unavailable(context, TimeSpan.FromSeconds(5), verdict.Problem)
                : Answer.Refuse(verdict.Status, verdict.Problem);
        // Reaching an end is not enough: any outcome but "won" is refused with 422, and the switch
        // only picks the wording for the log and the answer.
        if (run.Outcome != "won")
        {
            var reason = run.Outcome switch
            {
                "failed" => "the replay stopped at a line the game could not carry out",
                "lost" => "the game ends lost",
                _ => "the game ends still playing (a recording of another level, or one cut short)",
            };
            log.LogInformation("Level of account {AccountId} not published: {Reason}", account.Id, reason);
            return Answer.Refuse(StatusCodes.Status422UnprocessableEntity,
                $"The replay does not win this level: {reason}. A level is published with a recording of its author winning it.");
        }

        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        // A negative setting counts as 0.
        var perDay = Math.Max(0, levelOptions.Value.PublishesPerDay);
        // The score comes from the server's own run, not from the request. The stored replay
        // starts with a level line, so the recording names the level it belongs to.
        var (outcome, id, oldest) = await levels.PublishAsync(
            new NewLevel(code, name, account.Id, run.Score, build, $"level code:{code}\n{canonical.Text}", now), perDay, context.RequestAborted);
        switch (outcome)
        {
            case PublishOutcome.OverCap:
                // A place frees up one day after the oldest publish. If that was 23 hours ago,
                // oldest + 86,400,000 - now leaves 3,600,000 ms, and Retry-After says 3600.
                return Answer.TooMany(context, TimeSpan.FromMilliseconds(oldest + (long)TimeSpan.FromDays(1).TotalMilliseconds - now),
                    $"An account may publish {perDay} levels a day; try again later.");
            // The earlier lookup does not rule this out: another request can publish the same code
            // while this one is being replayed. The answer carries the existing id with status
            // 200, against 201 for a new level.
            case PublishOutcome.Already:
                return Results.Json(new PublishReply(false, "This level is published already.", new PublishData(LevelIds.Text(id))), Json);
            default:
                log.LogInformation("Level {Id} published by account {AccountId} with a win of {Score} points", LevelIds.Text(id), account.Id, run.Score);
                return Results.Json(new PublishReply(false, "Level published.", new PublishData(LevelIds.Text(id))), Json,
                    statusCode: StatusCodes.Status201Created);
        }
    }

    private static async Task<IResult> List(HttpContext context, LevelStore levels)
    {
        var query = context.Request.Query;
        // No sort means "new". A repeated one, as in ?sort=new&sort=top, becomes null and is
        // refused below, as is an empty value.
        var sort = query["sort"].Count == 0 ? "new" : query["sort"].Count == 1 ? query["sort"][0] : null;
        if (sort is not ("new" or "top"))
            return Answer.Refuse(StatusCodes.Status400BadRequest, "'sort' must be \"new\" or \"top\".");
        if (!ScoreEndpoints.TryQueryNumber(query["limit"], 1, MaxLimit, DefaultLimit, out var limit))
            return Answer.Refuse(StatusCodes.Status400BadRequest, $"'limit' must be 1 to {MaxLimit}.");
        // Only "new" and "top" get this far, so anything other than "new" is "top". The limit is
        // at most 50 here, so the cast to int loses nothing.
        var rows = await levels.ListAsync(sort == "new" ? ListOrder.Newest : ListOrder.Top, (int)limit, context.RequestAborted);
        // Plays and likes change, so caches are told not to keep the answer.
        context.Response.Headers.CacheControl = "no-store";
        return Results.Json(new LevelListReply(false, "", new LevelListData(sort, rows.Select(LevelData.From).ToList())), Json);
    }

    private static async Task<IResult> Show(HttpContext context, LevelStore levels, string id)
    {
        // The store is asked only when the id parses; otherwise the left side already leads to the
        // 404.
        if (!LevelIds.TryParse(id, out var stored) || await levels.FindAsync(stored, context.RequestAborted) is not { } level)
            return NotFound;
        context.Response.Headers.CacheControl = "no-store";
        return Results.Json(new LevelReply(false, "", LevelData.From(level)), Json);
    }

    private static async Task<IResult> Like(HttpContext context, LevelStore levels, TimeProvider clock, string id)
    {
        // Looked up before the vote is written, so a level the store does not show takes no like.
        if (!LevelIds.TryParse(id, out var stored) || await levels.FindAsync(stored, context.RequestAborted) is null)
            return NotFound;
        // The store decides whether this account's like is new. A repeat is no error: it gets
        // status 200 with the like count and a different message.
        var (counted, likes) = await levels.LikeAsync(stored, BearerAuthentication.Account(context).Id,
            clock.GetUtcNow().ToUnixTimeMilliseconds(), context.RequestAborted);
        return Results.Json(new LikeReply(false, counted ? "Liked." : "You like this level already.", new LikeData(LevelIds.Text(stored), likes)), Json);
    }

    private static async Task<IResult> Report(HttpContext context, LevelStore levels, TimeProvider clock, IOptions<LevelOptions> options, string id)
    {
        if (!LevelIds.TryParse(id, out var stored) || await levels.FindAsync(stored, context.RequestAborted) is null)
            return NotFound;
        // The hiding threshold goes along with the report, so the store can act on it when it
        // records the report. A second report by the same account is answered with 200 too, only
        // in other words.
        var counted = await levels.ReportAsync(stored, BearerAuthentication.Account(context).Id, clock.GetUtcNow().ToUnixTimeMilliseconds(),
            options.Value.ReportsToHide, context.RequestAborted);
        return Answer.Ok(counted ? "Thank you: the level will be looked at." : "You reported this level already.");
    }
}
