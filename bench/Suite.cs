using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>A benchmark suite: `dotnet run -c Release --project bench -- NAME`.</summary>
public interface ISuite
{
    string Name { get; }
    void Run(Report report, string[] args);
}

/// <summary>Prints figures as `name: value unit`, the form people and scripts read.</summary>
public sealed class Report
{
    public void Figure(string name, double value, string unit)
    {
        string text = value.ToString(Math.Abs(value) >= 100 ? "F1" : "G4", CultureInfo.InvariantCulture);
        Console.WriteLine($"{name}: {text} {unit}");
    }

    public void Note(string text) => Console.Error.WriteLine(text);
}

public static class Measure
{
    /// <summary>Median of `runs` timings of `body`, in milliseconds, after `warmup` untimed runs.</summary>
    public static double MedianMs(int warmup, int runs, Action body)
    {
        for (int i = 0; i < warmup; i++) body();
        var times = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            body();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(times);
        return times[runs / 2];
    }

    /// <summary>Bytes allocated on this thread while `body` runs `runs` times, per run.</summary>
    public static double AllocatedPerRun(int runs, Action body)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < runs; i++) body();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)runs;
    }
}
