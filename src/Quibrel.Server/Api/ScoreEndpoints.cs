/*
 * Takes in runs of the game and serves the boards built from them. A signed-in player asks for a
 * ticket, plays from its seed and submits the replay; the run goes to the store after the verifier
 * has replayed it and the result matches the claim. AddScores must run before the application is
 * built and Map after it, because Map refers to rate-limit policies that AddScores registers.
 * Submit puts its text, build and ticket checks ahead of the replay, and the store decides last
 * whether a ticket is spent. Top and Board both end in BoardAsync.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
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

/// <summary>Score submission, verified by replaying the run, and the boards of verified runs.</summary>
internal static class ScoreEndpoints
{
    internal const string SubmitPolicy = "scores-per-account";
    internal const string BoardPolicy = "boards-per-address";
    private const string TicketPolicy = "tickets-per-account";
    private const int MaxLevel = RunMembers.MaxLevel, MaxLimit = 100, DefaultLimit = 10;
    /// <summary>
    /// Null members are written out rather than dropped, so an answer keeps its shape when a value
    /// is absent, such as the caller's place on a board.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { DefaultIgnoreCondition = JsonIgnoreCondition.Never };

    /// <summary>
    /// The options are read here once for the limiter callbacks, apart from the IOptions
    /// registration the handlers use, so the limits stay as they were at startup. A missing
    /// "Scores" section yields the defaults.
    /// </summary>
    public static IServiceCollection AddScores(this IServiceCollection services, IConfiguration config)
    {
        var options = config.GetSection("Scores").Get<ScoreOptions>() ?? new ScoreOptions();
        services.Configure<ScoreOptions>(config.GetSection("Scores"));
        services.AddSingleton<ScoreStore>();
        services.AddSingleton<ReplayVerifier>();
        services.AddSingleton<RunTickets>();
        services.Configure<RateLimiterOptions>(limiter =>
        {
            // The window is counted per account id, so the user must be authenticated before the
            // limiter runs; requests without an id share the one "anonymous" window.
            limiter.AddPolicy(SubmitPolicy, context => RateLimitPartition.GetFixedWindowLimiter(
                context.User.FindFirst(System.Security.Claims.ClaimTypes.NameIdentifier)?.Value ?? "anonymous",
                _ => RateLimits.Window(options.SubmissionsPerMinute, TimeSpan.FromMinutes(1))));
            limiter.AddPolicy(TicketPolicy, context => RateLimitPartition.GetFixedWindowLimiter(
                context.User.FindFirst(System.Security.Claims.ClaimTypes.NameIdentifier)?.Value ?? "anonymous",
                _ => RateLimits.Window(options.TicketsPerMinute, TimeSpan.FromMinutes(1))));
            // Boards are open to callers without an account, so the window is counted per remote
            // address instead.
            limiter.AddPolicy(BoardPolicy, context => RateLimitPartition.GetFixedWindowLimiter(
                context.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                _ => RateLimits.Window(options.BoardRequestsPerMinute, TimeSpan.FromMinutes(1))));
        });
        return services;
    }

    public static void Map(WebApplication app)
    {
        var scores = app.MapGroup("/scores");
        scores.MapPost("/ticket", Ticket).RequireAuthorization().RequireRateLimiting(TicketPolicy);
        scores.MapPost("/submit", Submit).RequireAuthorization().RequireRateLimiting(SubmitPolicy);
        scores.MapGet("/top", Top).RequireRateLimiting(BoardPolicy);
        scores.MapGet("/board/{name}", Board).RequireRateLimiting(BoardPolicy);
    }

    /// <summary>A ticket for a run about to start: the seed it plays from, signed for this account, level and moment.</summary>
    private static async Task<IResult> Ticket(Body<TicketRequest> body, HttpContext context, RunTickets tickets, LevelStore levels, TimeProvider clock)
    {
        var account = BearerAuthentication.Account(context);
        if (body.Refusal is { } refusal) return refusal;
        var (run, runRefusal) = await RunLevelAsync(body.Value.Level, body.Value.Mode, levels, context.RequestAborted);
        // A null run comes with its refusal, which is why the null-forgiving operator holds here.
        if (run is not { } played) return runRefusal!;
        var ticket = tickets.Issue(account.Id, played.Mode, played.Level);
        // For a published level the store is told of the play when the ticket is given, and again
        // in Submit once the run is verified.
        if (played.Shared is { } shared)
            await levels.PlayedAsync(shared.Id, account.Id, clock.GetUtcNow().ToUnixTimeMilliseconds(), context.RequestAborted);
        // The ticket is signed for one account and moment, so no cache may hand it out again.
        context.Response.Headers.CacheControl = "no-store";
        return Results.Json(new TicketResponse { Data = new TicketData { Ticket = tickets.Text(ticket), Seed = ticket.Seed } }, Json);
    }

    /// <summary>
    /// The level a run plays, as it is stored: a shipped level ("level" 1..297 and "mode" "map" or
    /// "classic"), or a published one ("level" "code:CODE" or its id, "mode" "map"), stored under
    /// its own mode with its stored id as the level.
    /// </summary>
    private sealed record RunLevel(string Mode, long Level, LevelRow? Shared)
    {
        public string Label => Shared is { } level ? $"level {level.PublicId}" : $"{Mode} level {Level}";
    }

    /// <summary>
    /// Gives back a run or a refusal. A shipped level's number and mode are taken as they come,
    /// since RunMembers.TryLevel has already checked them. A published level swaps the sent "map"
    /// for CommunityMode, so that stored id 12 is not mixed up with shipped map level 12.
    /// </summary>
    private static async Task<(RunLevel? Run, IResult? Refusal)> RunLevelAsync(LevelRef level, string mode, LevelStore levels, CancellationToken ct)
    {
        if (level.Code is null && level.PublishedId is null)
            return (new RunLevel(mode, level.Number, null), null);
        var (shared, notFound) = await LevelEndpoints.FindAsync(level, levels, ct);
        return shared is null ? (null, notFound) : (new RunLevel(LevelStore.CommunityMode, shared.Id, shared), null);
    }

    /// <summary>Why the ticket does not admit this run, or null when it does.</summary>
    private static string? TicketProblem(RunTicket? ticket, string accountId, RunLevel run, CanonicalReplay replay, long now, ScoreOptions options)
    {
        // Later checks read the ticket's fields, so a ticket that could not be read must be turned
        // away first.
        if (ticket is null)
            return "The ticket is not one this server gave.";
        if (ticket.AccountId != accountId)
            return "The ticket belongs to another account.";
        // Mode is compared as well as level, because one number can mean a map, a classic or a
        // published level. The ticket's own mode decides whether its level is worded as a public
        // id or a plain number.
        if (ticket.Level != run.Level || ticket.Mode != run.Mode)
            return ticket.Mode == LevelStore.CommunityMode
                ? $"The ticket was given for level {LevelIds.Text(ticket.Level)}, not for {run.Label}."
                : $"The ticket was given for {ticket.Mode} level {ticket.Level}, not for {run.Label}.";
        // Both moments are Unix milliseconds from the server's clock. A ticket exactly as old as
        // its lifetime still passes.
        if (now - ticket.IssuedAt > (long)options.TicketLifetime.TotalMilliseconds)
            return $"The ticket has lapsed: a run is sent within {options.TicketLifetime.TotalDays:0.#} days of its start.";
        if (replay.Seed != ticket.Seed)
            return $"The replay plays from seed {replay.Seed}, not from its ticket's seed.";
        // A run cannot have taken less real time than the game time it contains. With a slack of
        // 10 s, a ticket 60 s old admits a replay of up to 70 s and refuses one of 71 s. A clock
        // that stepped back counts as 0 s elapsed, not as negative time.
        var elapsed = Math.Max(0, now - ticket.IssuedAt) / 1000.0;
        if (elapsed + options.TicketSlack.TotalSeconds < replay.GameSeconds)
            return string.Create(CultureInfo.InvariantCulture,
                $"The run arrived {elapsed:0.#} s after its ticket, sooner than the {replay.GameSeconds:0.#} s of game time it played.");
        return null;
    }

    private static async Task<IResult> Submit(
        Body<SubmitRequest> body, HttpContext context, ScoreStore scores, LevelStore levels, ReplayVerifier verifier, RunTickets tickets, TimeProvider clock,
        IOptions<ScoreOptions> scoreOptions, ILogger<ReplayVerifier> log)
    {
        var account = BearerAuthentication.Account(context);
        var options = scoreOptions.Value;
        if (body.Refusal is { } refusal) return refusal;
        var (sentLevel, sentMode, score, replay, version, ticketText, claimedHash) = body.Value;
        var (runLevel, levelRefusal) = await RunLevelAsync(sentLevel, sentMode, levels, context.RequestAborted);
        if (runLevel is null) return levelRefusal!;
        var (mode, level) = (runLevel.Mode, runLevel.Level);
        // Canonical is called on text that Problem has passed, so keep these two in this order.
        if (ReplayText.Problem(replay, options.MaxGameSeconds) is { } problem)
            return Answer.Refuse(StatusCodes.Status400BadRequest, problem);
        // What is verified and kept is the replay's one canonical form.
        var canonical = ReplayText.Canonical(replay);
        if (LevelEndpoints.ForeignLevel(canonical, runLevel.Shared?.Code, runLevel.Label) is { } foreign)
            return foreign;

        // Without a known build no run can be judged, so the answer is a 503 with Retry-After
        // rather than a refusal of the run.
        var build = await verifier.BuildAsync();
        if (build is null)
            return Unavailable(context, "This server cannot verify replays now; try again later.");
        // The build is compared as exact text: an older and a newer game are refused alike, since
        // the replay is judged by this build alone.
        if (version != build)
            return Answer.Refuse(StatusCodes.Status409Conflict,
                $"This server verifies runs of game build {build} only; this run was played on build {version}. Update the game to submit scores.");

        // One reading of the clock serves the ticket's age, the row's CreatedAt and the cutoff
        // given to the store, so they cannot disagree.
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        RunTicket? ticket = null;
        // A ticket that is sent is checked in full even when the options do not require one;
        // RequireTicket matters just for runs that come without.
        if (ticketText is not null)
        {
            ticket = tickets.Read(ticketText);
            if (TicketProblem(ticket, account.Id, runLevel, canonical, now, options) is { } ticketProblem)
                return Answer.Refuse(StatusCodes.Status422UnprocessableEntity, ticketProblem);
        }
        else if (options.RequireTicket)
        {
            return Answer.Refuse(StatusCodes.Status422UnprocessableEntity,
                "This server takes runs played from its tickets only; a run played offline stays on the boards of its machine.");
        }

        // A published level's run is kept naming its level, so that it replays alone and the same
        // input on two levels is two texts; the game is told the level on its command line.
        var kept = runLevel.Shared is { } named ? $"level code:{named.Code}\n{canonical.Text}" : canonical.Text;
        // The digest identifies a run in the store and ties a ticket to it. It is taken over the
        // kept text, level line included, so changing how that text is built would stop earlier
        // runs from being recognised.
        var digest = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(kept)));
        // A run already stored is answered without replaying it, and before the used-ticket check,
        // so a game that lost the first answer can send the run again. If 500 points are stored,
        // sending 500 gets a success and sending 600 gets a 422.
        if (await scores.StoredScoreAsync(account.Id, digest, context.RequestAborted) is { } stored)
            return stored == score
                ? Answer.Ok("This run is already on the boards.")
                : Answer.Refuse(StatusCodes.Status422UnprocessableEntity, $"This replay was verified before with {stored} points, not {score}.");
        // This spares a replay when the ticket already belongs to another run. The same digest
        // passes, because that is the same run sent again. AddAsync still has to check, as two
        // submissions can pass here at the same time.
        if (ticket is not null && await scores.TicketUsedForAsync(ticket.Id, context.RequestAborted) is { } usedFor && usedFor != digest)
            return Answer.Refuse(StatusCodes.Status422UnprocessableEntity, TicketUsed);

        // The verifier gets the canonical text without the added level line; a published level's
        // code travels as its own argument.
        var verdict = runLevel.Shared is { } shared
            ? await verifier.ReplaySharedAsync(canonical.Text, shared.Code, context.RequestAborted)
            : await verifier.ReplayAsync(canonical.Text, level, mode == "classic", context.RequestAborted);
        // A verdict without a run carries its own status and problem; a 503 among them also gets
        // Retry-After, as the same replay may succeed later.
        if (verdict.Run is not { } run)
            return verdict.Status == StatusCodes.Status503ServiceUnavailable
                ? Unavailable(context, verdict.Problem)
                : Answer.Refuse(verdict.Status, verdict.Problem);

        // A hash that was not sent becomes "", which Mismatch takes as nothing to compare.
        var mismatch = Mismatch(run, runLevel, score, claimedHash ?? "");
        if (mismatch is not null)
        {
            log.LogInformation("Submission of account {AccountId} refused: {Reason}", account.Id, mismatch);
            return Answer.Refuse(StatusCodes.Status422UnprocessableEntity, mismatch);
        }
        // The row takes its figures from the replayed run, not from the request. At least one run
        // per level is kept even if the option is 0 or negative. The last moment passed is the one
        // before which a ticket issued has lapsed.
        var outcome = await scores.AddAsync(new ScoreRow
        {
            AccountId = account.Id,
            Mode = mode,
            Level = level,
            Score = run.Score,
            Frames = run.Frames,
            Continues = run.Continues,
            StateHash = run.Hash,
            Build = build,
            ReplayDigest = digest,
            Replay = kept,
            CreatedAt = now,
        }, ticket?.Id, Math.Max(1, options.KeptRunsPerLevel), now - (long)options.TicketLifetime.TotalMilliseconds, context.RequestAborted);
        // Reached when another submission spent the ticket after the earlier check; nothing below
        // may report success then.
        if (outcome == StoredRunOutcome.TicketUsed)
            return Answer.Refuse(StatusCodes.Status422UnprocessableEntity, TicketUsed);
        if (runLevel.Shared is { } playedLevel)
            await levels.PlayedAsync(playedLevel.Id, account.Id, now, context.RequestAborted);
        log.LogInformation("Verified {Mode} run of level {Level} with {Score} points for account {AccountId} ({Stored})", mode, level, run.Score, account.Id, outcome);
        // A run that misses the player's best is still a success: it was verified, and the message
        // says why the boards do not change.
        var message = outcome switch
        {
            StoredRunOutcome.NotAmongTheBest => $"Score verified; your {options.KeptRunsPerLevel} better runs of this level stay on the boards.",
            StoredRunOutcome.Already => "This run is already on the boards.",
            _ => "Score verified and recorded.",
        };
        return Results.Json(new SubmitResponse { Message = message, Data = new SubmitData { Level = level, Mode = mode, Score = run.Score, Frames = run.Frames } }, Json);
    }

    private const string TicketUsed = "This ticket was used for another run; each run asks for a ticket of its own.";

    /// <summary>Why the replayed run is not the claimed one, or null when it is.</summary>
    private static string? Mismatch(ReplayRun run, RunLevel level, long score, string claimedHash)
    {
        var mode = level.Mode;
        // A failed replay is named first, since its score and state would only give a misleading
        // reason.
        if (run.Outcome == "failed")
            return "The replay stopped at a line the game could not carry out.";
        // Map and published levels count when won, so both "lost" and an unfinished game are
        // refused.
        if (mode != "classic" && run.Outcome != "won")
            return $"The replay does not win {(level.Shared is { } shared ? $"level {shared.PublicId}" : $"level {level.Level}")}: the game ends {Describe(run.Outcome)}.";
        // A classic run is complete when it is lost; any other outcome means the replay stops
        // early.
        if (mode == "classic" && run.Outcome != "lost")
            return "The replay does not play the classic run to its end.";
        if (run.Score != score)
            return $"The replay reaches {run.Score} points, not the {score} claimed.";
        // Letter case is ignored, so "AB12" and "ab12" are the same state.
        if (claimedHash.Length > 0 && !claimedHash.Equals(run.Hash, StringComparison.OrdinalIgnoreCase))
            return $"The replay ends in state {run.Hash}, not in the state {claimedHash} the game printed.";
        return null;
    }

    /// <summary>
    /// Mismatch has ruled out "failed" and "won" before calling this, so whatever is not "lost" is
    /// a game that has not ended.
    /// </summary>
    private static string Describe(string outcome) => outcome == "lost" ? "lost" : "still playing";

    private static IResult Unavailable(HttpContext context, string message)
    {
        Answer.SetRetryAfter(context, TimeSpan.FromSeconds(5));
        return Answer.Refuse(StatusCodes.Status503ServiceUnavailable, message);
    }

    private static async Task<IResult> Top(HttpContext context, ScoreStore scores, LevelStore levels)
    {
        var query = context.Request.Query;
        // The first character decides: "12" is a shipped level, while "code:CODE" or an id that
        // starts with a non-digit is looked up as a published one. An empty or repeated "level"
        // falls through to the number check, which refuses it.
        if (query["level"] is { Count: 1 } named && named[0] is { Length: > 0 } name && !char.IsAsciiDigit(name[0]))
        {
            var (shared, refusal) = await LevelEndpoints.FindAsync(name, levels, context.RequestAborted);
            return shared is null ? refusal! : await BoardAsync(context, scores, BoardKind.Community, shared.Id, $"level {shared.PublicId}");
        }
        // With no fallback given, a missing "level" is refused too.
        if (!TryQueryNumber(query["level"], 1, MaxLevel, null, out var level))
            return Answer.Refuse(StatusCodes.Status400BadRequest, $"'level' must be a level from 1 to {MaxLevel}.");
        return await BoardAsync(context, scores, BoardKind.LevelScore, level, $"level {level}");
    }

    /// <summary>
    /// Names match exactly, so "bestscore" gets the 404. These boards span levels, so 0 is passed
    /// as the level.
    /// </summary>
    private static async Task<IResult> Board(HttpContext context, ScoreStore scores, string name) => name switch
    {
        "BestScore" => await BoardAsync(context, scores, BoardKind.BestScore, 0, name),
        "BestLevel" => await BoardAsync(context, scores, BoardKind.BestLevel, 0, name),
        _ => Answer.Refuse(StatusCodes.Status404NotFound, "There are two boards: BestScore and BestLevel."),
    };

    private static BoardPlace Place(int rank, string userName, long value, bool continued) =>
        new() { Rank = rank, UserName = userName, Value = value, Continued = continued };

    /// <summary>
    /// The limit is at most MaxLimit, so the cast to int loses nothing. Signing in is optional: a
    /// caller who is signed in and ranked also gets a place of their own, looked up apart from the
    /// top entries and so present even when it lies below the limit.
    /// </summary>
    private static async Task<IResult> BoardAsync(HttpContext context, ScoreStore scores, BoardKind kind, long level, string board)
    {
        if (!TryQueryNumber(context.Request.Query["limit"], 1, MaxLimit, DefaultLimit, out var limit))
            return Answer.Refuse(StatusCodes.Status400BadRequest, $"'limit' must be 1 to {MaxLimit}.");
        var entries = await scores.TopAsync(kind, level, (int)limit, context.RequestAborted);
        BoardPlace? you = null;
        if (context.User.Identity?.IsAuthenticated == true
            && await scores.RankOfAsync(kind, level, BearerAuthentication.Account(context).Id, context.RequestAborted) is { } mine)
            you = Place(mine.Rank, BearerAuthentication.Account(context).UserName, mine.Value, mine.Continued);
        // The answer can hold the caller's own place, so it must not be stored and served to
        // someone else.
        context.Response.Headers.CacheControl = "no-store";
        return Results.Json(new BoardResponse
        {
            Data = new BoardData { Board = board, Entries = entries.Select(e => Place(e.Rank, e.UserName, e.Value, e.Continued)).ToList(), You = you },
        }, Json);
    }

    /// <summary>
    /// An absent value succeeds when there is a fallback: no "limit" gives 10. One value of 1 to 9
    /// ASCII digits is accepted, so "+5", " 5" and "5.0" fail, "007" gives 7, and the number cannot
    /// overflow. Both bounds are inclusive. On false, value may hold an out-of-range number and
    /// must not be used.
    /// </summary>
    internal static bool TryQueryNumber(Microsoft.Extensions.Primitives.StringValues values, long min, long max, long? fallback, out long value)
    {
        value = fallback ?? 0;
        if (values.Count == 0)
            return fallback is not null;
        return values.Count == 1 && values[0] is { Length: > 0 and <= 9 } text && text.All(char.IsAsciiDigit)
            && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
    }
}
