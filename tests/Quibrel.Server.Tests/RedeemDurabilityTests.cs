/*
 * Runs the server as a separate process over a throwaway data folder, sends it redeems from 64
 * concurrent loops, kills it in mid-burst, then opens its SQLite file directly and compares the
 * ledger with the number of 200 answers. The loops share two counters, changed only through
 * Interlocked. The counters are final only after every loop has ended, so the kill and the wait
 * for the loops must come before the database is read.
 */
using System.Net;
using Dapper;
using Microsoft.Data.Sqlite;
using MimeKit;
using Quibrel.Server.Storage;
using Quibrel.Server.Tests.Infrastructure;
using static Quibrel.Server.Tests.Infrastructure.GameClient;

namespace Quibrel.Server.Tests;

/// <summary>Redeems committed together are each answered only once their row is on disk.</summary>
public sealed class RedeemDurabilityTests
{
    [Fact]
    public async Task Every_redeem_answered_200_is_in_the_ledger_after_a_kill_9_in_the_middle_of_a_burst()
    {
        var dataDir = ServerInstance.NewDataDir();
        try
        {
            // Each loop asserts OK on every answer, so the cap is set far beyond the burst:
            // 100000000 / 250 leaves room for 400000 redeems.
            var settings = ServerInstance.RoomySettings.Select(s => $"--{s.Key}={s.Value}").Append("--Redeem:DailyCap=100000000").ToArray();
            var server = ServerProcess.Start(dataDir, settings);
            int answered = 0, cut = 0;
            try
            {
                using var http = new HttpClient { BaseAddress = await server.ListeningAsync() };
                var tokens = new List<string>();
                for (var i = 0; i < 4; i++)
                {
                    var email = UniqueEmail("durable-" + i);
                    Assert.Equal(HttpStatusCode.Created, (await http.PostAsync("/auth/signup", new { email, user_name = "durable", password = "secret-1" })).Status);
                    var code = CodeOf(Directory.GetFiles(Path.Combine(dataDir, "mail"), "*.eml").Select(f => MimeMessage.Load(f))
                        .Single(m => m.To.Mailboxes.Single().Address == email));
                    Assert.Equal(HttpStatusCode.OK, (await http.PostAsync("/auth/verifyCode", new { email, auth_code = code, password = "secret-1" })).Status);
                    tokens.Add((await http.PostAsync("/auth/login", new { email, password = "secret-1" })).Token);
                }

                // Sixty-four players redeeming one after another, killed once 300 redeems are answered.
                var enough = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                // Loop i uses token i % 4, so sixteen loops redeem on each account at the same
                // time.
                var burst = Enumerable.Range(0, 64).Select(async i =>
                {
                    try
                    {
                        while (true)
                        {
                            Assert.Equal(HttpStatusCode.OK, (await http.PostAsync("/user/sendCoins", new { coins = 250 }, tokens[i % 4])).Status);
                            if (Interlocked.Increment(ref answered) >= 300)
                                enough.TrySetResult();
                        }
                    }
                    catch (HttpRequestException)
                    {
                        // A broken connection is the only expected way out of the loop. A failed
                        // assertion is not caught here and surfaces when the burst is awaited.
                        Interlocked.Increment(ref cut);
                    }
                }).ToList();
                await enough.Task.WaitAsync(TimeSpan.FromMinutes(2));
                await server.KillAsync();
                // Answers already on their way when the kill came still count: they were given.
                await Task.WhenAll(burst);
            }
            finally
            {
                await server.DisposeAsync();
            }

            SqliteConnection.ClearAllPools();
            await using var connection = new SqliteConnection($"Data Source={Path.Combine(dataDir, Database.SqliteFileName)}");
            await connection.OpenAsync();
            var (rows, credited, coins) = await connection.QuerySingleAsync<(long, long, long)>(
                "SELECT (SELECT COUNT(*) FROM redeems), (SELECT SUM(credited) FROM redeems), (SELECT SUM(coins) FROM accounts)");
            // More rows than answers is allowed: a redeem may be committed and its answer lost to
            // the kill. Fewer would mean an answer was given too early.
            Assert.True(rows >= answered, $"{answered} redeems were answered 200, but only {rows} are in the ledger");
            Assert.Equal(64, cut);
            // Ledger and balances must agree as well: 310 rows, for example, require 77500 in both
            // sums.
            Assert.Equal((rows * 250, rows * 250), (credited, coins));
        }
        finally
        {
            // Pooled connections keep the database file open after disposal, which can block
            // deleting the folder.
            SqliteConnection.ClearAllPools();
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
