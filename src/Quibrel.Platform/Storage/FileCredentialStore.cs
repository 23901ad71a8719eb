using System.Buffers;
using System.Security.Cryptography;
using System.Text.Json;
using Quibrel.Platform.Core;

namespace Quibrel.Platform.Storage;

/// <summary>
/// Secrets in "credentials.bin", encrypted and authenticated with AES-256-GCM under a random
/// key kept in "credentials.key". Both files are mode 0600 inside a 0700 directory.
/// Every change is written at once, durably, under a fresh random nonce; the previous copy is
/// rewritten too, so a replaced or deleted secret is not left behind on disk.
/// A damaged or tampered file is treated like a torn one: the previous copy is used if it
/// authenticates, otherwise the store starts empty; either way it is logged.
/// </summary>
public sealed class FileCredentialStore : ICredentialStore
{
    public const string FileName = "credentials.bin";
    public const string KeyFileName = "credentials.key";

    const int KeySize = 32, NonceSize = 12, TagSize = 16;

    // "QCRD" + format 1. Authenticated as associated data, so the header cannot be altered.
    static readonly byte[] FileHeader = "QCRD\u0001"u8.ToArray();
    static readonly byte[] KeyHeader = "QKEY\u0001"u8.ToArray();

    readonly object _gate = new();
    readonly DurableFile _file;
    readonly DurableFile _keyFile;
    readonly Dictionary<string, string> _secrets;
    byte[]? _key;

    public FileCredentialStore(string directory)
    {
        ArgumentNullException.ThrowIfNull(directory);
        PrivateFiles.CreateDirectory(directory);
        PrivateFiles.Tighten(directory, PrivateFiles.OwnerOnlyDirectory);

        _keyFile = new DurableFile(System.IO.Path.Combine(directory, KeyFileName), PrivateFiles.OwnerOnlyFile);
        _file = new DurableFile(System.IO.Path.Combine(directory, FileName), PrivateFiles.OwnerOnlyFile);

        _key = _keyFile.Load(ParseKey, out var keySource);
        if (_key != null)
        {
            PrivateFiles.Tighten(_keyFile.Path, PrivateFiles.OwnerOnlyFile);
            _secrets = _file.Load(bytes => Decrypt(bytes, _key), out var source) ?? Empty();
            Source = source;
        }
        else
        {
            _secrets = Empty();
            bool hadSecrets = File.Exists(_file.Path) || File.Exists(_file.BackupPath);
            if (hadSecrets && keySource == StoreSource.None)
                Log.Error($"{_keyFile.Path} is missing; the secrets in {_file.Path} cannot be read, starting empty");
            Source = hadSecrets || keySource == StoreSource.Reset ? StoreSource.Reset : StoreSource.None;
        }
        if (Source == StoreSource.Reset)
            SaveProblems.ReportUnreadable(_file.Path, $"The saved login ({FileName}) could not be read; log in again. What was left of it is kept beside it.");
        else if (Source == StoreSource.Backup)
            SaveProblems.ReportUnreadable(_file.Path, $"The saved login ({FileName}) could not be read; its backup is used.");
    }

    /// <summary>Where the secrets came from when the store was opened.</summary>
    public StoreSource Source { get; }

    /// <summary>Full path of credentials.bin.</summary>
    public string Path => _file.Path;

    public string? Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate) return _secrets.GetValueOrDefault(name);
    }

    public void Set(string name, string secret)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(secret);
        lock (_gate)
        {
            if (_secrets.TryGetValue(name, out var old) && old == secret) return;
            _secrets[name] = secret;
            Persist();
        }
    }

    public void Delete(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate)
        {
            if (_secrets.Remove(name)) Persist();
        }
    }

    static Dictionary<string, string> Empty() => new(StringComparer.Ordinal);

    // Failures are logged by DurableFile; the secret stays usable for this session.
    void Persist()
    {
        var key = _key ??= CreateKey();
        if (key == null) return;

        var plain = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(plain))
        {
            writer.WriteStartObject();
            foreach (var (name, secret) in _secrets) writer.WriteString(name, secret);
            writer.WriteEndObject();
        }
        var sealedBytes = Encrypt(plain.WrittenSpan, key);
        plain.Clear(); // zeroes the plain text

        // Twice: the first write keeps the old file as the previous copy, the second one
        // replaces that copy, so no superseded secret stays on disk.
        if (_file.TryWrite(sealedBytes)) _file.TryWrite(sealedBytes);
    }

    byte[]? CreateKey()
    {
        var contents = new byte[KeyHeader.Length + KeySize];
        KeyHeader.CopyTo(contents, 0);
        RandomNumberGenerator.Fill(contents.AsSpan(KeyHeader.Length));
        bool written = _keyFile.TryWrite(contents);
        var key = written ? contents[KeyHeader.Length..] : null;
        CryptographicOperations.ZeroMemory(contents);
        return key;
    }

    // The same four letters with a later format number: a newer game's file, never to be replaced.
    static void RefuseNewer(byte[] bytes, byte[] header)
    {
        var magic = header.Length - 1;
        if (bytes.Length > magic && bytes.AsSpan(0, magic).SequenceEqual(header.AsSpan(0, magic)) && bytes[magic] > header[magic])
            throw new NewerFormatException($"format {bytes[magic]}; this version reads format {header[magic]}");
    }

    static byte[] ParseKey(byte[] bytes)
    {
        RefuseNewer(bytes, KeyHeader);
        if (bytes.Length != KeyHeader.Length + KeySize || !bytes.AsSpan(0, KeyHeader.Length).SequenceEqual(KeyHeader))
            throw new InvalidDataException("not a key file");
        return bytes[KeyHeader.Length..];
    }

    static byte[] Encrypt(ReadOnlySpan<byte> plain, byte[] key)
    {
        // header | nonce | tag | cipher text
        var output = new byte[FileHeader.Length + NonceSize + TagSize + plain.Length];
        var span = output.AsSpan();
        FileHeader.CopyTo(span);
        var nonce = span.Slice(FileHeader.Length, NonceSize);
        var tag = span.Slice(FileHeader.Length + NonceSize, TagSize);
        var cipher = span[(FileHeader.Length + NonceSize + TagSize)..];
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagSize);
        aes.Encrypt(nonce, plain, cipher, tag, FileHeader);
        return output;
    }

    static Dictionary<string, string> Decrypt(byte[] bytes, byte[] key)
    {
        RefuseNewer(bytes, FileHeader);
        int bodyStart = FileHeader.Length + NonceSize + TagSize;
        if (bytes.Length < bodyStart || !bytes.AsSpan(0, FileHeader.Length).SequenceEqual(FileHeader))
            throw new InvalidDataException("not a credentials file");

        var plain = new byte[bytes.Length - bodyStart];
        try
        {
            using (var aes = new AesGcm(key, TagSize))
            {
                try
                {
                    aes.Decrypt(bytes.AsSpan(FileHeader.Length, NonceSize), bytes.AsSpan(bodyStart),
                        bytes.AsSpan(FileHeader.Length + NonceSize, TagSize), plain, FileHeader);
                }
                catch (CryptographicException)
                {
                    throw new InvalidDataException("failed authentication: damaged or altered");
                }
            }

            using var document = JsonDocument.Parse(plain);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("not a table of secrets");
            var secrets = Empty();
            foreach (var property in document.RootElement.EnumerateObject())
                secrets[property.Name] = property.Value.GetString()
                    ?? throw new InvalidDataException("not a table of secrets");
            return secrets;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }
}
