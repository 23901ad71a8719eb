/*
 * Tests storing credentials through an outside keyring tool, and the fall back to an encrypted
 * file when that tool fails or is missing. Each test has its own temporary folder, in which
 * FakeTool writes a shell script that plays the tool and keeps entries as files. Calling FakeTool
 * again replaces the script at the same path, so a store already in use can be made to fail
 * halfway through a test.
 */
using Quibrel.Desktop.Host;
using Quibrel.Platform.Core;
using Quibrel.Platform.Storage;
using Quibrel.Tests.Storage;

namespace Quibrel.Tests.Desktop;

/// <summary>The keyring store against a stand-in for secret-tool that keeps entries in a folder and logs its arguments.</summary>
// Its error lines must not land in a game test running alongside, which fails on errors it did not expect.
public sealed class KeyringCredentialStoreTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "quibrel-keyring-" + Guid.NewGuid().ToString("N"));

    public KeyringCredentialStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The working script takes the entry's name from the word after "account" and, on store, the
    /// secret from standard input. A lookup of an unknown entry exits with 1, which the store must
    /// report as null. The broken script fails every command with a message on the error stream.
    /// </summary>
    string FakeTool(bool broken = false)
    {
        var script = Path.Combine(_dir, "secret-tool");
        // The doubled dollar sign makes only double braces insert a value, so the shell's own $
        // and single braces stay as written.
        var body = broken
            ? "#!/bin/sh\necho 'Cannot create an item in a locked collection' >&2\nexit 1\n"
            : $$"""
              #!/bin/sh
              store="{{_dir}}/entries"
              mkdir -p "$store"
              printf '%s\n' "$*" >> "{{_dir}}/args.log"
              cmd="$1"; shift
              while [ $# -gt 0 ]; do case "$1" in account) account="$2"; shift 2;; *) shift;; esac; done
              case "$cmd" in
                store) cat > "$store/$account" ;;
                lookup) [ -f "$store/$account" ] || exit 1; cat "$store/$account" ;;
                clear) rm -f "$store/$account" ;;
              esac
              """;
        File.WriteAllText(script, body);
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("the stand-in tool is a shell script");
        // A newly written file is not executable, and the store could not start the script without
        // this.
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }

    [Fact]
    public void Entries_round_trip_and_the_secret_never_appears_in_the_arguments()
    {
        var store = new KeyringCredentialStore(FakeTool());
        Assert.True(store.Answers());
        // Spaces, a quote, a semicolon and a hash would be changed or cut short if the value ever
        // went through a shell unquoted.
        const string secret = "p@ss word\"; rm -rf / #";
        store.Set("PlayerPassword", secret);
        Assert.Equal(secret, store.Get("PlayerPassword"));
        Assert.Null(store.Get("PlayerNewPassword"));
        store.Delete("PlayerPassword");
        Assert.Null(store.Get("PlayerPassword"));
        // Looks for the first few characters only, so the secret is also caught if it was split at
        // its space.
        Assert.DoesNotContain("p@ss", File.ReadAllText(Path.Combine(_dir, "args.log")));
    }

    [Fact]
    public void Without_a_keyring_that_answers_the_encrypted_file_is_used()
    {
        var broken = new KeyringCredentialStore(FakeTool(broken: true));
        Assert.False(broken.Answers());
        Assert.IsType<FileCredentialStore>(CredentialStores.Open(Path.Combine(_dir, "profile"), broken));
        // A program that cannot be started must lead to the file store just like one that answers
        // with an error.
        Assert.IsType<FileCredentialStore>(CredentialStores.Open(Path.Combine(_dir, "profile"), new KeyringCredentialStore(Path.Combine(_dir, "no-such-tool"))));
    }

    [Fact]
    public void A_keyring_that_stops_keeping_entries_falls_back_to_the_encrypted_file_with_one_log_line()
    {
        LogProbe.Start();
        var profile = Path.Combine(_dir, "profile");
        var tool = FakeTool();
        // The fallback is passed as a function, and it writes to the profile folder that the test
        // later opens separately.
        var keyring = new KeyringCredentialStore(tool, () => new FileCredentialStore(profile));
        keyring.Set("PlayerPassword", "first");
        FakeTool(broken: true); // the collection is locked from now on

        keyring.Set("PlayerPassword", "second");
        keyring.Set("PlayerNewPassword", "third");

        Assert.True(keyring.FellBack);
        // The entries folder still holds "first" from before the break, so this shows that the
        // newer value wins.
        Assert.Equal("second", keyring.Get("PlayerPassword"));
        // A new store on the same folder can only know the value from disk, which proves that the
        // fallback saved it.
        Assert.Equal("third", new FileCredentialStore(profile).Get("PlayerNewPassword"));
        Assert.Single(Log.Lines, l => l.Contains("the keyring did not keep the entry 'PlayerPassword'") && l.Contains("encrypted file"));
        keyring.Delete("PlayerPassword");
        // After the switch a delete must reach the file too, or the old password would come back
        // at the next start.
        Assert.Null(new FileCredentialStore(profile).Get("PlayerPassword"));
    }

    [Fact]
    public void A_tool_that_is_gone_never_throws_into_the_game()
    {
        var keyring = new KeyringCredentialStore(Path.Combine(_dir, "no-such-tool"));

        keyring.Set("PlayerPassword", "x");
        keyring.Delete("PlayerNewPassword");

        // No fallback was given here, yet the value just set must still be readable from the same
        // object.
        Assert.Equal("x", keyring.Get("PlayerPassword"));
    }
}
