using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quibrel.Tests.Online;

/// <summary>A loopback HTTP server that answers every request with one fixed body.</summary>
public sealed class TinyServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    int _requests;

    public TinyServer(string body, int status = 200)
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
                var stream = client.GetStream();
                var buffer = new byte[4096];
                _ = await stream.ReadAsync(buffer, _stop.Token); // the request itself does not matter
                try
                {
                    await stream.WriteAsync(head, _stop.Token);
                    await stream.WriteAsync(bytes, _stop.Token);
                }
                catch (IOException)
                {
                    // The client stopped reading: that is what a size limit does.
                }
            }
        });
    }

    public Uri Url { get; }

    /// <summary>How many requests have reached it so far (each is counted before it is answered).</summary>
    public int Requests => Volatile.Read(ref _requests);

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
