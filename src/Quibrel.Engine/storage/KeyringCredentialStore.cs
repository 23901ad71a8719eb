using System.Diagnostics;

namespace Quibrel.Platform.Storage;

/// <summary>
/// Secrets in the desktop keyring (the Secret Service), through libsecret's <c>secret-tool</c>.
/// The secret itself only ever travels on the tool's standard input and output, never in its
/// arguments, so it does not show in the process list.
/// </summary>
public sealed class KeyringCredentialStore : ICredentialStore
{
    const string Service = "quibrel";
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    readonly string _tool;

    public KeyringCredentialStore(string tool = "secret-tool") => _tool = tool;

    /// <summary>True when the tool runs and a keyring answers a lookup (found or not) without an error.</summary>
    public bool Answers()
    {
        var r = Run(["lookup", "service", Service, "account", "quibrel-probe"], stdin: null, TimeSpan.FromSeconds(1.5));
        return r is { } x && (x.Code == 0 || x.Code == 1) && x.Err.Length == 0;
    }

    public string? Get(string name)
    {
        var r = Run(["lookup", "service", Service, "account", name], stdin: null, Timeout);
        return r is { Code: 0 } x ? x.Out : null;
    }

    public void Set(string name, string secret)
    {
        var r = Run(["store", "--label", "Quibrel: " + name, "service", Service, "account", name], secret, Timeout);
        if (r is not { Code: 0 }) throw new IOException($"the keyring did not keep the entry '{name}'{Reason(r)}");
    }

    public void Delete(string name)
    {
        var r = Run(["clear", "service", Service, "account", name], stdin: null, Timeout);
        if (r is not { Code: 0 }) Log.Warn($"the keyring did not remove the entry '{name}'{Reason(r)}");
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
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeout))
            {
                p.Kill(entireProcessTree: true);
                return null;
            }
            return (p.ExitCode, output.Result, error.Result);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no such tool on this machine
        }
    }
}
