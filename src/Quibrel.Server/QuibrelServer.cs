/*
 * Assembles the web application in one pass: CreateAsync binds the settings, checks the listen
 * addresses, prepares the database and the code-hashing key, registers services, then builds the
 * middleware pipeline and maps the endpoints. Work that can refuse the start comes early, and its
 * InvalidOperationException reaches Program, which prints one line and exits with 2. The options
 * read at the top are locals that the later steps and the request handlers capture, while injected
 * services get theirs bound again through the container. Nothing listens until the caller runs the
 * returned application.
 */
using System.Net;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;
using Quibrel.Server.Api;
using Quibrel.Server.Mail;
using Quibrel.Server.Security;
using Quibrel.Server.Storage;

namespace Quibrel.Server;

/// <summary>Builds the account and remote-settings server from the standard .NET configuration.</summary>
public static class QuibrelServer
{
    /// <summary>
    /// Lets `--data-dir /srv/q` set Server:DataDir; without the mapping the switch would land under
    /// a key of its own, "data-dir", which nothing here reads.
    /// </summary>
    public static readonly Dictionary<string, string> SwitchMappings = new()
    {
        ["--data-dir"] = "Server:DataDir",
    };

    /// <summary>
    /// Reads the settings, opens and migrates the database, and returns the application ready to
    /// start. <paramref name="configure"/> runs last, so it may replace services (tests swap the clock).
    /// </summary>
    public static async Task<WebApplication> CreateAsync(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        // The content root is the program's own folder, so appsettings.json is found beside the
        // binary whatever the working directory is.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // CreateBuilder has read args already, but without the mappings. This source is added
        // last, so the command line wins over files and environment variables.
        builder.Configuration.AddCommandLine(args, SwitchMappings);
        var config = builder.Configuration;

        // Bound by hand because these values are needed before a container exists. Get answers
        // null for a missing section, hence the defaults.
        var server = config.GetSection("Server").Get<ServerOptions>() ?? new ServerOptions();
        // A relative folder is resolved against the working directory, not the content root.
        // Everything below uses the absolute path.
        server.DataDir = Path.GetFullPath(server.DataDir);
        var rateLimits = config.GetSection("RateLimits").Get<RateLimitOptions>() ?? new RateLimitOptions();
        var accounts = config.GetSection("Accounts").Get<AccountOptions>() ?? new AccountOptions();
        var mail = config.GetSection("Mail").Get<MailOptions>() ?? new MailOptions();
        var databaseOptions = config.GetSection("Database").Get<DatabaseOptions>() ?? new DatabaseOptions();
        // Parsed here rather than where it is used, so that a wrong entry stops the start before
        // the folder or database is touched.
        var proxies = ParseProxies(server.ForwardedProxies);

        var urls = ListenPolicy.ConfiguredUrls(config);
        if (urls.Count == 0)
            builder.WebHost.UseUrls(ListenPolicy.DefaultUrl);
        var plain = ListenPolicy.PlainHttpOffLoopback(urls);
        if (plain.Count > 0 && !server.AllowPlainHttp)
            throw new InvalidOperationException(
                $"Plain HTTP is served on loopback only; use https:// with a certificate for {string.Join(", ", plain)} " +
                "(or set Server:AllowPlainHttp=true behind a proxy that terminates TLS).");

        PrivateFiles.EnsureFolder(server.DataDir);
        var database = Database.Create(server.DataDir, config.GetConnectionString("Postgres"), databaseOptions);
        await database.MigrateAsync();
        // An explicitly configured key file wins; otherwise the key lives in the data folder,
        // which was ensured above.
        var keyFile = accounts.CodeKeyFile.Length > 0 ? Path.GetFullPath(accounts.CodeKeyFile) : Path.Combine(server.DataDir, KeyFile.DefaultName);
        var codeHasher = new CodeHasher(KeyFile.Load(accounts.CodeKey, keyFile));
        // Only PostgreSQL may be shared by several instances, so SQLite skips the check. A code
        // hashed under one key would not match under another. The check comes after the migration
        // because it asks the database.
        if (database.Kind == DatabaseKind.Postgres && !await database.KeyMatchesAsync(codeHasher.CheckValue()))
            throw new InvalidOperationException(
                $"the code-hashing key ({(accounts.CodeKey.Length > 0 ? "Accounts:CodeKey" : keyFile)}) is not the one the other instances " +
                $"on the {database.Description} use; give every instance the same key (copy the key file, or set Accounts:CodeKey alike), " +
                "or run `admin forget-hash-key` once to let this key take over.");

        var services = builder.Services;
        services.Configure<ServerOptions>(config.GetSection("Server"));
        // PostConfigure runs after the binding above, so injected ServerOptions carry the same
        // absolute folder as the local `server`.
        services.PostConfigure<ServerOptions>(o => o.DataDir = server.DataDir);
        services.Configure<AccountOptions>(config.GetSection("Accounts"));
        services.Configure<RedeemOptions>(config.GetSection("Redeem"));
        services.Configure<MailOptions>(config.GetSection("Mail"));
        services.Configure<PasswordHasherOptions>(config.GetSection("Passwords"));
        services.Configure<HostOptions>(o => o.ShutdownTimeout = server.ShutdownTimeout);

        services.AddSingleton(TimeProvider.System);
        // Made by a factory, so that the container disposes it (and its SQLite writer) at the end.
        services.AddSingleton(_ => database);
        services.AddSingleton(codeHasher);
        services.AddSingleton<AccountStore>();
        services.AddSingleton<SettingsStore>();
        services.AddSingleton<SettingsCache>();
        // Hosts the singleton registered above instead of a second instance, so the cache that
        // LoadAsync fills below is the one the host runs.
        services.AddHostedService(provider => provider.GetRequiredService<SettingsCache>());
        services.AddSingleton<IPasswordHasher<AccountRow>, PasswordHasher<AccountRow>>();
        services.AddSingleton<LoginDecoy>();
        // An empty SMTP host selects the pickup folder: mails are then written under "mail" in the
        // data folder and not sent.
        if (mail.Smtp.Host.Length > 0)
            services.AddSingleton<IMailer, SmtpMailer>();
        else
            services.AddSingleton<IMailer>(new PickupMailer(Path.Combine(server.DataDir, "mail")));
        services.AddSingleton<ResetMailQueue>();
        // The same instance again: a separate one would read its own empty channel while requests
        // queued into the other.
        services.AddHostedService(provider => provider.GetRequiredService<ResetMailQueue>());

        // Authentication brings data protection along; nothing here uses it, but keep its keys in
        // the data folder rather than the home folder.
        var dataProtectionKeys = Path.Combine(server.DataDir, "keys");
        PrivateFiles.EnsureFolder(dataProtectionKeys);
        services.AddDataProtection().PersistKeysToFileSystem(new DirectoryInfo(dataProtectionKeys));
        services.AddAuthentication(BearerAuthentication.SchemeName)
            .AddScheme<Microsoft.AspNetCore.Authentication.AuthenticationSchemeOptions, BearerAuthentication>(BearerAuthentication.SchemeName, null);
        services.AddAuthorization();
        services.AddQuibrelRateLimits(rateLimits);
        services.AddBodyReaders();
        services.AddScores(config);
        services.AddLevels(config);

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = server.MaxBodyBytes;
        });

        // Runs after the registrations, since the last one for a service wins, and before Build,
        // which closes the collection. Settings changed here do not reach the locals bound above,
        // such as `server` or `rateLimits`.
        configure?.Invoke(builder);

        var app = builder.Build();
        // Made before the first login, so that the first unknown address costs what any other does.
        app.Services.GetRequiredService<LoginDecoy>();
        // Hosted services start only when the application runs, so the settings are loaded here
        // first.
        await app.Services.GetRequiredService<SettingsCache>().LoadAsync();
        if (proxies.Count > 0)
        {
            // Only the configured proxies are believed about who the client is; everyone else's
            // X-Forwarded-For is ignored (it would let a client pick its own rate-limit budget).
            var forwarded = new ForwardedHeadersOptions
            {
                ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
                ForwardLimit = null,
            };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var network in proxies)
                forwarded.KnownIPNetworks.Add(network);
            // Comes first in the pipeline, so everything after it sees the client's address and
            // scheme instead of the proxy's.
            app.UseForwardedHeaders(forwarded);
        }
        // Wraps all later middleware and endpoints. The filters are tried in order, the specific
        // database failures before the general one. Once a response has started its status cannot
        // change, so the exception passes through, as a cancellation does in the last case.
        app.Use(async (context, next) =>
        {
            try
            {
                await next();
            }
            catch (Exception e) when (!context.Response.HasStarted && Database.IsDiskFull(e))
            {
                app.Logger.LogError("Disk full on {Method} {Path}: {Error}", context.Request.Method, context.Request.Path, e.Message);
                Answer.SetRetryAfter(context, Database.DiskFullRetryAfter);
                await Answer.WriteRefusalAsync(context, StatusCodes.Status503ServiceUnavailable, "The server cannot store anything just now; try again later.");
            }
            catch (Exception e) when (!context.Response.HasStarted && Database.IsUnavailable(e))
            {
                app.Logger.LogWarning("Database unavailable on {Method} {Path}: {Error}", context.Request.Method, context.Request.Path, e.Message);
                Answer.SetRetryAfter(context, database.RetryAfter);
                await Answer.WriteRefusalAsync(context, StatusCodes.Status503ServiceUnavailable, "The database is busy; try again shortly.");
            }
            catch (Exception e) when (!context.Response.HasStarted && e is not OperationCanceledException)
            {
                app.Logger.LogError(e, "Unhandled {Error} on {Method} {Path}", e.GetType().Name, context.Request.Method, context.Request.Path);
                await Answer.WriteRefusalAsync(context, StatusCodes.Status500InternalServerError, "The server failed; try again later.");
            }
        });
        app.UseHsts();
        app.UseRouting();
        app.UseAuthentication();
        app.UseAuthorization();
        // Stands after routing, which picks the endpoint whose policy applies, and after
        // authentication, so that the user is known by then.
        app.UseRateLimiter();

        AccountEndpoints.Map(app);
        ScoreEndpoints.Map(app);
        LevelEndpoints.Map(app);
        // Asks two things in turn, whether the database answers and whether the data folder takes
        // a write; either failure gives 503 with a Retry-After. "no-store" keeps a cache from
        // answering in the server's place.
        app.MapGet("/healthz", async (HttpContext context) =>
        {
            context.Response.Headers.CacheControl = "no-store";
            try
            {
                await database.PingAsync(context.RequestAborted);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // Whatever keeps the database from answering, this instance cannot serve: say so to the proxy.
                app.Logger.LogWarning("Health check failed: {Error}", e.Message);
                Answer.SetRetryAfter(context, database.RetryAfter);
                return Results.Text("database unreachable", "text/plain; charset=utf-8", statusCode: StatusCodes.Status503ServiceUnavailable);
            }
            // The probe answers null when the write worked, otherwise the text of the problem.
            if (await WriteProbe.FailsAsync(server.DataDir, context.RequestAborted) is { } problem)
            {
                // A full disk takes no more writes: the proxy should send them elsewhere until it has room again.
                app.Logger.LogWarning("Health check failed: the data folder takes no writes: {Error}", problem);
                Answer.SetRetryAfter(context, Database.DiskFullRetryAfter);
                return Results.Text("data folder takes no writes", "text/plain; charset=utf-8", statusCode: StatusCodes.Status503ServiceUnavailable);
            }
            return Results.Text("ok", "text/plain; charset=utf-8");
        });
        // Read from the container, not from `server`, so a change that `configure` made to the
        // options counts here.
        RemoteSettingsEndpoints.Map(app, app.Services.GetRequiredService<IOptions<ServerOptions>>().Value.SettingsPrefix);

        // Waits for the start because app.Urls holds the addresses really bound only then, for
        // instance the port chosen for port 0.
        app.Lifetime.ApplicationStarted.Register(() =>
            app.Logger.LogInformation("Quibrel server on {Urls}, {Database} database, data in {DataDir}",
                string.Join(", ", app.Urls), database.Kind, server.DataDir));
        return app;
    }

    /// <summary>The proxy addresses and networks of Server:ForwardedProxies; a wrong entry stops the start.</summary>
    internal static IReadOnlyList<System.Net.IPNetwork> ParseProxies(string list)
    {
        var networks = new List<System.Net.IPNetwork>();
        // An empty setting yields an empty list, and CreateAsync then leaves forwarded headers
        // unread.
        foreach (var entry in list.Split([',', ';', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // A single address becomes a network of exactly itself: 4 bytes * 8 gives /32 for
            // IPv4, 16 * 8 gives /128 for IPv6.
            if (System.Net.IPNetwork.TryParse(entry, out var network))
                networks.Add(network);
            else if (IPAddress.TryParse(entry, out var address))
                networks.Add(new System.Net.IPNetwork(address, address.GetAddressBytes().Length * 8));
            else
                throw new InvalidOperationException($"Server:ForwardedProxies: '{entry}' is neither an IP address nor a network such as 10.0.0.0/8.");
        }
        return networks;
    }
}
