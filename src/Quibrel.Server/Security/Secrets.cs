using System.Security.Cryptography;
using System.Text;

namespace Quibrel.Server;

/// <summary>Random identifiers, login tokens and mailed codes, and the hashes the database keeps of them.</summary>
public static class Secrets
{
    /// <summary>Capital letters and digits without the look-alikes 0/O and 1/I: 32 symbols, 5 bits each.</summary>
    public const string CodeAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    public const int CodeLength = 5;

    public static string NewAccountId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    /// <summary>32 random bytes, base64url without padding (43 characters).</summary>
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string HashToken(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public static string NewCode() => RandomNumberGenerator.GetString(CodeAlphabet, CodeLength);

    /// <summary>Codes are typed by people: letter case and surrounding blanks do not matter.</summary>
    public static string NormaliseCode(string typed) => typed.Trim().ToUpperInvariant();

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

/// <summary>
/// Keyed hashing of mailed codes. A code has only 32^5 values, so a plain hash would fall to a
/// quick search; with the server's key, kept outside the database, a copy of the database alone
/// does not give codes away.
/// </summary>
public sealed class CodeHasher(byte[] key)
{
    /// <summary>A value that tells whether two instances hash with the same key, without giving the key away.</summary>
    public string CheckValue() => Convert.ToHexStringLower(HMACSHA256.HashData(key, "quibrel hash key check"u8));

    public string Hash(string purpose, string emailKey, string code) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes($"{purpose}\n{emailKey}\n{code}")));

    /// <summary>
    /// The password-reset code that belongs to a login token. The login answers it and the
    /// reset-code request mails it, so both must agree; deriving it from the token means it never
    /// has to be kept in a form that could be read back.
    /// </summary>
    public string ResetCodeFor(string token)
    {
        var digest = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes($"reset-code\n{token}"));
        var chars = new char[Secrets.CodeLength];
        for (var i = 0; i < chars.Length; i++)
            chars[i] = Secrets.CodeAlphabet[digest[i] % Secrets.CodeAlphabet.Length];
        return new string(chars);
    }
}
