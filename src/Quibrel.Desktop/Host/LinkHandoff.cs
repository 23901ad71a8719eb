using System.Net.Sockets;
using System.Text;

namespace Quibrel.Desktop.Host;

/// <summary>
/// The second copy's side of <see cref="LinkInbox"/>: a game started with a link while another copy
/// holds the data folder hands the link over and ends, and the running copy opens the level.
/// </summary>
public static class LinkHandoff
{
    // Generous: a busy machine may take its time to hand the running game its turn.
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    /// <summary>True when the running copy took the link; else false with the reason.</summary>
    public static bool TrySend(string dataDir, string link, out string problem)
    {
        var path = Path.Combine(dataDir, LinkInbox.FileName);
        var line = Encoding.UTF8.GetBytes(link.Trim() + "\n");
        if (line.Length > LinkInbox.MaxLine + 1)
        {
            problem = "the link is far longer than a level link";
            return false;
        }
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            using var limit = new CancellationTokenSource(Limit);
            socket.ConnectAsync(new UnixDomainSocketEndPoint(path), limit.Token).AsTask().GetAwaiter().GetResult();
            socket.SendAsync(line, SocketFlags.None, limit.Token).AsTask().GetAwaiter().GetResult();
            socket.Shutdown(SocketShutdown.Send);
            var answer = new byte[16];
            var read = 0;
            while (read < answer.Length)
            {
                var n = socket.ReceiveAsync(answer.AsMemory(read), SocketFlags.None, limit.Token).AsTask().GetAwaiter().GetResult();
                if (n == 0) break;
                read += n;
            }
            if (Encoding.ASCII.GetString(answer, 0, read).Trim() == "ok")
            {
                problem = "";
                return true;
            }
            problem = "the running game did not take the link";
            return false;
        }
        catch (Exception e) when (e is SocketException or IOException or OperationCanceledException)
        {
            problem = $"the running game does not take links ({e.Message})";
            return false;
        }
    }
}
