using BenchmarkDotNet.Running;

// A type of this assembly: felt-server, which the hot-update benchmark references, has a Program too.
BenchmarkSwitcher.FromAssembly(typeof(Felt.Bench.Content.UnzipBenchmark).Assembly).Run(args);
