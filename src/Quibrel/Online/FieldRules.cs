using System.Text.RegularExpressions;

namespace Quibrel.Online;

/// <summary>What the account forms accept, with the messages the player reads when an entry is refused.</summary>
public static partial class FieldRules
{
    /// <summary>The server's upper limits: longer entries are refused here with a clear message.</summary>
    public const int MaxEmail = 254, MaxUserName = 64, MaxPassword = 128;

    public const int CodeLength = 5;

    public const string EmailInvalid = "The email format is invalid!";
    public const string EmailTooLong = "The email must be 254 characters or fewer!";
    public const string UserNameTooShort = "UserName must be 3 characters or up!";
    public const string UserNameTooLong = "UserName must be 64 characters or fewer!";
    public const string PasswordTooShort = "Password must be 6 or more characters!";
    public const string PasswordTooLong = "Password must be 128 characters or fewer!";
    public const string PasswordsDiffer = "Password & confirm password doesn't match!";
    public const string LoginPasswordTooShort = "Password must be 6 characters or up!";
    public const string CodeIncorrect = "OTP code is incorrect!";

    public const string MatchEmailPattern =
        @"^(([\w-]+\.)+[\w-]+|([a-zA-Z]{1}|[\w-]{2,}))@((([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])){1}|([a-zA-Z]+[\w-]+\.)+[a-zA-Z]{2,4})$";

    // The pattern nests repeats; the non-backtracking engine matches it in time linear in the
    // entry, so no entry can stall the frame and no busy machine can time a good one out.
    [GeneratedRegex(MatchEmailPattern, RegexOptions.NonBacktracking | RegexOptions.CultureInvariant)]
    private static partial Regex EmailRegex();

    public static bool validateEmail(string? email) => email != null && EmailRegex().IsMatch(email);

    /// <summary>Null when the e-mail address is accepted, else the message.</summary>
    public static string? EmailProblem(string text) =>
        text.Length > MaxEmail ? EmailTooLong : validateEmail(text) ? null : EmailInvalid;

    public static string? UserNameProblem(string text) =>
        text.Length <= 2 ? UserNameTooShort : text.Length > MaxUserName ? UserNameTooLong : null;

    public static string? PasswordProblem(string text) =>
        text.Length <= 5 ? PasswordTooShort : text.Length > MaxPassword ? PasswordTooLong : null;
}
