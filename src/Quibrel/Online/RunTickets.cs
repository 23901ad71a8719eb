using System.Text.Json;
using Quibrel.Contracts;
using Quibrel.Platform.Core;
using Quibrel.Platform.Net;

namespace Quibrel.Online;

/// <summary>
/// Run tickets: while the player is logged in, each run asks the score server for one as it
/// starts (<c>POST /scores/ticket</c>). The ticket names the seed the server chose; the run plays
/// from it and is sent with it, and the server takes a run only with its own ticket. A run whose
/// ticket does not come (no server, no login) is played offline and stays on this machine's boards.
/// </summary>
public static class RunTickets
{
    /// <summary>What the game tells a logged-in player whose run went without a ticket.</summary>
    public const string OfflineNotice = "Played offline: this run stays on this machine's boards";

    /// <summary>Asks for the ticket of a run of <paramref name="mode"/> level <paramref name="level"/>; <paramref name="granted"/> hears of it on the game thread, if it comes.</summary>
    public static void Ask(LevelRef level, string mode, Action<string, int> granted) => Ask(level, mode, granted, again: false);

    static void Ask(LevelRef level, string mode, Action<string, int> granted, bool again)
    {
        if (!OnlineSession.LoggedIn || OnlineSession.Expired) return;
        OnlineSession.WithToken(World.Current.Clock.GetUtcNow(), token =>
        {
            if (token.Length == 0)
            {
                Log.Info($"No login for a ticket: the run of {mode} level {level} is played offline");
                return;
            }
            WebRequests.Send(new WebRequest(HttpMethod.Post, ServerAddress.Join(OnlineSettings.Current.AccountServer, "/scores/ticket"))
            {
                JsonBody = JsonSerializer.SerializeToUtf8Bytes(new TicketRequest(level, mode), OnlineJson.Default.TicketRequest),
                BearerToken = token,
            }, (state, answer) =>
            {
                if (Read(answer) is { } ticket)
                {
                    granted(ticket.Ticket, ticket.Seed);
                    return;
                }
                if (answer?.Status == 401)
                {
                    // A token of an earlier login may have lapsed: once more, after a fresh login.
                    OnlineSession.TokenRefused();
                    if (!again)
                    {
                        Ask(level, mode, granted, again: true);
                        return;
                    }
                }
                Log.Info($"No ticket for the run of {mode} level {level} ({(answer != null ? answer.Status.ToString() : state.ToString())}): it is played offline");
            });
        });
    }

    static TicketData? Read(WebAnswer? answer)
    {
        if (answer is not { IsSuccess: true }) return null;
        try
        {
            return JsonSerializer.Deserialize(answer.Body, OnlineJson.Default.TicketResponse)?.Data is { Ticket.Length: > 0 } data ? data : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
