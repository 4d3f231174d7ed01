using System.Globalization;
using Engine;

namespace Velstra;

/// <summary>Memory figures of the running game and a one-line memory report.</summary>
public static class DebugUtil
{
    const long BytesPerMegabyte = 1048576;

    /// <summary>Switches <see cref="logMen"/>; the scripts may change it.</summary>
    public static bool isDebug = true;

    /// <summary>Bytes held by live objects of the managed heap.</summary>
    public static long GetUseSize() => Profiler.GetManagedUsedSize();

    /// <summary>Bytes the process holds in memory (the engine's heap with everything in it).</summary>
    public static long GetHeapSize() => Profiler.GetTotalAllocatedMemory();

    /// <summary>Bytes reserved and not in use.</summary>
    public static long GetUnUseSize() => Profiler.GetTotalUnusedReservedMemory();

    /// <summary>Logs the memory report as a warning while <see cref="isDebug"/> is on.</summary>
    public static void logMen()
    {
        if (!isDebug) return;
        Debug.LogWarning(MemoryReport(GetUseSize(), GetHeapSize(), GetUnUseSize(), Time.realtimeSinceStartup));
    }

    /// <summary>The report text; each figure is truncated to whole megabytes before it is formatted.</summary>
    internal static string MemoryReport(long usedBytes, long heapBytes, long idleBytes, float seconds)
    {
        float used = usedBytes / BytesPerMegabyte, heap = heapBytes / BytesPerMegabyte, idle = idleBytes / BytesPerMegabyte;
        return string.Format(CultureInfo.InvariantCulture,
            "==>使用内存:{0:##0.00} M,未使用内存:{1:##0.00},总内存是：{2:##0.00},托管堆内存{3:##0.00} M M,Time = {4}",
            used, idle, used + idle, heap, seconds);
    }
}
