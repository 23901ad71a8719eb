using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;
using Microsoft.Net.Http.Headers;

namespace Quibrel.Server.Api;

/// <summary>What a string member may hold.</summary>
internal enum TextRule
{
    /// <summary>Anything (passwords, codes).</summary>
    Any,

    /// <summary>No control characters.</summary>
    NoControl,

    /// <summary>
    /// Short texts of the protocol (modes, builds, hashes): no control, format (zero-width,
    /// bidirectional) or private-use characters.
    /// </summary>
    Visible,

    /// <summary>Names people read and compare (e-mail addresses, user names): see <see cref="PersonText"/>; taken in NFC.</summary>
    Person,
}

/// <summary>
/// A request body read under its route's size limit and parsed as one JSON object, with its
/// members read under the text and number rules of the wire. Any fault becomes the refusal that
/// answers the request. The body readers (<see cref="IBodyReader{T}"/>) build records from it.
/// </summary>
internal sealed class BodyMembers
{
    private static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 8, AllowDuplicateProperties = false };

    private readonly JsonElement _root;

    private BodyMembers(JsonElement root) => _root = root;

    public static async Task<(BodyMembers? Body, IResult? Refusal)> ReadAsync(HttpRequest request, int maxBytes)
    {
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
            || !type.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase)
            || (type.Charset.HasValue && !type.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase)))
            return (null, Answer.Refuse(StatusCodes.Status415UnsupportedMediaType, "The body must be JSON (Content-Type: application/json)."));

        var tooLarge = Answer.Refuse(StatusCodes.Status413PayloadTooLarge, $"The body may be at most {maxBytes} bytes.");
        if (request.ContentLength > maxBytes)
            return (null, tooLarge);

        byte[] bytes;
        try
        {
            using var buffer = new MemoryStream();
            var chunk = new byte[1024];
            int read;
            while ((read = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted)) > 0)
            {
                if (buffer.Length + read > maxBytes)
                    return (null, tooLarge);
                buffer.Write(chunk, 0, read);
            }
            bytes = buffer.ToArray();
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, tooLarge);
        }

        if (!Utf8.IsValid(bytes))
            return (null, Answer.Refuse(StatusCodes.Status400BadRequest, "The body is not valid UTF-8."));
        try
        {
            using var document = JsonDocument.Parse(bytes, ParseOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return (null, Answer.Refuse(StatusCodes.Status400BadRequest, "The body must be a JSON object."));
            if (!IsWellFormedText(document.RootElement))
                return (null, Answer.Refuse(StatusCodes.Status400BadRequest, "The body holds an escaped lone surrogate, which is not text."));
            return (new BodyMembers(document.RootElement.Clone()), null);
        }
        catch (JsonException)
        {
            return (null, Answer.Refuse(StatusCodes.Status400BadRequest, "The body is not valid JSON."));
        }
        catch (InvalidOperationException)
        {
            // Member names are compared while parsing (duplicates are refused), which reads them as text.
            return (null, Answer.Refuse(StatusCodes.Status400BadRequest, "The body holds an escaped lone surrogate, which is not text."));
        }
    }

    /// <summary>
    /// False when an escape such as "\ud800" leaves half a surrogate pair in a string or member
    /// name: such text cannot be turned into a string, so it is refused up front.
    /// </summary>
    private static bool IsWellFormedText(JsonElement element)
    {
        try
        {
            return Check(element);
        }
        catch (InvalidOperationException)
        {
            return false;
        }

        static bool Check(JsonElement e)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.String:
                    _ = e.GetString();
                    return true;
                case JsonValueKind.Array:
                    foreach (var item in e.EnumerateArray())
                        if (!Check(item)) return false;
                    return true;
                case JsonValueKind.Object:
                    foreach (var member in e.EnumerateObject())
                    {
                        _ = member.Name;
                        if (!Check(member.Value)) return false;
                    }
                    return true;
                default:
                    return true;
            }
        }
    }

    /// <summary>True when <paramref name="text"/> holds a character <paramref name="rule"/> refuses.</summary>
    internal static bool Breaks(TextRule rule, string text)
    {
        if (rule == TextRule.Any)
            return false;
        foreach (var rune in text.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category == UnicodeCategory.Control)
                return true;
            if (rule != TextRule.NoControl && category is UnicodeCategory.Format or UnicodeCategory.PrivateUse)
                return true;
        }
        return false;
    }

    public bool Has(string name) => _root.TryGetProperty(name, out _);

    public bool IsString(string name) => _root.TryGetProperty(name, out var member) && member.ValueKind == JsonValueKind.String;

    /// <summary>A string member of at most <paramref name="maxLength"/> characters.</summary>
    public bool TryString(string name, int minLength, int maxLength, TextRule rule, out string value, out IResult? refusal)
    {
        value = "";
        refusal = null;
        if (!_root.TryGetProperty(name, out var member) || member.ValueKind != JsonValueKind.String)
        {
            refusal = Answer.Refuse(StatusCodes.Status400BadRequest, $"'{name}' must be a string.");
            return false;
        }
        value = member.GetString()!;
        if (rule == TextRule.Person)
        {
            if (!PersonText.TryAccept(value, out value, out var problem))
            {
                refusal = Answer.Refuse(StatusCodes.Status400BadRequest, $"'{name}' {problem}.");
                return false;
            }
        }
        if (value.Length < minLength || value.Length > maxLength)
        {
            refusal = Answer.Refuse(StatusCodes.Status400BadRequest, $"'{name}' must be {minLength} to {maxLength} characters long.");
            return false;
        }
        if (Breaks(rule, value))
        {
            refusal = Answer.Refuse(StatusCodes.Status400BadRequest, rule == TextRule.Visible
                ? $"'{name}' must not contain control, format (zero-width, bidirectional) or private-use characters."
                : $"'{name}' must not contain control characters.");
            return false;
        }
        return true;
    }

    /// <summary>A member written as a plain JSON integer: digits only, no sign, fraction or exponent.</summary>
    public bool TryPositiveInteger(string name, out long value, out IResult? refusal)
    {
        value = 0;
        refusal = null;
        if (!_root.TryGetProperty(name, out var member) || member.ValueKind != JsonValueKind.Number)
        {
            refusal = Answer.Refuse(StatusCodes.Status400BadRequest, $"'{name}' must be a whole number.");
            return false;
        }
        var raw = member.GetRawText();
        if (!raw.All(char.IsAsciiDigit) || !member.TryGetInt64(out value) || value <= 0)
        {
            refusal = Answer.Refuse(StatusCodes.Status400BadRequest, $"'{name}' must be a whole number above 0.");
            return false;
        }
        return true;
    }
}
