using Ludo.Bench.Server;

// Benchmarks, one per subcommand: dotnet run -c Release --project bench -- server [clients,clients,...]
switch (args.FirstOrDefault())
{
    case "server":
        return await LobbyBench.RunAsync(args[1..]);
    default:
        Console.WriteLine("usage: bench server [clients,clients,...]");
        return 1;
}
