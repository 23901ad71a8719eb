namespace Quibrel.Levels.Checking;

public enum Severity
{
    /// <summary>Worth a look; does not fail the check.</summary>
    Note,

    /// <summary>The content must not ship like this.</summary>
    Error,
}

/// <summary>One thing the check found about one map or about the level table.</summary>
public sealed record Finding(Severity Severity, string Subject, string Rule, string Message)
{
    public override string ToString() => $"{(Severity == Severity.Error ? "error" : "note ")} {Subject}: {Message} [{Rule}]";
}

/// <summary>The names of the rules the check applies, as they appear in its findings.</summary>
public static class Rules
{
    public const string Readable = "readable";
    public const string Layout = "layout";
    public const string HasCell = "has-cell";
    public const string RunReach = "run-reach";
    public const string ColumnDepth = "column-depth";
    public const string StarColumn = "star-column";
    public const string LockOpens = "lock-opens";
    public const string Budget = "budget";
    public const string Workload = "workload";
    public const string Moves = "moves";
    public const string SameMap = "same-map";
    public const string Classic = "classic";
    public const string Table = "table";
    public const string TableCount = "table-count";
    public const string TableOrder = "table-order";
    public const string TableName = "table-name";
    public const string TableUnlock = "table-unlock";
    public const string TableFresh = "table-fresh";
    public const string Unlisted = "unlisted";
}

/// <summary>Everything one run of the check found.</summary>
public sealed class CheckReport
{
    public List<Finding> Findings { get; } = new();

    /// <summary>How many level maps were looked at.</summary>
    public int MapsChecked { get; set; }

    /// <summary>Whether moves were searched for (only when a move finder is plugged in).</summary>
    public bool MovesSearched { get; set; }

    public IEnumerable<Finding> Errors => Findings.Where(f => f.Severity == Severity.Error);

    public bool Passed => !Errors.Any();
}
