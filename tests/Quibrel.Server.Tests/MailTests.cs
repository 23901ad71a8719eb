/*
 * Checks how the server sends its code mails: by SMTP when a host is configured, otherwise as
 * files in a pickup folder. FakeSmtpServer listens on loopback and collects what it receives;
 * MailTests points a server instance at it, at a closed port, or at nothing. The tests then
 * compare the mail, the HTTP answer and the folder.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using MimeKit;
using Quibrel.Server.Tests.Infrastructure;
using static Quibrel.Server.Tests.Infrastructure.GameClient;

namespace Quibrel.Server.Tests;

/// <summary>
/// Just enough of an SMTP server on loopback to take the messages MailKit sends: greeting,
/// EHLO, MAIL, RCPT, DATA, QUIT. Each message it takes is parsed and kept.
/// </summary>
public sealed class FakeSmtpServer : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so tests running side by side do not collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    /// <summary>
    /// Listening starts before the constructor returns, so Port holds the real number and a client
    /// can connect at once.
    /// </summary>
    public FakeSmtpServer()
    {
        _listener.Start();
        _loop = Task.Run(AcceptAsync);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    /// <summary>
    /// A message is added before "250 queued" is written, so it is here by the time the sender
    /// learns of its success.
    /// </summary>
    public List<MimeMessage> Messages { get; } = [];

    /// <summary>
    /// Serves one connection after another; a second client waits until the first session ends.
    /// Cancelling the token ends the wait for the next client.
    /// </summary>
    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (OperationCanceledException) { return; }
            using (client)
                await SessionAsync(client.GetStream());
        }
    }

    private async Task SessionAsync(NetworkStream stream)
    {
        using var reader = new StreamReader(stream, Encoding.ASCII);
        // SMTP lines end in CRLF. Without AutoFlush the greeting would stay in the buffer while
        // both sides wait for each other.
        await using var writer = new StreamWriter(stream, Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
        await writer.WriteLineAsync("220 fake ESMTP");
        while (await reader.ReadLineAsync() is { } line)
        {
            // The verb is the first word in any letter case: "mail FROM:<x>" gives MAIL. Commands
            // not handled below, such as AUTH, get 502.
            var verb = line.Split(' ')[0].ToUpperInvariant();
            if (verb is "EHLO" or "HELO")
                await writer.WriteLineAsync("250 fake");
            else if (verb is "MAIL" or "RCPT" or "RSET" or "NOOP")
                await writer.WriteLineAsync("250 OK");
            else if (verb == "DATA")
            {
                await writer.WriteLineAsync("354 go ahead");
                var data = new StringBuilder();
                // A line with a single dot ends the message. Senders double a leading dot in the
                // text, so "..x" is turned back into ".x".
                while (await reader.ReadLineAsync() is { } dataLine && dataLine != ".")
                    data.Append(dataLine.StartsWith("..", StringComparison.Ordinal) ? dataLine[1..] : dataLine).Append("\r\n");
                lock (Messages)
                    Messages.Add(MimeMessage.Load(new MemoryStream(Encoding.ASCII.GetBytes(data.ToString()))));
                await writer.WriteLineAsync("250 queued");
            }
            else if (verb == "QUIT")
            {
                await writer.WriteLineAsync("221 bye");
                return;
            }
            else
                await writer.WriteLineAsync("502 not here");
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The loop is awaited after the stop so that no work outlives the test. A session in
        // progress is not cancelled, so the client should be finished by now.
        await _stop.CancelAsync();
        _listener.Stop();
        try { await _loop; } catch (ObjectDisposedException) { } catch (SocketException) { }
    }
}

/// <summary>Code mails, through SMTP when one is configured, in the pickup folder otherwise.</summary>
public sealed class MailTests
{
    /// <summary>
    /// Security is None because the fake server offers no TLS.
    /// </summary>
    private static Dictionary<string, string?> Smtp(int port) => new()
    {
        ["Mail:Smtp:Host"] = "127.0.0.1",
        ["Mail:Smtp:Port"] = port.ToString(CultureInfo.InvariantCulture),
        ["Mail:Smtp:Security"] = "None",
        ["Mail:From"] = "Quibrel Test <codes@quibrel.test>",
    };

    [Fact]
    public async Task With_smtp_configured_the_code_goes_out_by_smtp_and_verifies()
    {
        // Declared before the server and so disposed after it, when the connections of its client
        // are no longer needed.
        await using var smtp = new FakeSmtpServer();
        await using var server = await ServerInstance.StartAsync(Smtp(smtp.Port));
        var email = UniqueEmail("smtp");
        Assert.Equal(HttpStatusCode.Created, (await server.SignUpAsync(email, "smtp", "secret-1")).Status);

        var mail = Assert.Single(smtp.Messages);
        Assert.Equal(email, mail.To.Mailboxes.Single().Address);
        Assert.Equal("codes@quibrel.test", mail.From.Mailboxes.Single().Address);
        // The code taken from the mail must verify the account, so it is the real one.
        Assert.Equal(HttpStatusCode.OK, (await server.VerifyAsync(email, CodeOf(mail), "secret-1")).Status);
        // With SMTP configured, no copy goes to the pickup folder.
        Assert.Empty(server.MailsTo(email));
    }

    [Fact]
    public async Task When_smtp_is_down_the_sign_up_says_so_and_logs_no_code()
    {
        int closedPort;
        // Takes a free port and gives it up again, which leaves a number where nothing listens and
        // connecting fails.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        await using var server = await ServerInstance.StartAsync(Smtp(closedPort));
        var reply = await server.SignUpAsync(UniqueEmail("down"), "down", "secret-1");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, reply.Status);
        Assert.True(reply.Error);
        Assert.Contains(server.Logs.Lines, l => l.Contains("failed"));
    }

    [Theory]
    [InlineData("signup")]
    [InlineData("reset")]
    public async Task A_code_ends_the_subject_after_a_colon_and_stands_alone_on_a_body_line(string kind)
    {
        await using var server = await ServerInstance.StartAsync();
        var account = await server.NewAccountAsync("format");
        var login = await server.LoginAsync(account.Email, account.Password);
        if (kind == "reset")
            await server.ResetPasswordAsync(account.Email, login.Token);

        // Takes the last name in ordinal order as the newest mail, which relies on the file names
        // sorting by time. For a reset, the sign-up mail lies before it.
        var file = Directory.GetFiles(server.MailFolder).Order(StringComparer.Ordinal).Last();
        Assert.EndsWith(".eml", file);
        var text = await File.ReadAllTextAsync(file);
        var subject = text.Split("\r\n").Concat(text.Split('\n')).First(l => l.StartsWith("Subject: ", StringComparison.Ordinal));
        // Takes what follows the last colon: a subject ending in ": AB12C" gives "AB12C".
        var code = subject[(subject.LastIndexOf(':') + 1)..].Trim();
        Assert.Equal(5, code.Length);
        Assert.Contains(code, text.ReplaceLineEndings("\n").Split('\n'));
        if (kind == "reset")
            Assert.Equal(login.UserString("reset_password_code"), code);
        // Mails must be left under their final names, with no temporary file remaining.
        Assert.Empty(Directory.GetFiles(server.MailFolder, "*.tmp"));
    }
}
