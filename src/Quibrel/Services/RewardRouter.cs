using Quibrel.Platform.Core;

namespace Quibrel.Services;

/// <summary>
/// Who a rewarded advertisement pays: each screen that asked for one raised its route's flag, and
/// when the advertisement ends every raised flag is lowered; watched to the end, those routes are
/// paid in order, closed early, none is.
/// </summary>
public static class RewardRouter
{
    public static void Watched(IReadOnlyList<RewardRoute> routes)
    {
        foreach (var route in routes)
        {
            if (!route.IsRaised()) continue;
            route.Lower();
            Log.Info($"Rewarded advertisement pays {route.Name}");
            route.Pay();
        }
    }

    public static void Skipped(IReadOnlyList<RewardRoute> routes)
    {
        foreach (var route in routes)
        {
            if (route.IsRaised()) route.Lower();
        }
    }
}
