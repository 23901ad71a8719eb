using System.Net;
using System.Security.Cryptography;
using System.Text;
using Quibrel.Server.Security;
using Quibrel.Server.Storage;
using Quibrel.Server.Tests.Infrastructure;
using static Quibrel.Server.Tests.Infrastructure.GameClient;

namespace Quibrel.Server.Tests;

/// <summary>What lies in the data folder: who may read it, and what a stolen copy of the database gives away.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SecretsAtRestTests
{
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [Fact]
    public async Task The_data_folder_and_every_file_with_secrets_are_the_owners_alone()
    {
        await using var server = await ServerInstance.StartAsync();
        await server.NewAccountAsync("modes");

        Assert.Equal(OwnerOnlyFolder, File.GetUnixFileMode(server.DataDir));
        Assert.Equal(OwnerOnlyFolder, File.GetUnixFileMode(server.MailFolder));
        var files = new[] { Database.SqliteFileName, Database.SqliteFileName + "-wal", KeyFile.DefaultName }
            .Select(f => Path.Combine(server.DataDir, f))
            .Concat(Directory.GetFiles(server.MailFolder, "*.eml"))
            .ToList();
        Assert.Equal(2, files.Count(f => f.EndsWith(".eml", StringComparison.Ordinal)) + 1);
        Assert.All(files, f => Assert.Equal((f, OwnerOnlyFile), (f, File.GetUnixFileMode(f))));
    }

    [Fact]
    public async Task A_data_folder_left_open_by_an_older_version_is_narrowed_at_start()
    {
        var server = await ServerInstance.StartAsync();
        await server.NewAccountAsync("older");
        const UnixFileMode open = OwnerOnlyFile | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        File.SetUnixFileMode(server.DataDir, OwnerOnlyFolder | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        File.SetUnixFileMode(Path.Combine(server.DataDir, Database.SqliteFileName), open);
        File.SetUnixFileMode(Path.Combine(server.DataDir, KeyFile.DefaultName), open);

        await using var restarted = await server.RestartAsync();
        Assert.Equal(OwnerOnlyFolder, File.GetUnixFileMode(restarted.DataDir));
        Assert.Equal(OwnerOnlyFile, File.GetUnixFileMode(Path.Combine(restarted.DataDir, Database.SqliteFileName)));
        Assert.Equal(OwnerOnlyFile, File.GetUnixFileMode(Path.Combine(restarted.DataDir, KeyFile.DefaultName)));
    }

    /// <summary>
    /// A mailed code has only 32^5 (about 2^25) values, so its hash alone would fall at once. The
    /// hash is keyed, and the key is 256 random bits outside the database: whoever holds only the
    /// database must find the key, 2^255 tries on average. At a generous 10^9 keyed hashes a
    /// second on one core, a few hours (say ten) come to about 2^45 tries, so the chance of
    /// success is about 2^-210. The test checks each link of that argument on a real server.
    /// </summary>
    [Fact]
    public async Task A_copy_of_the_database_alone_gives_no_code_away()
    {
        await using var server = await ServerInstance.StartAsync();
        var email = UniqueEmail("stolen");
        await server.SignUpAsync(email, "stolen", "secret-1");
        var code = server.LatestCode(email);
        var dump = await server.DumpDatabaseAsync();

        // The key is 32 bytes from the system's random generator, in its own file; another server draws another.
        var key = Convert.FromBase64String((await File.ReadAllTextAsync(Path.Combine(server.DataDir, KeyFile.DefaultName))).Trim());
        Assert.Equal(32, key.Length);
        await using (var other = await ServerInstance.StartAsync())
            Assert.NotEqual(key, Convert.FromBase64String((await File.ReadAllTextAsync(Path.Combine(other.DataDir, KeyFile.DefaultName))).Trim()));

        // The database holds the code's keyed hash: the key is what an attacker must find ...
        var hash = new CodeHasher(key).Hash(CodePurpose.SignUp, email.ToLowerInvariant(), code);
        Assert.Contains(hash, dump);
        // ... and it is not in the database in any form: raw, base64 or hex.
        foreach (var form in new[] { Convert.ToBase64String(key), Convert.ToHexString(key), Convert.ToHexStringLower(key), Encoding.Latin1.GetString(key) })
            Assert.DoesNotContain(form, dump);
        // No value in the database, taken as the key, reproduces the stored hash.
        foreach (var value in dump.Split(['|', '\n'], StringSplitOptions.RemoveEmptyEntries))
            foreach (var candidate in Decodings(value))
                Assert.NotEqual(hash, new CodeHasher(candidate).Hash(CodePurpose.SignUp, email.ToLowerInvariant(), code));

        const double triesPerSecond = 1e9, hours = 10;
        var triesInBits = Math.Log2(triesPerSecond * hours * 3600);
        var expectedTriesInBits = key.Length * 8 - 1;
        Assert.True(expectedTriesInBits - triesInBits > 200, $"2^{expectedTriesInBits} expected tries against 2^{triesInBits:0.#} in {hours} hours");
    }

    private static IEnumerable<byte[]> Decodings(string value)
    {
        yield return Encoding.UTF8.GetBytes(value);
        var base64 = new byte[value.Length];
        if (Convert.TryFromBase64String(value, base64, out var written))
            yield return base64[..written];
        byte[]? hex = null;
        try { hex = Convert.FromHexString(value); } catch (FormatException) { }
        if (hex is not null)
            yield return hex;
    }

    [Fact]
    public async Task A_key_given_in_the_settings_is_used_and_no_key_file_is_made()
    {
        var key = RandomNumberGenerator.GetBytes(32);
        await using var server = await ServerInstance.StartAsync(new Dictionary<string, string?> { ["Accounts:CodeKey"] = Convert.ToBase64String(key) });
        var email = UniqueEmail("configured");
        await server.SignUpAsync(email, "configured", "secret-1");
        Assert.False(File.Exists(Path.Combine(server.DataDir, KeyFile.DefaultName)));
        Assert.Contains(new CodeHasher(key).Hash(CodePurpose.SignUp, email.ToLowerInvariant(), server.LatestCode(email)), await server.DumpDatabaseAsync());
    }
}
