/*
 * Runs the account server as a child process, so that tests can reach it over HTTP as a game
 * would. The constructor makes the data folder, picks a port, starts the server and returns only
 * once a settings page answers with 200, so a test can send requests at once. Everything the
 * server prints is gathered in memory and quoted when the start fails. LastCodeMailedTo and Admin
 * work on the data folder, so they must be called before Dispose deletes it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quibrel.Tests.Online;

/// <summary>
/// The real account server executable, started on a free loopback port with a data folder of its
/// own (SQLite file and mail pickup folder), and stopped at the end (or with the test host, if it is killed).
/// </summary>
public sealed class ServerProcess : IDisposable
{
    readonly Process _process;
    /// <summary>
    /// Filled by the process's output events on other threads while a test may be reading it, so
    /// each access locks the list.
    /// </summary>
    readonly List<string> _output = new();

    public ServerProcess() : this(new Dictionary<string, string>())
    {
    }

    public ServerProcess(IReadOnlyDictionary<string, string> settings)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "quibrel-server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Port = FreePort();
        Url = new Uri($"http://127.0.0.1:{Port}");
        var args = new List<string> { Dll, "--data-dir", DataDir, "--urls", Url.AbsoluteUri.TrimEnd('/'),
            "--RateLimits:PerAddress=100000", "--RateLimits:PerEmail=100000", "--RateLimits:SendCoinsPerAccount=1000",
            "--Passwords:IterationCount=1000" };
        // The caller's settings go last because .NET's command-line configuration lets the last of
        // a repeated key win: RateLimits:PerEmail=3 replaces the 100000 above.
        foreach (var (k, v) in settings) args.Add($"--{k}={v}");
        var start = new ProcessStartInfo("dotnet", args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        _process = Quibrel.TestHosts.ChildProcesses.Start(start);
        // The handlers are attached before reading begins, so the first lines are not missed.
        _process.OutputDataReceived += (_, e) => Keep(e.Data);
        _process.ErrorDataReceived += (_, e) => Keep(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        WaitUntilAnswering();
    }

    static string Dll => Path.Combine(AppContext.BaseDirectory, "Quibrel.Server.dll");

    public string DataDir { get; }
    public int Port { get; }
    public Uri Url { get; }

    public string Output
    {
        get { lock (_output) return string.Join("\n", _output); }
    }

    void Keep(string? line)
    {
        // A null line marks the end of the stream and is not output.
        if (line == null) return;
        lock (_output) _output.Add(line);
    }

    /// <summary>The code of the newest mail sent to <paramref name="email"/> (the subject ends with ": CODE").</summary>
    public string LastCodeMailedTo(string email)
    {
        var folder = Path.Combine(DataDir, "mail");
        // The address may stand anywhere in the mail. The file name settles the order of mails
        // with equal write times, and Last throws when no mail matches.
        var mail = Directory.GetFiles(folder, "*.eml").Select(f => (File: f, Text: File.ReadAllText(f)))
            .Where(m => m.Text.Contains(email, StringComparison.OrdinalIgnoreCase)).OrderBy(m => File.GetLastWriteTimeUtc(m.File)).ThenBy(m => m.File).Last();
        var subject = mail.Text.Split('\n').First(l => l.StartsWith("Subject:", StringComparison.Ordinal)).Trim();
        // The last ": " is taken because the header has one of its own: "Subject: Your code:
        // 123456" gives "123456".
        return subject[(subject.LastIndexOf(": ", StringComparison.Ordinal) + 2)..];
    }

    /// <summary>The server's own admin command on the same data folder: "ledger EMAIL" and the like.</summary>
    public string Admin(params string[] words)
    {
        // Runs the server's dll a second time as a short-lived process and waits for it to end.
        // Standard error is appended to standard output, so a failed command's message reaches the
        // caller as text.
        var start = new ProcessStartInfo("dotnet", [Dll, "admin", .. words, "--data-dir", DataDir])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    void WaitUntilAnswering()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            // Checked before each try, so a server that dies at start is reported at once with its
            // output, not after the full 60 seconds.
            if (_process.HasExited) throw new InvalidOperationException($"the server stopped at start:\n{Output}");
            try
            {
                // Result wraps a refused connection or a 2-second timeout in an
                // AggregateException, which here means not ready yet. A status other than 200 also
                // leads to another try after the pause.
                if (http.GetAsync(new Uri(Url, "/settings/MinimumZeltoTokenToRedeemForAllGames.php")).Result.StatusCode == HttpStatusCode.OK) return;
            }
            catch (AggregateException)
            {
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException($"the server did not answer within 60 s:\n{Output}");
    }

    /// <summary>A loopback port nobody listens on at the moment.</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose a free port, which is read back and released again before
        // returning.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose()
    {
        // The server has to be gone before its folder is deleted, as Windows refuses to delete
        // files that a process holds open. The wait for its end is limited to 10 seconds.
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10000);
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
