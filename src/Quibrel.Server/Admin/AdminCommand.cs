/*
 * Runs one admin command against the server's database and reports the outcome as text plus an
 * exit code. RunAsync first has Split part the command words from the configuration switches, then
 * builds the configuration, opens and migrates the database, and wraps it in the stores the
 * commands use. A single switch on the first word and the word count picks the command. Results go
 * to the output writer as tab-separated tables or a short sentence, while usage and refusals go to
 * the error writer.
 */
using System.Globalization;
using Quibrel.Server.Api;
using Quibrel.Server.Levels;
using Quibrel.Server.Storage;

namespace Quibrel.Server.Admin;

/// <summary>
/// "Quibrel.Server admin ...": shows and changes the remote settings, lists accounts and the
/// redeem ledger, and reviews the published levels players reported. It reads the same settings as the server, so it finds the same database.
/// </summary>
public static class AdminCommand
{
    /// <summary>
    /// The upper limit is typed out in this text, while the set command checks
    /// RemoteSettings.MaxValue, so a change to one has to be carried to the other.
    /// </summary>
    public const string Usage = """
        usage: Quibrel.Server admin COMMAND [--data-dir DIR] [--ConnectionStrings:Postgres=...]
          settings              show the remote settings
          set NAME VALUE        change one remote setting (a whole number from 0 to 2147483647)
          accounts              list the accounts
          ledger [EMAIL]        list the redeems, of every account or of one
          forget-hash-key       let the next instance to start on PostgreSQL set the code-hashing key
                                (codes mailed under the old key stop working)
          levels reported       list the published levels players reported, hidden ones first
          levels restore ID     show a hidden level again, its reports forgotten
          levels delete ID      remove a published level, with its likes, reports and board
        """;

    /// <summary>
    /// Returns 0 when the command ran, 1 when the account or level it names was not found, and 2
    /// when the words or a value are not acceptable. Configuration and database exceptions are not
    /// caught here; they reach the caller.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        var (words, switches) = Split(args);
        // Checked before any configuration is read, so a call without a command prints the usage
        // without opening the database. An unknown command reaches the usage only after the
        // migration below.
        if (words.Count == 0)
        {
            await error.WriteLineAsync(Usage);
            return 2;
        }

        // Later sources override earlier ones: a switch beats an environment variable, which beats
        // appsettings.json. That file is looked for beside the program, not in the current
        // directory.
        var config = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables()
            .AddCommandLine(switches, QuibrelServer.SwitchMappings)
            .Build();
        var server = config.GetSection("Server").Get<ServerOptions>() ?? new ServerOptions();

        // A relative data directory is resolved against the current directory, unlike
        // appsettings.json above.
        await using var database = Database.Create(Path.GetFullPath(server.DataDir), config.GetConnectionString("Postgres"),
            config.GetSection("Database").Get<DatabaseOptions>());
        // Runs ahead of every command, the listings included, so the stores query a migrated
        // schema.
        await database.MigrateAsync();
        var settings = new SettingsStore(database);
        var accounts = new AccountStore(database);
        var levels = new LevelStore(database);

        // The count is part of the match, so a missing or extra word, as in "set NAME" without a
        // value, falls through to the usage.
        switch (words[0], words.Count)
        {
            case ("settings", 1):
                await ShowSettingsAsync(settings, output);
                return 0;

            case ("set", 3):
                if (!RemoteSettings.IsKnown(words[1]))
                {
                    await error.WriteLineAsync($"unknown setting '{words[1]}'; known: {string.Join(", ", RemoteSettings.Defaults.Select(d => d.Name))}");
                    return 2;
                }
                // NumberStyles.None accepts digits only: "-5", "+5", " 5" and "1,000" all fail to
                // parse, which is why no lower bound is tested. A number too large for a long
                // fails the same way.
                if (!long.TryParse(words[2], NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value > RemoteSettings.MaxValue)
                {
                    await error.WriteLineAsync($"'{words[2]}' is not a whole number from 0 to {RemoteSettings.MaxValue}");
                    return 2;
                }
                await settings.SetAsync(words[1], value);
                await ShowSettingsAsync(settings, output);
                return 0;

            case ("accounts", 1):
                await output.WriteLineAsync("id\temail\tuser_name\tverified\tcoins\tcreated");
                foreach (var a in await accounts.ListAccountsAsync())
                    await output.WriteLineAsync($"{a.Id}\t{a.Email}\t{a.UserName}\t{(a.IsVerified != 0 ? "yes" : "no")}\t{a.Coins}\t{Time(a.CreatedAt)}");
                return 0;

            case ("ledger", 1 or 2):
                // Stays null when no address is given, which lists the redeems of all accounts.
                string? accountId = null;
                if (words.Count == 2)
                {
                    var account = await accounts.FindByEmailAsync(AccountEndpoints.EmailKey(words[1]));
                    if (account is null)
                    {
                        await error.WriteLineAsync($"no account has the address '{words[1]}'");
                        return 1;
                    }
                    accountId = account.Id;
                }
                await output.WriteLineAsync("id\temail\trequested\tcredited\ttime");
                // Sums what was credited, not what was requested: rows of 50 requested and 50
                // credited, then 80 requested and 30 credited, total 80.
                long total = 0;
                foreach (var r in await accounts.ListRedeemsAsync(accountId))
                {
                    total += r.Credited;
                    await output.WriteLineAsync($"{r.Id}\t{r.Email}\t{r.Requested}\t{r.Credited}\t{Time(r.CreatedAt)}");
                }
                await output.WriteLineAsync($"total credited: {total}");
                return 0;

            case ("levels", 2) when words[1] == "reported":
                await output.WriteLineAsync("id\treports\thidden\tname\tauthor\tauthor_email\tcode\tpublished");
                foreach (var l in await levels.ReportedAsync(ReportedListLimit))
                    await output.WriteLineAsync(
                        $"{l.PublicId}\t{l.Reports}\t{(l.Hidden != 0 ? "yes" : "no")}\t{l.Name}\t{l.AuthorName}\t{l.AuthorEmail}\t{l.Code}\t{Time(l.CreatedAt)}");
                return 0;

            // The guard lets only these two words in, so below, anything other than "restore"
            // means delete.
            case ("levels", 3) when words[1] is "restore" or "delete":
                if (!LevelIds.TryParse(words[2], out var levelId))
                {
                    await error.WriteLineAsync($"'{words[2]}' is not a level id such as c17");
                    return 2;
                }
                if (!(words[1] == "restore" ? await levels.RestoreAsync(levelId) : await levels.DeleteAsync(levelId)))
                {
                    await error.WriteLineAsync($"no level has the id {words[2]}");
                    return 1;
                }
                await output.WriteLineAsync(words[1] == "restore" ? $"level {words[2]} is shown again" : $"level {words[2]} is deleted");
                return 0;

            case ("forget-hash-key", 1):
                await database.ForgetKeyCheckAsync();
                await output.WriteLineAsync("the next instance to start sets the code-hashing key");
                return 0;

            default:
                await error.WriteLineAsync(Usage);
                return 2;
        }
    }

    /// <summary>Reported levels listed at most; restoring or deleting some shows the next ones.</summary>
    private const int ReportedListLimit = 1000;

    private static async Task ShowSettingsAsync(SettingsStore settings, TextWriter output)
    {
        var values = await settings.GetAllAsync();
        await output.WriteLineAsync("name\tvalue\tmeaning");
        // A setting with no stored value shows its default. The rows follow Defaults, so a stored
        // name missing from that list is not printed.
        foreach (var d in RemoteSettings.Defaults)
            await output.WriteLineAsync($"{d.Name}\t{(values.TryGetValue(d.Name, out var v) ? v : d.Value)}\t{d.Meaning}");
    }

    /// <summary>
    /// Milliseconds since 1970 become UTC to the second, fractions dropped: 1500 gives 1970-01-01
    /// 00:00:01Z.
    /// </summary>
    private static string Time(long unixMs) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>Separates the command words from "--key value" and "--key=value" settings.</summary>
    internal static (List<string> Words, string[] Switches) Split(string[] args)
    {
        var words = new List<string>();
        var switches = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal))
            {
                words.Add(args[i]);
                continue;
            }
            switches.Add(args[i]);
            // A switch without "=" takes the next argument as its value, whatever it looks like:
            // "set x 5 --data-dir d" gives the words set, x, 5 and the switches --data-dir, d. A
            // valueless switch placed before the command would therefore swallow the command word.
            if (!args[i].Contains('=') && i + 1 < args.Length)
                switches.Add(args[++i]);
        }
        return (words, switches.ToArray());
    }
}
