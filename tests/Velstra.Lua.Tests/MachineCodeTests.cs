using System.Globalization;
using System.Runtime.InteropServices;
using Velstra.Lua.Interop;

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
    public void Every_state_of_a_process_that_makes_several_compiles_its_loops()
    {
        // Where the runtime's reservations leave the library's neighbourhood full is settled as each process starts:
        // before the library was steered to a gap with room, about one process in three here had such states.
        var runs = Enumerable.Range(0, 16).AsParallel().WithDegreeOfParallelism(4)
            .Select(_ => ChildProcess.RunBuilt("ManyLuaStates.dll", ["8"], TimeSpan.FromSeconds(60))).ToList();
        foreach (var run in runs)
        {
            Assert.Equal(0, run.ExitCode);
            Assert.Contains("compiled 8 of 8", run.Output);
        }
    }

    const long MB = 1L << 20, GB = 1L << 30;

    // Layouts as /proc/self/maps shows them, reduced to their free gaps (in MB from an arbitrary base, lowest first),
    // and the gaps the library load must hold so that the loader takes the highest gap with room within reach.
    public static TheoryData<string, long[][], long[][]> Layouts => new()
    {
        {
            "a hole between the GC's range and the code range near coreclr, a big gap lower down",
            [[0, 40 * 1024], [48 * 1024, 48 * 1024 + 1], [48 * 1024 + 2048, 48 * 1024 + 2048 + 2]],
            [[48 * 1024, 48 * 1024 + 1], [48 * 1024 + 2048, 48 * 1024 + 2048 + 2]]
        },
        {
            "the highest gap has room",
            [[0, 40 * 1024], [48 * 1024, 48 * 1024 + 900]],
            []
        },
        {
            "a small hole with room in the gaps within reach of it is taken as it is",
            [[0, 40 * 1024], [48 * 1024, 48 * 1024 + 300], [48 * 1024 + 400, 48 * 1024 + 700], [48 * 1024 + 800, 48 * 1024 + 802]],
            []
        },
        {
            "no gap has room: nothing held, the load goes where it would",
            [[0, 100], [2048, 2049], [4096, 4098]],
            []
        },
    };

    [Theory, MemberData(nameof(Layouts))]
    public void The_library_load_holds_the_gaps_above_the_highest_one_with_room(string layout, long[][] gaps, long[][] held)
    {
        static MachineCodeRoom.Gap[] Of(long[][] mb) => [.. mb.Select(g => new MachineCodeRoom.Gap(8 * GB + g[0] * MB, 8 * GB + g[1] * MB))];
        Assert.True(Of(held).SequenceEqual(MachineCodeRoom.ToHold(Of(gaps))), layout);
    }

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
