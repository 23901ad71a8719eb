using System.Text.Json;
using Quibrel.Contracts;
using Quibrel.Platform.Core;
using Quibrel.Platform.Net;
using Quibrel.Services;

namespace Quibrel.Online;

/// <summary>
/// The boards of verified runs on the score server ("BestScore": each account's best classic
/// run, "BestLevel": its highest level won), with the player's own place when logged in. When
/// the server does not answer, the boards of this machine stand in and the page says so.
/// Scores reach the online boards only through replayed runs (<see cref="OnlineScores"/>), so
/// reports go to the local boards alone.
/// </summary>
public sealed class OnlineLeaderboards(ILeaderboards local, Func<Uri> server, Func<DateTimeOffset>? now = null) : ILeaderboards
{
    public const string Unreachable = "OFFLINE: THE BOARDS OF THIS MACHINE";
    public const string LogInForRank = "Log in to see your own place";

    readonly Func<DateTimeOffset> _now = now ?? (() => World.Current.Clock.GetUtcNow());

    public bool IsInitialized => local.IsInitialized;

    public void Initialize() => local.Initialize();

    public void Report(string board, long score) => local.Report(board, score);

    public void Fetch(string board, int limit, Action<LeaderboardPage> done)
    {
        OnlineSession.WithToken(_now(), token =>
        {
            var url = ServerAddress.Join(server(), $"/scores/board/{Uri.EscapeDataString(board)}?limit={Math.Clamp(limit, 1, 100)}");
            WebRequests.Send(new WebRequest(HttpMethod.Get, url) { BearerToken = token.Length > 0 ? token : null }, (state, answer) =>
            {
                if (state == RequestState.Finished && answer!.Status == 401 && token.Length > 0)
                {
                    // A lapsed token: ask again with a fresh login (or without one).
                    OnlineSession.TokenRefused();
                    Fetch(board, limit, done);
                    return;
                }
                if (Page(board, answer, token.Length > 0) is { } page)
                {
                    done(page);
                    return;
                }
                Log.Info($"Online board {board} unavailable ({answer?.Status.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? state.ToString()}); the local board is shown");
                local.Fetch(board, limit, p => done(p with { Note = Unreachable }));
            });
        });
    }

    static LeaderboardPage? Page(string board, WebAnswer? answer, bool loggedIn)
    {
        if (answer is not { IsSuccess: true }) return null;
        BoardData? data;
        try
        {
            data = JsonSerializer.Deserialize(answer.Body, OnlineJson.Default.BoardResponse)?.Data;
        }
        catch (JsonException)
        {
            return null;
        }
        if (data?.Entries is not { } places) return null;
        var you = data.You;
        var entries = places.Select(p => Entry(p, you)).ToArray();
        var player = you == null ? null : Entry(you, you);
        return new LeaderboardPage(board, entries, you?.Value, Online: true, Player: player, Note: loggedIn ? "" : LogInForRank);
    }

    static LeaderboardEntry Entry(BoardPlace p, BoardPlace? you) =>
        new(p.Rank, p.Value, default, p.UserName, you != null && p.Rank == you.Rank && p.UserName == you.UserName, p.Continued);
}
