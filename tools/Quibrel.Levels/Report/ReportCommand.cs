/*
 * Turns command-line options into a balance report on disk and an exit code that says whether the
 * targets were met. Run parses the options, then gets its runs either from a JSON-lines file or by
 * building the game, comparing its maps with the given folder and playing sweeps. Both paths end
 * in the same two lists, main runs and held-out runs, from which the report, plot and page are
 * made. The order matters: the map comparison must follow the build and precede the sweeps, or the
 * figures could describe other maps. ProgressBar draws on standard error, which leaves standard
 * output to the results.
 */
using System.Diagnostics;
using System.Globalization;
using Quibrel.Board;
using Quibrel.Progress;

namespace Quibrel.Levels.Report;

/// <summary>
/// report [--runs K] [--seed S] [--holdout S1,S2,...] [--levels A-B] [--jobs N] [--from FILE] [--out DIR] [--no-build]:
/// plays the levels with the game's bot (or reads the runs from a JSON-lines file) and writes
/// balance.md, winrate.png and runs.jsonl into the balance folder (docs/balance by default).
/// With --holdout the levels are played again, K runs from each of those seeds, to check the
/// figures on seeds the maps were not tuned on; those runs go to holdout.jsonl (read back with --from).
/// </summary>
public static class ReportCommand
{
    public const string Usage = "report [--runs K] [--seed S] [--holdout S1,S2,...] [--levels A-B] [--jobs N] [--from FILE] [--out DIR] [--no-build]";

    public const string PlotFile = "winrate.png";
    public const string PageFile = "balance.md";
    public const string RunsFile = "runs.jsonl";
    public const string HoldoutFile = "holdout.jsonl";

    /// <summary>
    /// Returns 0 when all targets are met and 1 when at least one is missed; bad arguments, missing
    /// files and a stale build end in exceptions instead.
    /// </summary>
    public static int Run(string maps, string[] args)
    {
        int runs = 10, seed = 1, first = 1, last = ContentFolder.LevelCount, jobs = Environment.ProcessorCount;
        string? from = null, output = null;
        var holdout = new List<int>();
        var build = true;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves the shared loop index on to the option's value, so the loop doesn't read that
            // value as an option. On failure the index hasn't moved, and args[i] still names the
            // option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            // By the time this throws, Value has advanced the index, so the option is at i - 1.
            // NumberStyles.None admits digits alone: signs, spaces and numbers too big for an int
            // are refused.
            int Number(int least) => int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= least
                ? n
                : throw new ArgumentException($"{args[i - 1]} needs a whole number of at least {least}");
            switch (args[i])
            {
                case "--runs": runs = Number(1); break;
                case "--seed": seed = Number(0); break;
                case "--jobs": jobs = Number(1); break;
                // The full path also guarantees a directory part, which the search for the
                // held-out file beside it relies on.
                case "--from": from = Path.GetFullPath(Value()); break;
                case "--out": output = Path.GetFullPath(Value()); break;
                case "--no-build": build = false; break;
                case "--holdout":
                    foreach (var part in Value().Split(','))
                        holdout.Add(int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var h) ? h : throw new ArgumentException("--holdout takes seeds S1,S2,..."));
                    break;
                case "--levels":
                    // A single number is a range of one level: "7" splits into one part, so
                    // range[0] and range[^1] are both 7, while "3-9" gives 3 and 9.
                    var range = Value().Split('-');
                    if (range.Length is < 1 or > 2 || !range.All(r => int.TryParse(r, NumberStyles.None, CultureInfo.InvariantCulture, out _)))
                        throw new ArgumentException("--levels takes A-B");
                    first = int.Parse(range[0], CultureInfo.InvariantCulture);
                    last = int.Parse(range[^1], CultureInfo.InvariantCulture);
                    if (first < 1 || last > ContentFolder.LevelCount || first > last) throw new ArgumentException($"--levels must lie within 1-{ContentFolder.LevelCount}");
                    break;
                default: throw new ArgumentException($"unknown argument '{args[i]}'; usage: {Usage}");
            }
        }

        var repository = Repository(maps);
        output ??= Path.Combine(repository, "docs", "balance");
        var played = new List<BotRun>();
        var heldOut = new List<BotRun>();
        if (from != null)
        {
            if (!File.Exists(from)) throw new IOException($"no runs file at {from}");
            played = BotRun.ParseLines(File.ReadLines(from), Path.GetFileName(from));
            if (played.Count == 0) throw new InvalidOperationException($"{from} holds no runs");
            Console.Error.WriteLine($"{played.Count} runs read from {from}");
            // Held-out runs are picked up from the same folder if present; without them the report
            // simply has no held-out part.
            var beside = Path.Combine(Path.GetDirectoryName(from)!, HoldoutFile);
            if (File.Exists(beside)) heldOut = BotRun.ParseLines(File.ReadLines(beside), HoldoutFile);
        }
        else
        {
            var exe = GameBuild.Executable(repository);
            if (build)
            {
                Console.Error.WriteLine("building the game (Release)...");
                GameBuild.Build(repository);
            }
            // Checked after the optional build, so it also covers --no-build on a tree that was
            // never built.
            if (!File.Exists(exe)) throw new IOException($"no game executable at {exe}; build it with dotnet build src/Quibrel.Desktop -c Release");
            // Compares the maps folder with the copy next to the executable, since the game plays
            // the copy. One differing or one-sided file is enough to stop before any run is
            // played.
            var stale = GameBuild.Differences(maps, GameBuild.MapsOf(exe));
            if (stale.Count > 0)
                throw new InvalidOperationException($"the built game does not play the maps in {maps} ({stale.Count} file(s) differ, e.g. {stale[0]}); build it again");

            var sweep = new BotSweep { Executable = exe, FirstLevel = first, LastLevel = last, Runs = runs, FirstSeed = seed, Jobs = jobs };
            var clock = Stopwatch.StartNew();
            // The bar redraws itself with carriage returns, which would clutter a redirected
            // stream, so it is left out there.
            var bar = Console.IsErrorRedirected ? null : new ProgressBar(clock);
            played = sweep.Play(bar == null ? null : bar.Show);
            bar?.Finish();
            Console.Error.WriteLine($"{played.Count} runs of levels {first}-{last} in {clock.Elapsed.TotalSeconds:0} s on {jobs} processes");
            foreach (var h in holdout)
            {
                var again = new BotSweep { Executable = exe, FirstLevel = first, LastLevel = last, Runs = runs, FirstSeed = h, Jobs = jobs };
                heldOut.AddRange(again.Play(bar == null ? null : bar.Show));
                bar?.Finish();
                Console.Error.WriteLine($"held out: {again.TotalRuns} runs from seed {h}");
            }
        }

        var summaries = Summaries(maps);
        var report = BalanceReport.Build(played, summaries);
        // Null means no held-out runs, and then no held-out targets are added to the verdict
        // below.
        var check = heldOut.Count == 0 ? null : HeldOut.Build(heldOut, summaries);
        Directory.CreateDirectory(output);
        // Runs are written back only when they were just played; with --from the input files are
        // left as they are.
        if (from == null) File.WriteAllLines(Path.Combine(output, RunsFile), played.Select(r => r.ToJson()));
        if (from == null && heldOut.Count > 0) File.WriteAllLines(Path.Combine(output, HoldoutFile), heldOut.Select(r => r.ToJson()));
        File.WriteAllBytes(Path.Combine(output, PlotFile), WinRatePlot.ToPng(WinRatePlot.Draw(report)));
        File.WriteAllText(Path.Combine(output, PageFile), BalanceMarkdown.Write(report, GameBuild.Fingerprint(maps), PlotFile, check));

        foreach (var w in report.Worlds)
            Console.WriteLine($"{w.World.Title,-7} {BalanceReport.Percent(w.WinRate, 1),6} of {w.Runs} runs; never won: {BalanceReport.LevelList(w.NeverWon)}");
        // Held-out targets count towards the exit code just like the main ones.
        var targets = report.Targets().Concat(check?.Targets() ?? []).ToList();
        foreach (var t in targets) Console.WriteLine($"[{(t.Met ? "met" : "MISSED")}] {t.Text}: {t.Detail}");
        Console.WriteLine($"written: {Path.Combine(output, PageFile)}, {PlotFile}{(from == null ? ", " + RunsFile : "")}");
        return targets.All(t => t.Met) ? 0 : 1;
    }

    /// <summary>The repository the maps folder lies in, else the one around the working directory.</summary>
    public static string Repository(string maps)
    {
        // The maps folder takes precedence over the working directory, and from each start the
        // nearest folder upwards holding Quibrel.slnx wins.
        foreach (var start in new[] { maps, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Quibrel.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("not inside the Quibrel repository (no Quibrel.slnx above the maps or the working directory)");
    }

    /// <summary>
    /// Reads the level table and parses each map it names, keyed by level number. A missing table
    /// gives an empty dictionary, and a named map without a file is left out.
    /// </summary>
    static Dictionary<int, LevelSummary> Summaries(string maps)
    {
        var path = ContentFolder.TablePath(maps);
        if (!File.Exists(path)) return [];
        var summaries = new Dictionary<int, LevelSummary>();
        foreach (var r in LevelTableDocument.FromXml(File.ReadAllText(path)).Maps)
        {
            var file = ContentFolder.MapPath(maps, r.Name);
            if (File.Exists(file)) summaries[r.Level] = LevelSummary.Of(r.Level, r.Name, MapText.Parse(File.ReadAllText(file), r.Name));
        }
        return summaries;
    }

    /// <summary>A progress bar on the terminal, redrawn at most ten times a second.</summary>
    sealed class ProgressBar(Stopwatch clock)
    {
        /// <summary>
        /// Held across the time check, the update of _drawn and the write, so overlapping calls
        /// can't interleave their output.
        /// </summary>
        readonly Lock _gate = new();
        /// <summary>
        /// Clock milliseconds at the last draw; starting at -1000 lets the first call through even
        /// at time 0, as 0 - (-1000) is over 100.
        /// </summary>
        long _drawn = -1000;

        public void Show(int done, int total)
        {
            lock (_gate)
            {
                // The last update skips the time limit, so the bar ends up full.
                if (done < total && clock.ElapsedMilliseconds - _drawn < 100) return;
                _drawn = clock.ElapsedMilliseconds;
                const int width = 40;
                // The long cast keeps done * 40 from overflowing, and Math.Max avoids dividing by
                // a zero total. For example, 25 of 100 runs fill 25 * 40 / 100 = 10 cells.
                var filled = (int)((long)done * width / Math.Max(1, total));
                // With nothing done there is no pace to extrapolate from, and dividing by zero
                // would give a value TimeSpan can't hold.
                var left = done == 0 ? TimeSpan.Zero : TimeSpan.FromSeconds(clock.Elapsed.TotalSeconds / done * (total - done));
                Console.Error.Write($"\r[{new string('#', filled)}{new string('.', width - filled)}] {done}/{total} runs, {left:m\\:ss} left ");
            }
        }

        /// <summary>
        /// Ends the line that Show keeps overwriting, so the next message starts on its own.
        /// </summary>
        public void Finish() => Console.Error.WriteLine();
    }
}
