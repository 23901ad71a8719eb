/*
 * Starts the server as a separate process and judges it from outside, by its exit status, its
 * error output, its HTTP answers and the rows it leaves in PostgreSQL. Each test makes its own
 * data folder and starts a process on it; where the server should run, the test awaits its
 * listening address before sending anything. The processes are declared inside the try block, so
 * they are disposed before the finally block deletes their folders. The PostgreSQL test shares one
 * database and one code key between two processes, so its sign-ups, logins and redeems can be
 * split across them.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using MimeKit;
using Npgsql;
using Quibrel.Server.Tests.Infrastructure;
using static Quibrel.Server.Tests.Infrastructure.GameClient;

namespace Quibrel.Server.Tests;

/// <summary>The server as its own process: how it starts, refuses to start and stops.</summary>
public sealed class ServerProcessTests
{
    /// <summary>
    /// Both cases put a file that is no database where the server looks for one: 200 repeats of a
    /// 27-byte line (5,400 bytes), or 8,192 random bytes.
    /// </summary>
    [Theory]
    [InlineData("text")]
    [InlineData("random bytes")]
    public async Task A_corrupt_database_stops_the_start_with_one_line_and_status_2(string kind)
    {
        var dataDir = ServerInstance.NewDataDir();
        Directory.CreateDirectory(dataDir);
        var file = Path.Combine(dataDir, "quibrel.db");
        await File.WriteAllBytesAsync(file, kind == "text"
            ? Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("this is no database at all\n", 200)))
            : RandomNumberGenerator.GetBytes(8192));
        try
        {
            await using var server = ServerProcess.Start(dataDir);
            Assert.Equal(2, await server.ExitAsync());
            // Assert.Single fails on no line as well as on two, so the failure must be reported,
            // and in one line that names the file. The check for "   at " then looks for the
            // prefix of .NET stack trace lines in the other output.
            var line = Assert.Single(server.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(file, line);
            Assert.Contains("not a database", line);
            Assert.DoesNotContain("   at ", server.Output);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public async Task On_SIGTERM_the_request_in_flight_is_answered_then_the_server_exits_0()
    {
        var dataDir = ServerInstance.NewDataDir();
        try
        {
            await using var server = ServerProcess.Start(dataDir);
            var url = await server.ListeningAsync();
            var email = UniqueEmail("sigterm");
            var body = Encoding.UTF8.GetBytes($"{{\"email\":\"{email}\",\"user_name\":\"sigterm\",\"password\":\"secret-1\"}}");

            using var client = new TcpClient();
            await client.ConnectAsync(url.Host, url.Port);
            var stream = client.GetStream();
            // Content-Length announces the whole body, but only its first 10 bytes follow for now,
            // so the server cannot complete the request until the test sends the rest.
            var head = $"POST /auth/signup HTTP/1.1\r\nHost: {url.Authority}\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            await stream.WriteAsync(body.AsMemory(0, 10));
            await stream.FlushAsync();
            // Let the request reach its endpoint, which now waits for the rest of the body.
            await Task.Delay(500);

            server.Terminate();
            // Refused connections show that the stop has begun. If the rest of the body went out
            // sooner, the request might be answered before the signal took effect, and the test
            // would prove nothing about stopping.
            await WaitUntilRefusedAsync(url);
            await stream.WriteAsync(body.AsMemory(10));
            var answer = await new StreamReader(stream, Encoding.ASCII).ReadLineAsync();
            Assert.Equal("HTTP/1.1 201 Created", answer);
            Assert.Equal(0, await server.ExitAsync());
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>A stopping server takes no new connections while it finishes the old ones.</summary>
    private static async Task WaitUntilRefusedAsync(Uri url)
    {
        // 100 rounds with a 50 ms pause give the 5 s named in the failure message, not counting
        // the time the connects take. A probe that does get through is closed at the end of its
        // round, so it does not stay open on the stopping server.
        for (var i = 0; i < 100; i++)
        {
            using var probe = new TcpClient();
            try
            {
                await probe.ConnectAsync(url.Host, url.Port);
            }
            catch (SocketException)
            {
                return;
            }
            await Task.Delay(50);
        }
        Assert.Fail("the stopping server still took new connections after 5 s");
    }
}

/// <summary>Several instances on one PostgreSQL database: one ledger, one daily cap, one key.</summary>
public sealed class PostgresInstancesTests : IPostgresTests
{
    private static readonly string[] Roomy = ServerInstance.RoomySettings.Select(s => $"--{s.Key}={s.Value}").ToArray();

    [DbFact]
    public async Task Two_processes_on_one_database_keep_an_exact_ledger_and_one_daily_cap()
    {
        var database = await PostgresSchema.CreateAsync(Backend.PostgresConnectionString!);
        var dirs = new[] { ServerInstance.NewDataDir(), ServerInstance.NewDataDir(), ServerInstance.NewDataDir() };
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        // The key is a parameter so that the third process can get a different one while sharing
        // the database and all other settings.
        string[] Settings(string codeKey) => [$"--ConnectionStrings:Postgres={database}", $"--Accounts:CodeKey={codeKey}", .. Roomy];
        try
        {
            await using var first = ServerProcess.Start(dirs[0], Settings(key));
            await using var second = ServerProcess.Start(dirs[1], Settings(key));
            // Both processes were started before either is awaited, so they may be preparing the
            // same database at the same time.
            using var a = new HttpClient { BaseAddress = await first.ListeningAsync() };
            using var b = new HttpClient { BaseAddress = await second.ListeningAsync() };

            // Signed up on one, confirmed on the other: both hash codes with the one key.
            var accounts = new List<(string Email, string TokenA, string TokenB)>();
            for (var i = 0; i < 4; i++)
            {
                var email = UniqueEmail("two-" + i);
                Assert.Equal(HttpStatusCode.Created, (await a.PostAsync("/auth/signup", new { email, user_name = "two", password = "secret-1" })).Status);
                // The first instance took the sign-up, so the mail lies in its folder, along with
                // those of earlier rounds. Single insists on exactly one message to this address.
                var code = CodeOf(Directory.GetFiles(Path.Combine(dirs[0], "mail"), "*.eml").Select(f => MimeMessage.Load(f))
                    .Single(m => m.To.Mailboxes.Single().Address == email));
                Assert.Equal(HttpStatusCode.OK, (await b.PostAsync("/auth/verifyCode", new { email, auth_code = code, password = "secret-1" })).Status);
                var loginA = await a.PostAsync("/auth/login", new { email, password = "secret-1" });
                var loginB = await b.PostAsync("/auth/login", new { email, password = "secret-1" });
                accounts.Add((email, loginA.Token, loginB.Token));
            }

            // Twelve redeems of 2,000 per account, half on each instance, all at once: the daily
            // cap of 20,000 lets exactly ten through, whichever instance takes them.
            var sends = accounts.SelectMany(acc => Enumerable.Range(0, 12).Select(i => i % 2 == 0
                ? a.PostAsync("/user/sendCoins", new { coins = 2000 }, acc.TokenA)
                : b.PostAsync("/user/sendCoins", new { coins = 2000 }, acc.TokenB))).ToList();
            // ToList has already started all 48 requests (4 accounts, 12 each), so they compete
            // here instead of running one by one.
            var replies = await Task.WhenAll(sends);
            Assert.All(replies, r => Assert.Contains(r.Status, new[] { HttpStatusCode.OK, HttpStatusCode.TooManyRequests }));
            Assert.All(replies.Where(r => r.Status == HttpStatusCode.TooManyRequests), r => Assert.NotNull(r.RetryAfter));
            // Ten per account over four accounts make 40, and the other 8 must be 429. This total
            // would not notice 11 for one account and 9 for another; the rows read below settle
            // that.
            Assert.Equal(40, replies.Count(r => r.Status == HttpStatusCode.OK));

            await using var connection = new NpgsqlConnection(database);
            await connection.OpenAsync();
            foreach (var acc in accounts)
            {
                await using var command = new NpgsqlCommand(
                    """
                    SELECT a.coins, (SELECT COUNT(*) FROM redeems r WHERE r.account_id = a.id), (SELECT SUM(credited) FROM redeems r WHERE r.account_id = a.id)
                    FROM accounts a WHERE a.email = @email
                    """, connection);
                command.Parameters.AddWithValue("email", acc.Email);
                // Disposed at the end of each round, because a connection cannot run the next
                // command while a reader is open on it.
                await using var row = await command.ExecuteReaderAsync();
                Assert.True(await row.ReadAsync());
                // Ten redeems of 2,000 make 20,000. The balance must equal the sum of the redeem
                // rows, so a lost or doubled credit shows up even if the replies looked right.
                Assert.Equal((20000L, 10L, 20000L), (row.GetInt64(0), row.GetInt64(1), row.GetInt64(2)));
            }

            // A third instance with a key of its own would mail codes the others cannot check: it does not start.
            await using var stray = ServerProcess.Start(dirs[2], Settings(Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))));
            Assert.Equal(2, await stray.ExitAsync());
            Assert.Contains("key", Assert.Single(stray.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));

            first.Terminate();
            second.Terminate();
            Assert.Equal((0, 0), (await first.ExitAsync(), await second.ExitAsync()));
        }
        finally
        {
            // A process that never started may have left no folder, and deleting a missing one
            // would throw.
            foreach (var dir in dirs.Where(Directory.Exists))
                Directory.Delete(dir, recursive: true);
            await PostgresSchema.DropAsync(database);
        }
    }
}
