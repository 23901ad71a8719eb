using System.Collections.Concurrent;
using System.Text;
using Dapper;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using MimeKit;
using Quibrel.Server.Admin;
using Quibrel.Server.Storage;

namespace Quibrel.Server.Tests.Infrastructure;

/// <summary>A clock that moves only when a test moves it.</summary>
public sealed class ManualClock : TimeProvider
{
    private long _ticks = new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero).UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

/// <summary>Keeps every log line the server writes, at every level.</summary>
public sealed class LogSink : ILoggerProvider
{
    private readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyCollection<string> Lines => _lines;

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private sealed class Logger(LogSink sink, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            sink._lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}

/// <summary>
/// The real server, in this process, listening on a free loopback port, with its own data
/// folder (SQLite file and mail pickup) or its own PostgreSQL schema.
/// </summary>
public sealed class ServerInstance : IAsyncDisposable
{
    /// <summary>Limits high enough that only the rate-limit tests ever meet them.</summary>
    public static readonly IReadOnlyDictionary<string, string?> RoomySettings = new Dictionary<string, string?>
    {
        ["RateLimits:Window"] = "01:00:00",
        ["RateLimits:PerAddress"] = "100000",
        ["RateLimits:PerEmail"] = "1000",
        ["RateLimits:SendCoinsPerAccount"] = "1000",
        // Many test servers share one PostgreSQL (100 connections) at once, as instances in
        // production do: together their pools must stay below what it allows.
        ["Database:MaxConnections"] = "4",
    };

    private readonly WebApplication _app;

    private readonly IReadOnlyDictionary<string, string?>? _settings;
    private readonly Action<IServiceCollection>? _services;

    private ServerInstance(WebApplication app, IReadOnlyDictionary<string, string?>? settings, Action<IServiceCollection>? services,
        string dataDir, string? postgres, ManualClock clock, LogSink logs)
    {
        _app = app;
        _settings = settings;
        _services = services;
        DataDir = dataDir;
        Postgres = postgres;
        Clock = clock;
        Logs = logs;
        BaseAddress = new Uri(app.Urls.Single());
        Http = new HttpClient { BaseAddress = BaseAddress };
    }

    public Uri BaseAddress { get; }
    public HttpClient Http { get; }
    public ManualClock Clock { get; }
    public LogSink Logs { get; }
    public string DataDir { get; }
    public string? Postgres { get; }
    public IServiceProvider Services => _app.Services;
    public string MailFolder => Path.Combine(DataDir, "mail");

    /// <summary>A data folder of its own under the temporary folder, not yet made.</summary>
    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "quibrel-server-tests", Guid.NewGuid().ToString("N"));

    /// <summary>Starts a server; <paramref name="services"/> may replace its services (a mailer that holds its mails, say).</summary>
    public static Task<ServerInstance> StartAsync(IReadOnlyDictionary<string, string?>? settings = null, string? postgres = null,
        Action<IServiceCollection>? services = null) =>
        StartAsync(settings, services, postgres, NewDataDir(), new ManualClock());

    /// <summary>Starts a SQLite server whose data folder is <paramref name="dataDir"/> (on a disk of the test's choosing).</summary>
    public static Task<ServerInstance> StartInAsync(string dataDir, IReadOnlyDictionary<string, string?>? settings = null) =>
        StartAsync(settings, null, null, dataDir, new ManualClock());

    private static async Task<ServerInstance> StartAsync(IReadOnlyDictionary<string, string?>? settings, Action<IServiceCollection>? services,
        string? postgres, string dataDir, ManualClock clock)
    {
        var args = new List<string> { "--urls", "http://127.0.0.1:0", "--data-dir", dataDir };
        if (postgres is not null)
            args.Add($"--ConnectionStrings:Postgres={postgres}");
        foreach (var (key, value) in RoomySettings.Concat(settings ?? new Dictionary<string, string?>()))
            args.Add($"--{key}={value}");

        var logs = new LogSink();
        var app = await QuibrelServer.CreateAsync(args.ToArray(), builder =>
        {
            builder.Services.RemoveAll<TimeProvider>();
            builder.Services.AddSingleton<TimeProvider>(clock);
            builder.Logging.AddProvider(logs);
            builder.Logging.AddFilter<LogSink>(null, LogLevel.Trace);
            services?.Invoke(builder.Services);
        });
        await app.StartAsync();
        return new ServerInstance(app, settings, services, dataDir, postgres, clock, logs);
    }

    /// <summary>
    /// Starts a second instance on this one's PostgreSQL database, with a data folder of its own
    /// but this one's code-hashing key and clock, as a second machine behind the proxy would run.
    /// </summary>
    public Task<ServerInstance> StartAnotherAsync()
    {
        if (Postgres is null)
            throw new InvalidOperationException("only instances on PostgreSQL share a database");
        var settings = new Dictionary<string, string?>(_settings ?? new Dictionary<string, string?>())
        {
            ["Accounts:CodeKeyFile"] = Path.Combine(DataDir, "hash.key"),
        };
        return StartAsync(settings, _services, Postgres, NewDataDir(), Clock);
    }

    /// <summary>Stops this server and starts a new one on the same data folder, database and clock.</summary>
    public async Task<ServerInstance> RestartAsync()
    {
        _stopped = true;
        await StopAsync();
        return await StartAsync(_settings, _services, Postgres, DataDir, Clock);
    }

    private bool _stopped;

    private async Task StopAsync()
    {
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    /// <summary>Runs the admin command against this server's database.</summary>
    public async Task<(int Exit, string Output, string Error)> AdminAsync(params string[] words)
    {
        var args = words.Concat(["--data-dir", DataDir]).ToList();
        if (Postgres is not null)
            args.Add($"--ConnectionStrings:Postgres={Postgres}");
        var output = new StringWriter();
        var error = new StringWriter();
        var exit = await AdminCommand.RunAsync(args.ToArray(), output, error);
        return (exit, output.ToString(), error.ToString());
    }

    /// <summary>Changes a remote setting with the admin command and waits until this instance serves it.</summary>
    public async Task<(int Exit, string Output, string Error)> SetSettingAsync(string name, string value)
    {
        var result = await AdminAsync("set", name, value);
        await Services.GetRequiredService<SettingsCache>().NextRefreshAsync().WaitAsync(TimeSpan.FromSeconds(30));
        return result;
    }

    /// <summary>The mails in the pickup folder addressed to <paramref name="email"/>, oldest first.</summary>
    public IReadOnlyList<MimeMessage> MailsTo(string email)
    {
        if (!Directory.Exists(MailFolder))
            return [];
        return Directory.GetFiles(MailFolder, "*.eml").Order(StringComparer.Ordinal)
            .Select(f => MimeMessage.Load(f))
            .Where(m => m.To.Mailboxes.Any(a => string.Equals(a.Address, email, StringComparison.OrdinalIgnoreCase)))
            .ToList();
    }

    /// <summary>Every value of every row of every table, as text, for checking what the database keeps.</summary>
    public async Task<string> DumpDatabaseAsync()
    {
        var db = Services.GetRequiredService<Database>();
        await using var connection = await db.OpenAsync();
        var text = new StringBuilder();
        foreach (var table in new[] { "accounts", "codes", "tokens", "redeems", "settings", "server_keys" })
            foreach (var row in (await connection.QueryAsync($"SELECT * FROM {table}")).Cast<IDictionary<string, object?>>())
                text.AppendLine(string.Join("|", row.Values));
        return text.ToString();
    }

    public async ValueTask DisposeAsync()
    {
        if (_stopped)
            return;
        _stopped = true;
        await StopAsync();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
