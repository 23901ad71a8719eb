using System.Net.Http.Headers;
using System.Net.Sockets;
using Quibrel.Platform.Core;

namespace Quibrel.Platform.Net;

/// <summary>How a request ended, as its completion handler sees it.</summary>
public enum RequestState
{
    /// <summary>An answer arrived; its status decides what it means.</summary>
    Finished,
    /// <summary>No answer: refused connection, unknown host, broken transfer, an answer too large.</summary>
    Error,
    /// <summary>The game gave up on the request (it is shutting down).</summary>
    Aborted,
    /// <summary>No connection could be made in time.</summary>
    ConnectionTimedOut,
    /// <summary>Connected, but the answer did not come in time.</summary>
    TimedOut,
}

/// <summary>An answer: its status and body.</summary>
public sealed record WebAnswer(int Status, byte[] Body)
{
    /// <summary>200 to 299, or 304 (not modified), counts as accepted.</summary>
    public bool IsSuccess => Status is >= 200 and <= 299 or 304;
}

/// <summary>One request to send.</summary>
public sealed record WebRequest(HttpMethod Method, Uri Url)
{
    /// <summary>A JSON body, sent as UTF-8 with the content type "application/json".</summary>
    public byte[]? JsonBody { get; init; }

    /// <summary>Sent as "Authorization: Bearer " + the token when set.</summary>
    public string? BearerToken { get; init; }

    /// <summary>Longer answers are cut off and reported as <see cref="RequestState.Error"/>.</summary>
    public int MaxAnswerBytes { get; init; } = 1 << 20;

    /// <summary>
    /// How long this request waits for its whole answer, for one the server takes long to work out;
    /// null for the world's <see cref="WebRequests.Timeout"/>.
    /// </summary>
    public TimeSpan? Timeout { get; init; }
}

/// <summary>
/// The game's HTTP client: one shared connection pool, requests sent off the game thread, and
/// every outcome handed back on the game thread between frames (<see cref="MainThread"/>).
/// No request waits longer than <see cref="Timeout"/> (or its own <see cref="WebRequest.Timeout"/>); redirects are not followed, so an
/// https address never quietly turns into a plain one.
/// </summary>
public static class WebRequests
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);
    public static readonly TimeSpan DefaultConnectTimeout = TimeSpan.FromSeconds(10);

    /// <summary>What one world keeps of this: its time-outs and its requests in flight.</summary>
    sealed class Requests
    {
        public TimeSpan Timeout = DefaultTimeout;
        public TimeSpan ConnectTimeout = DefaultConnectTimeout;
        public CancellationTokenSource Abort = new();
        public int InFlight;

        public void Started() => Interlocked.Increment(ref InFlight);

        /// <summary>One request fewer; whoever waits for none to be in flight hears the last one end.</summary>
        public void Ended()
        {
            if (Interlocked.Decrement(ref InFlight) > 0) return;
            lock (this) Monitor.PulseAll(this);
        }

        public void WaitForNone(TimeSpan limit)
        {
            var until = Environment.TickCount64 + (long)limit.TotalMilliseconds;
            lock (this)
            {
                while (Volatile.Read(ref InFlight) > 0)
                {
                    var left = until - Environment.TickCount64;
                    if (left <= 0 || !Monitor.Wait(this, TimeSpan.FromMilliseconds(left))) return;
                }
            }
        }
    }

    static Requests S => World.Current.Get<Requests>();

    /// <summary>The whole request, from the first byte sent to the last byte of the answer.</summary>
    public static TimeSpan Timeout
    {
        get => S.Timeout;
        set => S.Timeout = value;
    }

    /// <summary>Making the connection (name lookup and TCP connect, part of <see cref="Timeout"/>).</summary>
    public static TimeSpan ConnectTimeout
    {
        get => S.ConnectTimeout;
        set => S.ConnectTimeout = value;
    }

    // The connect time-out travels with each request: connections are made off the world's thread.
    static readonly HttpRequestOptionsKey<TimeSpan> ConnectLimit = new("quibrel.connect-timeout");

    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectCallback = ConnectAsync,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>Requests of this world running now.</summary>
    public static int InFlight => Volatile.Read(ref S.InFlight);

    /// <summary>Sends the request in the background; <paramref name="done"/> runs later on the world's game thread.</summary>
    public static void Send(WebRequest request, Action<RequestState, WebAnswer?> done)
    {
        var world = World.Current;
        var requests = world.Get<Requests>();
        var abort = requests.Abort.Token;
        var timeout = request.Timeout ?? requests.Timeout;
        var connectTimeout = requests.ConnectTimeout;
        requests.Started();
        _ = Task.Run(async () =>
        {
            var (state, answer, why) = await RunAsync(request, timeout, connectTimeout, abort);
            Log.Info($"HTTP {request.Method} {request.Url.AbsolutePath}: {state}" +
                (answer != null ? $" {answer.Status}" : "") + (why != null ? $" ({why})" : ""));
            // Posted before it stops counting, so that whoever waits for the requests finds the outcome queued.
            MainThread.Post(world, () => done(state, answer));
            requests.Ended();
        });
    }

    /// <summary>
    /// Blocks until no request is in flight (their outcomes then wait in the queue for the next step),
    /// or <paramref name="limit"/> has passed. Hosts that run faster than real time (scripts,
    /// screenshots) call it before each step, so that the game sees an answer at the step after
    /// its request however slow the machine or the server.
    /// </summary>
    public static void WaitForInFlight(TimeSpan limit)
    {
        var requests = S;
        if (Volatile.Read(ref requests.InFlight) == 0) return;
        requests.WaitForNone(limit);
    }

    /// <summary>Gives up on every request in flight; each reports <see cref="RequestState.Aborted"/>.</summary>
    public static void AbortAll()
    {
        var old = Interlocked.Exchange(ref S.Abort, new CancellationTokenSource());
        old.Cancel();
        old.Dispose();
    }

    static async Task<(RequestState, WebAnswer?, string?)> RunAsync(WebRequest request, TimeSpan timeout, TimeSpan connectTimeout, CancellationToken abort)
    {
        using var timer = new CancellationTokenSource(timeout);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timer.Token, abort);
        try
        {
            using var message = new HttpRequestMessage(request.Method, request.Url);
            message.Options.Set(ConnectLimit, connectTimeout);
            if (request.JsonBody != null)
            {
                message.Content = new ByteArrayContent(request.JsonBody);
                message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            }
            if (request.BearerToken != null) message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", request.BearerToken);
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token);
            var body = await ReadLimitedAsync(response.Content, request.MaxAnswerBytes, linked.Token);
            return (RequestState.Finished, new WebAnswer((int)response.StatusCode, body), null);
        }
        catch (Exception e) when (IsConnectTimeout(e))
        {
            return (RequestState.ConnectionTimedOut, null, null);
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            return (RequestState.Aborted, null, null);
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested)
        {
            return (RequestState.TimedOut, null, null);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the handler hears of it: a request never ends in silence.
            return (RequestState.Error, null, $"{e.GetType().Name}: {e.Message}");
        }
    }

    static bool IsConnectTimeout(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            if (x is ConnectTimeoutException) return true;
        }
        return false;
    }

    static async Task<byte[]> ReadLimitedAsync(HttpContent content, int limit, CancellationToken ct)
    {
        if (content.Headers.ContentLength > limit) throw new AnswerTooLargeException(limit);
        await using var stream = await content.ReadAsStreamAsync(ct);
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await stream.ReadAsync(chunk, ct)) > 0)
        {
            if (buffer.Length + read > limit) throw new AnswerTooLargeException(limit);
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>The connection with its own time limit, so that a slow connect is told apart from a slow answer.</summary>
    static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken ct)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        limit.CancelAfter(context.InitialRequestMessage.Options.TryGetValue(ConnectLimit, out var connectTimeout) ? connectTimeout : DefaultConnectTimeout);
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, limit.Token);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            socket.Dispose();
            throw new ConnectTimeoutException();
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    sealed class ConnectTimeoutException() : IOException("the connection could not be made in time");

    sealed class AnswerTooLargeException(int limit) : IOException($"the answer is longer than {limit} bytes");
}
