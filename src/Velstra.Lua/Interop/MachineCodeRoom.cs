using System.Globalization;
using System.Runtime.InteropServices;

namespace Velstra.Lua.Interop;

/// <summary>
/// Steers where the runtime's library lands, so that LuaJIT finds room for machine code near it. LuaJIT (x64) puts
/// its code within about 1 GB of its library; the dynamic loader puts a library at the top of the highest free gap,
/// and in a .NET process that is often a small hole between the runtime's large reservations (the GC's heap range
/// below, the code range near coreclr above), where no state ever finds room. While the library loads, the gaps above
/// the highest one with room around it are held, so that the loader takes that one. Linux x64 only.
/// </summary>
internal static class MachineCodeRoom
{
    public readonly record struct Gap(long Start, long End)
    {
        public long Size => End - Start;
    }

    /// <summary>How far LuaJIT places machine code from its library, either way.</summary>
    public const long Reach = (1L << 30) - (1L << 21);

    /// <summary>Free bytes within reach worth steering to: a quarter of the window, so that LuaJIT's random probes seldom all miss.</summary>
    public const long Enough = 512L << 20;

    /// <summary>Room a gap must have to take the library itself.</summary>
    const long LibrarySpan = 1L << 20;

    /// <summary>Loads that may land a LuaJIT without room (a gap opened above while it loaded) before it is kept as it is.</summary>
    const int LoadAttempts = 3;

    /// <summary>
    /// Loads the runtime with the gaps held; a LuaJIT that still lands without room is unloaded, before anything
    /// used it, and loaded again.
    /// </summary>
    public static IntPtr Load(Func<IntPtr> load)
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return load();
        for (int attempt = 1; ; attempt++)
        {
            var handle = LoadHolding(load);
            if (handle == IntPtr.Zero || attempt == LoadAttempts || HasRoom(handle)) return handle;
            NativeLibrary.Free(handle);
        }
    }

    static IntPtr LoadHolding(Func<IntPtr> load)
    {
        var held = new List<Gap>();
        try
        {
            // Other threads map and unmap meanwhile: gaps that opened while the first were held are held too.
            for (int pass = 0; pass < 3; pass++)
            {
                int before = held.Count;
                foreach (var gap in ToHold(ReadGaps()))
                    if (mmap((IntPtr)gap.Start, (nuint)gap.Size, 0, MapPrivate | MapAnonymous | MapNoReserve | MapFixedNoReplace, -1, 0) == (IntPtr)gap.Start)
                        held.Add(gap);
                if (held.Count == before) break;
            }
            return load();
        }
        finally
        {
            foreach (var gap in held) munmap((IntPtr)gap.Start, (nuint)gap.Size);
        }
    }

    /// <summary>PUC Lua places no machine code: anywhere is room for it.</summary>
    static bool HasRoom(IntPtr handle) =>
        !NativeLibrary.TryGetExport(handle, "luaJIT_setmode", out var code) || FreeNear(ReadGaps(), (long)code) >= Enough;

    /// <summary>
    /// The gaps (lowest first) above the highest one that has enough free space within reach of its top; none when
    /// the highest gap has it, or no gap has.
    /// </summary>
    public static IEnumerable<Gap> ToHold(IReadOnlyList<Gap> gaps)
    {
        for (int i = gaps.Count - 1; i >= 0; i--)
        {
            if (gaps[i].Size < LibrarySpan || FreeNear(gaps, gaps[i].End) < Enough) continue;
            return gaps.Skip(i + 1);
        }
        return [];
    }

    static long FreeNear(IReadOnlyList<Gap> gaps, long at)
    {
        long free = 0;
        foreach (var gap in gaps) free += Math.Max(0, Math.Min(gap.End, at + Reach) - Math.Max(gap.Start, at - Reach));
        return free - LibrarySpan;
    }

    /// <summary>
    /// The free gaps between this process's mappings, lowest first, up to the libraries mapped highest: nothing is
    /// mapped above those but the main thread's stack, whose growth room must stay free.
    /// </summary>
    static List<Gap> ReadGaps()
    {
        var gaps = new List<Gap>();
        long previousEnd = -1;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            if (line.EndsWith("[stack]", StringComparison.Ordinal)) break;
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            long start = long.Parse(line.AsSpan(0, dash), NumberStyles.HexNumber);
            long end = long.Parse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber);
            if (previousEnd >= 0 && start > previousEnd) gaps.Add(new Gap(previousEnd, start));
            previousEnd = Math.Max(previousEnd, end);
        }
        return gaps;
    }

    const int MapPrivate = 0x02, MapAnonymous = 0x20, MapNoReserve = 0x4000, MapFixedNoReplace = 0x100000;

    [DllImport("libc", SetLastError = true)]
    static extern IntPtr mmap(IntPtr address, nuint length, int protection, int flags, int fd, long offset);

    [DllImport("libc")]
    static extern int munmap(IntPtr address, nuint length);
}
