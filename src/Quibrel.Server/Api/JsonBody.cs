/*
 * Turns an HTTP request into a parsed JSON object whose members can be read one at a time under
 * length, character and number rules. ReadAsync is the way to an instance, since the constructor
 * is private, and it yields either a body or the refusal to answer. The Try methods then look up
 * one member by name and return false with a refusal set when it breaks a rule, so a caller can
 * stop at the first fault.
 */
using System.Text.Json;
using Microsoft.Net.Http.Headers;

namespace Quibrel.Server.Api;

/// <summary>
/// A request body read under the size limit and parsed as one JSON object, with typed access to
/// its members. Any fault becomes a refusal for the endpoint to answer.
/// </summary>
internal sealed class JsonBody
{
    /// <summary>
    /// A repeated member name, as in {"a":1,"a":2}, or nesting deeper than 8 makes the parse throw,
    /// which ends as the 400 for invalid JSON.
    /// </summary>
    private static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 8, AllowDuplicateProperties = false };

    private readonly JsonElement _root;

    private JsonBody(JsonElement root) => _root = root;

    /// <summary>
    /// One half of the pair is null and the other is set. Checks run from cheap to costly: content
    /// type, declared length, bytes actually read, then the parse. An aborted request is not turned
    /// into a refusal; its exception passes to the caller.
    /// </summary>
    public static async Task<(JsonBody? Body, IResult? Refusal)> ReadAsync(HttpRequest request, int maxBytes)
    {
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
            || !type.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase)
            || (type.Charset.HasValue && !type.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase)))
            return (null, Answer.Refuse(StatusCodes.Status415UnsupportedMediaType, "The body must be JSON (Content-Type: application/json)."));

        var tooLarge = Answer.Refuse(StatusCodes.Status413PayloadTooLarge, $"The body may be at most {maxBytes} bytes.");
        // A chunked request has no ContentLength; the comparison with null is then false and the
        // loop below enforces the limit.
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
                // Tested before the write, so the buffer never grows past maxBytes. With a limit
                // of 2048, exactly 2048 bytes pass and one more is refused.
                if (buffer.Length + read > maxBytes)
                    return (null, tooLarge);
                buffer.Write(chunk, 0, read);
            }
            bytes = buffer.ToArray();
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // The server's own size limit can trip during a read before the count above does; both
            // give the same 413.
            return (null, tooLarge);
        }

        try
        {
            using var document = JsonDocument.Parse(bytes, ParseOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return (null, Answer.Refuse(StatusCodes.Status400BadRequest, "The body must be a JSON object."));
            // The clone keeps the element usable after the using statement disposes the document
            // on return.
            return (new JsonBody(document.RootElement.Clone()), null);
        }
        catch (JsonException)
        {
            return (null, Answer.Refuse(StatusCodes.Status400BadRequest, "The body is not valid JSON."));
        }
    }

    /// <summary>A string member of at most <paramref name="maxLength"/> characters.</summary>
    public bool TryString(string name, int minLength, int maxLength, bool allowControl, out string value, out IResult? refusal)
    {
        value = "";
        refusal = null;
        if (!_root.TryGetProperty(name, out var member) || member.ValueKind != JsonValueKind.String)
        {
            refusal = Answer.Refuse(StatusCodes.Status400BadRequest, $"'{name}' must be a string.");
            return false;
        }
        value = member.GetString()!;
        // Length counts UTF-16 units, so a character outside the basic plane counts as two. On
        // this refusal and the next, value still holds the refused text.
        if (value.Length < minLength || value.Length > maxLength)
        {
            refusal = Answer.Refuse(StatusCodes.Status400BadRequest, $"'{name}' must be {minLength} to {maxLength} characters long.");
            return false;
        }
        if (!allowControl && value.Any(char.IsControl))
        {
            refusal = Answer.Refuse(StatusCodes.Status400BadRequest, $"'{name}' must not contain control characters.");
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
        // The digit test refuses -5, 1.0 and 1e3; TryGetInt64 refuses numbers past the 64-bit
        // range, such as 9223372036854775808; the last test refuses 0.
        if (!raw.All(char.IsAsciiDigit) || !member.TryGetInt64(out value) || value <= 0)
        {
            refusal = Answer.Refuse(StatusCodes.Status400BadRequest, $"'{name}' must be a whole number above 0.");
            return false;
        }
        return true;
    }
}
