using System.Text.Json;
using Quibrel.Contracts;
using Quibrel.Platform.Core;
using Quibrel.Platform.Net;

namespace Quibrel.Online;

/// <summary>
/// Sends the runs of <see cref="PendingScores"/> to the score server, oldest first and one at a
/// time, in the background. A run leaves the queue once the server has accepted it or refused it
/// for good (a bad request, another build, a replay that does not play out as claimed); when no
/// answer comes, the login has lapsed, the server is busy or failing, the run stays and is sent
/// again after <see cref="RetryAfter"/>.
/// </summary>
public sealed class ScoreSender
{
    public static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(30);

    /// <summary>
    /// How long a run waits for the server's answer. The server plays the run again before it
    /// answers, for up to its replay budget (30 s of wall clock by default) after waiting for a free
    /// replay worker; a game that hung up sooner would stop that replay, and on a busy server every
    /// try of the run would end the same way.
    /// </summary>
    public static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(90);

    readonly PendingScores _queue;
    readonly Func<Uri> _server;
    readonly Func<string> _token;
    readonly Action? _tokenRefused;
    readonly Func<string>? _account;
    bool _sending;
    DateTimeOffset _notBefore = DateTimeOffset.MinValue;

    /// <param name="server">The score server (the account server).</param>
    /// <param name="token">The access token of the login; empty when logged out, and nothing is sent.</param>
    /// <param name="tokenRefused">Told when the server answers 401: the token is no good any more.</param>
    /// <param name="account">The logged-in account: only its runs are sent; without it, every run.</param>
    public ScoreSender(PendingScores queue, Func<Uri> server, Func<string> token, Action? tokenRefused = null, Func<string>? account = null)
    {
        _account = account;
        _queue = queue;
        _server = server;
        _token = token;
        _tokenRefused = tokenRefused;
    }

    /// <summary>Whether a run is on its way to the server now.</summary>
    public bool Sending => _sending;

    /// <summary>The last refusal or failure, for the log and the leaderboard screen; null after a success.</summary>
    public string? LastProblem { get; private set; }

    /// <summary>Called every frame: starts sending the oldest run when none is on its way and the wait is over.</summary>
    public void Tick(DateTimeOffset now)
    {
        if (_sending || now < _notBefore || (_account == null ? _queue.Oldest : _queue.OldestOf(_account())) is not { } run) return;
        var token = _token();
        if (token.Length == 0) return;
        _sending = true;
        var body = new SubmitRequest(run.LevelRef, run.Mode, run.Score, run.Replay, run.Version, run.Ticket.Length > 0 ? run.Ticket : null);
        WebRequests.Send(new WebRequest(HttpMethod.Post, ServerAddress.Join(_server(), "/scores/submit"))
        {
            JsonBody = JsonSerializer.SerializeToUtf8Bytes(body, OnlineJson.Default.SubmitRequest),
            BearerToken = token,
            Timeout = AnswerTimeout,
        }, (state, answer) => Answered(run, state, answer, now));
    }

    void Answered(PendingScore run, RequestState state, WebAnswer? answer, DateTimeOffset sentAt)
    {
        _sending = false;
        var status = state == RequestState.Finished ? answer!.Status : 0;
        if (answer is { IsSuccess: true })
        {
            LastProblem = null;
            _queue.Remove(run);
            Log.Info($"the score of {run.Score} on {run.Named} is on the online boards");
            return;
        }
        var message = Message(answer) ?? state.ToString();
        if (status is 400 or 404 or 409 or 413 or 422)
        {
            // Sending this run again would be refused again.
            LastProblem = message;
            _queue.Remove(run);
            Log.Warn($"the score server refused the run of {run.Score} on {run.Named}: {message}");
            return;
        }
        LastProblem = message;
        if (status == 401) _tokenRefused?.Invoke();
        _notBefore = sentAt + RetryAfter;
        Log.Info($"the run of {run.Score} on {run.Named} waits to be sent again ({(status == 0 ? message : $"{status} {message}")})");
    }

    static string? Message(WebAnswer? answer)
    {
        if (answer == null) return null;
        try
        {
            using var document = JsonDocument.Parse(answer.Body);
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String
                ? m.GetString()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
