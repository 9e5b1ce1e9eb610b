using System.Runtime.InteropServices;
using Ludo.Server;
using Ludo.Server.Hosting;
using Microsoft.Extensions.Configuration;

// Settings: appsettings.json beside the program, then LUDO_-prefixed environment variables
// (LUDO_Server__Port=0), then the command line (--Server:Port=0). An operator command comes first: check-ledger, return-withdrawal.
var command = OperatorCommands.IsCommand(args) ? args[0] : null;
var configuration = new ConfigurationBuilder()
    .SetBasePath(AppContext.BaseDirectory)
    .AddJsonFile("appsettings.json", optional: true)
    .AddEnvironmentVariables("LUDO_")
    .AddCommandLine(command is null ? args : args[1..])
    .Build();
if (command is not null)
    return OperatorCommands.Run(command, configuration, Console.Out, Console.Error);

// The signals are ours before the server starts: the web host registers its own handlers while it starts, and a
// signal that reached only those would stop the host's side but leave this program waiting for ever.
var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
void OnSignal(PosixSignalContext context)
{
    context.Cancel = true;
    stop.TrySetResult();
}
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

StandInServer server;
try
{
    server = await StandInServer.StartAsync(configuration);
}
catch (Exception e)
{
    Console.Error.WriteLine($"stand-in server did not start: {e.Message}");
    return 1;
}

// Scripts read the port from this line.
Console.WriteLine($"listening on {server.Host}:{server.Port}");
await stop.Task;
await server.DisposeAsync();
return 0;
