/*
 * Holds secrets in a dictionary that each method touches only under one lock, so threads may share
 * a store; nothing is written to disk.
 */
namespace Quibrel.Platform.Storage;

/// <summary>Secrets kept in memory only: tests and the headless host.</summary>
public sealed class MemoryCredentialStore : ICredentialStore
{
    readonly object _gate = new();
    /// <summary>
    /// Ordinal, so names differing only in case are separate secrets.
    /// </summary>
    readonly Dictionary<string, string> _secrets = new(StringComparer.Ordinal);

    public string? Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate) return _secrets.GetValueOrDefault(name);
    }

    public void Set(string name, string secret)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(secret);
        lock (_gate) _secrets[name] = secret;
    }

    public void Delete(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate) _secrets.Remove(name);
    }
}
