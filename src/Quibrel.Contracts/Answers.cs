using System.Text.Json.Serialization;

namespace Quibrel.Contracts;

// What the server answers. The server fills every member; the game reads them with defaults, so an
// answer that leaves one out (a refusal has no data) still reads. Members the game does not read are
// named all the same, so that the shape is whole.

/// <summary>
/// The plain answer every endpoint gives: whether it was refused, and a sentence for people. The
/// account calls that answer only this have names of their own below.
/// </summary>
public class PlainResponse
{
    [JsonPropertyName("error"), JsonPropertyOrder(-2)] public bool Error { get; init; }
    [JsonPropertyName("message"), JsonPropertyOrder(-1)] public string Message { get; init; } = "";
}

public sealed class VerifyResponse : PlainResponse;
public sealed class UpdatePasswordResponse : PlainResponse;
public sealed class UpdateFCMResponse : PlainResponse;
public sealed class SendCoinResponse : PlainResponse;
public sealed class SendAuthCodeResponse : PlainResponse;

/// <summary>The answer to a sign-up or a login: the account and its token (empty after a sign-up).</summary>
public sealed class SessionResponse : PlainResponse
{
    [JsonPropertyName("data")] public SessionData? Data { get; init; }
}

public sealed class SessionData
{
    [JsonPropertyName("user")] public AccountUser? User { get; init; }
    [JsonPropertyName("token")] public string Token { get; init; } = "";
}

/// <summary>
/// The account as the server describes it. The password and the sign-up code are part of the shape
/// but always answered empty: neither ever leaves the server.
/// </summary>
public sealed class AccountUser
{
    [JsonPropertyName("is_admin")] public bool IsAdmin { get; init; }
    [JsonPropertyName("is_verified")] public bool IsVerified { get; init; }
    [JsonPropertyName("reset_password_code")] public string ResetPasswordCode { get; init; } = "";
    [JsonPropertyName("fcm_token")] public string FcmToken { get; init; } = "";
    [JsonPropertyName("coins")] public int Coins { get; init; }
    [JsonPropertyName("_id")] public string Id { get; init; } = "";
    [JsonPropertyName("email")] public string Email { get; init; } = "";
    [JsonPropertyName("user_name")] public string UserName { get; init; } = "";
    [JsonPropertyName("password")] public string Password { get; init; } = "";
    [JsonPropertyName("auth_code")] public string AuthCode { get; init; } = "";
    [JsonPropertyName("__v")] public int Version { get; init; }
}

/// <summary>The ticket of a run about to start: the seed it plays from, signed for the account and level.</summary>
public sealed class TicketResponse : PlainResponse
{
    [JsonPropertyName("data")] public TicketData? Data { get; init; }
}

public sealed class TicketData
{
    [JsonPropertyName("ticket")] public string Ticket { get; init; } = "";
    [JsonPropertyName("seed")] public int Seed { get; init; }
}

/// <summary>A run the server replayed and recorded: what it found.</summary>
public sealed class SubmitResponse : PlainResponse
{
    [JsonPropertyName("data")] public SubmitData? Data { get; init; }
}

public sealed class SubmitData
{
    [JsonPropertyName("level")] public long Level { get; init; }
    [JsonPropertyName("mode")] public string Mode { get; init; } = "";
    [JsonPropertyName("score")] public long Score { get; init; }
    [JsonPropertyName("frames")] public long Frames { get; init; }
}

/// <summary>An online board: its best places, and the asking account's own place (null without a login or a verified run).</summary>
public sealed class BoardResponse : PlainResponse
{
    [JsonPropertyName("data")] public BoardData? Data { get; init; }
}

public sealed class BoardData
{
    [JsonPropertyName("board")] public string Board { get; init; } = "";
    [JsonPropertyName("entries")] public List<BoardPlace>? Entries { get; init; }
    [JsonPropertyName("you")] public BoardPlace? You { get; init; }
}

public sealed class BoardPlace
{
    [JsonPropertyName("rank")] public int Rank { get; init; }
    [JsonPropertyName("user_name")] public string UserName { get; init; } = "";
    [JsonPropertyName("value")] public long Value { get; init; }
    /// <summary>Only runs continued after their clock ran out reached the value.</summary>
    [JsonPropertyName("continued")] public bool Continued { get; init; }
}
