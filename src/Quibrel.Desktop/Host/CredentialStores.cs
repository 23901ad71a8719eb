using Quibrel.Platform.Core;
using Quibrel.Platform.Storage;

namespace Quibrel.Desktop.Host;

/// <summary>Picks the credential store for a profile.</summary>
public static class CredentialStores
{
    /// <summary>
    /// The desktop keyring when one answers (falling back to the encrypted file should it fail
    /// later), otherwise the encrypted credential file in the profile's data folder.
    /// </summary>
    public static ICredentialStore Open(string dataDir, KeyringCredentialStore? keyring = null)
    {
        keyring ??= new KeyringCredentialStore(fallback: () => new FileCredentialStore(dataDir));
        if (keyring.Answers())
        {
            Log.Info("account secrets are kept in the desktop keyring");
            return keyring;
        }
        return new FileCredentialStore(dataDir);
    }
}
