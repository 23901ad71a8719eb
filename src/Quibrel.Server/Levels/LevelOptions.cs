namespace Quibrel.Server.Levels;

/// <summary>Limits on the levels players publish.</summary>
public sealed class LevelOptions
{
    /// <summary>Levels one account may publish in any 24 hours.</summary>
    public int PublishesPerDay { get; set; } = 10;

    /// <summary>Reports of different accounts after which a level is hidden until the operator looks at it.</summary>
    public int ReportsToHide { get; set; } = 3;

    /// <summary>Likes and reports one account may send per minute.</summary>
    public int VotesPerMinute { get; set; } = 30;
}
