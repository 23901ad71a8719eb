using Quibrel.Community;
using Quibrel.Tests.Level;

namespace Quibrel.Tests.Window;

/// <summary>A link clicked while the game runs: a second copy started with it hands it to the game in the window, which plays the level.</summary>
public sealed class LinkWindowTests : IDisposable
{
    // Short: the socket's path in it has room for about a hundred bytes.
    readonly string _dir = Directory.CreateTempSubdirectory("qlinkw-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void A_link_given_to_a_second_copy_opens_its_level_in_the_running_window()
    {
        var code = ShareCode.OfMapFile(Path.Combine(RunSession.ShippedContent, "Maps", "frost_01.txt"), 40);
        var data = Directory.CreateDirectory(Path.Combine(_dir, "d")).FullName;
        var script = Path.Combine(_dir, "wait.txt");
        // The window waits, from its first screens on, until the level's clock shows (the level came), then ends.
        File.WriteAllText(script, """
            at 0.5 expect "TIME" within 600
            at 0.6 quit
            """);
        using var first = GameProcess.Start(["--input", script, "--data-dir", data, "--server", "http://127.0.0.1:1"], underXvfb: true);
        GameProcess.WaitForLog(data, "links: listening", 120);

        var second = GameProcess.Run([ShareCode.Link(code), "--data-dir", data], underXvfb: false);
        Assert.True(second.ExitCode == 0, second.Err);
        Assert.Contains("the level opens in the game already running", second.Out);

        var ended = first.WaitForExit(300);
        Assert.True(ended.ExitCode == 0, ended.Err);
        Assert.Contains("\"result\":\"passed\"", ended.Out);
        Assert.Contains($"Shared level {code} opened", File.ReadAllText(Path.Combine(data, "quibrel.log")));
    }
}
