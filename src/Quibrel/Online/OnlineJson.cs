using System.Text.Json.Serialization;
using Quibrel.Contracts;

namespace Quibrel.Online;

/// <summary>
/// The JSON the game reads and writes online, written at build time: the account server's requests
/// and answers (their records are shared with the server, in Quibrel.Contracts) and the server settings.
/// </summary>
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
