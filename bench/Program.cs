/*
 * Runs one benchmark per process: the first argument picks it, the remaining arguments go to it
 * unparsed, and the number it returns becomes the exit code. Each benchmark reads its own options,
 * so a new one needs a case in the switch and its lines in the usage text, which are kept in step
 * by hand. Asynchronous benchmarks are awaited here, which makes the whole program asynchronous
 * and lets their exceptions end the process. With no name, or one that matches no case, the usage
 * goes to standard error and the exit code is 2.
 */
using Ludo.Bench.Cluster;
using Ludo.Bench.Crop;
using Ludo.Bench.Frame;
using Ludo.Bench.Hostile;
using Ludo.Bench.Idle;
using Ludo.Bench.Ledger;
using Ludo.Bench.Links;
using Ludo.Bench.Match;
using Ludo.Bench.Roulette;
using Ludo.Bench.Server;
using Ludo.Bench.SocketIo;
using Ludo.Bench.Startup;

// Benchmarks, one per subcommand: dotnet run -c Release --project bench -- <name> [options]
var name = args.Length > 0 ? args[0] : "";
// Skip on an empty array gives an empty array, so this needs no length check. For "match
// 1000,5000" the rest is the single item "1000,5000".
var rest = args.Skip(1).ToArray();
// The match is exact and case-sensitive: "Match" ends in the usage text, just as a missing name
// does.
switch (name)
{
    case "socketio":
        return SocketIoBench.Run(rest);
    // Also returns 2, before measuring anything, when not on Linux or when a build folder holds no
    // Ludo.Server.dll.
    case "server":
        return await LobbyBench.RunAsync(rest);
    case "match":
        return await MatchBench.RunAsync(rest);
    case "idle":
        return IdleBench.Run(rest);
    case "soak":
        return SoakBench.Run(rest);
    // A second way into the soak benchmark's class, awaited where "soak" itself runs
    // synchronously.
    case "soak-client":
        return await SoakBench.RunClientAsync(rest);
    case "frame":
        return FrameBench.Run(rest);
    case "crop":
        return CropBench.Run(rest);
    // The exit code is a verdict here: 1 when the highest measured return reaches 1 or the
    // wallet's invariant check fails, otherwise 0.
    case "roulette":
        return await RouletteBench.RunAsync(rest);
    case "links":
        return await LinkFloodBench.RunAsync(rest);
    case "ledger":
        return LedgerBench.Run(rest);
    case "hostile":
        return HostileBench.Run(rest);
    case "startup":
        return StartupBench.Run(rest);
    case "cluster":
        return await ClusterBench.RunAsync(rest);
    // Written to standard error, so that redirected results on standard output never contain the
    // usage text.
    default:
        Console.Error.WriteLine("usage: Ludo.Bench <benchmark> [options]");
        Console.Error.WriteLine("  socketio [--events N] [--echoes N] [--flood N] [--rounds N] [--only abc] [--server-cpus LIST] [--clients K,K,...] [--kinds each,corked]");
        Console.Error.WriteLine("                                        Socket.IO decode/dispatch rate, echo latency and flood rate with the server's CPU and");
        Console.Error.WriteLine("                                        write calls per event; the server pinned by taskset to LIST (run the bench itself under");
        Console.Error.WriteLine("                                        taskset for the client's cores); clients: bare raw blocking rcvbuf spinning spin ours");
        Console.Error.WriteLine("                                        library node ([--rcvbuf BYTES] [--spin-us N] tune rcvbuf and spin)");
        // The defaults live in LobbyBench.RunAsync, which also reads --this DIR for the second
        // build and --allocations for samples by type.
        Console.Error.WriteLine("  server [--baseline DIR] [--cores 1,4,8] [--players N,N,...] [--seconds N] [--warmup N] [--polls N] [--node] [--no-ladder]");
        Console.Error.WriteLine("                                        lobby polling: bytes allocated per poll and collections of each build, then the load");
        Console.Error.WriteLine("                                        ladder against each build pinned to 1, 4, 8 cores (run the bench itself under taskset");
        Console.Error.WriteLine("                                        on the other cores; DIR from bench/Server/build-baseline.sh)");
        // The counts are a bare argument and not a named option; without them the benchmark hosts
        // 1,000, 5,000 and 20,000 matches.
        Console.Error.WriteLine("  match [matches,matches,...]           bot-only matches hosted at once: matches per second and peak memory");
        Console.Error.WriteLine("  idle [--seconds N] [--settle N] [--before DIR] [--only CASES] [--smaps] [--env NAME=VALUE]   the client idling, window and headless, server down and up: CPU and memory");
        Console.Error.WriteLine("  soak [--minutes N] [--matches N] [--sample N]   the window client on the menu for N minutes (30) with bot matches (5): rss after the first match and at the end");
        Console.Error.WriteLine("  frame [--frames N] [--warmup N] [--no-window]   match screen frame cost, headless and in a window: ms per frame");
        Console.Error.WriteLine("  crop [--frames N] [--warmup N]        crop screen frame cost while its corner is dragged: ms and bytes per frame");
        // The 10000 repeats the default that RouletteBench passes for --spins, so change both
        // together.
        Console.Error.WriteLine("  roulette [--spins N]                  the roulette's measured return per bet kind over N spins each (10000) against the server's desk");
        Console.Error.WriteLine("  ledger [--seconds N] [--postgres=CONN]   money operations per second and p50/p99 on SQLite and PostgreSQL, 1 and 16 callers");
        Console.Error.WriteLine("  cluster [--nodes=1,2,4] [--cores-per-node=2] [--per-node=N,N,...] [--fronts=4] [--generators=4] [--seconds=10] [--warmup=3] [--nice=N] [--tries=2] [--direct]");
        Console.Error.WriteLine("                                        lobby polling through haproxy in front of local cluster nodes: players held at p99 < 50 ms,");
        Console.Error.WriteLine("                                        the CPU of the nodes, the front and the generator per step, the scaling over one node");
        Console.Error.WriteLine("  links [--links N] [--addresses N] [--bytes N]   links each holding an unfinished message against the server program: its memory, and a sign-in meanwhile");
        Console.Error.WriteLine("  hostile [--rows N] [--frames N] [--no-window]   unasked history rows: resident memory and scene nodes; a 1 MB maintenance text: ms per frame, cut and uncut");
        Console.Error.WriteLine("  startup --build NAME=FOLDER[,VAR=VALUE] ... [--rounds N]   process start to \"server connected\", embedded and external server, builds interleaved");
        // Distinct from the roulette's 1, so a script can tell a wrong command from a failed
        // result.
        return 2;
}
