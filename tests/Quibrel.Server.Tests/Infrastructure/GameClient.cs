using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using MimeKit;
using Quibrel.Server.Mail;

namespace Quibrel.Server.Tests.Infrastructure;

/// <summary>A server answer: its status, its JSON body and its Retry-After (whole seconds), if any.</summary>
public sealed record Reply(HttpStatusCode Status, JsonElement Json, long? RetryAfter = null)
{
    public int Code => (int)Status;
    /// <summary>
    /// This and the members below read the body when called and throw if it was not JSON or lacks
    /// the property. For such answers, look only at Status and RetryAfter.
    /// </summary>
    public bool Error => Json.GetProperty("error").GetBoolean();
    public string Message => Json.GetProperty("message").GetString()!;
    public JsonElement User => Json.GetProperty("data").GetProperty("user");
    public string Token => Json.GetProperty("data").GetProperty("token").GetString()!;

    public string UserString(string member) => User.GetProperty(member).GetString()!;

    /// <summary>
    /// Replaces the text a record generates, which would read every public property and so throw on
    /// a body without an error or user member.
    /// </summary>
    public override string ToString() => $"{Code} {Json}";
}

public sealed record Account(string Email, string UserName, string Password, string Token);

/// <summary>The requests the game makes, as the game makes them: compact JSON bodies, bearer where needed.</summary>
public static class GameClient
{
    /// <summary>
    /// The random part lets tests on one shared server use the same tag without meeting each
    /// other's accounts or mails.
    /// </summary>
    public static string UniqueEmail(string tag) => $"{tag}.{Guid.NewGuid().ToString("N")[..12]}@example.com";

    /// <summary>
    /// A null body sends no content at all, while an empty string sends content of zero bytes.
    /// </summary>
    public static Task<Reply> SendAsync(this ServerInstance server, HttpMethod method, string path, string? body,
        string? bearer = null, string contentType = "application/json") =>
        server.Http.SendBytesAsync(method, path, body is null ? null : Encoding.UTF8.GetBytes(body), bearer, contentType);

    /// <summary>Sends a body exactly as given, byte for byte (for text that is not valid UTF-8).</summary>
    public static async Task<Reply> SendBytesAsync(this HttpClient http, HttpMethod method, string path, byte[]? body,
        string? bearer = null, string contentType = "application/json", IEnumerable<(string Name, string Value)>? headers = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body is not null)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        }
        if (bearer is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        // Skipping validation lets a test send values that the typed headers would refuse. Content
        // headers do not belong here; the type goes in contentType.
        foreach (var (name, value) in headers ?? [])
            request.Headers.TryAddWithoutValidation(name, value);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // MediaType leaves out parameters, so "application/json; charset=utf-8" is parsed too. An
        // empty body or another type gives a default element, not an exception.
        var json = text.Length > 0 && response.Content.Headers.ContentType?.MediaType == "application/json"
            ? JsonDocument.Parse(text).RootElement.Clone() : default;
        // Delta is set only when the header gives seconds: "Retry-After: 2" yields 2, while a date
        // or no header yields null.
        var retryAfter = response.Headers.RetryAfter?.Delta is { } delta ? (long)delta.TotalSeconds : (long?)null;
        return new Reply(response.StatusCode, json, retryAfter);
    }

    /// <summary>
    /// For callers that hold only an HttpClient, not a ServerInstance.
    /// </summary>
    public static Task<Reply> PostAsync(this HttpClient http, string path, object body, string? bearer = null) =>
        http.SendBytesAsync(HttpMethod.Post, path, JsonSerializer.SerializeToUtf8Bytes(body), bearer);

    public static Task<Reply> PostAsync(this ServerInstance server, string path, object body, string? bearer = null) =>
        server.SendAsync(HttpMethod.Post, path, JsonSerializer.Serialize(body), bearer);

    /// <summary>
    /// The serializer keeps member names as written, so the anonymous members here and below must
    /// be spelled exactly as the JSON fields, such as user_name.
    /// </summary>
    public static Task<Reply> SignUpAsync(this ServerInstance server, string email, string userName, string password) =>
        server.PostAsync("/auth/signup", new { email, user_name = userName, password });

    /// <summary>
    /// The code check as the game sends it: with the password typed at sign-up, which becomes the
    /// account's. Without one (<paramref name="password"/> null) it only confirms the address.
    /// </summary>
    public static Task<Reply> VerifyAsync(this ServerInstance server, string email, string code, string? password) =>
        password is null
            ? server.PostAsync("/auth/verifyCode", new { email, auth_code = code })
            : server.PostAsync("/auth/verifyCode", new { email, auth_code = code, password });

    public static Task<Reply> LoginAsync(this ServerInstance server, string email, string password) =>
        server.PostAsync("/auth/login", new { email, password });

    /// <summary>A reset request; without a bearer the code is mailed behind the answer, so this waits for the mail.</summary>
    public static async Task<Reply> ResetPasswordAsync(this ServerInstance server, string email, string? bearer)
    {
        var reply = await server.PostAsync("/user/resetPassword", new { email }, bearer);
        await server.Services.GetRequiredService<ResetMailQueue>().WhenIdleAsync();
        return reply;
    }

    /// <summary>
    /// Sends the same password in both fields, so a test of differing ones must build its own body.
    /// </summary>
    public static Task<Reply> UpdatePasswordAsync(this ServerInstance server, string email, string newPassword, string? bearer) =>
        server.PostAsync("/user/updatePassword", new { email, new_password = newPassword, confirm_password = newPassword }, bearer);

    /// <summary>The forgotten-password update: no bearer, the mailed code instead.</summary>
    public static Task<Reply> UpdatePasswordWithCodeAsync(this ServerInstance server, string email, string newPassword, string resetCode) =>
        server.PostAsync("/user/updatePassword", new { email, new_password = newPassword, confirm_password = newPassword, reset_code = resetCode });

    public static Task<Reply> UpdateFcmAsync(this ServerInstance server, string fcmToken, string? bearer) =>
        server.SendAsync(HttpMethod.Put, "/user/updateFCM", JsonSerializer.Serialize(new { fcm_token = fcmToken }), bearer);

    public static Task<Reply> SendCoinsAsync(this ServerInstance server, long coins, string? bearer) =>
        server.PostAsync("/user/sendCoins", new { coins }, bearer);

    /// <summary>The code of a mail: what ends the subject after its colon, checked to stand alone on a body line.</summary>
    public static string CodeOf(MimeMessage mail)
    {
        // "Your code: 1234" gives "1234". Without a colon LastIndexOf returns -1, so the slice
        // starts at 0 and takes the whole subject.
        var subject = mail.Subject ?? "";
        var code = subject[(subject.LastIndexOf(':') + 1)..].Trim();
        // Mail lines may end in CRLF, so the CR left by the split is trimmed before whole lines
        // are compared.
        Assert.Contains(code, (mail.TextBody ?? "").Split('\n').Select(l => l.TrimEnd('\r')));
        return code;
    }

    /// <summary>The code of the newest mail to <paramref name="email"/>.</summary>
    public static string LatestCode(this ServerInstance server, string email) => CodeOf(server.MailsTo(email)[^1]);

    /// <summary>Signs up, confirms the mailed code and logs in.</summary>
    public static async Task<Account> NewAccountAsync(this ServerInstance server, string tag, string password = "secret-1")
    {
        var email = UniqueEmail(tag);
        var userName = "player-" + tag;
        Assert.Equal(HttpStatusCode.Created, (await server.SignUpAsync(email, userName, password)).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.VerifyAsync(email, server.LatestCode(email), password)).Status);
        var login = await server.LoginAsync(email, password);
        Assert.Equal(HttpStatusCode.OK, login.Status);
        return new Account(email, userName, password, login.Token);
    }
}
