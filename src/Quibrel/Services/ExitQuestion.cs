using Quibrel.Platform.Core;
using Quibrel.Platform.Objects;

namespace Quibrel.Services;

/// <summary>The back key with nothing else to close asks whether to leave the game.</summary>
public static class ExitQuestion
{
    /// <summary>True when something on screen gives the back key its own meaning (a screen, an advertisement, a dialog).</summary>
    public static bool BackKeyTaken(bool adPlaying) =>
        adPlaying || NativeAlert.Current != null || LeaderboardScreen.Current != null || Engine.FindFirst<StoreSheet>() != null
        || Engine.FindAll<ITakesBackKey>().Any(b => b is Behaviour { IsActiveAndEnabled: true });

    /// <summary>The exit question: "Yes" (0) quits, "No" (1) closes it.</summary>
    public static void Ask() =>
        NativeAlert.Choose("Exit Game", "Do you want to exit?", [("Yes", 0), ("No", 1)], 1, result =>
        {
            if (result == 0) Engine.Quit();
        });
}
