using System.Globalization;
using Quibrel.Online;
using Quibrel.Platform.Core;
using Quibrel.Platform.Net;

namespace Quibrel.Community;

/// <summary>What a list request came back with: the levels, or why there are none to show.</summary>
/// <param name="Online">The server answered with a list.</param>
public sealed record LevelList(bool Online, IReadOnlyList<CommunityLevel> Levels, string Problem = "");

/// <summary>
/// The level server's side of the community screen: the new and top lists, one level, its board,
/// a like and a report. Every answer comes back on the game thread; nothing waits for one. A like
/// and a report need a login (its token, as the online boards use it); a lapsed token is fetched
/// again once.
/// </summary>
public sealed class CommunityServer(Func<Uri> server)
{
    public const string NeedsServer = "The new and top levels need the server, which does not answer now";
    public const string LogInToLike = "Log in (on the home screen) to like a level";
    public const string LogInToReport = "Log in (on the home screen) to report a level";

    /// <summary>The sorts the server lists by.</summary>
    public static readonly string[] Sorts = ["new", "top"];

    public void List(string sort, int limit, Action<LevelList> done)
    {
        var url = ServerAddress.Join(server(), $"/levels?sort={Uri.EscapeDataString(sort)}&limit={Math.Clamp(limit, 1, CommunityWire.MaxListed)}");
        WebRequests.Send(new WebRequest(HttpMethod.Get, url), (state, answer) =>
        {
            if (answer is { IsSuccess: true } && CommunityWire.Levels(answer.Body) is { } levels)
            {
                done(new LevelList(true, levels));
                return;
            }
            Log.Info($"Community list '{sort}' unavailable ({Outcome(state, answer)})");
            done(new LevelList(false, [], NeedsServer));
        });
    }

    /// <summary>One level as the server has it now (its counts fresh), or null when it does not answer with one.</summary>
    public void Level(string id, Action<CommunityLevel?> done)
    {
        var url = ServerAddress.Join(server(), $"/levels/{Uri.EscapeDataString(id)}");
        WebRequests.Send(new WebRequest(HttpMethod.Get, url), (_, answer) =>
            done(answer is { IsSuccess: true } && CommunityWire.OneLevel(answer.Body) is { } level && level.Id == id ? level : null));
    }

    /// <summary>The board of a level (its first places), or null with the reason.</summary>
    public void Board(string id, int limit, Action<IReadOnlyList<LevelPlace>?, string> done)
    {
        var url = ServerAddress.Join(server(), $"/scores/top?level={Uri.EscapeDataString(id)}&limit={Math.Clamp(limit, 1, 100)}");
        WebRequests.Send(new WebRequest(HttpMethod.Get, url), (state, answer) =>
        {
            if (answer is { IsSuccess: true } && CommunityWire.Places(answer.Body, limit) is { } places)
            {
                done(places, "");
                return;
            }
            done(null, "The board needs the server" + Because(state, answer));
        });
    }

    /// <summary>Likes a level for the logged-in account; <paramref name="done"/> hears the line to show and whether the like counted.</summary>
    public void Like(string id, Action<string, bool> done) =>
        Post(id, "like", LogInToLike, "Liked: thank you", done);

    /// <summary>Reports a level to the operator; <paramref name="done"/> hears the line to show.</summary>
    public void Report(string id, Action<string, bool> done) =>
        Post(id, "report", LogInToReport, "Reported: the operator will look at this level", done);

    void Post(string id, string what, string logIn, string thanks, Action<string, bool> done, bool again = false)
    {
        if (!OnlineSession.LoggedIn || OnlineSession.Expired)
        {
            done(logIn, false);
            return;
        }
        OnlineSession.WithToken(World.Current.Clock.GetUtcNow(), token =>
        {
            if (token.Length == 0)
            {
                done("The server does not answer now; try again later", false);
                return;
            }
            var url = ServerAddress.Join(server(), $"/levels/{Uri.EscapeDataString(id)}/{what}");
            WebRequests.Send(new WebRequest(HttpMethod.Post, url) { BearerToken = token, JsonBody = "{}"u8.ToArray() }, (state, answer) =>
            {
                if (answer is { IsSuccess: true })
                {
                    done(thanks, true);
                    return;
                }
                if (answer?.Status == 401 && !again)
                {
                    // A token of an earlier login may have lapsed: once more, after a fresh login.
                    OnlineSession.TokenRefused();
                    Post(id, what, logIn, thanks, done, again: true);
                    return;
                }
                done(CommunityWire.Message(answer?.Body) ?? "The server does not answer now; try again later", false);
            });
        });
    }

    static string Because(RequestState state, WebAnswer? answer) =>
        answer is { IsSuccess: false } && CommunityWire.Message(answer.Body) is { } m ? ": " + m : "";

    static string Outcome(RequestState state, WebAnswer? answer) =>
        answer != null ? answer.Status.ToString(CultureInfo.InvariantCulture) : state.ToString();
}
