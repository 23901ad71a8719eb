using System.Security.Cryptography;
using Quibrel.Server.Storage;

namespace Quibrel.Server.Security;

/// <summary>
/// The code-hashing key: 32 random bytes, base64 on one line, in a file only the server's user
/// may read. Made at the first start; instances that share a database share this file.
/// </summary>
public static class KeyFile
{
    public const string DefaultName = "hash.key";
    public const int KeyBytes = 32;

    /// <summary>The key from configuration (base64) when given, else from the key file, made if missing.</summary>
    public static byte[] Load(string configured, string path)
    {
        if (configured.Length > 0)
            return Check(Decode(configured, "Accounts:CodeKey"), "Accounts:CodeKey");
        if (!File.Exists(path))
            Create(path);
        PrivateFiles.Narrow(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"cannot read the key file {path}: {e.Message}", e);
        }
        return Check(Decode(text, $"the key file {path}"), $"the key file {path}");
    }

    private static void Create(string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        PrivateFiles.EnsureFolder(folder);
        var temp = Path.Combine(folder, $".{Path.GetFileName(path)}.{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4))}.tmp");
        using (var stream = new FileStream(temp, PrivateFiles.NewFile()))
        using (var writer = new StreamWriter(stream))
        {
            writer.WriteLine(Convert.ToBase64String(RandomNumberGenerator.GetBytes(KeyBytes)));
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        try
        {
            // Whole or not at all; an instance starting at the same moment keeps the first key.
            File.Move(temp, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            File.Delete(temp);
        }
    }

    private static byte[] Decode(string text, string source)
    {
        try
        {
            return Convert.FromBase64String(text.Trim());
        }
        catch (FormatException)
        {
            throw new InvalidOperationException($"{source} does not hold a base64 key");
        }
    }

    private static byte[] Check(byte[] key, string source) => key.Length >= KeyBytes
        ? key
        : throw new InvalidOperationException($"{source} must hold at least {KeyBytes} bytes (base64)");
}
