using System.Runtime.InteropServices;

namespace VorpoBalloon.Server.Scores;

/// <summary>
/// Replays give way to requests: a replay worker runs at a lower scheduling priority than the threads
/// that answer requests, so under a flood of records the replays take the processor time the
/// requests leave rather than the time they need. Linux keeps a nice value per thread (and .NET's
/// thread priority does not reach it there), so the worker sets its own; elsewhere .NET's below-normal
/// priority does the same.
/// </summary>
internal static class WorkerPriority
{
    /// <summary>How far below normal a worker runs: a nice value, from 0 (normal) to 19 (idle).</summary>
    public const int Nice = 10;

    private const int PrioProcess = 0;

    /// <summary>Lowers the calling thread's priority; false (and the priority left as it was) when the system refuses.</summary>
    public static bool LowerThisThread()
    {
        if (!OperatingSystem.IsLinux())
        {
            Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
            return true;
        }

        return setpriority(PrioProcess, gettid(), Nice) == 0;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setpriority(int which, int who, int prio);

    [DllImport("libc")]
    private static extern int gettid();
}
