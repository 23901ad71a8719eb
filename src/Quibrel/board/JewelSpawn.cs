using Quibrel.Platform;

namespace Quibrel.Board;

/// <summary>Fills the board with jewels; holds the grid of the jewel standing on each position.</summary>
public sealed class JewelSpawn : Behaviour
{
    /// <summary>The jewel on each position [x, y], or null while it is empty.</summary>
    public static GameObject?[,] JewelList = new GameObject?[MapText.Columns, MapText.Rows];

    /// <summary>Set to fill the whole board on the next frame.</summary>
    public static bool isRespawn;
}
