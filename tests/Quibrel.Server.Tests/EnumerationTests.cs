/*
 * Compares what the server answers, and how many password hashes it spends, for addresses with and
 * without an account. The fixtures swap two of the server's services: the mailer for one that can
 * be held back, and the hasher for one that counts. The abstract class holds the tests, and a
 * subclass for each database runs them. The hash count is shared by the whole server, so measured
 * requests have to run one at a time.
 */
using System.Net;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using MimeKit;
using Quibrel.Server.Mail;
using Quibrel.Server.Storage;
using Quibrel.Server.Tests.Infrastructure;
using static Quibrel.Server.Tests.Infrastructure.GameClient;

namespace Quibrel.Server.Tests;

/// <summary>Mails land in the pickup folder, but while the test holds them only once it lets them go.</summary>
public sealed class HeldMailer(string folder) : IMailer
{
    private readonly PickupMailer _pickup = new(folder);
    /// <summary>
    /// Volatile because a test swaps the gate while the server's sends read it from other threads.
    /// It starts open, so mail flows until a test calls Hold.
    /// </summary>
    private volatile TaskCompletionSource _gate = Opened();

    private static TaskCompletionSource Opened()
    {
        // Continuations run asynchronously so that waiting sends do not resume inside the call
        // that opens the gate.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        gate.SetResult();
        return gate;
    }

    /// <summary>
    /// A send waits on the gate it read, and Open reaches only the latest one. Call Open before
    /// holding again, or earlier sends stay waiting.
    /// </summary>
    public void Hold() => _gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// TrySetResult does nothing on a gate that is already open, where SetResult would throw.
    /// </summary>
    public void Open() => _gate.TrySetResult();

    public async Task SendAsync(MimeMessage message, CancellationToken ct)
    {
        // The token also ends the wait, so a cancelled send does not hang on a closed gate.
        await _gate.Task.WaitAsync(ct);
        await _pickup.SendAsync(message, ct);
    }
}

/// <summary>Counts the password hashes made and checked: the work that costs a request its time.</summary>
public sealed class CountingHasher(IOptions<PasswordHasherOptions> options) : IPasswordHasher<AccountRow>
{
    private readonly PasswordHasher<AccountRow> _inner = new(options);
    private int _count;

    public int Count => Volatile.Read(ref _count);

    public string HashPassword(AccountRow user, string password)
    {
        // Interlocked, as requests may hash on several threads at once and a plain increment could
        // lose some.
        Interlocked.Increment(ref _count);
        return _inner.HashPassword(user, password);
    }

    public PasswordVerificationResult VerifyHashedPassword(AccountRow user, string hashedPassword, string providedPassword)
    {
        Interlocked.Increment(ref _count);
        return _inner.VerifyHashedPassword(user, hashedPassword, providedPassword);
    }
}

public static class EnumerationServices
{
    /// <summary>
    /// Each replacement is registered under its own type, and the interface forwards to it, so the
    /// test and the server share one instance. Registered separately, Hold and Count would act on
    /// objects the server does not use.
    /// </summary>
    public static void Replace(IServiceCollection services)
    {
        services.RemoveAll<IMailer>();
        // Built by a factory because the data folder is known only once the server's options can
        // be resolved.
        services.AddSingleton(provider => new HeldMailer(Path.Combine(provider.GetRequiredService<IOptions<ServerOptions>>().Value.DataDir, "mail")));
        services.AddSingleton<IMailer>(provider => provider.GetRequiredService<HeldMailer>());
        services.RemoveAll<IPasswordHasher<AccountRow>>();
        services.AddSingleton<CountingHasher>();
        services.AddSingleton<IPasswordHasher<AccountRow>>(provider => provider.GetRequiredService<CountingHasher>());
    }
}

public sealed class EnumerationSqliteServer : SqliteServer
{
    protected override void Services(IServiceCollection services) => EnumerationServices.Replace(services);
}

public sealed class EnumerationPostgresServer : PostgresServer
{
    protected override void Services(IServiceCollection services) => EnumerationServices.Replace(services);
}

public sealed class SqliteEnumerationTests(EnumerationSqliteServer fixture) : EnumerationTests(fixture), IClassFixture<EnumerationSqliteServer>;

public sealed class PostgresEnumerationTests(EnumerationPostgresServer fixture) : EnumerationTests(fixture), IClassFixture<EnumerationPostgresServer>, IPostgresTests;

/// <summary>
/// Nothing a stranger can ask tells whether an address has an account: login, the forgotten
/// password and the sign-up code give an unknown address the same answers, and the same work,
/// as a known one.
/// </summary>
public abstract class EnumerationTests(ServerFixture fixture) : ServerTests(fixture)
{
    private HeldMailer Mailer => Server.Services.GetRequiredService<HeldMailer>();
    private CountingHasher Hasher => Server.Services.GetRequiredService<CountingHasher>();

    /// <summary>The hashes a request costs, and its answer.</summary>
    private async Task<(int Hashes, Reply Reply)> WorkOfAsync(Func<Task<Reply>> request)
    {
        // The difference belongs to this request only if nothing else hashes meanwhile: a count of
        // 3 before and 4 after means one hash.
        var before = Hasher.Count;
        var reply = await request();
        return (Hasher.Count - before, reply);
    }

    /// <summary>
    /// A boxed tuple compares by value, so two replies are equal when status, message and
    /// Retry-After all match.
    /// </summary>
    private static object Seen(Reply r) => (r.Status, r.Message, r.RetryAfter);

    [DbFact]
    public async Task Seven_wrong_logins_answer_alike_for_an_account_and_an_unknown_address()
    {
        var known = await Server.NewAccountAsync("enum-login");
        var unknown = UniqueEmail("enum-nobody");
        for (var i = 0; i < 7; i++)
        {
            var a = await WorkOfAsync(() => Server.LoginAsync(known.Email, "wrong-" + i));
            var b = await WorkOfAsync(() => Server.LoginAsync(unknown, "wrong-" + i));
            Assert.Equal((a.Hashes, Seen(a.Reply)), (b.Hashes, Seen(b.Reply)));
            // Tries 0 to 5 get 401 and try 6 gets 429. Checking the known address is enough, since
            // the line above proved the other reply equal.
            Assert.Equal(i < 6 ? HttpStatusCode.Unauthorized : HttpStatusCode.TooManyRequests, a.Reply.Status);
        }
    }

    [DbFact]
    public async Task A_sign_up_code_answers_alike_for_a_pending_a_confirmed_and_an_unknown_address()
    {
        var pending = UniqueEmail("enum-pending");
        await Server.SignUpAsync(pending, "pending", "secret-1");
        var confirmed = (await Server.NewAccountAsync("enum-confirmed")).Email;
        var unknown = UniqueEmail("enum-unknown");
        // Six rounds go one past the five wrong tries a code allows, so the answers must also stay
        // alike once the code is used up.
        for (var i = 0; i < 6; i++)
        {
            var seen = new List<(int, object)>();
            foreach (var email in new[] { pending, confirmed, unknown })
            {
                var (hashes, reply) = await WorkOfAsync(() => Server.VerifyAsync(email, "ZZZZZ", "secret-1"));
                seen.Add((hashes, Seen(reply)));
            }
            Assert.Equal(seen[0], seen[1]);
            Assert.Equal(seen[0], seen[2]);
        }
    }

    [DbFact]
    public async Task A_forgotten_password_is_answered_before_anything_is_looked_up_or_mailed()
    {
        var known = UniqueEmail("enum-reset");
        await Server.SignUpAsync(known, "reset", "secret-1");
        var unknown = UniqueEmail("enum-reset-nobody");
        var queue = Server.Services.GetRequiredService<ResetMailQueue>();
        // Held only after the sign-up, whose code goes out through the same mailer.
        Mailer.Hold();

        // No mail can go out, yet both are answered.
        var replies = await Task.WhenAll(
            Server.PostAsync("/user/resetPassword", new { email = known }).WaitAsync(TimeSpan.FromSeconds(30)),
            Server.PostAsync("/user/resetPassword", new { email = unknown }).WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Equal(Seen(replies[0]), Seen(replies[1]));
        Assert.Equal(HttpStatusCode.OK, replies[0].Status);
        // The queue still has work while both replies are in, which proves that they did not wait
        // for the mail.
        Assert.False(queue.WhenIdleAsync().IsCompleted);

        Mailer.Open();
        // Only an idle queue makes the empty mailbox below mean anything: before that, a mail
        // might still be on its way.
        await queue.WhenIdleAsync();
        // The last mail is the one to check, as the sign-up mailed this address earlier.
        Assert.Contains("reset", Server.MailsTo(known)[^1].Subject);
        Assert.Empty(Server.MailsTo(unknown));
    }
}
