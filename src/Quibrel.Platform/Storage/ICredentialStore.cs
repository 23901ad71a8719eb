namespace Quibrel.Platform.Storage;

/// <summary>
/// Named secrets (the account password and the like). Never plain text on disk.
/// Each change is persisted at once.
/// </summary>
public interface ICredentialStore
{
    /// <summary>The secret stored under <paramref name="name"/>, or null.</summary>
    string? Get(string name);
    void Set(string name, string secret);
    void Delete(string name);
}
