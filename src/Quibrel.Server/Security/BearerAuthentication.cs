using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;
using Quibrel.Server.Api;
using Quibrel.Server.Storage;

namespace Quibrel.Server.Security;

/// <summary>
/// Accepts "Authorization: Bearer TOKEN" where TOKEN came from a login, is unexpired and
/// belongs to a verified account. The account is kept on the request for the endpoint.
/// </summary>
public sealed class BearerAuthentication(
    IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder,
    AccountStore accounts, TimeProvider clock)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "QuibrelBearer";
    private const string AccountItem = "quibrel.account";
    private const string TokenItem = "quibrel.token";
    public const string DeadBearer = "Log in first: the bearer token is missing, unknown or expired.";

    public static string? ReadToken(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        if (!header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
            return null;
        var token = header["Bearer ".Length..].Trim();
        // A token is 43 base64url characters; anything far off is not worth a query.
        return token.Length is > 0 and <= 128 ? token : null;
    }

    /// <summary>The account whose token authenticated this request.</summary>
    public static AccountRow Account(HttpContext context) => (AccountRow)context.Items[AccountItem]!;

    /// <summary>The raw token of this request (never logged or stored).</summary>
    public static string Token(HttpContext context) => (string)context.Items[TokenItem]!;

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var token = ReadToken(Request);
        if (token is null)
            return AuthenticateResult.NoResult();

        var account = await accounts.FindByTokenAsync(Secrets.HashToken(token), clock.GetUtcNow().ToUnixTimeMilliseconds(), Context.RequestAborted);
        if (account is null)
            return AuthenticateResult.Fail("unknown or expired token");

        Context.Items[AccountItem] = account;
        Context.Items[TokenItem] = token;
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.NameIdentifier, account.Id)], SchemeName);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName));
    }

    protected override Task HandleChallengeAsync(AuthenticationProperties properties) =>
        Answer.WriteRefusalAsync(Context, StatusCodes.Status401Unauthorized, DeadBearer);

    protected override Task HandleForbiddenAsync(AuthenticationProperties properties) =>
        Answer.WriteRefusalAsync(Context, StatusCodes.Status403Forbidden, "Not allowed for this account.");
}
