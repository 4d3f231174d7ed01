using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Velstra.Lua.Interop;

/// <summary>
/// The allocator of a state: the runtime's own allocator, with a limit on what the state may hold. Past the limit an
/// allocation fails, which the runtime turns into its "not enough memory" error where the script can catch it,
/// instead of the process growing until the system kills it. The counters live in unmanaged memory, so the allocator
/// reads them without a handle; it runs on the state's own thread only.
/// </summary>
internal sealed unsafe class LuaHeap : IDisposable
{
    // Blocks up to this size come from the runtime's free lists, so the call into it skips the GC transition, most of
    // what an allocation through the host costs. Larger ones may map memory or copy megabytes: those transition, so
    // that a collection on another thread does not wait for them.
    const nuint SmallBlock = 4096;

    struct Counters
    {
        public long Used;
        public long Limit;
        public delegate* unmanaged[Cdecl]<IntPtr, void*, nuint, nuint, void*> Runtime;
        public IntPtr RuntimeData;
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

    /// <summary>
    /// A new state on this heap, zero when the runtime cannot make one: made on the runtime's own allocator, which
    /// is faster than the C heap at the many small blocks a state allocates, and then counted through this heap.
    /// </summary>
    public IntPtr NewState()
    {
        IntPtr L = LuaNative.luaL_newstate();
        if (L == IntPtr.Zero) return L;
        IntPtr data;
        _counters->Runtime = LuaNative.lua_getallocf(L, &data);
        _counters->RuntimeData = data;
        _counters->Used = LuaNative.lua_gc(L, LuaNative.LUA_GCCOUNT, 0) * 1024L + LuaNative.lua_gc(L, LuaNative.LUA_GCCOUNTB, 0);
        LuaNative.lua_setallocf(L, &Allocate, (IntPtr)_counters);
        return L;
    }

    /// <summary>Right before <paramref name="L"/> closes: the runtime gets its allocator back, so that it frees its arena whole.</summary>
    public void Release(IntPtr L) => LuaNative.lua_setallocf(L, _counters->Runtime, _counters->RuntimeData);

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
        nuint old = block == null ? 0 : oldSize;
        long growth = (long)newSize - (long)old;
        if (growth > 0 && counters->Used + growth > counters->Limit) return null;
        void* moved = (newSize | old) <= SmallBlock
            ? ((delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void*, nuint, nuint, void*>)counters->Runtime)(counters->RuntimeData, block, oldSize, newSize)
            : counters->Runtime(counters->RuntimeData, block, oldSize, newSize);
        if (moved == null && newSize != 0)
        {
            // A shrink must not fail: the old block, larger than asked, still serves.
            return growth > 0 ? null : block;
        }
        counters->Used += growth;
        return moved;
    }
}
