using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quibrel.Contracts;

/// <summary>
/// The level a run is sent for: a shipped level by its number, or a shared level as "code:CODE"
/// (the score server decodes the code with the game's own loader). On the wire a number or that string.
/// </summary>
[JsonConverter(typeof(LevelRefConverter))]
public readonly record struct LevelRef(long Number, string? Code = null)
{
    public const string CodePrefix = "code:";

    public static LevelRef Shared(string code) => new(0, code);

    public override string ToString() => Code != null ? CodePrefix + Code : Number.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Writes a level as its number, or a shared level as "code:CODE"; reads either back.</summary>
public sealed class LevelRefConverter : JsonConverter<LevelRef>
{
    public override LevelRef Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
    {
        JsonTokenType.Number => new LevelRef(reader.GetInt64()),
        JsonTokenType.String when reader.GetString() is { } text && text.StartsWith(LevelRef.CodePrefix, StringComparison.Ordinal)
            => LevelRef.Shared(text[LevelRef.CodePrefix.Length..]),
        _ => throw new JsonException("a level is a number or \"code:CODE\""),
    };

    public override void Write(Utf8JsonWriter writer, LevelRef value, JsonSerializerOptions options)
    {
        if (value.Code != null) writer.WriteStringValue(LevelRef.CodePrefix + value.Code);
        else writer.WriteNumberValue(value.Number);
    }
}
