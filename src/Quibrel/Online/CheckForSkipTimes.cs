
/*
 * Splits the fetched answer into pieces and stores them in order, the first under the first key of
 * SkipAdsByBand and so on, one for each band.
 */
using Quibrel.Platform.Core;

namespace Quibrel.Online;

/// <summary>Fetches how many rewarded advertisements skip a level, per band of levels, every time its object is enabled.</summary>
public sealed class CheckForSkipTimes : RemoteSettingsFetcher
{
    public const string Document = "Quibrel_ChangeTimesToSkip.php";

    public string _currentlvone = "", _currentlvtwoo = "", _currentlvthree = "", _currentlvfour = "", _currentlvfive = "";

    protected override string DocumentName => Document;
    protected override string SettingName => "skip counts";
    protected override string LogPrefix => "Fecthed data on PHP:(Skip times for Unlock Level) ";

    protected override void Read(string answer)
    {
        var pieces = RemoteText.Pieces(answer);
        // Counted before anything is stored, so a short answer leaves the earlier counts
        // untouched. Surplus pieces are ignored.
        if (pieces.Length < PrefKeys.SkipAdsByBand.Count)
        {
            Log.Warn($"Remote settings skip counts: {pieces.Length} pieces where {PrefKeys.SkipAdsByBand.Count} are needed; nothing stored");
            return;
        }
        (_currentlvone, _currentlvtwoo, _currentlvthree, _currentlvfour, _currentlvfive) = (pieces[0], pieces[1], pieces[2], pieces[3], pieces[4]);
        for (var i = 0; i < PrefKeys.SkipAdsByBand.Count; i++)
        {
            // Stops at the first piece Store turns down: if the third fails, the first two are
            // already stored and the later bands are not written.
            if (!Store(pieces[i], PrefKeys.SkipAdsByBand[i])) return;
        }
    }
}
