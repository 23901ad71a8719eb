using System.Diagnostics;
using System.Globalization;
using Quibrel.TestHosts;

namespace Quibrel.Tests.Online;

/// <summary>
/// A server a test host starts must not outlive the host when it is killed outright (a mutation
/// tool's timeout, kill -9), or every such kill leaves a server running that holds its port and folder.
/// </summary>
public sealed class ChildProcessesTests
{
    static string Host => Path.Combine(AppContext.BaseDirectory, "Quibrel.ChildHost.dll");

    [TiedChildFact]
    public void A_server_started_by_a_killed_test_host_goes_with_it()
    {
        var start = new ProcessStartInfo("dotnet", [Host, "sleep", "600"]) { RedirectStandardOutput = true, UseShellExecute = false };
        using var host = ChildProcesses.Start(start);
        var childId = int.Parse(host.StandardOutput.ReadLine()!, CultureInfo.InvariantCulture);
        try
        {
            Assert.True(Running(childId), $"the child {childId} never ran");
            // The child writes to the host's output, so its end comes only once both have gone.
            var bothGone = host.StandardOutput.ReadToEndAsync();
            host.Kill(); // SIGKILL: no handler, no Dispose
            host.WaitForExit();

            Assert.True(bothGone.Wait(TimeSpan.FromSeconds(30)), $"the child {childId} still runs 30 s after its host was killed");
            Assert.False(Running(childId), $"the child {childId} still runs after its host was killed");
        }
        finally
        {
            if (Running(childId)) Process.GetProcessById(childId).Kill();
        }
    }

    /// <summary>Alive and not merely a zombie waiting to be reaped by whoever adopted it.</summary>
    static bool Running(int id)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{id}/stat");
            return stat[(stat.LastIndexOf(')') + 2)..][0] != 'Z';
        }
        catch (IOException)
        {
            return false;
        }
    }
}

public sealed class TiedChildFactAttribute : FactAttribute
{
    public TiedChildFactAttribute()
    {
        if (!ChildProcesses.TiedToHost) Skip = "setpriv is not installed (apt-get install util-linux), so children cannot be tied to their host";
    }
}
