namespace Quibrel.Server;

/// <summary>Everything an operator can set, bound from the "Server" section and its neighbours.</summary>
public sealed class ServerOptions
{
    /// <summary>Folder holding the SQLite file, the mail pickup folder and the code key.</summary>
    public string DataDir { get; set; } = DefaultDataDir();

    /// <summary>Largest request body accepted, in bytes.</summary>
    public int MaxBodyBytes { get; set; } = 4096;

    /// <summary>Serve plain HTTP on a non-loopback address (only behind a TLS-terminating proxy).</summary>
    public bool AllowPlainHttp { get; set; }

    /// <summary>Path the three remote-settings documents hang under; starts and ends with "/".</summary>
    public string SettingsPrefix { get; set; } = "/settings/";

    /// <summary>
    /// Addresses (or networks such as 10.0.0.0/24) of the proxies in front of the server, separated
    /// by commas or semicolons. Only requests from these have their X-Forwarded-For and
    /// X-Forwarded-Proto headers believed; empty: the headers are ignored.
    /// </summary>
    public string ForwardedProxies { get; set; } = "";

    /// <summary>How often the remote settings are read again: an admin change is served by every instance within this time.</summary>
    public TimeSpan SettingsRefresh { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>How long a stop (SIGTERM) waits for requests in flight to finish.</summary>
    public TimeSpan ShutdownTimeout { get; set; } = TimeSpan.FromSeconds(30);

    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "quibrel-server");
    }
}

public sealed class AccountOptions
{
    public TimeSpan CodeLifetime { get; set; } = TimeSpan.FromMinutes(10);
    public int CodeMaxWrongTries { get; set; } = 5;

    /// <summary>At most this many codes are mailed to one account within <see cref="CodeMailWindow"/>.</summary>
    public int CodeMailsPerWindow { get; set; } = 3;
    public TimeSpan CodeMailWindow { get; set; } = TimeSpan.FromMinutes(10);

    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>
    /// How long an unconfirmed sign-up holds its address: until then a new sign-up of the same
    /// address re-mails a code for the first one instead of replacing its password.
    /// </summary>
    public TimeSpan PendingSignUpLifetime { get; set; } = TimeSpan.FromDays(1);

    /// <summary>Wrong passwords in a row an account may take before logins back off.</summary>
    public int LoginFreeFailures { get; set; } = 5;

    /// <summary>The first wait after the free failures; it doubles with each further failure.</summary>
    public TimeSpan LoginBackOff { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>The longest wait between two login attempts of one account.</summary>
    public TimeSpan LoginBackOffMax { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Failures older than this are forgotten: the count starts again.</summary>
    public TimeSpan LoginFailureMemory { get; set; } = TimeSpan.FromDays(1);

    /// <summary>Key for hashing mailed codes (base64, at least 32 bytes). Empty: the key file.</summary>
    public string CodeKey { get; set; } = "";

    /// <summary>File holding the code-hashing key (made at first start). Empty: hash.key in the data folder.</summary>
    public string CodeKeyFile { get; set; } = "";
}

public sealed class DatabaseOptions
{
    /// <summary>
    /// Most PostgreSQL connections one instance keeps open. A default PostgreSQL allows 100, three
    /// of them kept for administrators: the instances together must stay below that.
    /// </summary>
    public int MaxConnections { get; set; } = 20;

    /// <summary>
    /// Longest wait for the database before a request is answered 503: for a free pooled
    /// connection (PostgreSQL) or for the write lock (SQLite).
    /// </summary>
    public TimeSpan BusyTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Longest time one statement may run (PostgreSQL; row locks included).</summary>
    public TimeSpan CommandTimeout { get; set; } = TimeSpan.FromSeconds(10);
}

public sealed class RedeemOptions
{
    /// <summary>Most that one sendCoins request credits; the game deducts exactly this much at most.</summary>
    public const long MaxPerRequest = 5000;

    /// <summary>Most that one account may be credited within any 24 hours.</summary>
    public long DailyCap { get; set; } = 20000;
}

public sealed class RateLimitOptions
{
    public TimeSpan Window { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Sign-up, login and code requests from one client address per window.</summary>
    public int PerAddress { get; set; } = 30;

    /// <summary>Sign-up, login and code requests naming one e-mail address per window.</summary>
    public int PerEmail { get; set; } = 10;

    /// <summary>sendCoins requests of one account per window.</summary>
    public int SendCoinsPerAccount { get; set; } = 5;
}

public sealed class MailOptions
{
    public string From { get; set; } = "Quibrel <no-reply@quibrel.invalid>";
    public SmtpOptions Smtp { get; set; } = new();
}

public sealed class SmtpOptions
{
    /// <summary>Empty: no SMTP, mail goes into the pickup folder.</summary>
    public string Host { get; set; } = "";
    public int Port { get; set; } = 587;

    /// <summary>Auto, None, StartTls, StartTlsWhenAvailable or SslOnConnect.</summary>
    public string Security { get; set; } = "StartTls";
    public string UserName { get; set; } = "";
    public string Password { get; set; } = "";
}
