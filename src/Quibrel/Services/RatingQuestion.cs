using Quibrel.Platform.Core;

namespace Quibrel.Services;

/// <summary>The rating prompt: the desktop has no store review of its own, so the game asks, and RATE opens the store page.</summary>
public static class RatingQuestion
{
    public static void Ask(Func<string> storePage) =>
        NativeAlert.Choose("Rate Quibrel", "Enjoying the game?\nRate it on its store page.", [("NOT NOW", NativeAlert.No), ("RATE", NativeAlert.Yes)], NativeAlert.No, result =>
        {
            if (result == NativeAlert.Yes) OpenStorePage(storePage());
        });

    /// <summary>Opens the store page in the browser (an https address only).</summary>
    public static void OpenStorePage(string storePage) => Engine.OpenUrl(storePage);
}
