using System.Threading.Channels;
using Microsoft.Extensions.Options;
using Quibrel.Server.Security;
using Quibrel.Server.Storage;

namespace Quibrel.Server.Mail;

/// <summary>
/// Mails the codes of forgotten passwords after the request has been answered. Looking the
/// address up, storing a code and handing a mail to the mail server take time only when the
/// address has an account, so a request that waited for them would tell who has one; queued
/// here, every address gets the same answer in the same time, and the work is done behind it.
/// </summary>
public sealed class ResetMailQueue : BackgroundService
{
    /// <summary>Requests that may wait; past that the server is too busy for more (answered 503, the same for every address).</summary>
    public const int Capacity = 1000;

    private readonly Channel<string> _queue = Channel.CreateBounded<string>(new BoundedChannelOptions(Capacity) { SingleReader = true });
    private readonly AccountStore _store;
    private readonly CodeHasher _codes;
    private readonly IMailer _mailer;
    private readonly TimeProvider _clock;
    private readonly IOptions<AccountOptions> _accounts;
    private readonly IOptions<MailOptions> _mail;
    private readonly ILogger<ResetMailQueue> _log;
    private readonly Lock _idleLock = new();
    private int _pending;
    private TaskCompletionSource _idle = NewIdle(done: true);

    public ResetMailQueue(AccountStore store, CodeHasher codes, IMailer mailer, TimeProvider clock,
        IOptions<AccountOptions> accounts, IOptions<MailOptions> mail, ILogger<ResetMailQueue> log)
    {
        _store = store;
        _codes = codes;
        _mailer = mailer;
        _clock = clock;
        _accounts = accounts;
        _mail = mail;
        _log = log;
    }

    private static TaskCompletionSource NewIdle(bool done)
    {
        var idle = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (done) idle.SetResult();
        return idle;
    }

    /// <summary>Queues a reset for the address (its comparison key); false when the queue is full.</summary>
    public bool TryEnqueue(string emailKey)
    {
        lock (_idleLock)
        {
            if (!_queue.Writer.TryWrite(emailKey))
                return false;
            if (_pending++ == 0)
                _idle = NewIdle(done: false);
            return true;
        }
    }

    /// <summary>Completes once every queued reset has been handled (for tests and for a stopping server).</summary>
    public Task WhenIdleAsync()
    {
        lock (_idleLock)
            return _idle.Task;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            await foreach (var emailKey in _queue.Reader.ReadAllAsync(stoppingToken))
            {
                try
                {
                    await MailResetAsync(emailKey, stoppingToken);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // The code is in the message: log only what failed.
                    _log.LogError("Reset code not mailed: {Error}", e.GetType().Name + ": " + e.Message);
                }
                finally
                {
                    lock (_idleLock)
                        if (--_pending == 0)
                            _idle.TrySetResult();
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
            // Stopping: resets still queued are dropped; the player asks again.
        }
    }

    private async Task MailResetAsync(string emailKey, CancellationToken ct)
    {
        var account = await _store.FindByEmailAsync(emailKey, ct);
        if (account is null)
            return;
        var options = _accounts.Value;
        var now = _clock.GetUtcNow();
        var code = Secrets.NewCode();
        var retry = await _store.AddResetCodeAsync(account.Id, _codes.Hash(CodePurpose.Reset, account.EmailKey, code),
            now.ToUnixTimeMilliseconds(), (now + options.CodeLifetime).ToUnixTimeMilliseconds(),
            (now - options.CodeMailWindow).ToUnixTimeMilliseconds(), options.CodeMailsPerWindow, ct);
        if (retry != RetryAt.None)
        {
            // The mails already sent are still good.
            _log.LogInformation("Reset code for account {AccountId} not mailed: too many lately", account.Id);
            return;
        }
        await _mailer.SendAsync(CodeMail.Reset(_mail.Value.From, account.Email, code, options.CodeLifetime), ct);
        _log.LogInformation("Reset code mailed for account {AccountId}", account.Id);
    }
}
