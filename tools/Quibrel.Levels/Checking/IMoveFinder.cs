namespace Quibrel.Levels.Checking;

/// <summary>
/// The extension point for the board's move finder: given a level map and a board filled the way
/// the game fills it, does some swap of two neighbouring jewels make a run? The check asks it about
/// several fills of every map (see <see cref="LevelCheck.MoveFinder"/>); without one, the move rule
/// is skipped and the report says so.
/// </summary>
public interface IMoveFinder
{
    /// <param name="codes">the map's cell codes, indexed [column, row], row 0 at the bottom</param>
    /// <param name="jewels">the colour (0..5) standing at each position, or -1 where there is no jewel</param>
    bool HasMove(int[,] codes, int[,] jewels);
}
