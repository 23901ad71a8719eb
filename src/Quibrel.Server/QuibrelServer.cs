using Microsoft.AspNetCore.DataProtection;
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
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Configuration.AddCommandLine(args, SwitchMappings);
        var config = builder.Configuration;

        var server = config.GetSection("Server").Get<ServerOptions>() ?? new ServerOptions();
        server.DataDir = Path.GetFullPath(server.DataDir);
        var rateLimits = config.GetSection("RateLimits").Get<RateLimitOptions>() ?? new RateLimitOptions();
        var accounts = config.GetSection("Accounts").Get<AccountOptions>() ?? new AccountOptions();
        var mail = config.GetSection("Mail").Get<MailOptions>() ?? new MailOptions();

        var urls = ListenPolicy.ConfiguredUrls(config);
        if (urls.Count == 0)
            builder.WebHost.UseUrls(ListenPolicy.DefaultUrl);
        var plain = ListenPolicy.PlainHttpOffLoopback(urls);
        if (plain.Count > 0 && !server.AllowPlainHttp)
            throw new InvalidOperationException(
                $"Plain HTTP is served on loopback only; use https:// with a certificate for {string.Join(", ", plain)} " +
                "(or set Server:AllowPlainHttp=true behind a proxy that terminates TLS).");

        var database = Database.Create(server.DataDir, config.GetConnectionString("Postgres"));
        await database.MigrateAsync();
        var codeKey = accounts.CodeKey.Length > 0
            ? Convert.FromBase64String(accounts.CodeKey)
            : await database.GetOrCreateKeyAsync("code-hash");
        if (codeKey.Length < 32)
            throw new InvalidOperationException("Accounts:CodeKey must hold at least 32 bytes (base64).");

        var services = builder.Services;
        services.Configure<ServerOptions>(config.GetSection("Server"));
        services.PostConfigure<ServerOptions>(o => o.DataDir = server.DataDir);
        services.Configure<AccountOptions>(config.GetSection("Accounts"));
        services.Configure<RedeemOptions>(config.GetSection("Redeem"));
        services.Configure<MailOptions>(config.GetSection("Mail"));
        services.Configure<PasswordHasherOptions>(config.GetSection("Passwords"));

        services.AddSingleton(TimeProvider.System);
        services.AddSingleton(database);
        services.AddSingleton(new CodeHasher(codeKey));
        services.AddSingleton<AccountStore>();
        services.AddSingleton<SettingsStore>();
        services.AddSingleton<IPasswordHasher<AccountRow>, PasswordHasher<AccountRow>>();
        if (mail.Smtp.Host.Length > 0)
            services.AddSingleton<IMailer, SmtpMailer>();
        else
            services.AddSingleton<IMailer>(new PickupMailer(Path.Combine(server.DataDir, "mail")));

        // Authentication brings data protection along; nothing here uses it, but keep its keys in
        // the data folder rather than the home folder.
        services.AddDataProtection().PersistKeysToFileSystem(new DirectoryInfo(Path.Combine(server.DataDir, "keys")));
        services.AddAuthentication(BearerAuthentication.SchemeName)
            .AddScheme<Microsoft.AspNetCore.Authentication.AuthenticationSchemeOptions, BearerAuthentication>(BearerAuthentication.SchemeName, null);
        services.AddAuthorization();
        services.AddQuibrelRateLimits(rateLimits);

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = server.MaxBodyBytes;
        });

        configure?.Invoke(builder);

        var app = builder.Build();
        app.Use(async (context, next) =>
        {
            try
            {
                await next();
            }
            catch (Exception e) when (!context.Response.HasStarted && e is not OperationCanceledException)
            {
                app.Logger.LogError("Unhandled {Error} on {Method} {Path}", e.GetType().Name, context.Request.Method, context.Request.Path);
                await Answer.WriteRefusalAsync(context, StatusCodes.Status500InternalServerError, "The server failed; try again later.");
            }
        });
        app.UseHsts();
        app.UseRouting();
        app.UseAuthentication();
        app.UseAuthorization();
        app.UseRateLimiter();

        AccountEndpoints.Map(app);
        RemoteSettingsEndpoints.Map(app, app.Services.GetRequiredService<IOptions<ServerOptions>>().Value.SettingsPrefix);

        app.Lifetime.ApplicationStarted.Register(() =>
            app.Logger.LogInformation("Quibrel server on {Urls}, {Database} database, data in {DataDir}",
                string.Join(", ", app.Urls), database.Kind, server.DataDir));
        return app;
    }
}
