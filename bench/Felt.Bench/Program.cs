using BenchmarkDotNet.Running;

// The flow-light rounds alternate plain and effect frames in one process, which BenchmarkDotNet cannot.
if (args.Length > 0 && args[0] == "flow-light-rounds")
    return Felt.Bench.Drawing.FlowLightAlternatingRun.Run(args[1..]);
// The game server's load run is a fixed-time run with its own report, not a BenchmarkDotNet suite.
if (args.Length > 0 && args[0] == "server-load")
    return await Felt.Bench.Poker.ServerLoadRun.RunAsync(args[1..]);
// The photo list is a fixed-distance run in a window with its own report, too.
if (args.Length > 0 && args[0] == "photo-list")
    return await Felt.Bench.Photos.PhotoListRun.RunAsync(args[1..]);
// A type of this assembly: felt-server, which the hot-update benchmark references, has a Program too.
BenchmarkSwitcher.FromAssembly(typeof(Felt.Bench.Content.UnzipBenchmark).Assembly).Run(args);
return 0;
