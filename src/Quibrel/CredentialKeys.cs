namespace Quibrel;

/// <summary>
/// The names of the account's secrets in the credential store (never in prefs.json), each written
/// out once, as saved profiles hold them.
/// </summary>
public static class CredentialKeys
{
    public const string Password = "PlayerPassword";

    /// <summary>The new password while a change waits for the server.</summary>
    public const string NewPassword = "PlayerNewPassword";
}
