using System.Diagnostics;
using Quibrel.Platform.Core;
using Quibrel.Platform.Storage;

namespace Quibrel.Desktop.Host;

/// <summary>
/// Secrets in the desktop keyring (the Secret Service), through libsecret's <c>secret-tool</c>.
/// The secret itself only ever travels on the tool's standard input and output, never in its
/// arguments, so it does not show in the process list.
/// Never throws into the game: when the keyring stops keeping entries (locked, gone, the tool
/// failing), one log line says so and the secrets go to the fall-back store from then on.
/// </summary>
public sealed class KeyringCredentialStore : ICredentialStore
{
    const string Service = "quibrel";
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    readonly string _tool;
    readonly Func<ICredentialStore> _openFallback;
    ICredentialStore? _fallback;

    /// <param name="fallback">Where secrets go once the keyring fails (the encrypted file); memory when not given.</param>
    public KeyringCredentialStore(string tool = "secret-tool", Func<ICredentialStore>? fallback = null)
    {
        _tool = tool;
        _openFallback = fallback ?? (() => new MemoryCredentialStore());
    }

    /// <summary>True once the keyring has failed and the fall-back store holds the secrets.</summary>
    public bool FellBack => _fallback != null;

    /// <summary>True when the tool runs and a keyring answers a lookup (found or not) without an error.</summary>
    public bool Answers()
    {
        var r = Run(["lookup", "service", Service, "account", "quibrel-probe"], stdin: null, TimeSpan.FromSeconds(1.5));
        return r is { } x && (x.Code == 0 || x.Code == 1) && x.Err.Length == 0;
    }

    public string? Get(string name)
    {
        if (_fallback?.Get(name) is { } kept) return kept;
        var r = Run(["lookup", "service", Service, "account", name], stdin: null, Timeout);
        return r is { Code: 0 } x ? x.Out : null;
    }

    public void Set(string name, string secret)
    {
        if (_fallback == null)
        {
            var r = Run(["store", "--label", "Quibrel: " + name, "service", Service, "account", name], secret, Timeout);
            if (r is { Code: 0 }) return;
            FallBack($"the keyring did not keep the entry '{name}'{Reason(r)}");
        }
        _fallback!.Set(name, secret);
    }

    public void Delete(string name)
    {
        _fallback?.Delete(name);
        var r = Run(["clear", "service", Service, "account", name], stdin: null, Timeout);
        if (r is not { Code: 0 } && _fallback == null) Log.Warn($"the keyring did not remove the entry '{name}'{Reason(r)}");
    }

    void FallBack(string why)
    {
        try
        {
            _fallback = _openFallback();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NewerFormatException)
        {
            Log.Error($"{why}; the fall-back store cannot be opened either ({e.Message}): secrets are kept for this session only");
            _fallback = new MemoryCredentialStore();
            return;
        }
        Log.Error($"{why}; account secrets are kept in the {(_fallback is FileCredentialStore ? "encrypted file" : "memory of this session")} from now on");
    }

    static string Reason((int Code, string Out, string Err)? r) => r is { } x && x.Err.Length > 0 ? ": " + x.Err.Trim() : "";

    (int Code, string Out, string Err)? Run(string[] args, string? stdin, TimeSpan timeout)
    {
        var start = new ProcessStartInfo(_tool)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start);
            if (p == null) return null;
            if (stdin != null) p.StandardInput.Write(stdin);
            p.StandardInput.Close();
            if (!p.WaitForExit(timeout))
            {
                p.Kill(entireProcessTree: true);
                return null;
            }
            // The tool has ended: what it wrote (a secret or a line of error, well inside what a pipe
            // holds) waits in its pipes to the end.
            return (p.ExitCode, p.StandardOutput.ReadToEnd(), p.StandardError.ReadToEnd());
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no such tool on this machine
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            return null; // the tool went away mid-talk (a closed pipe, a process already gone)
        }
    }
}
