/*
 * Keeps the catalogue of remote numbers and reads and writes their stored values. Migration step 1
 * copies the defaults into the settings table; from then on the table's rows win, and a default
 * serves only for a name that has no row. SettingsCache calls GetAllAsync for a snapshot, and
 * Compose turns such a snapshot into document text.
 */
using Dapper;

namespace Quibrel.Server.Storage;

/// <summary>
/// The numbers the game fetches at run time: the redeem minimum, the advertisements needed to
/// skip a level in each band, and the price and reward of the last level.
/// </summary>
public static class RemoteSettings
{
    public sealed record Setting(string Name, long Value, string Meaning);

    /// <summary>
    /// Changing a value here does not reach a database already past step 1, since its row was
    /// inserted then.
    /// </summary>
    public static readonly IReadOnlyList<Setting> Defaults =
    [
        new("redeem-minimum", 250, "smallest token balance that may be redeemed"),
        new("skip-1-100", 1, "advertisements to watch to skip a level 1..100"),
        new("skip-101-150", 2, "advertisements to watch to skip a level 101..150"),
        new("skip-151-200", 3, "advertisements to watch to skip a level 151..200"),
        new("skip-201-250", 5, "advertisements to watch to skip a level 201..250"),
        new("skip-251-297", 10, "advertisements to watch to skip a level 251..297"),
        new("unlock-cost", 50000, "coins needed to unlock level 297"),
        new("unlock-reward", 2500, "tokens paid for passing level 297"),
    ];

    /// <summary>The three plain-text documents and the settings each joins with "/".</summary>
    public static readonly IReadOnlyList<(string File, string[] Names)> Documents =
    [
        ("MinimumZeltoTokenToRedeemForAllGames.php", ["redeem-minimum"]),
        ("Quibrel_ChangeTimesToSkip.php", ["skip-1-100", "skip-101-150", "skip-151-200", "skip-201-250", "skip-251-297"]),
        ("CheckUnlockAndRewaded.php", ["unlock-cost", "unlock-reward"]),
    ];

    /// <summary>The game keeps each value in a 32-bit preference integer.</summary>
    public const long MaxValue = int.MaxValue;

    public static bool IsKnown(string name) => Defaults.Any(d => d.Name == name);

    /// <summary>
    /// The order of names fixes the order of the numbers: with no stored values, unlock-cost and
    /// unlock-reward give "50000/2500". A name in neither place makes First throw.
    /// </summary>
    public static string Compose(string[] names, IReadOnlyDictionary<string, long> values) =>
        string.Join("/", names.Select(n => values.TryGetValue(n, out var v) ? v : Defaults.First(d => d.Name == n).Value));
}

public sealed class SettingsStore(Database db)
{
    public async Task<IReadOnlyDictionary<string, long>> GetAllAsync(CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct);
        // The tuple is filled by column position, so name must stay selected before value.
        var rows = await connection.QueryAsync<(string Name, long Value)>("SELECT name, value FROM settings");
        return rows.ToDictionary(r => r.Name, r => r.Value);
    }

    public async Task SetAsync(string name, long value, CancellationToken ct = default)
    {
        if (!RemoteSettings.IsKnown(name))
            throw new ArgumentException($"unknown setting '{name}'", nameof(name));
        // The column is a BIGINT and would take larger numbers, so the 32-bit limit is kept here.
        if (value is < 0 or > RemoteSettings.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(value), $"must be from 0 to {RemoteSettings.MaxValue}");
        await using var connection = await db.OpenAsync(ct);
        // Inserts the row when a known name has none yet, else overwrites its value, in one
        // statement.
        await connection.ExecuteAsync(
            "INSERT INTO settings (name, value) VALUES (@name, @value) ON CONFLICT (name) DO UPDATE SET value = excluded.value",
            new { name, value });
    }
}
