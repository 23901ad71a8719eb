using System.Text.Json;
using Quibrel.Contracts;
using Quibrel.Server.Storage;

namespace Quibrel.Server.Api;

/// <summary>The answers the endpoints give, in the shapes of the game's contracts (Quibrel.Contracts).</summary>
internal static class Answer
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static IResult Ok(string message, int status = StatusCodes.Status200OK) =>
        Results.Json(new PlainResponse { Message = message }, Json, statusCode: status);

    public static IResult Refuse(int status, string message) =>
        Results.Json(new PlainResponse { Error = true, Message = message }, Json, statusCode: status);

    public static IResult Session(int status, string message, AccountUser user, string token) =>
        Results.Json(new SessionResponse { Message = message, Data = new SessionData { User = user, Token = token } }, Json, statusCode: status);

    /// <summary>
    /// An account as the game reads it. The password and the sign-up code are always answered
    /// empty: neither ever leaves the server.
    /// </summary>
    public static AccountUser User(AccountRow a, string resetCode) => new()
    {
        IsAdmin = a.IsAdmin != 0,
        IsVerified = a.IsVerified != 0,
        ResetPasswordCode = resetCode,
        FcmToken = a.FcmToken,
        // The game reads members into 32-bit integers; a credited total can outgrow that.
        Coins = (int)Math.Min(a.Coins, int.MaxValue),
        Id = a.Id,
        Email = a.Email,
        UserName = a.UserName,
    };

    /// <summary>A 429 that says when to come back: every "too many" answer carries Retry-After.</summary>
    public static IResult TooMany(HttpContext context, TimeSpan retryAfter, string message)
    {
        SetRetryAfter(context, retryAfter);
        return Refuse(StatusCodes.Status429TooManyRequests, message);
    }

    /// <summary>A 503 that says when to come back.</summary>
    public static IResult Unavailable(HttpContext context, TimeSpan retryAfter, string message)
    {
        SetRetryAfter(context, retryAfter);
        return Refuse(StatusCodes.Status503ServiceUnavailable, message);
    }

    /// <summary>Retry-After in whole seconds, rounded up and at least 1.</summary>
    public static void SetRetryAfter(HttpContext context, TimeSpan retryAfter) =>
        context.Response.Headers.RetryAfter = Math.Max(1, (long)Math.Ceiling(retryAfter.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static Task WriteRefusalAsync(HttpContext context, int status, string message, CancellationToken ct = default)
    {
        context.Response.StatusCode = status;
        return context.Response.WriteAsJsonAsync(new PlainResponse { Error = true, Message = message }, Json, ct);
    }
}
