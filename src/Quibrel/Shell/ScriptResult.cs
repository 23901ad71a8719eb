using System.Text.Json;

namespace Quibrel.Shell;

/// <summary>
/// How an input script run ended: passed or failed, the rules' state hash, the score, the steps run
/// where the game stood (won, lost or still playing), which a replay's check compares, and how often
/// the level was continued after a lose.
/// </summary>
public sealed record ScriptResult(string Result, string Hash, long Score, long Frames, string Outcome, int Continues = 0)
{
    static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public string ToJson() => JsonSerializer.Serialize(this, Json);
}
