using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quibrel.Tests.Online;

/// <summary>A loopback HTTP server that answers every request with one fixed body, one at a time.</summary>
public sealed class TinyServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly TaskCompletionSource _firstRequest = new(TaskCreationOptions.RunContinuationsAsynchronously);
    int _requests;

    /// <param name="answerWhen">When given, each answer is held back until it completes, as a server still working one out.</param>
    public TinyServer(string body, int status = 200, Task? answerWhen = null)
    {
        _listener.Start();
        Url = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}");
        var bytes = Encoding.ASCII.GetBytes(body);
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n");
        _ = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                Interlocked.Increment(ref _requests);
                _firstRequest.TrySetResult();
                var stream = client.GetStream();
                var buffer = new byte[4096];
                try
                {
                    _ = await stream.ReadAsync(buffer, _stop.Token); // the request itself does not matter
                    if (answerWhen != null) await answerWhen.WaitAsync(_stop.Token);
                    await stream.WriteAsync(head, _stop.Token);
                    await stream.WriteAsync(bytes, _stop.Token);
                }
                catch (IOException)
                {
                    // The client stopped reading (that is what a size limit does) or gave up waiting.
                }
            }
        });
    }

    public Uri Url { get; }

    /// <summary>How many requests have reached it so far (each is counted before it is answered).</summary>
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>Completes when the first request has reached it.</summary>
    public Task FirstRequest => _firstRequest.Task;

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
