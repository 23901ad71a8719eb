using Quibrel.Platform;

namespace Quibrel.Board;

/// <summary>A jewel on the board.</summary>
public sealed class Jewel : Behaviour
{
    /// <summary>How many times the board asked this jewel to test itself for runs.</summary>
    internal int ProcessRequests;

    /// <summary>Tests this jewel for runs again (after a neighbour changed under it).</summary>
    public void JewelProcessing() => ProcessRequests++;
}
