using System.Collections;
using System.Globalization;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Routines;
using Quibrel.Platform.Storage;

namespace Quibrel.Services;

/// <summary>
/// The share button: a picture of the screen as it is, saved through the package's sharing, with
/// the boast (best score, highest level, the store page) beside it; a toast says where both went.
/// </summary>
public sealed class ScreenshotShare
{
    /// <summary>The first words of the share text; the best score, the highest level and the store page follow.</summary>
    public const string SharePrefix = "LOL!!! ,Extremely fun Tarnokel.Check it out bro ^^| My Best Score:";

    const string PictureName = "screenshot";

    bool _sharing;

    /// <summary>The boast of the last share.</summary>
    public string Text { get; private set; } = "";

    /// <summary>Where the last share's picture went; null when it could not be saved.</summary>
    public string? PicturePath { get; private set; }

    /// <summary>The boast that goes with a shared picture: best score, highest level and the store page, numbers without separators.</summary>
    public static string ShareText(int bestScore, int bestLevel, string storePage) =>
        SharePrefix + bestScore.ToString(CultureInfo.InvariantCulture) + "| My Best Distance: " + bestLevel.ToString(CultureInfo.InvariantCulture)
        + " | Link Download: " + storePage;

    /// <summary>Starts a share on <paramref name="owner"/>; a press while one is on its way does nothing.</summary>
    public void Start(Behaviour owner, string storePage)
    {
        if (_sharing) return;
        owner.StartCoroutine(Share(storePage));
    }

    IEnumerator Share(string storePage)
    {
        _sharing = true;
        Text = ShareText(Prefs.GetInt(PrefKeys.BestScore), Prefs.GetInt(PrefKeys.BestLevel), storePage);
        yield return Wait.EndOfFrame;

        var sharing = GameServices.Package.Sharing;
        string? saved = null;
        var done = false;
        sharing.SaveScreenshot(PictureName, path =>
        {
            saved = path;
            done = true;
        });
        yield return Wait.Until(() => done);
        PicturePath = saved;
        yield return Wait.EndOfFrame;

        _sharing = false;
        // Unlike a phone's share sheet, a press that came to nothing is told: the player would wait for it.
        if (string.IsNullOrEmpty(saved))
        {
            GameServices.Toast("The picture could not be saved", true);
            yield break;
        }
        GameServices.Toast(sharing.Share(saved, Text, ""), false);
    }
}
