using System.Security.Claims;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;
using Quibrel.Server.Api;

namespace Quibrel.Server.Security;

public static class RateLimits
{
    /// <summary>Sign-up, login and code endpoints: per client address.</summary>
    public const string PerAddress = "per-address";

    /// <summary>sendCoins: per account.</summary>
    public const string PerAccount = "per-account";

    public static IServiceCollection AddQuibrelRateLimits(this IServiceCollection services, RateLimitOptions limits)
    {
        services.AddSingleton(new EmailRateLimiter(limits));
        return services.AddRateLimiter(options =>
        {
            options.AddPolicy(PerAddress, context =>
                RateLimitPartition.GetFixedWindowLimiter(
                    context.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                    _ => Window(limits.PerAddress, limits.Window)));

            options.AddPolicy(PerAccount, context =>
                RateLimitPartition.GetFixedWindowLimiter(
                    context.User.FindFirstValue(ClaimTypes.NameIdentifier) ?? "anonymous",
                    _ => Window(limits.SendCoinsPerAccount, limits.Window)));

            options.OnRejected = (rejected, ct) =>
            {
                var retry = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : limits.Window;
                Answer.SetRetryAfter(rejected.HttpContext, retry);
                return new ValueTask(Answer.WriteRefusalAsync(rejected.HttpContext, StatusCodes.Status429TooManyRequests,
                    "Too many requests; try again later.", ct));
            };
        });
    }

    internal static FixedWindowRateLimiterOptions Window(int permits, TimeSpan window) => new()
    {
        PermitLimit = Math.Max(1, permits),
        Window = window,
        QueueLimit = 0,
        AutoReplenishment = true,
    };
}

/// <summary>
/// Requests naming one e-mail address, whichever client sends them. The address is only known
/// once the body is read, so endpoints ask this limiter themselves.
/// </summary>
public sealed class EmailRateLimiter(RateLimitOptions limits) : IDisposable
{
    private readonly PartitionedRateLimiter<string> _limiter = PartitionedRateLimiter.Create<string, string>(
        emailKey => RateLimitPartition.GetFixedWindowLimiter(emailKey, _ => RateLimits.Window(limits.PerEmail, limits.Window)));

    /// <summary>Takes one request for the address; when none is left, says how long until the next.</summary>
    public bool TryAcquire(string emailKey, out TimeSpan retryAfter)
    {
        using var lease = _limiter.AttemptAcquire(emailKey);
        retryAfter = lease.IsAcquired ? TimeSpan.Zero
            : lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : limits.Window;
        return lease.IsAcquired;
    }

    public void Dispose() => _limiter.Dispose();
}
