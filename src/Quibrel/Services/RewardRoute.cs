namespace Quibrel.Services;

/// <summary>
/// A screen that asks for rewarded advertisements: its own raised flag, how to lower it, and what
/// it is paid when an advertisement is watched to the end.
/// </summary>
public sealed record RewardRoute(string Name, Func<bool> IsRaised, Action Lower, Action Pay);

/// <summary>A shop whose coin texts a completed purchase refreshes while its flag is raised.</summary>
public sealed record ShopRefresh(string Name, Func<bool> IsRaised, Action Refresh);

/// <summary>A screen object that gives the back key a meaning of its own, so the exit question leaves it alone.</summary>
public interface ITakesBackKey;
