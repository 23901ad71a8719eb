using System.Reflection;
using Quibrel.Server;
using Quibrel.Server.Admin;

if (args is ["--version"])
{
    // The release build stamps "VERSION+BUILD_ID", the build id naming the commit.
    var stamp = (typeof(QuibrelServer).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0").Split('+', 2);
    Console.WriteLine($"quibrel-server {stamp[0]} (build {(stamp.Length == 2 ? stamp[1] : "unknown")})");
    return 0;
}

if (args.Length > 0 && args[0] == "admin")
    return await AdminCommand.RunAsync(args[1..], Console.Out, Console.Error);

try
{
    var app = await QuibrelServer.CreateAsync(args);
    await app.RunAsync();
    return 0;
}
catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
{
    // One line for the operator: what could not be used and why. No stack trace.
    Console.Error.WriteLine($"quibrel-server: {e.Message}");
    return 2;
}
