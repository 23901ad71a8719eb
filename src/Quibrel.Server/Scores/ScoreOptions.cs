namespace Quibrel.Server.Scores;

/// <summary>How submitted runs are verified: the game build that replays them and the limits on that work.</summary>
public sealed class ScoreOptions
{
    /// <summary>
    /// The game that replays submissions: its executable (the server's package carries the game
    /// of its own build in /usr/lib/quibrel-server/game), or the desktop project's
    /// Quibrel.Desktop.dll, which is started with dotnet. A relative path with a folder in it
    /// (game/Quibrel.Desktop) is taken from the server's own folder; a bare name is looked up on
    /// the PATH. Its build id is the one build whose replays this server accepts.
    /// </summary>
    public string Game { get; set; } = "quibrel";

    /// <summary>
    /// Where a replay plays: "in-process" (the default), in a fresh world of the game library the
    /// server links, on a worker thread of the server's; or "process", in a game process of its own
    /// (<see cref="Game"/>), for operators who want each replay isolated from the server.
    /// </summary>
    public string Isolation { get; set; } = InProcess;

    public const string InProcess = "in-process";
    public const string Process = "process";
    public static readonly IReadOnlyList<string> IsolationModes = [InProcess, Process];

    /// <summary>Replays verified at once: worker threads in-process, or game processes.</summary>
    public int Workers { get; set; } = Math.Max(2, Environment.ProcessorCount);

    /// <summary>
    /// Steps an in-process replay may run past the end of its recording (and the waits its lines
    /// allow) before it is stopped and refused: counted in steps, so the verdict is the same on
    /// every machine.
    /// </summary>
    public int ReplayStepMargin { get; set; } = 10 * 60;

    /// <summary>Submissions that may wait for a worker; beyond these a submission is answered 503 at once.</summary>
    public int QueueLimit { get; set; } = 8;

    /// <summary>CPU time one replay may use before it is stopped and refused.</summary>
    public TimeSpan CpuBudget { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>Wall-clock time one replay may take, its wait for a worker left out.</summary>
    public TimeSpan ReplayTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Largest replay text, in UTF-8 bytes.</summary>
    public int MaxReplayBytes { get; set; } = 256 * 1024;

    /// <summary>Longest game a replay may cover, in game seconds.</summary>
    public int MaxGameSeconds { get; set; } = 30 * 60;

    /// <summary>Submissions of one account per minute.</summary>
    public int SubmissionsPerMinute { get; set; } = 6;

    /// <summary>
    /// Whether a run must come with the ticket its seed was given by (true); false takes runs
    /// without one, whatever seed they name (for operators and benchmarks).
    /// </summary>
    public bool RequireTicket { get; set; } = true;

    /// <summary>How long a ticket admits its run: long enough for a run that waited offline to be sent.</summary>
    public TimeSpan TicketLifetime { get; set; } = TimeSpan.FromDays(7);

    /// <summary>How much sooner than its game time a run may arrive after its ticket (clocks of two instances, a ticket answered late).</summary>
    public TimeSpan TicketSlack { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>Tickets one account may ask for per minute.</summary>
    public int TicketsPerMinute { get; set; } = 30;

    /// <summary>Runs kept per account, mode and level: its best ones; a worse run is verified and let go.</summary>
    public int KeptRunsPerLevel { get; set; } = 3;

    /// <summary>Board requests of one client address per minute.</summary>
    public int BoardRequestsPerMinute { get; set; } = 120;
}
