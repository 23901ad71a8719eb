/*
 * Downloads one text holding the skip counts and stores its pieces under five settings keys.
 * Enabling the object calls getCode, which starts the fetch with OnRequestFinished as its
 * callback. That method filters the answer, splits it and stores the pieces by position, so the
 * order of Keys must match the order of the text.
 */
using Quibrel.Platform;

namespace Quibrel.Online;

/// <summary>Fetches how many rewarded advertisements skip a level, per band of levels, every time its object is enabled.</summary>
public sealed class CheckForSkipTimes : Behaviour
{
    public const string Document = "Quibrel_ChangeTimesToSkip.php";
    const string Prefix = "__________Fecthed data on PHP:(Skip times for Unlock Level) ";

    /// <summary>The bands' keys, in the order of the answer's pieces.</summary>
    public static readonly string[] Keys = ["skiptimes1to100", "skiptimes101to150", "skiptimes151to200", "skiptimes201to250", "skiptimes250to297"];

    public string _url = "";
    public string _dataPhp = "";
    public string _currentlvone = "", _currentlvtwoo = "", _currentlvthree = "", _currentlvfour = "", _currentlvfive = "";

    protected internal override void OnEnable() => getCode();

    public void getCode()
    {
        _url = RemoteText.Url(Document).AbsoluteUri;
        RemoteText.Fetch(Document, OnRequestFinished);
    }

    public void OnRequestFinished(RequestState state, WebAnswer? answer)
    {
        var text = RemoteText.Accepted("skip counts", state, answer);
        // An answer that was not accepted leaves the fields and the stored counts as they were.
        if (text == null) return;
        _dataPhp = text;
        Log.Info(Prefix + RemoteText.Shorten(_dataPhp));
        var pieces = RemoteText.Pieces(_dataPhp);
        // Too few pieces store nothing, while pieces beyond the fifth are ignored.
        if (pieces.Length < Keys.Length)
        {
            Log.Warn($"____________________________Remote settings skip counts: {pieces.Length} pieces where {Keys.Length} are needed; nothing stored");
            return;
        }
        (_currentlvone, _currentlvtwoo, _currentlvthree, _currentlvfour, _currentlvfive) = (pieces[0], pieces[1], pieces[2], pieces[3], pieces[4]);
        for (var i = 0; i < Keys.Length; i++)
        {
            // Stops at the first piece refused, without undoing earlier ones: if the third fails,
            // the first two new counts stay and the last three keys are not written.
            if (!RemoteText.Store("skip counts", pieces[i], Keys[i])) return;
        }
    }
}
