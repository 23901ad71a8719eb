namespace Quibrel.Session;

/// <summary>One level's record: which map it plays, whether it is open, its stars and best score.</summary>
public sealed class LevelRecord
{
    public int Level;
    public string Name = "";
    public bool UnLocked;
    public int Stars;
    public long HighScore;

    /// <summary>A record of its own with the same values.</summary>
    public LevelRecord Copy() => new() { Level = Level, Name = Name, UnLocked = UnLocked, Stars = Stars, HighScore = HighScore };

    /// <summary>Whether the two hold the same values.</summary>
    public bool SameAs(LevelRecord other) =>
        Level == other.Level && Name == other.Name && UnLocked == other.UnLocked && Stars == other.Stars && HighScore == other.HighScore;
}
