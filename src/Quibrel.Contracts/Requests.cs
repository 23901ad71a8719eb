using System.Text.Json.Serialization;

namespace Quibrel.Contracts;

// What the game sends the server. Members go out in the order written here.

public sealed record SignupRequest(
    [property: JsonPropertyName("email")] string Email,
    [property: JsonPropertyName("user_name")] string UserName,
    [property: JsonPropertyName("password")] string Password);

public sealed record LoginRequest(
    [property: JsonPropertyName("email")] string Email,
    [property: JsonPropertyName("password")] string Password);

/// <summary>
/// The mailed code, with the password typed at sign-up: the code proves the mailbox, and the
/// server makes the password sent with it the account's, whoever else signed the address up.
/// Without a password the address is confirmed and the account gets one through a reset.
/// </summary>
public sealed record VerifyRequest(
    [property: JsonPropertyName("email")] string Email,
    [property: JsonPropertyName("auth_code")] string AuthCode,
    [property: JsonPropertyName("password"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Password);

public sealed record UpdatePasswordRequest(
    [property: JsonPropertyName("email")] string Email,
    [property: JsonPropertyName("new_password")] string NewPassword,
    [property: JsonPropertyName("confirm_password")] string ConfirmPassword);

/// <summary>A password set with the code mailed for a forgotten password (no login needed).</summary>
public sealed record ResetPasswordRequest(
    [property: JsonPropertyName("email")] string Email,
    [property: JsonPropertyName("new_password")] string NewPassword,
    [property: JsonPropertyName("confirm_password")] string ConfirmPassword,
    [property: JsonPropertyName("reset_code")] string ResetCode);

public sealed record UpdateFcmRequest([property: JsonPropertyName("fcm_token")] string FcmToken);

/// <summary>Coins to redeem: the server takes any whole number above 0 a 64-bit count holds and credits up to its cap.</summary>
public sealed record SendCoinsRequest([property: JsonPropertyName("coins")] long Coins);

public sealed record SendAuthCodeRequest([property: JsonPropertyName("email")] string Email);

/// <summary>
/// A finished run for the score server to play again: the recording's text and the build that
/// played it; optionally the state hash the game printed at its end, which the replay must reach.
/// </summary>
public sealed record SubmitRequest(
    [property: JsonPropertyName("level")] LevelRef Level,
    [property: JsonPropertyName("mode")] string Mode,
    [property: JsonPropertyName("score")] long Score,
    [property: JsonPropertyName("replay")] string Replay,
    [property: JsonPropertyName("version")] string Version,
    [property: JsonPropertyName("ticket"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Ticket = null,
    [property: JsonPropertyName("hash"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Hash = null);

/// <summary>Asks the score server for the ticket of a run about to start: the seed it plays from, signed for the account and level.</summary>
public sealed record TicketRequest(
    [property: JsonPropertyName("level")] LevelRef Level,
    [property: JsonPropertyName("mode")] string Mode);
