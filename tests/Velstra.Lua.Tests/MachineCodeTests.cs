using System.Globalization;
using System.Runtime.InteropServices;

namespace Velstra.Lua.Tests;

/// <summary>
/// A state made while the address space LuaJIT may put machine code in is full, as a long-running .NET process can
/// leave it. Alone in the process: the window is crowded for every state made meanwhile.
/// </summary>
[Collection(Name)]
public sealed class MachineCodeTests
{
    public const string Name = "crowded machine-code window";

    const string CompilesALoop = "local n = 0 for i = 1, 1000 do n = n + i * 0.5 end " +
        "__compiled = require('jit.util').traceinfo(1) ~= nil";

    [Fact]
    public void A_state_that_finds_no_room_says_so_once_and_still_runs_its_scripts()
    {
        using var first = new LuaState();
        bool sawNoRoom = false;
        // The runtime may free a page range in the window while a state probes: then that state finds room.
        for (int attempt = 0; attempt < 5 && !sawNoRoom; attempt++)
        {
            using var log = new LogCapture();
            using (new CrowdedWindow(room: 0))
            {
                using var lua = new LuaState();
                Assert.True(lua.DoString(CompilesALoop + " __sum = 0 for i = 1, 100 do __sum = __sum + i end"));
                Assert.Equal(5050.0, lua["__sum"]);
                sawNoRoom = lua["__compiled"] is false;
            }
            if (sawNoRoom) Assert.Single(log.Warnings, IsMachineCode);
            else Assert.DoesNotContain(log.Warnings, IsMachineCode);
        }
        Assert.True(sawNoRoom, "the window was never full");
    }

    static bool IsMachineCode(string warning) => warning.Contains("failed to allocate mcode memory");

    /// <summary>Reserves every free page within LuaJIT's jump range of its library but <c>room</c> bytes.</summary>
    sealed class CrowdedWindow : IDisposable
    {
        // LuaJIT measures from its exit handler, inside the library's code: a margin covers the difference.
        const long Range = (1L << 30) + (16L << 20);
        readonly List<(IntPtr At, nuint Size)> _reserved = [];

        public CrowdedWindow(long room)
        {
            var maps = File.ReadLines("/proc/self/maps").Select(Parse).ToList();
            long library = maps.First(m => m.Name.Contains("libluajit") || m.Name.Contains("liblua")).Start;
            long low = library - Range, high = library + Range, previous = low;
            foreach (var (start, end, _) in maps.Append((high, high, "")))
            {
                if (end <= low) continue;
                if (start > previous) Reserve(previous, Math.Min(start, high), ref room);
                previous = Math.Max(previous, end);
                if (previous >= high) break;
            }
        }

        void Reserve(long start, long end, ref long room)
        {
            long left = Math.Min(room, end - start);
            room -= left;
            start += left;
            if (end <= start) return;
            IntPtr at = mmap((IntPtr)start, (nuint)(end - start), 0, MapPrivate | MapAnonymous | MapNoReserve | MapFixedNoReplace, -1, 0);
            if (at == (IntPtr)start) _reserved.Add((at, (nuint)(end - start)));
            else if (at != (IntPtr)(-1)) munmap(at, (nuint)(end - start));
        }

        public void Dispose()
        {
            foreach (var (at, size) in _reserved) munmap(at, size);
        }

        static (long Start, long End, string Name) Parse(string line)
        {
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            var bounds = fields[0].Split('-');
            return (long.Parse(bounds[0], NumberStyles.HexNumber), long.Parse(bounds[1], NumberStyles.HexNumber), fields.Length > 5 ? fields[5] : "");
        }

        const int MapPrivate = 0x02, MapAnonymous = 0x20, MapNoReserve = 0x4000, MapFixedNoReplace = 0x100000;

        [DllImport("libc", SetLastError = true)]
        static extern IntPtr mmap(IntPtr address, nuint length, int protection, int flags, int fd, long offset);

        [DllImport("libc")]
        static extern int munmap(IntPtr address, nuint length);
    }
}

[CollectionDefinition(MachineCodeTests.Name, DisableParallelization = true)]
public sealed class MachineCodeCollection;
