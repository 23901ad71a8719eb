namespace Quibrel.Session;

/// <summary>One level's record: which map it plays, whether it is open, its stars and best score.</summary>
public sealed class Player
{
    public int Level;
    public string Name = "";
    public bool UnLocked;
    public int Stars;
    public long HighScore;
}
