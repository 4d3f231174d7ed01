// LuaState's other parts: Functions/LuaState.Globals.cs (functions and tables by dotted global name), Loading/LuaState.Require.cs (require, loadfile and dofile through the loader).
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Velstra.Lua.Binding;
using Velstra.Lua.Diagnostics;
using Velstra.Lua.Interop;
using Velstra.Lua.Loading;
using Velstra.Lua.Modules;
using static Velstra.Lua.Interop.LuaNative;

namespace Velstra.Lua;

/// <summary>
/// One Lua state with its native modules, the binding runtime and a script loader. Everything here runs on the
/// thread that created the state (the main thread); only <see cref="ReleaseReference"/> may be called from any thread.
/// Calls into Lua run in protected mode: a script error is logged with its traceback and reported as a failed call.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    sealed record LastLookup(IntPtr L, LuaState State);

    static LastLookup? s_last;

    readonly GCHandle _self;
    LuaHeap? _heap;
    readonly int _ownerThread;
    readonly ConcurrentQueue<int> _released = new();
    int _tracebackRef;
    int _coreRef;
    bool _disposed;
    bool _closePending;
    int _callDepth;
    int _callGeneration;
    long _callStart;

    public LuaState(LuaStateOptions? options = null)
    {
        options ??= new LuaStateOptions();
        Loader = options.Loader ?? new LuaFileLoader();
        LuaLibrary.EnsureLoaded(options.LibraryPath);
        _ownerThread = Environment.CurrentManagedThreadId;
        _self = GCHandle.Alloc(this, GCHandleType.Normal);
        L = Build(options.HeapLimit);
        Open(options);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    IntPtr Build(long heapLimit)
    {
        if (heapLimit > 0) _heap = new LuaHeap(heapLimit);
        IntPtr L = _heap is null ? luaL_newstate() : _heap.NewState();
        if (L == IntPtr.Zero)
        {
            _heap?.Dispose();
            _heap = null;
            throw new OutOfMemoryException("the Lua runtime could not create a state");
        }
        lua_atpanic(L, &Panic);
        luaL_openlibs(L);

        lua_pushlightuserdata(L, LuaMarkers.StateKey);
        lua_pushlightuserdata(L, GCHandle.ToIntPtr(_self));
        lua_rawset(L, LUA_REGISTRYINDEX);

        lua_getfield(L, LUA_GLOBALSINDEX, "debug"u8);
        lua_getfield(L, -1, "traceback"u8);
        _tracebackRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_pop(L, 1);
        return L;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void Open(LuaStateOptions options)
    {
        PlaceMachineCode();
        Translator = new ObjectTranslator(this);
        OpenedModules = NativeModules.OpenAll(this, options.ModuleFolders);
        _coreRef = RunCore();
        UseCoreMessageHandler();
        Hooks = Runtime.LuaHooks.Install(this);
        LuaCollections.Register(this);
        if (options.FastCalls) LuaFastCalls.Register(this);
        ValueTypes = new LuaValueTypes(L, _coreRef);
        InstallLoaders();
        DevelopmentTools = options.DevelopmentTools;
        CallTimeLimit = options.CallTimeLimit;
        lua_settop(L, 0);
    }

    internal IntPtr L { get; }

    // LuaJIT's machine code must lie within 2 GB of the library, and in a .NET process the runtime reserves most of
    // that space. A state's first code area is placed by a few dozen random probes there, again on every trace
    // while it has none; a state whose probes all miss fails every trace, flushes the others and runs its scripts
    // many times slower. Compiling a small loop at once takes the first area while the room is still there (later
    // areas are placed next to it), and tells whether the state found any.
    const string MachineCodeWarmUp = """
        if not (jit and jit.status()) then return true end
        local n = 0 for i = 1, 1000 do n = n + i end
        return require("jit.util").traceinfo(1) ~= nil
        """;

    void PlaceMachineCode()
    {
        if (!LoadChunk(Encoding.UTF8.GetBytes(MachineCodeWarmUp), "=velstra/jit") || !ProtectedCall(0, 1)) return;
        if (lua_toboolean(L, -1) == 0)
            LuaLog.Warning("LuaJIT found no memory for machine code within 2 GB of its library (\"failed to allocate " +
                "mcode memory\"): this state's scripts run interpreted, many times slower");
        lua_pop(L, 1);
    }

    internal ObjectTranslator Translator { get; private set; } = null!;

    internal Runtime.LuaWatchdog? Watchdog { get; private set; }

    /// <summary>Script calls made during a fast call, waiting for it to return (<see cref="LuaFastCalls"/>).</summary>
    internal Queue<Action> DeferredCalls { get; } = new();

    /// <summary>The debugger listening for clients, when one was started.</summary>
    internal Debugging.LuaDebugger? Debugger { get; set; }

    /// <summary>The state's one debug hook, shared by the watchdog and the debugger.</summary>
    internal Runtime.LuaHooks Hooks { get; private set; } = null!;

    /// <summary>
    /// How long one call from the host may run before the watchdog raises a script error in it; zero: off. Set on
    /// the main thread between calls (a host learns whether it is a release build after the state is made).
    /// </summary>
    public TimeSpan CallTimeLimit
    {
        get => Watchdog?.Limit ?? TimeSpan.Zero;
        set
        {
            ThrowIfUnusable();
            if (value == CallTimeLimit) return;
            Watchdog?.Dispose();
            Watchdog = value > TimeSpan.Zero ? Runtime.LuaWatchdog.Start(this, value) : null;
        }
    }

    /// <summary>
    /// Most bytes the state's heap may hold (<see cref="LuaStateOptions.HeapLimit"/>); zero: no limit. Set on the main
    /// thread between calls; a limit below what the state holds makes every growth fail until the collector frees
    /// enough. A state made without a limit is not counted and stays unlimited.
    /// </summary>
    public long HeapLimit
    {
        get => _heap?.Limit ?? 0;
        set
        {
            ThrowIfUnusable();
            if (_heap is not null) _heap.Limit = value;
        }
    }

    /// <summary>LuaJIT's own tools (<c>jit.v</c>, <c>jit.p</c>, <c>jit.dump</c>, <c>jit.bc</c>) can be required: development builds.</summary>
    public bool DevelopmentTools { get; set; }

    /// <summary>While on, the outermost calls from the host add their duration to <see cref="CallTicks"/>; off, they cost nothing more.</summary>
    public bool TimesCalls { get; set; }

    /// <summary><see cref="System.Diagnostics.Stopwatch"/> ticks spent in outermost host calls while <see cref="TimesCalls"/> was on.</summary>
    public long CallTicks { get; private set; }

    /// <summary>Any thread: true while a call from the host into Lua runs.</summary>
    internal bool IsInCall => Volatile.Read(ref _callDepth) > 0;

    /// <summary>Any thread: counts the outermost calls from the host, so the watchdog tells one long call from many short ones.</summary>
    internal int CallGeneration => Volatile.Read(ref _callGeneration);

    internal LuaValueTypes ValueTypes { get; private set; } = null!;

    /// <summary>Finds the files of <see cref="DoFile"/> and <c>require</c>.</summary>
    public LuaFileLoader Loader { get; }

    /// <summary>The <c>require</c> names of the native modules that were found and opened.</summary>
    public IReadOnlyList<string> OpenedModules { get; private set; } = [];

    public bool IsStarted { get; private set; }

    /// <summary>The component that runs script tasks' waits (see <see cref="Runtime.LuaTasks"/>).</summary>
    internal Engine.ScriptBehaviour? TaskHost { get; set; }

    /// <summary>True once disposed, also while a close requested during a script call waits for the call to return.</summary>
    public bool IsDisposed => _disposed;

    /// <summary>True on the thread that owns the state.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _ownerThread;

    /// <summary>The state owning <paramref name="L"/> (the main state or a coroutine of it).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static LuaState Of(IntPtr L)
    {
        var last = s_last;
        if (last is not null && last.L == L) return last.State;
        return TryOf(L, out var state) ? state : throw new InvalidOperationException("not a Velstra Lua state");
    }

    internal static bool TryOf(IntPtr L, out LuaState state)
    {
        lua_pushlightuserdata(L, LuaMarkers.StateKey);
        lua_rawget(L, LUA_REGISTRYINDEX);
        var handle = lua_touserdata(L, -1);
        lua_pop(L, 1);
        if (handle == IntPtr.Zero)
        {
            state = null!;
            return false;
        }
        state = (LuaState)GCHandle.FromIntPtr(handle).Target!;
        s_last = new LastLookup(L, state);
        return true;
    }

    /// <summary>Runs the runtime's base scripts (value types, events, waiting helpers) once; main thread.</summary>
    public void Start()
    {
        ThrowIfUnusable();
        if (IsStarted) return;
        IsStarted = true;
        foreach (var name in BaseScripts.StartOrder) RunWithCore(BaseScripts.Read(name), "@velstra/" + name);
        AfterCall();
    }

    /// <summary>Runs a chunk of the runtime's own with the core table as its argument; false (logged) on failure.</summary>
    internal bool RunWithCore(ReadOnlySpan<byte> chunk, string chunkName)
    {
        if (!LoadChunk(chunk, chunkName)) return false;
        PushCore();
        return ProtectedCall(1, 0);
    }

    /// <summary>Runs a script file found by the loader (".lua" appended when missing); false (error logged) when missing, misspelled or failing.</summary>
    public bool DoFile(string fileName)
    {
        ThrowIfUnusable();
        byte[]? bytes;
        try
        {
            bytes = Loader.ReadFile(fileName);
        }
        catch (ScriptNameException e)
        {
            LuaLog.Error($"cannot open {fileName}: {e.Message}");
            return false;
        }
        if (bytes is null)
        {
            LuaLog.Error($"cannot open {fileName}: not found in the script loader");
            return false;
        }
        return Finish(LoadChunk(bytes, "@" + LuaFileLoader.WithLuaExtension(fileName)) && ProtectedCall(0, 0));
    }

    /// <summary>Runs a chunk of source; false (error logged) when it does not compile or fails.</summary>
    public bool DoString(string chunk, string chunkName = "chunk")
    {
        ThrowIfUnusable();
        return Finish(LoadChunk(Encoding.UTF8.GetBytes(chunk), chunkName) && ProtectedCall(0, 0));
    }

    /// <summary>Runs a full garbage collection.</summary>
    public void Collect()
    {
        ThrowIfUnusable();
        DrainReleased();
        lua_gc(L, LUA_GCCOLLECT, 0);
    }

    /// <summary>Memory in use by the state, in KiB.</summary>
    public int MemoryKiB => lua_gc(L, LUA_GCCOUNT, 0);

    /// <summary>Memory in use by the state, in bytes: fine enough to see a frame's garbage.</summary>
    public long MemoryBytes => (long)lua_gc(L, LUA_GCCOUNT, 0) * 1024 + lua_gc(L, LUA_GCCOUNTB, 0);

    /// <summary>
    /// Frees a registry reference: at once on the main thread, otherwise at the next <see cref="DrainReleased"/>.
    /// Safe from any thread and from finalisers.
    /// </summary>
    public void ReleaseReference(int reference)
    {
        if (reference == LUA_NOREF || reference == LUA_REFNIL || _disposed) return;
        // inside a fast call the state is mid-call in compiled code: the reference waits for the next drain
        if (IsMainThread && !LuaFastCalls.InCall) luaL_unref(L, LUA_REGISTRYINDEX, reference);
        else _released.Enqueue(reference);
    }

    /// <summary>Frees references released off the main thread; the per-frame driver calls it every frame.</summary>
    public void DrainReleased()
    {
        if (_disposed) return;
        while (_released.TryDequeue(out int reference)) luaL_unref(L, LUA_REGISTRYINDEX, reference);
    }

    internal int PendingReleases => _released.Count;

    /// <summary>
    /// Closes the state (its objects' finalisers run); only the owner calls it, on the main thread. Called from inside
    /// a script call (a script closing its own host), the state is unusable from then on and closes once the call
    /// has returned to the host: closing a state that is still running crashes the process.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_callDepth > 0)
        {
            _closePending = true;
            return;
        }
        Close();
    }

    void Close()
    {
        _closePending = false;
        Debugger?.Dispose();
        Watchdog?.Dispose();
        Translator.Forget();
        _heap?.Release(L);
        lua_close(L);
        _heap?.Dispose();
        _self.Free();
        s_last = null;
    }

    /// <summary>
    /// Ends an operation that called into Lua, once the caller is done with the stack: a close that a script
    /// requested during the call happens here, when no call is running any more.
    /// </summary>
    internal void AfterCall()
    {
        if (_closePending && _callDepth == 0) Close();
    }

    bool Finish(bool result)
    {
        AfterCall();
        return result;
    }

    internal void ThrowIfUnusable()
    {
        if (LuaFastCalls.InCall) throw LuaFastCalls.Reentered(this);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!IsMainThread) throw new InvalidOperationException("a Lua state is used only on the thread that created it");
    }

    public void PushString(string s) => LuaStack.PushString(L, s);

    /// <summary>
    /// Calls the function below <paramref name="nargs"/> arguments with a traceback handler. On failure the error is
    /// logged, nothing is left on the stack and the result is false.
    /// </summary>
    internal bool ProtectedCall(int nargs, int nresults)
    {
        int functionIndex = lua_gettop(L) - nargs;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        lua_insert(L, functionIndex);
        if (!CallAboveHandler(functionIndex, nargs, nresults)) return false;
        lua_remove(L, functionIndex);
        return true;
    }

    /// <summary>Pushes the traceback handler; returns its stack index for <see cref="CallAboveHandler"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int PushHandler()
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        return lua_gettop(L);
    }

    /// <summary>
    /// Calls the function pushed right above the handler at <paramref name="handler"/>. On failure the error is logged
    /// and the stack is cut below the handler; on success the results follow the handler, which the caller removes
    /// with <c>lua_settop(L, handler - 1)</c> once it has read them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool CallAboveHandler(int handler, int nargs, int nresults)
    {
        if (_callDepth++ == 0)
        {
            _callGeneration++;
            _callStart = TimesCalls ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        }
        int rc = lua_pcall(L, nargs, nresults, handler);
        // A start of 0 means timing was off when the call began: switching it on inside a call adds nothing stale.
        if (--_callDepth == 0 && _callStart != 0) CallTicks += System.Diagnostics.Stopwatch.GetTimestamp() - _callStart;
        if (rc == LUA_OK) return true;
        var message = LuaStack.ToString(L, -1) ?? "(error object is a " + LuaTypeName(lua_type(L, -1)) + " value)";
        lua_settop(L, handler - 1);
        LuaLog.Error(message);
        return false;
    }

    static string LuaTypeName(int type) => type switch
    {
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "non-string",
    };

    /// <summary>Compiles source or LuaJIT bytecode and pushes the chunk; logs and pushes nothing on error.</summary>
    internal bool LoadChunk(ReadOnlySpan<byte> chunk, string chunkName)
    {
        if (TryLoadChunk(L, chunk, chunkName, out var error)) return true;
        LuaLog.Error(error);
        return false;
    }

    /// <summary>
    /// Compiles the chunk and pushes it on <paramref name="L"/>, the thread that asked (a coroutine loads onto its
    /// own stack), or leaves that stack as it was and returns the message.
    /// </summary>
    internal static bool TryLoadChunk(IntPtr L, ReadOnlySpan<byte> chunk, string chunkName, out string error)
    {
        int nameLength = Encoding.UTF8.GetByteCount(chunkName);
        var name = nameLength < 256 ? stackalloc byte[nameLength + 1] : new byte[nameLength + 1];
        Encoding.UTF8.GetBytes(chunkName, name);
        name[nameLength] = 0;
        int rc;
        fixed (byte* c = chunk)
        fixed (byte* n = name)
            rc = luaL_loadbuffer(L, c, (nuint)chunk.Length, n);
        if (rc == LUA_OK)
        {
            error = "";
            return true;
        }
        error = LuaStack.ToString(L, -1) ?? "cannot load " + chunkName;
        lua_pop(L, 1);
        return false;
    }

    /// <summary>From now on protected calls keep the message of error values that are not strings.</summary>
    void UseCoreMessageHandler()
    {
        PushCore();
        lua_getfield(L, -1, "traceback"u8);
        lua_rawseti(L, LUA_REGISTRYINDEX, _tracebackRef);
        lua_pop(L, 1);
    }

    /// <summary>Calls the core script's <paramref name="function"/> with one C entry point; main thread.</summary>
    internal void CallCore(ReadOnlySpan<byte> function, delegate* unmanaged[Cdecl]<IntPtr, int> entry)
    {
        PushCore();
        lua_getfield(L, -1, function);
        lua_remove(L, -2);
        lua_pushcclosure(L, entry, 0);
        ProtectedCall(1, 0);
    }

    /// <summary>Pushes the table of class helpers returned by the core script.</summary>
    internal void PushCore() => lua_rawgeti(L, LUA_REGISTRYINDEX, _coreRef);

    int RunCore()
    {
        if (!LoadChunk(BaseScripts.Read(BaseScripts.Core), "@velstra/" + BaseScripts.Core))
            throw new InvalidOperationException("the runtime's core script does not compile");
        lua_pushlightuserdata(L, LuaMarkers.Error);
        lua_createtable(L, 0, 3);
        PushFunction("IsNil"u8, &ObjectTranslator.IsNilEntry);
        PushFunction("logError"u8, &LogErrorEntry);
        PushFunction("printLine"u8, &PrintLineEntry);
        if (!ProtectedCall(2, 1))
            throw new InvalidOperationException("the runtime's core script failed");
        int core = luaL_ref(L, LUA_REGISTRYINDEX);

        // objects of types outside the export list
        lua_createtable(L, 0, 4);
        PushFunction("__tostring"u8, &ObjectTranslator.ToStringEntry);
        PushFunction("__gc"u8, &ObjectTranslator.Collected);
        lua_rawgeti(L, LUA_REGISTRYINDEX, core);
        lua_getfield(L, -1, "opaque"u8);
        lua_remove(L, -2);
        lua_pushvalue(L, -2);
        ProtectedCall(1, 0);
        Translator.SetOpaqueMetatable(luaL_ref(L, LUA_REGISTRYINDEX));
        return core;
    }

    /// <summary>Sets t[name] = C function for the table on top of the stack.</summary>
    internal void PushFunction(ReadOnlySpan<byte> name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        LuaStack.PushString(L, name);
        lua_pushcclosure(L, fn, 0);
        lua_rawset(L, -3);
    }

    /// <summary>Script errors caught by the base scripts (per-frame events, tasks) reach the log here.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int LogErrorEntry(IntPtr L)
    {
        try
        {
            LuaLog.Error(LuaStack.ToString(L, 1) ?? "(error object is not a string)");
            return 0;
        }
        catch (Exception e)
        {
            return LuaErrors.FromException(L, e);
        }
    }

    /// <summary><c>print</c>'s line, formatted by the script side, goes to the engine log at once.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int PrintLineEntry(IntPtr L)
    {
        try
        {
            LuaLog.Print(LuaStack.ToString(L, 1) ?? "");
            return 0;
        }
        catch (Exception e)
        {
            return LuaErrors.FromException(L, e);
        }
    }

    /// <summary>Logs an unprotected error and ends the process: the state cannot be used any more.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Panic(IntPtr L)
    {
        var message = LuaStack.ToString(L, -1) ?? "(no message)";
        LuaLog.Error("unprotected error in call to Lua API: " + message);
        Environment.Exit(70);
        return 0;
    }
}
