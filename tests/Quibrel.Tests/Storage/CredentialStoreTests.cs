/*
 * Checks the stores that keep secrets by name: first the behaviour the memory and file stores
 * share, then what the file store does on disk. The file tests write through one store and open
 * another on the same folder, which must load everything from the files again. Between the two
 * they damage, delete or inspect the secrets file, its \".bak\" copy or the key file. The Source
 * of the reopened store then tells whether the current file, the previous copy or an empty start
 * was used.
 */
using System.Runtime.Versioning;
using System.Text;
using Quibrel.Platform.Storage;

namespace Quibrel.Tests.Storage;

/// <summary>Behaviour both credential stores share.</summary>
public sealed class CredentialStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share a folder.
    /// </summary>
    readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    public static TheoryData<string> Kinds => new() { "memory", "file" };

    /// <summary>
    /// Any kind other than \"memory\" opens the file store.
    /// </summary>
    ICredentialStore Open(string kind) =>
        kind == "memory" ? new MemoryCredentialStore() : new FileCredentialStore(_dir.Path);

    [Theory, MemberData(nameof(Kinds))]
    public void SetGetReplaceDelete(string kind)
    {
        var store = Open(kind);
        Assert.Null(store.Get("password"));

        store.Set("password", "one");
        store.Set("token", "t");
        store.Set("password", "two");
        Assert.Equal("two", store.Get("password"));

        store.Delete("password");
        // Deleting a name that was never set must pass quietly and leave the other entries alone.
        store.Delete("never-set");
        Assert.Null(store.Get("password"));
        Assert.Equal("t", store.Get("token"));
    }
}

// File modes are part of what these check; the game's desktop is Unix.
[UnsupportedOSPlatform("windows")]
// Its error lines must not land in a game test running alongside, which fails on errors it did not expect.
public sealed class FileCredentialStoreTests : IDisposable
{
    readonly TempDir _dir = new();

    public FileCredentialStoreTests() => LogProbe.Start();

    public void Dispose() => _dir.Dispose();

    string Secrets => _dir.File(FileCredentialStore.FileName);
    string Key => _dir.File(FileCredentialStore.KeyFileName);

    /// <summary>
    /// Loads from the folder on every call, so a second call stands for a restart of the game.
    /// </summary>
    FileCredentialStore Open() => new(_dir.Path);

    /// <summary>
    /// Names and values go beyond ASCII, hold quotes, line breaks and backslashes, and run to over
    /// 10,000 characters; an empty secret must come back as empty, not as missing.
    /// </summary>
    public static TheoryData<string, string> Pairs => new()
    {
        { "password", "correct horse battery staple" },
        { "пароль 🔑", "секрет \"quoted\"\n\t\\ 中文" },
        { "empty", "" },
        { "long", new string('x', 10_000) + "end" },
    };

    [Theory, MemberData(nameof(Pairs))]
    public void SecretsSurviveReopening(string name, string secret)
    {
        Open().Set(name, secret);

        var reopened = Open();
        Assert.Equal(StoreSource.Current, reopened.Source);
        Assert.Equal(secret, reopened.Get(name));
    }

    [Fact]
    public void NoSecretIsEverOnDiskInPlainText()
    {
        // One secret is replaced, one stays in use under two names and one is deleted, so
        // leftovers are searched for as well as live values. Each holds a non-ASCII letter.
        string[] secrets = ["hunter2-Ωmega-first", "second-π-secret", "third-ö-secret"];
        var store = Open();
        store.Set("password", secrets[0]);
        store.Set("password", secrets[1]); // replaced
        store.Set("deleted", secrets[2]);
        store.Delete("deleted");
        store.Set("again", secrets[1]);

        var files = Directory.GetFiles(_dir.Path);
        Assert.Contains(Secrets, files);
        Assert.Contains(Key, files);
        // Takes in whatever files the folder holds, the previous copy included, and looks for each
        // secret as UTF-8 and as UTF-16 in both byte orders.
        foreach (var file in files)
        {
            var bytes = File.ReadAllBytes(file);
            foreach (var secret in secrets)
                foreach (var encoding in new Encoding[] { Encoding.UTF8, Encoding.Unicode, Encoding.BigEndianUnicode })
                    Assert.True(bytes.AsSpan().IndexOf(encoding.GetBytes(secret)) < 0,
                        $"{Path.GetFileName(file)} holds \"{secret}\" as {encoding.WebName}");
        }
    }

    [Fact]
    public void FilesAreReadableByTheUserAlone()
    {
        var store = Open();
        // The second write matters: file modes must also hold for files that are replaced.
        store.Set("password", "a");
        store.Set("password", "b");

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
            File.GetUnixFileMode(_dir.Path));
        var files = Directory.GetFiles(_dir.Path);
        Assert.Equal(3, files.Length); // the key, the secrets and their previous copy
        foreach (var file in files)
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }

    [Fact]
    public void AnOpenDirectoryIsMadePrivate()
    {
        Directory.CreateDirectory(_dir.Path);
        // Mode 755, which lets other users list and enter the folder; opening the store must
        // narrow it to 700.
        File.SetUnixFileMode(_dir.Path, (UnixFileMode)0b111_101_101);

        Open();

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
            File.GetUnixFileMode(_dir.Path));
    }

    /// <summary>
    /// The key and the secret are the same both times, so equal lengths with different bytes show
    /// that the nonce changed. Repeating a nonce under one key would let the two cipher texts be
    /// compared.
    /// </summary>
    [Fact]
    public void EveryWriteUsesAFreshNonce()
    {
        var store = Open();
        store.Set("password", "same");
        var first = File.ReadAllBytes(Secrets);
        store.Delete("password");
        store.Set("password", "same");
        var second = File.ReadAllBytes(Secrets);

        Assert.Equal(first.Length, second.Length);
        Assert.NotEqual(first, second);
    }

    // Layout: 5-byte header, 12-byte nonce, 16-byte tag, cipher text.
    public static TheoryData<string, int> Tamperings => new()
    {
        { "header", 2 },
        { "nonce", 5 + 3 },
        { "tag", 5 + 12 + 7 },
        { "cipher text", 5 + 12 + 16 + 1 },
        { "truncated", -1 },
        { "appended", -2 },
        { "empty", -3 },
    };

    /// <summary>
    /// An offset of zero or more flips the lowest bit of that byte; -1 cuts the last byte, -2 adds
    /// one and -3 empties the file. The cipher text case gives 5 + 12 + 16 + 1 = 34, the second
    /// byte of the cipher text.
    /// </summary>
    static void Tamper(string path, int offset)
    {
        var bytes = File.ReadAllBytes(path);
        bytes = offset switch
        {
            -1 => bytes[..^1],
            -2 => [.. bytes, 0],
            -3 => [],
            _ => bytes,
        };
        if (offset >= 0) bytes[offset] ^= 0x01;
        File.WriteAllBytes(path, bytes);
    }

    [Theory, MemberData(nameof(Tamperings))]
    public void TamperedFileIsTreatedAsEmpty(string part, int offset)
    {
        Open().Set("password", "s3cret");
        Tamper(Secrets, offset);
        // Both copies have to be spoiled, because an intact previous copy would be used instead.
        Tamper(Secrets + ".bak", offset);

        var store = Open();

        Assert.True(store.Source == StoreSource.Reset, part);
        Assert.Null(store.Get("password"));
        Assert.True(LogProbe.Has("error", Secrets));
    }

    /// <summary>
    /// Runs for the secrets file and the key file alike. A newer format is not damage: the store
    /// must throw rather than reset, leave the bytes alone and set no copy aside.
    /// </summary>
    [Theory]
    [InlineData(FileCredentialStore.FileName)]
    [InlineData(FileCredentialStore.KeyFileName)]
    public void AFileOfANewerFormatIsRefusedAndLeftAsItIs(string name)
    {
        Open().Set("password", "s3cret");
        var path = _dir.File(name);
        var bytes = File.ReadAllBytes(path);
        bytes[4] = 2; // the format number after the four letters
        File.WriteAllBytes(path, bytes);

        var refused = Assert.Throws<NewerFormatException>(Open);

        Assert.Equal(path, refused.Path);
        Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.Empty(DamagedFiles.KeptCopies(path));
    }

    [Theory, MemberData(nameof(Tamperings))]
    public void TamperedFileFallsBackToAnIntactPreviousCopy(string part, int offset)
    {
        // A single write already leaves a usable previous copy, which the fallback below depends
        // on.
        Open().Set("password", "s3cret");
        Tamper(Secrets, offset);

        var store = Open();

        Assert.True(store.Source == StoreSource.Backup, part);
        Assert.Equal("s3cret", store.Get("password"));
    }

    /// <summary>
    /// The previous copy has to match the latest state, not the one before it; otherwise a replaced
    /// or deleted secret would live on there and return after a fallback.
    /// </summary>
    [Fact]
    public void PreviousCopyHoldsNoReplacedOrDeletedSecret()
    {
        var store = Open();
        store.Set("password", "old");
        store.Set("token", "gone");
        store.Set("password", "new");
        store.Delete("token");
        File.Delete(Secrets); // only the previous copy is left

        var reopened = Open();
        Assert.Equal(StoreSource.Backup, reopened.Source);
        Assert.Equal("new", reopened.Get("password"));
        Assert.Null(reopened.Get("token"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("wrong size")]
    public void LostKeyStartsEmptyAndANewKeyWorks(string how)
    {
        Open().Set("password", "s3cret");
        // Without the right key neither copy can be decrypted, so the previous copy is no help and
        // the store starts empty.
        if (how == "missing") File.Delete(Key);
        else File.WriteAllBytes(Key, [1, 2, 3]);

        var store = Open();
        Assert.Equal(StoreSource.Reset, store.Source);
        Assert.Null(store.Get("password"));
        Assert.True(LogProbe.Has("error", Key));

        store.Set("password", "fresh");
        // Reopening proves that the new key was saved along with the secret.
        Assert.Equal("fresh", Open().Get("password"));
    }

    [Fact]
    public void NothingIsWrittenUntilASecretIsSet()
    {
        var store = Open();
        Assert.Null(store.Get("password"));
        // Opening and reading create neither a key nor a secrets file. GetFiles throws on a
        // missing folder, so the folder itself must exist by now.
        Assert.Empty(Directory.GetFiles(_dir.Path));
    }
}
