using System.Net.Sockets;
using System.Text;
using Quibrel.Platform.Core;

namespace Quibrel.Desktop.Host;

/// <summary>
/// Where a second copy of the game hands over a level link to the copy already running on the data
/// folder: a Unix socket "links.sock" in it, made (owner-only) by the copy holding the folder's lock,
/// so whatever file is there before is a stale one. A copy connects, writes one line (the link, at
/// most <see cref="MaxLine"/> bytes) and reads "ok" once the link is on its way to the game thread.
/// Nothing else is read from it; the game only ever opens the link as a level code.
/// </summary>
public sealed class LinkInbox : IDisposable
{
    public const string FileName = "links.sock";
    public const int MaxLine = 512;

    /// <summary>Longest socket path the system takes (sun_path, less its terminating NUL).</summary>
    const int MaxPath = 107;

    readonly Socket _socket;
    readonly string _path;
    readonly CancellationTokenSource _stop = new();

    LinkInbox(Socket socket, string path)
    {
        _socket = socket;
        _path = path;
    }

    /// <summary>
    /// Listens in <paramref name="dataDir"/> (whose lock the caller holds); <paramref name="received"/>
    /// gets each link on a worker thread. Null (and one log line) when the socket cannot be made.
    /// </summary>
    public static LinkInbox? Listen(string dataDir, Action<string> received)
    {
        var path = Path.Combine(dataDir, FileName);
        if (Encoding.UTF8.GetByteCount(path) > MaxPath)
        {
            Log.Warn($"links: the data folder's path is too long for a socket; links open in a new game only ({path})");
            return null;
        }
        Socket? socket = null;
        try
        {
            // The folder is ours while we hold its lock: a socket left there by a copy that ended is stale.
            if (File.Exists(path) || Directory.Exists(path)) File.Delete(path);
            socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Bind(new UnixDomainSocketEndPoint(path));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            socket.Listen(4);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            socket?.Dispose();
            Log.Warn($"links: cannot listen at {path}: {e.Message}; links open in a new game only");
            return null;
        }
        var inbox = new LinkInbox(socket, path);
        _ = Task.Run(() => inbox.AcceptAsync(received));
        Log.Info($"links: listening at {path}");
        return inbox;
    }

    async Task AcceptAsync(Action<string> received)
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await _socket.AcceptAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            _ = Task.Run(() => ServeAsync(client, received));
        }
    }

    async Task ServeAsync(Socket client, Action<string> received)
    {
        using (client)
        {
            try
            {
                using var limit = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                // A copy that connects and says nothing is not waited for long.
                limit.CancelAfter(TimeSpan.FromSeconds(20));
                var line = await ReadLineAsync(client, limit.Token);
                if (line == null)
                {
                    await client.SendAsync("refused\n"u8.ToArray(), SocketFlags.None, limit.Token);
                    return;
                }
                received(line);
                await client.SendAsync("ok\n"u8.ToArray(), SocketFlags.None, limit.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                Log.Info($"links: a hand-over broke off ({e.GetType().Name})");
            }
        }
    }

    /// <summary>One line of text, or null for anything longer than a link or not text.</summary>
    static async Task<string?> ReadLineAsync(Socket client, CancellationToken ct)
    {
        var buffer = new byte[MaxLine + 1];
        var length = 0;
        while (length < buffer.Length)
        {
            var read = await client.ReceiveAsync(buffer.AsMemory(length), SocketFlags.None, ct);
            if (read == 0) break;
            var end = Array.IndexOf(buffer, (byte)'\n', length, read);
            length += read;
            if (end >= 0) return Text(buffer.AsSpan(0, end));
        }
        return length is > 0 and <= MaxLine ? Text(buffer.AsSpan(0, length)) : null;
    }

    static string? Text(ReadOnlySpan<byte> bytes)
    {
        try
        {
            var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes).Trim();
            return text.Length > 0 && !text.Any(char.IsControl) ? text : null;
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _socket.Dispose();
        try
        {
            File.Delete(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
