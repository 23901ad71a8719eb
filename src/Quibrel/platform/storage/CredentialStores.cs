namespace Quibrel.Platform.Storage;

/// <summary>Picks the credential store for a profile.</summary>
public static class CredentialStores
{
    /// <summary>The encrypted credential file in the profile's data folder.</summary>
    public static ICredentialStore Open(string dataDir) => new FileCredentialStore(dataDir);
}
