using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Velstra.Lua.Interop;

/// <summary>
/// The allocator of a state: the C heap, with a limit on what the state may hold. Past the limit an allocation
/// fails, which the runtime turns into its "not enough memory" error where the script can catch it, instead of the
/// process growing until the system kills it. The counters live in unmanaged memory, so the allocator reads them
/// without a handle; it runs on the state's own thread only.
/// </summary>
internal sealed unsafe class LuaHeap : IDisposable
{
    struct Counters
    {
        public long Used;
        public long Limit;
    }

    Counters* _counters;

    public LuaHeap(long limitBytes)
    {
        _counters = (Counters*)NativeMemory.AllocZeroed((nuint)sizeof(Counters));
        Limit = limitBytes;
    }

    /// <summary>Bytes the state holds now.</summary>
    public long Used => _counters->Used;

    /// <summary>Most bytes the state may hold; zero or less: no limit.</summary>
    public long Limit
    {
        get => _counters->Limit == long.MaxValue ? 0 : _counters->Limit;
        set => _counters->Limit = value > 0 ? value : long.MaxValue;
    }

    /// <summary>A new state on this heap; zero when the runtime takes no allocator of ours (LuaJIT's 64-bit builds without GC64).</summary>
    public IntPtr NewState() => LuaNative.lua_newstate(&Allocate, (IntPtr)_counters);

    /// <summary>After the state is closed: the state frees through the counters until then.</summary>
    public void Dispose()
    {
        NativeMemory.Free(_counters);
        _counters = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void* Allocate(IntPtr ud, void* block, nuint oldSize, nuint newSize)
    {
        var counters = (Counters*)ud;
        long old = block == null ? 0 : (long)oldSize;
        if (newSize == 0)
        {
            NativeMemory.Free(block);
            counters->Used -= old;
            return null;
        }
        long growth = (long)newSize - old;
        if (growth > 0 && counters->Used + growth > counters->Limit) return null;
        var moved = NativeMemory.Realloc(block, newSize);
        // A shrink must not fail: the old block, larger than asked, still serves.
        if (moved == null) return growth > 0 ? null : block;
        counters->Used += growth;
        return moved;
    }
}
