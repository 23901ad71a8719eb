using Quibrel.Server;
using Quibrel.Server.Admin;

if (args.Length > 0 && args[0] == "admin")
    return await AdminCommand.RunAsync(args[1..], Console.Out, Console.Error);

try
{
    var app = await QuibrelServer.CreateAsync(args);
    await app.RunAsync();
    return 0;
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine($"quibrel-server: {e.Message}");
    return 2;
}
