namespace Quibrel.Platform.Storage;

/// <summary>Picks the credential store for a profile.</summary>
public static class CredentialStores
{
    /// <summary>
    /// The desktop keyring when one answers, otherwise the encrypted credential file in the
    /// profile's data folder.
    /// </summary>
    public static ICredentialStore Open(string dataDir, KeyringCredentialStore? keyring = null)
    {
        keyring ??= new KeyringCredentialStore();
        if (keyring.Answers())
        {
            Log.Info("account secrets are kept in the desktop keyring");
            return keyring;
        }
        return new FileCredentialStore(dataDir);
    }
}
