using System.Text.Json;

namespace Quibrel.Desktop.Host;

/// <summary>How an input script run ended: passed or failed, the rules' state hash, the score and the steps run.</summary>
public sealed record ScriptResult(string Result, string Hash, long Score, long Frames)
{
    static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public string ToJson() => JsonSerializer.Serialize(this, Json);
}
