using System.Text.Json.Serialization;

namespace Quibrel.Online;

// The account server's requests and answers, member for member. Request members go out in the
// order written here; answer members the game does not read are still named so the shape is whole.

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
/// </summary>
public sealed record VerifyRequest(
    [property: JsonPropertyName("email")] string Email,
    [property: JsonPropertyName("auth_code")] string AuthCode,
    [property: JsonPropertyName("password")] string Password);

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

public sealed record SendCoinsRequest([property: JsonPropertyName("coins")] int Coins);

/// <summary>A finished run for the score server to play again: the recording's text and the build that played it.</summary>
public sealed record SubmitRequest(
    [property: JsonPropertyName("level")] long Level,
    [property: JsonPropertyName("mode")] string Mode,
    [property: JsonPropertyName("score")] long Score,
    [property: JsonPropertyName("replay")] string Replay,
    [property: JsonPropertyName("version")] string Version,
    [property: JsonPropertyName("ticket"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Ticket = null);

/// <summary>Asks the score server for the ticket of a run about to start: the seed it plays from, signed for the account and level.</summary>
public sealed record TicketRequest(
    [property: JsonPropertyName("level")] long Level,
    [property: JsonPropertyName("mode")] string Mode);

public sealed class TicketResponse : PlainResponse
{
    [JsonPropertyName("data")] public TicketData? Data { get; set; }
}

public sealed class TicketData
{
    [JsonPropertyName("ticket")] public string Ticket { get; set; } = "";
    [JsonPropertyName("seed")] public int Seed { get; set; }
}

public sealed record SendAuthCodeRequest([property: JsonPropertyName("email")] string Email);

/// <summary>The plain answer: VerifyResponse, UpdatePasswordResponse, UpdateFCMResponse, SendCoinResponse, SendAuthCodeResponse.</summary>
public class PlainResponse
{
    [JsonPropertyName("error")] public bool Error { get; set; }
    [JsonPropertyName("message")] public string Message { get; set; } = "";
}

public sealed class VerifyResponse : PlainResponse;
public sealed class UpdatePasswordResponse : PlainResponse;
public sealed class UpdateFCMResponse : PlainResponse;
public sealed class SendCoinResponse : PlainResponse;
public sealed class SendAuthCodeResponse : PlainResponse;

/// <summary>The answer to a sign-up or a login: SignupResponse and LoginResponse share it.</summary>
public sealed class SessionResponse : PlainResponse
{
    [JsonPropertyName("data")] public SessionData? Data { get; set; }
}

public sealed class SessionData
{
    [JsonPropertyName("user")] public AccountUser? User { get; set; }
    [JsonPropertyName("token")] public string Token { get; set; } = "";
}

/// <summary>SignupUser and LoginUser: the account as the server describes it.</summary>
public sealed class AccountUser
{
    [JsonPropertyName("is_admin")] public bool IsAdmin { get; set; }
    [JsonPropertyName("is_verified")] public bool IsVerified { get; set; }
    [JsonPropertyName("reset_password_code")] public string ResetPasswordCode { get; set; } = "";
    [JsonPropertyName("fcm_token")] public string FcmToken { get; set; } = "";
    [JsonPropertyName("coins")] public int Coins { get; set; }
    [JsonPropertyName("_id")] public string Id { get; set; } = "";
    [JsonPropertyName("email")] public string Email { get; set; } = "";
    [JsonPropertyName("user_name")] public string UserName { get; set; } = "";
    [JsonPropertyName("password")] public string Password { get; set; } = "";
    [JsonPropertyName("auth_code")] public string AuthCode { get; set; } = "";
    [JsonPropertyName("__v")] public int Version { get; set; }
}

/// <summary>An online board: its best places, and the asking account's own place (null without a login or a verified run).</summary>
public sealed class BoardResponse : PlainResponse
{
    [JsonPropertyName("data")] public BoardData? Data { get; set; }
}

public sealed class BoardData
{
    [JsonPropertyName("board")] public string Board { get; set; } = "";
    [JsonPropertyName("entries")] public List<BoardPlace>? Entries { get; set; }
    [JsonPropertyName("you")] public BoardPlace? You { get; set; }
}

public sealed class BoardPlace
{
    [JsonPropertyName("rank")] public int Rank { get; set; }
    [JsonPropertyName("user_name")] public string UserName { get; set; } = "";
    [JsonPropertyName("value")] public long Value { get; set; }
    /// <summary>Only runs continued after their clock ran out reached the value.</summary>
    [JsonPropertyName("continued")] public bool Continued { get; set; }
}

[JsonSourceGenerationOptions(WriteIndented = false)]
[JsonSerializable(typeof(SignupRequest))]
[JsonSerializable(typeof(LoginRequest))]
[JsonSerializable(typeof(VerifyRequest))]
[JsonSerializable(typeof(UpdatePasswordRequest))]
[JsonSerializable(typeof(ResetPasswordRequest))]
[JsonSerializable(typeof(UpdateFcmRequest))]
[JsonSerializable(typeof(SendCoinsRequest))]
[JsonSerializable(typeof(SendAuthCodeRequest))]
[JsonSerializable(typeof(SubmitRequest))]
[JsonSerializable(typeof(TicketRequest))]
[JsonSerializable(typeof(TicketResponse))]
[JsonSerializable(typeof(SessionResponse))]
[JsonSerializable(typeof(BoardResponse))]
[JsonSerializable(typeof(VerifyResponse))]
[JsonSerializable(typeof(UpdatePasswordResponse))]
[JsonSerializable(typeof(UpdateFCMResponse))]
[JsonSerializable(typeof(SendCoinResponse))]
[JsonSerializable(typeof(SendAuthCodeResponse))]
[JsonSerializable(typeof(SettingsFile))]
internal sealed partial class OnlineJson : JsonSerializerContext;
