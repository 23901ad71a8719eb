using System.Text.Json;
using System.Text.Json.Serialization;
using Quibrel.Server.Storage;

namespace Quibrel.Server.Api;

/// <summary>The answer every endpoint gives: whether it was refused, and a sentence for people.</summary>
public sealed record Reply(
    [property: JsonPropertyName("error")] bool Error,
    [property: JsonPropertyName("message")] string Message);

/// <summary>The answer to a sign-up or login: the plain answer plus the account and a token.</summary>
public sealed record SessionReply(
    [property: JsonPropertyName("error")] bool Error,
    [property: JsonPropertyName("message")] string Message,
    [property: JsonPropertyName("data")] SessionData Data);

public sealed record SessionData(
    [property: JsonPropertyName("user")] UserReply User,
    [property: JsonPropertyName("token")] string Token);

/// <summary>
/// An account as the game reads it. The password and the sign-up code members are part of the
/// shape the game expects but are always answered empty: neither ever leaves the server.
/// </summary>
public sealed record UserReply(
    [property: JsonPropertyName("is_admin")] bool IsAdmin,
    [property: JsonPropertyName("is_verified")] bool IsVerified,
    [property: JsonPropertyName("reset_password_code")] string ResetPasswordCode,
    [property: JsonPropertyName("fcm_token")] string FcmToken,
    [property: JsonPropertyName("coins")] int Coins,
    [property: JsonPropertyName("_id")] string Id,
    [property: JsonPropertyName("email")] string Email,
    [property: JsonPropertyName("user_name")] string UserName,
    [property: JsonPropertyName("password")] string Password,
    [property: JsonPropertyName("auth_code")] string AuthCode,
    [property: JsonPropertyName("__v")] int Version)
{
    public static UserReply From(AccountRow a, string resetCode) => new(
        a.IsAdmin != 0, a.IsVerified != 0, resetCode, a.FcmToken,
        // The game reads members into 32-bit integers; a credited total can outgrow that.
        (int)Math.Min(a.Coins, int.MaxValue),
        a.Id, a.Email, a.UserName, "", "", 0);
}

internal static class Answer
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static IResult Ok(string message, int status = StatusCodes.Status200OK) =>
        Results.Json(new Reply(false, message), Json, statusCode: status);

    public static IResult Refuse(int status, string message) =>
        Results.Json(new Reply(true, message), Json, statusCode: status);

    public static IResult Session(int status, string message, UserReply user, string token) =>
        Results.Json(new SessionReply(false, message, new SessionData(user, token)), Json, statusCode: status);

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
        return context.Response.WriteAsJsonAsync(new Reply(true, message), Json, ct);
    }
}
