using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quibrel.Contracts;

/// <summary>
/// The level a run is sent for: a shipped level by its number, a shared level as "code:CODE"
/// (the score server decodes the code with the game's own loader), or a level published on the
/// server by its id ("c17"). On the wire a number or that string.
/// </summary>
[JsonConverter(typeof(LevelRefConverter))]
public readonly record struct LevelRef(long Number, string? Code = null, string? PublishedId = null)
{
    public const string CodePrefix = "code:";

    public static LevelRef Shared(string code) => new(0, code);

    public static LevelRef Published(string id) => new(0, null, id);

    public override string ToString() =>
        Code != null ? CodePrefix + Code : PublishedId ?? Number.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Writes a level as its number, a shared level as "code:CODE", a published one as its id; reads each back.</summary>
public sealed class LevelRefConverter : JsonConverter<LevelRef>
{
    public override LevelRef Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
    {
        JsonTokenType.Number => new LevelRef(reader.GetInt64()),
        JsonTokenType.String when reader.GetString() is { } text => text.StartsWith(LevelRef.CodePrefix, StringComparison.Ordinal)
            ? LevelRef.Shared(text[LevelRef.CodePrefix.Length..])
            : LevelRef.Published(text),
        _ => throw new JsonException("a level is a number, \"code:CODE\" or a published level's id"),
    };

    public override void Write(Utf8JsonWriter writer, LevelRef value, JsonSerializerOptions options)
    {
        if (value.Code != null) writer.WriteStringValue(LevelRef.CodePrefix + value.Code);
        else if (value.PublishedId != null) writer.WriteStringValue(value.PublishedId);
        else writer.WriteNumberValue(value.Number);
    }
}
