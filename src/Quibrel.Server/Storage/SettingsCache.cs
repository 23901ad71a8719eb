using Microsoft.Extensions.Options;

namespace Quibrel.Server.Storage;

/// <summary>
/// The remote settings as this instance serves them: read once at start and again every
/// <see cref="ServerOptions.SettingsRefresh"/>, so that a settings document or a redeem costs no
/// database read, while a change made by the admin command (in its own process, perhaps on
/// another machine of the same PostgreSQL database) is served by every instance within that time.
/// </summary>
public sealed class SettingsCache(SettingsStore store, IOptions<ServerOptions> options, ILogger<SettingsCache> log) : BackgroundService
{
    private volatile IReadOnlyDictionary<string, long> _values = new Dictionary<string, long>();
    private volatile TaskCompletionSource _refreshed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The values last read.</summary>
    public IReadOnlyDictionary<string, long> Values => _values;

    /// <summary>Reads the values now (at start, before the first request).</summary>
    public async Task LoadAsync(CancellationToken ct = default) => _values = await store.GetAllAsync(ct);

    /// <summary>Completes once the next refresh after this call has read the database (for tests and operators).</summary>
    public Task NextRefreshAsync() => _refreshed.Task;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(options.Value.SettingsRefresh, stoppingToken);
                var done = _refreshed;
                _refreshed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                try
                {
                    await LoadAsync(stoppingToken);
                }
                finally
                {
                    done.TrySetResult();
                }
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // The values last read stay served until the database answers again.
                log.LogWarning("Remote settings not refreshed: {Error}", e.Message);
            }
        }
    }
}
