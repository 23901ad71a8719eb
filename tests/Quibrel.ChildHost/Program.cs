using System.Diagnostics;
using Quibrel.TestHosts;

// Usage: Quibrel.ChildHost PROGRAM [ARGS...]
// Starts PROGRAM through ChildProcesses, its output going to this process's own, prints its process
// id on a line and waits until killed. Whoever reads this process's output reaches its end only once
// both this process and the child have gone.
var start = new ProcessStartInfo(args[0], args[1..]) { UseShellExecute = false };
var child = ChildProcesses.Start(start);
Console.WriteLine(child.Id);
Thread.Sleep(Timeout.Infinite);
