/*
 * Checks how OnlineSettings.Resolve picks the account server and which addresses it accepts. The
 * command line value and the environment value are passed in as arguments, and the settings file
 * is read from a temporary folder that belongs to the test, so the machine's real environment
 * plays no part. Resolve returns null when it refuses, with the reason in its out parameter, and
 * the tests check both.
 */
using Quibrel.Online;

namespace Quibrel.Tests.Online;

public sealed class ServerSettingsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "quibrel-settings-" + Guid.NewGuid().ToString("N"));

    public ServerSettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Inside this class the method's name hides the System.IO.File type, which is why the call
    /// spells out the full name.
    /// </summary>
    void File(string json) => System.IO.File.WriteAllText(Path.Combine(_dir, OnlineSettings.FileName), json);

    [Theory]
    [InlineData("https://quibrel.example.com", "https://quibrel.example.com/auth/login")]
    [InlineData("https://quibrel.example.com/api/", "https://quibrel.example.com/api/auth/login")]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/auth/login")]
    [InlineData("http://localhost:8080", "http://localhost:8080/auth/login")]
    [InlineData("http://[::1]:5080", "http://[::1]:5080/auth/login")]
    [InlineData("http://127.0.0.2", "http://127.0.0.2/auth/login")]
    public void Accepted_addresses_and_where_the_requests_go(string server, string login)
    {
        var settings = OnlineSettings.Resolve(server, null, _dir, out var problem)!;
        Assert.Equal("", problem);
        // Join keeps the server's own path: "/auth/login" on ".../api/" gives
        // ".../api/auth/login", whereas new Uri(base, "/auth/login") would drop "/api".
        Assert.Equal(login, ServerAddress.Join(settings.AccountServer, "/auth/login").AbsoluteUri);
        // With no settings file, the remote settings default to the "settings/" folder below the
        // account server.
        Assert.Equal(ServerAddress.Join(settings.AccountServer, "settings/").AbsoluteUri, settings.RemoteSettings.AbsoluteUri);
    }

    [Theory]
    [InlineData("http://quibrel.example.com", "plain HTTP to another machine")]
    [InlineData("http://192.168.1.20:5080", "plain HTTP to another machine")]
    [InlineData("ftp://quibrel.example.com", "is not an http:// or https:// address")]
    [InlineData("quibrel.example.com", "is not an http:// or https:// address")]
    [InlineData("https://user:pw@quibrel.example.com", "without a user name")]
    [InlineData("https://quibrel.example.com/?x=1", "without a user name, query or fragment")]
    public void Refused_addresses_say_why_and_where_they_came_from(string server, string why)
    {
        Assert.Null(OnlineSettings.Resolve(server, null, _dir, out var problem));
        Assert.StartsWith("--server: ", problem);
        Assert.Contains(why, problem);
        // The same address is now given as the environment value. The reason must name that
        // source, so that the player knows which setting to correct.
        Assert.Null(OnlineSettings.Resolve(null, server, _dir, out problem));
        Assert.StartsWith(OnlineSettings.EnvironmentVariable + ": ", problem);
    }

    [Fact]
    public void The_command_line_wins_then_the_environment_then_the_file_then_the_default()
    {
        // The sources are added from the weakest to the strongest, and each new one has to win
        // over those already present.
        Assert.Equal(new Uri(OnlineSettings.DefaultServer), OnlineSettings.Resolve(null, null, _dir, out _)!.AccountServer);
        File("""{"server": "https://file.example.com", "privacyPolicy": "https://file.example.com/privacy"}""");
        Assert.Equal("file.example.com", OnlineSettings.Resolve(null, null, _dir, out _)!.AccountServer.Host);
        Assert.Equal("env.example.com", OnlineSettings.Resolve(null, "https://env.example.com", _dir, out _)!.AccountServer.Host);
        var chosen = OnlineSettings.Resolve("https://flag.example.com", "https://env.example.com", _dir, out _)!;
        Assert.Equal("flag.example.com", chosen.AccountServer.Host);
        // The order of sources applies to the server alone: the privacy policy still comes from
        // the file while the server comes from the command line.
        Assert.Equal("https://file.example.com/privacy", chosen.PrivacyPolicy);
    }

    [Fact]
    public void The_file_may_name_its_own_remote_settings_folder()
    {
        File("""{"server": "https://quibrel.example.com", "remoteSettings": "https://cdn.example.com/quibrel"}""");
        var settings = OnlineSettings.Resolve(null, null, _dir, out _)!;
        // The file names the folder without a trailing slash. Uri would then replace "quibrel"
        // with the document name, so this result shows that Resolve adds the slash.
        Assert.Equal("https://cdn.example.com/quibrel/MinimumZeltoTokenToRedeemForAllGames.php",
            new Uri(settings.RemoteSettings, CheckForRedeemMin.Document).AbsoluteUri);
    }

    /// <summary>
    /// The first three files are valid JSON with an unacceptable address, and the reason names the
    /// key. The last two, a number in place of a text and no JSON at all, count as unreadable. A
    /// bad "remoteSettings" or "privacyPolicy" refuses the whole file even though its server is
    /// acceptable.
    /// </summary>
    [Theory]
    [InlineData("{\"server\": \"http://quibrel.example.com\"}", "\"server\" in")]
    [InlineData("{\"server\": \"https://quibrel.example.com\", \"remoteSettings\": \"http://cdn.example.com/\"}", "\"remoteSettings\" in")]
    [InlineData("{\"server\": \"https://quibrel.example.com\", \"privacyPolicy\": \"javascript:alert(1)\"}", "\"privacyPolicy\" in")]
    [InlineData("{\"server\": 5080}", "cannot be read")]
    [InlineData("not json", "cannot be read")]
    public void A_bad_settings_file_is_refused_naming_the_file(string json, string why)
    {
        File(json);
        Assert.Null(OnlineSettings.Resolve(null, null, _dir, out var problem));
        Assert.Contains(why, problem);
        Assert.Contains(Path.Combine(_dir, OnlineSettings.FileName), problem);
    }
}
