using MailKit.Net.Smtp;
using MailKit.Security;
using Microsoft.Extensions.Options;
using MimeKit;
using Quibrel.Server.Storage;

namespace Quibrel.Server.Mail;

public interface IMailer
{
    Task SendAsync(MimeMessage message, CancellationToken ct);
}

/// <summary>The two mails the server sends. The code ends the subject after a colon and stands alone on a line of the body.</summary>
public static class CodeMail
{
    public static MimeMessage SignUp(string from, string to, string code, TimeSpan lifetime) =>
        Build(from, to, $"Your Quibrel sign-up code: {code}",
            "Welcome to Quibrel. Type this code in the game to confirm your e-mail address:",
            code, lifetime, "If you did not sign up for Quibrel, you can ignore this message.");

    public static MimeMessage Reset(string from, string to, string code, TimeSpan lifetime) =>
        Build(from, to, $"Your Quibrel password reset code: {code}",
            "Type this code in the game to choose a new password:",
            code, lifetime, "If you did not ask to reset your password, you can ignore this message; your password stays as it is.");

    /// <summary>True when the address can be put on a mail as it is.</summary>
    public static bool IsDeliverable(string address) =>
        MailboxAddress.TryParse(ParserOptions.Default, address, out var parsed) && parsed.Address == address && string.IsNullOrEmpty(parsed.Name);

    private static MimeMessage Build(string from, string to, string subject, string intro, string code, TimeSpan lifetime, string outro)
    {
        var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse(from));
        message.To.Add(MailboxAddress.Parse(to));
        message.Subject = subject;
        message.Body = new TextPart("plain")
        {
            Text = $"{intro}\n\n{code}\n\nThe code works once, for {lifetime.TotalMinutes:0} minutes.\n{outro}\n",
        };
        return message;
    }
}

/// <summary>Writes each mail as an .eml file into a folder, for a person or a script to pick up.</summary>
public sealed class PickupMailer(string folder) : IMailer
{
    public string Folder { get; } = folder;

    public async Task SendAsync(MimeMessage message, CancellationToken ct)
    {
        PrivateFiles.EnsureFolder(Folder);
        // Named by the system's time, so that a folder listing sorts the mails as they were written.
        var name = $"{TimeProvider.System.GetUtcNow():yyyyMMdd'T'HHmmssfffffff}-{Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(4))}";
        var temp = Path.Combine(Folder, name + ".tmp");
        // The mail holds a live code: readable by the server's user alone.
        await using (var stream = new FileStream(temp, PrivateFiles.NewFile()))
            await message.WriteToAsync(stream, ct);
        // Readers watching the folder only ever see complete files.
        File.Move(temp, Path.Combine(Folder, name + ".eml"));
    }
}

public sealed class SmtpMailer(IOptions<MailOptions> options) : IMailer
{
    public async Task SendAsync(MimeMessage message, CancellationToken ct)
    {
        var smtp = options.Value.Smtp;
        using var client = new SmtpClient();
        await client.ConnectAsync(smtp.Host, smtp.Port, Enum.Parse<SecureSocketOptions>(smtp.Security, ignoreCase: true), ct);
        if (smtp.UserName.Length > 0)
            await client.AuthenticateAsync(smtp.UserName, smtp.Password, ct);
        await client.SendAsync(message, ct);
        await client.DisconnectAsync(true, ct);
    }
}
