/*
 * Accepts connections on a loopback port and answers each with a canned JSON reply, so online code
 * can be run against real sockets. The constructor starts the listener and the accept loop, which
 * hands every connection to a task of its own. That task reads one request, records it in the
 * shared queues, picks an answer from the route table and closes the connection. A test adds its
 * routes before the client calls, since a request that finds none gets a 404. Disposing cancels
 * the token that the accept loop, the reads and the writes all watch.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quibrel.Tests.Community;

/// <summary>
/// A loopback HTTP server for the community screen's requests: each request ("GET /levels?sort=new&amp;limit=6")
/// is answered by the first route whose key begins it, else 404; every request is kept, with its bearer.
/// </summary>
public sealed class FakeLevelServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so several servers can run at once.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly Dictionary<string, (int Status, string Body)> _routes = new(StringComparer.Ordinal);

    public FakeLevelServer()
    {
        _listener.Start();
        // The chosen port can be read only once the listener has started, so Url is built after
        // Start.
        Url = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}");
        _ = Task.Run(ServeAsync);
    }

    public Uri Url { get; }

    /// <summary>The requests seen, in order: "METHOD PATH" and the bearer token sent ("" without one).</summary>
    public ConcurrentQueue<(string Request, string Bearer)> Seen { get; } = new();

    /// <summary>The bodies of the requests that had one, with their "METHOD PATH".</summary>
    public ConcurrentQueue<(string Request, string Body)> Bodies { get; } = new();

    public FakeLevelServer Route(string request, string body, int status = 200)
    {
        // Connection tasks walk this table on other threads, hence the lock. Routing the same key
        // again replaces its answer.
        lock (_routes) _routes[request] = (status, body);
        return this;
    }

    /// <summary>
    /// The data goes in as it is, so it must already be JSON: an object, an array, or a string with
    /// its quotes.
    /// </summary>
    public static string Envelope(string data) => $$"""{"error":false,"message":"","data":{{data}}}""";

    public static string Level(string id, string code, string name, string author = "ann", long plays = 3, long likes = 1, long score = 900) =>
        $$"""{"id":"{{id}}","code":"{{code}}","name":"{{name}}","author":"{{author}}","plays":{{plays}},"likes":{{likes}},"score":{{score}}}""";

    async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                // Cancelling or stopping the listener in Dispose ends the pending accept with one
                // of these exceptions, which is the normal way out of the loop.
                return;
            }
            _ = Task.Run(() => AnswerAsync(client));
        }
    }

    async Task AnswerAsync(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var received = new List<byte>();
            var buffer = new byte[8192];
            int end;
            // A request may arrive in several pieces, so reading goes on until the blank line that
            // ends the head is there. A client that closes before that is not recorded.
            while ((end = HeadEnd(received)) < 0)
            {
                var read = await stream.ReadAsync(buffer, _stop.Token);
                if (read == 0) return;
                received.AddRange(buffer.AsSpan(0, read));
            }
            var lines = Encoding.ASCII.GetString(received.GetRange(0, end).ToArray()).Split("\r\n");
            // Splitting at the first colon only keeps values that contain colons whole. Without a
            // Content-Length header the length is 0 and no body is awaited.
            var length = lines.Select(l => l.Split(':', 2)).Where(p => p.Length == 2 && p[0].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                .Select(p => int.Parse(p[1].Trim(), System.Globalization.CultureInfo.InvariantCulture)).FirstOrDefault();
            // The body starts 4 bytes past the end of the head, after its "\r\n\r\n", and part of
            // it may have come with the head already.
            while (received.Count < end + 4 + length)
            {
                var read = await stream.ReadAsync(buffer, _stop.Token);
                if (read == 0) break;
                received.AddRange(buffer.AsSpan(0, read));
            }
            var parts = lines[0].Split(' ');
            var request = parts[0] + " " + parts[1];
            var bearer = lines.FirstOrDefault(l => l.StartsWith("Authorization: Bearer ", StringComparison.OrdinalIgnoreCase))?["Authorization: Bearer ".Length..] ?? "";
            if (length > 0) Bodies.Enqueue((request, Encoding.UTF8.GetString(received.GetRange(end + 4, Math.Min(length, received.Count - end - 4)).ToArray())));
            // Both queues are filled before the reply is written, so a client that has its answer
            // can rely on its request being in them.
            Seen.Enqueue((request, bearer));
            (int Status, string Body) answer = (404, """{"error":true,"message":"no such thing"}""");
            lock (_routes)
            {
                foreach (var (key, value) in _routes)
                {
                    if (request.StartsWith(key, StringComparison.Ordinal))
                    {
                        answer = value;
                        break;
                    }
                }
            }
            var body = Encoding.UTF8.GetBytes(answer.Body);
            // The length is counted in UTF-8 bytes, not characters, or a body with "é" would be
            // cut by the client.
            var reply = Encoding.ASCII.GetBytes($"HTTP/1.1 {answer.Status} X\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
            try
            {
                await stream.WriteAsync(reply, _stop.Token);
                await stream.WriteAsync(body, _stop.Token);
            }
            catch (IOException)
            {
            }
        }
    }

    static int HeadEnd(List<byte> bytes)
    {
        // Gives the index of the first byte of the blank-line mark: for "GET / HTTP/1.1\r\n\r\n"
        // that is 14, and a body would start at 18.
        for (var i = 0; i + 3 < bytes.Count; i++)
        {
            if (bytes[i] == '\r' && bytes[i + 1] == '\n' && bytes[i + 2] == '\r' && bytes[i + 3] == '\n') return i;
        }
        return -1;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
