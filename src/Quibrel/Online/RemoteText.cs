using System.Globalization;
using System.Text;
using Quibrel.Platform.Core;
using Quibrel.Platform.Net;
using Quibrel.Platform.Storage;

namespace Quibrel.Online;

/// <summary>Reading the remote-settings service's short plain-text answers.</summary>
public static class RemoteText
{
    /// <summary>The settings documents are a few bytes; anything longer is not one of them.</summary>
    public const int MaxAnswerBytes = 4096;

    /// <summary>One character per byte, every byte of 128 or more becoming '?'.</summary>
    public static string AsciiToString(byte[] bytes)
    {
        var sb = new StringBuilder(bytes.Length);
        foreach (var b in bytes) sb.Append(b < 128 ? (char)b : '?');
        return sb.ToString();
    }

    /// <summary>Decoded, rid of a byte-order mark (it decodes to "???") and trimmed.</summary>
    public static string Clean(byte[] bytes) => AsciiToString(bytes).Replace("???", "").Trim();

    /// <summary>The pieces between slashes, empty ones dropped, each trimmed.</summary>
    public static string[] Pieces(string answer) =>
        answer.Split('/', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Trim()).ToArray();

    /// <summary>
    /// A count or an amount: decimal digits with an optional sign and white space around them; no
    /// group separators or decimals. A negative number is refused, as no setting here can be below 0.
    /// </summary>
    public static bool TryParseCount(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture, out value) && value >= 0;

    /// <summary>
    /// The cleaned body of an accepted answer, or null (and a log line saying why) when the request
    /// failed or was refused: then nothing is stored and the values in force stay.
    /// </summary>
    public static string? Accepted(string name, RequestState state, WebAnswer? answer)
    {
        if (state != RequestState.Finished || answer == null)
        {
            Log.Warn($"Remote settings {name}: no answer ({state}); the stored values stay");
            return null;
        }
        if (!answer.IsSuccess)
        {
            Log.Warn($"Remote settings {name}: refused with status {answer.Status}; the stored values stay");
            return null;
        }
        return Clean(answer.Body);
    }

    /// <summary>Sends the GET of one settings document under the remote-settings base URL.</summary>
    public static Uri Url(string document) => new(OnlineSettings.Current.RemoteSettings, document);

    public static void Fetch(string document, Action<RequestState, WebAnswer?> done) =>
        WebRequests.Send(new WebRequest(HttpMethod.Get, Url(document)) { MaxAnswerBytes = MaxAnswerBytes }, done);

    /// <summary>Parses and stores one piece; false (and a log line) when it is not a count.</summary>
    public static bool Store(string name, string piece, string key)
    {
        if (!TryParseCount(piece, out var value))
        {
            Log.Warn($"Remote settings {name}: '{Shorten(piece)}' is not a whole number from 0 up; \"{key}\" keeps {Prefs.GetInt(key)}");
            return false;
        }
        Prefs.SetInt(key, value);
        return true;
    }

    /// <summary>Log lines quote at most the start of an answer.</summary>
    public static string Shorten(string text) => text.Length <= 80 ? text : text[..80] + "…";
}
