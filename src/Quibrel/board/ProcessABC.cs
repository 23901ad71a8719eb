using Quibrel.Platform;

namespace Quibrel.Board;

/// <summary>The drop and refill controller of the board; enabled once the board is first filled.</summary>
public sealed class ProcessABC : Behaviour
{
    /// <summary>Set when the last block clears: the star enters at the next refill.</summary>
    public static bool showstar;
}
