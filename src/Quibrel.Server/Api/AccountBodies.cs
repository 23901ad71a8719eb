using System.Diagnostics.CodeAnalysis;
using System.Text;
using Microsoft.Extensions.Options;
using Quibrel.Contracts;
using Quibrel.Server.Mail;

namespace Quibrel.Server.Api;

/// <summary>
/// What /user/updatePassword takes: the game's password change with a login, or its reset with
/// the mailed code (<see cref="ResetPasswordRequest"/>) without one. The code is read only then.
/// </summary>
internal sealed record PasswordChangeRequest(string Email, string NewPassword, string ConfirmPassword, string? ResetCode);

/// <summary>The members of the account bodies: their lengths, and what an address is.</summary>
internal static class AccountMembers
{
    public const int MaxEmail = 254;
    public const int MinUserName = 3, MaxUserName = 64;
    public const int MinPassword = 6, MaxPassword = 128;
    public const int MaxCode = 64;
    public const int MaxFcmToken = 1024;

    public static bool TryEmail(BodyMembers body, out string email, out IResult? refusal)
    {
        if (!body.TryString("email", 3, MaxEmail, TextRule.Person, out email, out refusal))
            return false;
        if (!email.IsNormalized(NormalizationForm.FormKC))
        {
            // A Kelvin sign or a full-width letter would compare equal to its plain letter but be
            // mailed as typed, perhaps to another mailbox: such an address is refused outright.
            refusal = Answer.Refuse(StatusCodes.Status400BadRequest,
                "'email' must not contain compatibility forms of characters (such as the Kelvin sign or full-width letters).");
            return false;
        }
        if (!email.Contains('@') || !CodeMail.IsDeliverable(email))
        {
            refusal = Answer.Refuse(StatusCodes.Status400BadRequest, "'email' is not an e-mail address.");
            return false;
        }
        return true;
    }

    public static bool TryPassword(BodyMembers body, string name, out string password, out IResult? refusal) =>
        body.TryString(name, MinPassword, MaxPassword, TextRule.Any, out password, out refusal);
}

/// <summary>An account body: as large as the server's body limit allows.</summary>
internal abstract class AccountBodyReader<T>(IOptions<ServerOptions> server) : IBodyReader<T> where T : class
{
    public int MaxBytes => server.Value.MaxBodyBytes;

    public abstract bool TryRead(BodyMembers body, HttpContext context, [NotNullWhen(true)] out T? value, out IResult? refusal);
}

internal sealed class SignupReader(IOptions<ServerOptions> server) : AccountBodyReader<SignupRequest>(server)
{
    public override bool TryRead(BodyMembers body, HttpContext context, [NotNullWhen(true)] out SignupRequest? value, out IResult? refusal)
    {
        value = null;
        if (!AccountMembers.TryEmail(body, out var email, out refusal)
            || !body.TryString("user_name", AccountMembers.MinUserName, AccountMembers.MaxUserName, TextRule.Person, out var userName, out refusal)
            || !AccountMembers.TryPassword(body, "password", out var password, out refusal))
            return false;
        value = new SignupRequest(email, userName, password);
        return true;
    }
}

/// <summary>The code, and the password typed at sign-up when it is sent (an address is confirmed without one too).</summary>
internal sealed class VerifyReader(IOptions<ServerOptions> server) : AccountBodyReader<VerifyRequest>(server)
{
    public override bool TryRead(BodyMembers body, HttpContext context, [NotNullWhen(true)] out VerifyRequest? value, out IResult? refusal)
    {
        value = null;
        if (!AccountMembers.TryEmail(body, out var email, out refusal)
            || !body.TryString("auth_code", 0, AccountMembers.MaxCode, TextRule.Any, out var code, out refusal))
            return false;
        string? password = null;
        if (body.Has("password"))
        {
            if (!AccountMembers.TryPassword(body, "password", out var sent, out refusal))
                return false;
            password = sent;
        }
        value = new VerifyRequest(email, code, password);
        return true;
    }
}

/// <summary>A login takes a password of any length up to the longest: the stored hash decides.</summary>
internal sealed class LoginReader(IOptions<ServerOptions> server) : AccountBodyReader<LoginRequest>(server)
{
    public override bool TryRead(BodyMembers body, HttpContext context, [NotNullWhen(true)] out LoginRequest? value, out IResult? refusal)
    {
        value = null;
        if (!AccountMembers.TryEmail(body, out var email, out refusal)
            || !body.TryString("password", 1, AccountMembers.MaxPassword, TextRule.Any, out var password, out refusal))
            return false;
        value = new LoginRequest(email, password);
        return true;
    }
}

/// <summary>The address a reset code is mailed to.</summary>
internal sealed class ResetPasswordReader(IOptions<ServerOptions> server) : AccountBodyReader<SendAuthCodeRequest>(server)
{
    public override bool TryRead(BodyMembers body, HttpContext context, [NotNullWhen(true)] out SendAuthCodeRequest? value, out IResult? refusal)
    {
        value = null;
        if (!AccountMembers.TryEmail(body, out var email, out refusal))
            return false;
        value = new SendAuthCodeRequest(email);
        return true;
    }
}

/// <summary>
/// A new password, twice. Without a login the mailed code must come along (it is the only proof
/// then); with one it is not read at all.
/// </summary>
internal sealed class PasswordChangeReader(IOptions<ServerOptions> server) : AccountBodyReader<PasswordChangeRequest>(server)
{
    public override bool TryRead(BodyMembers body, HttpContext context, [NotNullWhen(true)] out PasswordChangeRequest? value, out IResult? refusal)
    {
        value = null;
        var loggedIn = context.User.Identity?.IsAuthenticated == true;
        if (!loggedIn && !body.Has("reset_code"))
        {
            refusal = Answer.Refuse(StatusCodes.Status401Unauthorized, "Log in first, or give the mailed reset code as 'reset_code'.");
            return false;
        }
        if (!AccountMembers.TryEmail(body, out var email, out refusal)
            || !AccountMembers.TryPassword(body, "new_password", out var newPassword, out refusal)
            || !AccountMembers.TryPassword(body, "confirm_password", out var confirm, out refusal))
            return false;
        string? code = null;
        if (!loggedIn)
        {
            if (!body.TryString("reset_code", 0, AccountMembers.MaxCode, TextRule.Any, out var typed, out refusal))
                return false;
            code = typed;
        }
        value = new PasswordChangeRequest(email, newPassword, confirm, code);
        return true;
    }
}

internal sealed class FcmReader(IOptions<ServerOptions> server) : AccountBodyReader<UpdateFcmRequest>(server)
{
    public override bool TryRead(BodyMembers body, HttpContext context, [NotNullWhen(true)] out UpdateFcmRequest? value, out IResult? refusal)
    {
        value = null;
        if (!body.TryString("fcm_token", 0, AccountMembers.MaxFcmToken, TextRule.NoControl, out var token, out refusal))
            return false;
        value = new UpdateFcmRequest(token);
        return true;
    }
}

/// <summary>Coins as a plain JSON integer above 0, of any size a 64-bit count holds (the credit is capped later).</summary>
internal sealed class SendCoinsReader(IOptions<ServerOptions> server) : AccountBodyReader<SendCoinsRequest>(server)
{
    public override bool TryRead(BodyMembers body, HttpContext context, [NotNullWhen(true)] out SendCoinsRequest? value, out IResult? refusal)
    {
        value = null;
        if (!body.TryPositiveInteger("coins", out var coins, out refusal))
            return false;
        value = new SendCoinsRequest(coins);
        return true;
    }
}
