using System.Collections;
using Quibrel.Audio;
using Quibrel.Board;
using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;
using Quibrel.Platform.Routines;
using Quibrel.Platform.Ui;
using Quibrel.Session;
using Quibrel.Stage;

namespace Quibrel.Level;

/// <summary>
/// A board with no move left: a map level stops on "NO MORE MOVES!" and rebuilds its board; a
/// classic run is lost.
/// </summary>
public sealed class NoMoreMoves(Touch touch)
{
    /// <summary>The "NO MORE MOVES!" notice, copied over the board each time.</summary>
    public GameObject? Notice;

    /// <summary>The lose panel a classic run ends on.</summary>
    public GameObject? LosePanel;

    /// <summary>How often this level has stopped on "NO MORE MOVES!" and rebuilt its board (the bot reports it).</summary>
    public int Rebuilds { get; private set; }

    public void Struck()
    {
        if (Round.Mode != 1)
        {
            Round.IsLose = true;
            Round.isRun = false;
            PlayRuns.Ended(won: false);
            Menu.ShowPanel(LosePanel);
            return;
        }
        touch.StartCoroutine(Rebuild());
        Round.supportTimeRp = 5f;
    }

    IEnumerator Rebuild()
    {
        touch.Swap.RemoveFrame();
        EditorMatch.down = true;
        Round.isRun = false;
        Rebuilds++;
        SoundController.Sound?.NoMoreSound();
        if (Notice != null)
        {
            var notice = GameObject.Instantiate(Notice);
            // Over the board, wherever the window's shape put it.
            notice.GetComponent<UIRect>()!.Anchor = PlayLayout.For(Engine.Screen.Width, Engine.Screen.Height).NoticeAnchor;
            notice.SetActive(true);
            GameObject.Destroy(notice, 2.5f);
        }
        yield return Wait.Seconds(2.5f);
        JewelSpawn.isRespawn = true;
        yield return Wait.Seconds(1f);
        Round.isRun = true;
        EditorMatch.down = false;
    }
}
