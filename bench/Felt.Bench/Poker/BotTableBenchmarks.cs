using BenchmarkDotNet.Attributes;
using Felt.DemoServer.Poker;

namespace Felt.Bench.Poker;

/// <summary>
/// Tables of six bots playing whole hands at full speed: one table on one thread (the baseline)
/// against one table per core played in parallel, as a busy server would. Each operation is one
/// hand, so hands per second is one over the mean; the ratio shows how well tables scale.
/// </summary>
[MemoryDiagnoser]
public class BotTableBenchmarks
{
    const int HandsPerTable = 50;
    const int Cores = 15;

    BotTable _single = null!;
    BotTable[] _tables = null!;

    [GlobalSetup]
    public void Setup()
    {
        _single = new BotTable(6, 1000, 5, 10, seed: 1);
        _tables = [.. Enumerable.Range(0, Cores).Select(i => new BotTable(6, 1000, 5, 10, seed: 100 + i))];
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = HandsPerTable, Description = "one table, one thread")]
    public long OneTable()
    {
        for (int i = 0; i < HandsPerTable; i++)
            _single.PlayHand();
        return _single.Actions;
    }

    [Benchmark(OperationsPerInvoke = HandsPerTable * Cores, Description = "a table per core, in parallel")]
    public long TablePerCore()
    {
        Parallel.ForEach(_tables, table =>
        {
            for (int i = 0; i < HandsPerTable; i++)
                table.PlayHand();
        });
        return _tables.Sum(t => t.Actions);
    }
}
