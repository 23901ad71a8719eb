using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Quibrel.Server.Scores;

/// <summary>What a run ticket says: which run of which account it admits, the seed the server chose for it, and when it was given.</summary>
public sealed record RunTicket(string Id, string AccountId, string Mode, long Level, int Seed, long IssuedAt);

/// <summary>
/// Run tickets: the server, not the player, chooses the seed a run plays from, so that nobody can
/// search seeds offline and send the best. A ticket is plain text the client hands back
/// unchanged, signed with the server's key (instances that share a database share it): its id,
/// the account, the mode and level, the seed and the moment it was given, then the signature.
/// </summary>
public sealed class RunTickets(CodeHasher key, TimeProvider clock)
{
    private const string Version = "t1";

    public RunTicket Issue(string accountId, string mode, long level)
    {
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        return new RunTicket(id, accountId, mode, level, RandomNumberGenerator.GetInt32(1, int.MaxValue), clock.GetUtcNow().ToUnixTimeMilliseconds());
    }

    public string Text(RunTicket ticket)
    {
        var body = string.Join('.', Version, ticket.Id, ticket.AccountId, ticket.Mode,
            ticket.Level.ToString(CultureInfo.InvariantCulture), ticket.Seed.ToString(CultureInfo.InvariantCulture),
            ticket.IssuedAt.ToString(CultureInfo.InvariantCulture));
        return body + "." + Signature(body);
    }

    /// <summary>The ticket the text holds, or null when this server's key did not sign it (or it is no ticket at all).</summary>
    public RunTicket? Read(string text)
    {
        var cut = text.LastIndexOf('.');
        if (cut < 0) return null;
        var body = text[..cut];
        var expected = Encoding.ASCII.GetBytes(Signature(body));
        var given = Encoding.UTF8.GetBytes(text[(cut + 1)..]);
        if (!CryptographicOperations.FixedTimeEquals(expected, given)) return null;
        var parts = body.Split('.');
        if (parts.Length != 7 || parts[0] != Version
            || !long.TryParse(parts[4], NumberStyles.None, CultureInfo.InvariantCulture, out var level)
            || !int.TryParse(parts[5], NumberStyles.None, CultureInfo.InvariantCulture, out var seed)
            || !long.TryParse(parts[6], NumberStyles.None, CultureInfo.InvariantCulture, out var issuedAt))
            return null;
        return new RunTicket(parts[1], parts[2], parts[3], level, seed, issuedAt);
    }

    private string Signature(string body) => key.Hash("run-ticket", "", body);
}
