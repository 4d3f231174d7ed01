namespace Engine;

/// <summary>Memory figures of the running process, in bytes.</summary>
public static class Profiler
{
    /// <summary>Bytes held by live objects of the managed heap.</summary>
    public static long GetManagedUsedSize() => GC.GetTotalMemory(forceFullCollection: false);

    /// <summary>Bytes the managed heap has taken from the system (its size including free space).</summary>
    public static long GetManagedHeapSize() => GC.GetGCMemoryInfo().TotalCommittedBytes;

    /// <summary>Bytes the whole process holds in memory (managed heap, native libraries, graphics buffers).</summary>
    public static long GetTotalAllocatedMemory() => Environment.WorkingSet;

    /// <summary>Bytes the managed heap keeps reserved but does not use (committed and not holding live objects).</summary>
    public static long GetTotalUnusedReservedMemory() =>
        Math.Max(0, GC.GetGCMemoryInfo().TotalCommittedBytes - GC.GetTotalMemory(forceFullCollection: false));
}
