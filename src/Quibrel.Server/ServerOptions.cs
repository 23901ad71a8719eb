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

    /// <summary>Key for hashing mailed codes (base64, at least 32 bytes). Empty: a random key kept in the database.</summary>
    public string CodeKey { get; set; } = "";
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
