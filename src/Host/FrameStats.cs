using System.Diagnostics;
using System.Globalization;

namespace VorpoBalloon.Host;

/// <summary>
/// Times frames and counts what they cost, leaving out the first <see cref="WarmUpFrames"/> (loading, the first
/// compilations, the backend's start): frame time, garbage collections, bytes allocated and processor time.
/// Keeps a histogram instead of every frame time, so measuring makes no garbage of its own. Says when the first
/// frame has been shown, the moment a launch is timed to.
/// </summary>
sealed class FrameStats(TextWriter output)
{
    public const string FirstFrameLine = "stats: first frame shown";

    public const int WarmUpFrames = 600;
    const double BinMilliseconds = 0.01;
    const int Bins = 100_000;

    readonly int[] histogram = new int[Bins + 1];
    long lastFrameEnd;
    long framesEnded;
    double totalMilliseconds;
    int collections0, collections1, collections2;
    long allocated;
    TimeSpan processorTime;

    /// <summary>Frames counted so far: those after the warm-up.</summary>
    public long Frames => Math.Max(0, framesEnded - WarmUpFrames);

    /// <summary>Call once at the end of every frame.</summary>
    public void FrameEnded()
    {
        var now = Stopwatch.GetTimestamp();
        framesEnded++;
        if (framesEnded == 1)
        {
            output.WriteLine(FirstFrameLine);
            output.Flush();
        }
        if (framesEnded == WarmUpFrames) Snapshot(out collections0, out collections1, out collections2, out allocated, out processorTime);
        else if (framesEnded > WarmUpFrames)
        {
            var milliseconds = Stopwatch.GetElapsedTime(lastFrameEnd, now).TotalMilliseconds;
            totalMilliseconds += milliseconds;
            histogram[Math.Min(Bins, (int)(milliseconds / BinMilliseconds))]++;
        }
        lastFrameEnd = now;
    }

    /// <summary>Writes the summary line.</summary>
    public void Report() => output.WriteLine(Summary());

    /// <summary>One line: frames, mean and 95th-percentile frame time, collections per generation, bytes allocated and processor time per frame.</summary>
    public string Summary()
    {
        var frames = Frames;
        if (frames == 0) return $"stats: frames=0 (the first {WarmUpFrames} frames are not counted)";
        Snapshot(out var gen0, out var gen1, out var gen2, out var bytes, out var cpu);
        return string.Create(CultureInfo.InvariantCulture,
            $"stats: frames={frames} mean_ms={totalMilliseconds / frames:0.000} p95_ms={Percentile(0.95):0.000} " +
            $"gen0={gen0 - collections0} gen1={gen1 - collections1} gen2={gen2 - collections2} " +
            $"bytes_per_frame={(bytes - allocated) / (double)frames:0} cpu_ms_per_frame={(cpu - processorTime).TotalMilliseconds / frames:0.000}");
    }

    double Percentile(double fraction)
    {
        var wanted = (long)Math.Ceiling(Frames * fraction);
        long seen = 0;
        for (var bin = 0; bin <= Bins; bin++)
        {
            seen += histogram[bin];
            if (seen >= wanted) return (bin + 0.5) * BinMilliseconds;
        }
        return Bins * BinMilliseconds;
    }

    // Every thread's allocations count: the collector runs on their sum.
    static void Snapshot(out int gen0, out int gen1, out int gen2, out long allocated, out TimeSpan processorTime)
    {
        gen0 = GC.CollectionCount(0);
        gen1 = GC.CollectionCount(1);
        gen2 = GC.CollectionCount(2);
        allocated = GC.GetTotalAllocatedBytes(precise: true);
        using var process = Process.GetCurrentProcess();
        processorTime = process.TotalProcessorTime;
    }
}
