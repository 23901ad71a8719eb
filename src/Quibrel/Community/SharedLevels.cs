using Quibrel.Platform.Core;
using Quibrel.Session;
using Quibrel.Stage;

namespace Quibrel.Community;

/// <summary>Opening a shared level: its code is checked, then the level plays in the normal play scene, and leaving it goes back to the screen it came from.</summary>
public static class SharedLevels
{
    /// <summary>Plays the level of a code or link, coming back to <paramref name="returnScene"/>; the one line that says why not, or null when it plays.</summary>
    public static string? Open(string text, string returnScene)
    {
        if (SetUp(text, returnScene) is { } refused) return refused;
        Scenes.Load(GlobalConsts.SCENE_PLAY);
        return null;
    }

    /// <summary>Makes the level of a code or link the one the play scene builds next; the one line that says why not, or null.</summary>
    public static string? SetUp(string text, string returnScene)
    {
        SharedMap shared;
        try
        {
            shared = ShareCode.Decode(Trimmed(text));
        }
        catch (ShareCodeRefusedException e)
        {
            return Line(e.Message);
        }
        Round.PlayShared(shared with { ReturnScene = returnScene });
        Log.Info($"Shared level {shared.Code} opened");
        return null;
    }

    /// <summary>
    /// The first scene of a game started with a code or link: the level in play, or the community
    /// screen saying why the code cannot be opened.
    /// </summary>
    public static string FirstScene(string text)
    {
        if (SetUp(text, GlobalConsts.SCENE_COMMUNITY) is not { } refused) return GlobalConsts.SCENE_PLAY;
        Log.Info("Level link not opened: " + refused);
        TellWhenShown(refused);
        return GlobalConsts.SCENE_COMMUNITY;
    }

    /// <summary>
    /// A link handed over from outside the game (a clicked link, a second copy started with one): the
    /// level plays at once, whatever screen is up; a code that cannot be opened is said on the
    /// community screen.
    /// </summary>
    public static void OpenFromOutside(string text)
    {
        if (Open(text, GlobalConsts.SCENE_COMMUNITY) is not { } refused) return;
        Log.Info("Level link not opened: " + refused);
        if (Engine.FindFirst<CommunityScreen>() is { } here)
        {
            here.Tell(refused);
            return;
        }
        TellWhenShown(refused);
        Scenes.Load(GlobalConsts.SCENE_COMMUNITY);
    }

    /// <summary>The next scene built says the line, if it is the community screen.</summary>
    static void TellWhenShown(string line)
    {
        Scenes.Loaded += Said;

        void Said(string name)
        {
            Scenes.Loaded -= Said;
            if (name == GlobalConsts.SCENE_COMMUNITY) Engine.FindFirst<CommunityScreen>()?.Tell(line);
        }
    }

    /// <summary>A link as a browser hands it over may end in a slash.</summary>
    static string Trimmed(string text) => (text ?? "").Trim().TrimEnd('/');

    /// <summary>The refusal as a sentence: capitalised, as the screen shows its lines.</summary>
    static string Line(string reason) => reason.Length == 0 ? reason : char.ToUpperInvariant(reason[0]) + reason[1..];
}
