using System.Diagnostics;
using System.Globalization;
using Felt.Engine;

namespace Felt.Bench.Drawing;

/// <summary>
/// The flow-light buttons against the plain ones in rounds that alternate in one process: on a
/// loaded machine the load drifts between BenchmarkDotNet's runs of one and then the other, which
/// swamps a difference of a fraction of a millisecond; here each round's ratio compares frames
/// drawn moments apart. Reports the median frame time of each and the median of the rounds'
/// ratios, by wall clock and by the process's CPU time (GL's drawing threads included), and the
/// draw calls of each.
///
///     dotnet run -c Release --project bench/Felt.Bench -- flow-light-rounds [rounds=11] [frames=200]
/// </summary>
public static class FlowLightAlternatingRun
{
    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 11;
        var frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
        if (rounds < 1 || frames < 1)
        {
            Console.Error.WriteLine("flow-light-rounds: rounds and frames must be at least 1");
            return 2;
        }
        var plain = new Sample(rounds);
        var light = new Sample(rounds);
        for (var round = 0; round < rounds; round++)
        {
            Measure(withEffect: false, frames, plain);
            Measure(withEffect: true, frames, light);
        }
        Console.WriteLine($"| {"",-24} | {"wall ms",8} | {"ratio",5} | {"CPU ms",8} | {"ratio",5} | {"draw calls",10} |");
        Console.WriteLine($"| {"20 buttons",-24} | {Median(plain.Wall),8:F3} | {1,5:F2} | {Median(plain.Cpu),8:F3} | {1,5:F2} | {plain.DrawCalls,10} |");
        Console.WriteLine($"| {"20 buttons, flow light",-24} | {Median(light.Wall),8:F3} | {MedianRatio(light.Wall, plain.Wall),5:F2} | {Median(light.Cpu),8:F3} | {MedianRatio(light.Cpu, plain.Cpu),5:F2} | {light.DrawCalls,10} |");
        return 0;
    }

    sealed class Sample(int rounds)
    {
        public readonly List<double> Wall = new(rounds);
        public readonly List<double> Cpu = new(rounds);
        public int DrawCalls;
    }

    static void Measure(bool withEffect, int frames, Sample sample)
    {
        FlowLightBench.Build(withEffect);
        using var process = Process.GetCurrentProcess();
        var cpu = process.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
            FrameLoop.RunFrame(1f / 60f);
        clock.Stop();
        process.Refresh();
        sample.Wall.Add(clock.Elapsed.TotalMilliseconds / frames);
        sample.Cpu.Add((process.TotalProcessorTime - cpu).TotalMilliseconds / frames);
        sample.DrawCalls = Graphics.DrawCalls;
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    static double MedianRatio(List<double> values, List<double> baseline) =>
        Median(values.Select((v, i) => v / baseline[i]).ToList());
}
