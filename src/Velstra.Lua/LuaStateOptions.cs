using Velstra.Lua.Loading;

namespace Velstra.Lua;

/// <summary>How a <see cref="LuaState"/> finds its runtime, its native modules and its script files.</summary>
public sealed class LuaStateOptions
{
    /// <summary>
    /// Path or file name of the Lua runtime to load instead of the defaults; <c>VELSTRA_LUA_LIB</c> applies when
    /// unset. Only the first state of a process loads the runtime.
    /// </summary>
    public string? LibraryPath { get; init; }

    /// <summary>Folders searched before the system's libraries for a game's own builds of the native modules.</summary>
    public IReadOnlyList<string> ModuleFolders { get; init; } = [];

    /// <summary>Finds script files for <c>DoFile</c> and <c>require</c>; a plain file loader when unset.</summary>
    public LuaFileLoader? Loader { get; init; }

    /// <summary>
    /// How long one call from the host into Lua may run before the watchdog raises a script error in it, where the
    /// runtime can interrupt the code (see <see cref="Runtime.LuaWatchdog"/>); zero (the default) turns it off.
    /// </summary>
    public TimeSpan CallTimeLimit { get; init; }

    /// <summary>
    /// On LuaJIT with its compiler on, static members taking and returning numbers and booleans are called through
    /// the FFI (<see cref="Binding.LuaFastCalls"/>); false keeps every call on the classic path.
    /// </summary>
    public bool FastCalls { get; init; } = true;

    /// <summary>
    /// Most bytes the state's heap may hold; past it an allocation fails with the script error "not enough memory".
    /// Zero or less: no limit, and no count in front of the runtime's own allocator, which code that allocates much
    /// runs a little faster on.
    /// </summary>
    public long HeapLimit { get; init; } = DefaultHeapLimit;

    /// <summary>Generous for a game's scripts, and far below what ends the process on a phone or a desktop.</summary>
    public const long DefaultHeapLimit = 2L << 30;

    /// <summary>Development builds: LuaJIT's own tools (<c>jit.v</c>, <c>jit.p</c>, <c>jit.dump</c>, <c>jit.bc</c>) can be required.</summary>
    public bool DevelopmentTools { get; init; }
}
