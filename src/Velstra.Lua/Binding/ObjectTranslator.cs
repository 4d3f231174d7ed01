using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Velstra.Lua.Interop.LuaNative;

namespace Velstra.Lua.Binding;

/// <summary>
/// Maps C# objects to Lua userdata and back. Each live object has one userdata (a weak cache keeps it) holding a
/// slot number; the slot keeps the object alive until Lua collects the userdata. Destroyed engine objects read as nil.
/// </summary>
public sealed unsafe class ObjectTranslator
{
    [StructLayout(LayoutKind.Sequential)]
    struct Handle
    {
        public int Magic;
        public int Slot;
    }

    internal const int HandleMagic = 0x56_4C_55_41;

    // the translators by number, for fast calls, which pass a state's number and a handle's slot instead of userdata
    static readonly object s_fastGate = new();
    static ObjectTranslator?[] s_byFastCallId = new ObjectTranslator?[16];
    static int s_nextFastCallId;

    /// <summary>This translator's number for <see cref="FromFastCall"/>.</summary>
    internal int FastCallId { get; }

    readonly LuaState _state;
    object?[] _objects = new object?[256];
    int[] _nextFree = new int[256];
    int _freeHead = -1;
    int _count = 1; // slot 0 is never used
    readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Type, int> _metatableOf = new();
    readonly int _cacheRef;
    int _opaqueMetatableRef;

    internal ObjectTranslator(LuaState state)
    {
        _state = state;
        lock (s_fastGate)
        {
            FastCallId = s_nextFastCallId++;
            if (FastCallId == s_byFastCallId.Length) Array.Resize(ref s_byFastCallId, FastCallId * 2);
            Volatile.Write(ref s_byFastCallId[FastCallId], this);
        }
        var L = state.L;
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        LuaStack.PushString(L, "__mode"u8);
        LuaStack.PushString(L, "v"u8);
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        _cacheRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>The translator of the state that owns <paramref name="L"/> (main state or one of its coroutines).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ObjectTranslator Of(IntPtr L) => LuaState.Of(L).Translator;

    internal int LiveCount => _slotOf.Count;

    /// <summary>The live object in <paramref name="slot"/> of translator <paramref name="id"/>; null for a free slot or a destroyed object.</summary>
    public static object? FromFastCall(int id, int slot)
    {
        var all = Volatile.Read(ref s_byFastCallId);
        if ((uint)id >= (uint)all.Length || all[id] is not { } translator || (uint)slot >= (uint)translator._count) return null;
        var obj = translator._objects[slot];
        return obj is Engine.Object engineObject && !Engine.Object.IsAlive(engineObject) ? null : obj;
    }

    /// <summary>Called when the state closes: its number no longer reaches it.</summary>
    internal void Forget()
    {
        lock (s_fastGate) s_byFastCallId[FastCallId] = null;
    }

    /// <summary>Registers the instance metatable (a registry reference) used for objects of an exported type.</summary>
    internal void SetMetatable(Type type, int metatableRef) => _metatableOf[type] = metatableRef;

    internal void SetOpaqueMetatable(int metatableRef) => _opaqueMetatableRef = metatableRef;

    public void Push(IntPtr L, object? obj)
    {
        if (obj is null || (obj is Engine.Object engineObject && !Engine.Object.IsAlive(engineObject)))
        {
            lua_pushnil(L);
            return;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
        if (_slotOf.TryGetValue(obj, out int slot))
        {
            lua_rawgeti(L, -1, slot);
            if (lua_type(L, -1) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            // the userdata is unreachable and awaits collection: give the object a fresh one
            lua_pop(L, 1);
        }
        slot = Allocate(obj);
        var handle = (Handle*)lua_newuserdata(L, (nuint)sizeof(Handle));
        handle->Magic = HandleMagic;
        handle->Slot = slot;
        lua_rawgeti(L, LUA_REGISTRYINDEX, MetatableFor(obj.GetType()));
        lua_setmetatable(L, -2);
        lua_pushvalue(L, -1);
        lua_rawseti(L, -3, slot);
        lua_remove(L, -2);
    }

    /// <summary>The object of a userdata made here; null for nil, other values and destroyed engine objects.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? Get(IntPtr L, int idx)
    {
        var obj = GetRaw(L, idx);
        return obj is Engine.Object engineObject && !Engine.Object.IsAlive(engineObject) ? null : obj;
    }

    /// <summary>True when the value is nil or an object assignable to <typeparamref name="T"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Is<T>(IntPtr L, int idx) where T : class
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNIL) return true;
        return t == LUA_TUSERDATA && GetRaw(L, idx) is T;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T? Get<T>(IntPtr L, int idx) where T : class => Get(L, idx) as T;

    /// <summary>One of our userdata whose engine object was destroyed (or whose slot is free).</summary>
    bool IsHandleOfMissing(IntPtr L, int idx)
    {
        var handle = (Handle*)lua_touserdata(L, idx);
        return handle->Magic == HandleMagic && Get(L, idx) is null;
    }

    // Foreign userdata (a socket, an LPeg pattern) fail the magic and slot checks. Their blocks are at least eight
    // bytes as both runtimes allocate them, so reading the header stays inside the block.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    object? GetRaw(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA) return null;
        var handle = (Handle*)lua_touserdata(L, idx);
        return handle->Magic == HandleMagic && (uint)handle->Slot < (uint)_count ? _objects[handle->Slot] : null;
    }

    int Allocate(object obj)
    {
        int slot;
        if (_freeHead >= 0)
        {
            slot = _freeHead;
            _freeHead = _nextFree[slot];
        }
        else
        {
            if (_count == _objects.Length)
            {
                Array.Resize(ref _objects, _count * 2);
                Array.Resize(ref _nextFree, _count * 2);
            }
            slot = _count++;
        }
        _objects[slot] = obj;
        _slotOf[obj] = slot;
        return slot;
    }

    void Free(int slot)
    {
        var obj = _objects[slot];
        if (obj is null) return;
        if (_slotOf.TryGetValue(obj, out int current) && current == slot) _slotOf.Remove(obj);
        _objects[slot] = null;
        _nextFree[slot] = _freeHead;
        _freeHead = slot;
    }

    int MetatableFor(Type type)
    {
        if (_metatableOf.TryGetValue(type, out int found)) return found;
        for (var t = type.BaseType; t is not null; t = t.BaseType)
            if (_metatableOf.TryGetValue(t, out found))
            {
                _metatableOf[type] = found;
                return found;
            }
        _metatableOf[type] = _opaqueMetatableRef;
        return _opaqueMetatableRef;
    }

    /// <summary>__gc of every object userdata; runs on the main thread during a Lua collection (slot 0 reads as nothing).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Collected(IntPtr L)
    {
        try
        {
            if (lua_objlen(L, 1) != (nuint)sizeof(Handle)) return 0;
            var handle = (Handle*)lua_touserdata(L, 1);
            if (handle->Magic != HandleMagic || !LuaState.TryOf(L, out var state)) return 0;
            // a __gc called by hand leaves the userdata reachable: it must not keep a slot a new object may get
            state.Translator.Free(handle->Slot);
            handle->Slot = 0;
        }
        catch (Exception e)
        {
            Diagnostics.LuaLog.Error("releasing a script object failed: " + e.Message);
        }
        return 0;
    }

    /// <summary>__tostring of object userdata and the scripts' ToString.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int ToStringEntry(IntPtr L)
    {
        try
        {
            var obj = Of(L).GetRaw(L, 1);
            LuaStack.PushString(L, obj?.ToString() ?? "null");
            return 1;
        }
        catch (Exception e)
        {
            return LuaErrors.FromException(L, e);
        }
    }

    /// <summary>IsNil(x): true for nil and for objects that were destroyed.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int IsNilEntry(IntPtr L)
    {
        try
        {
            int t = lua_type(L, 1);
            bool isNil = t == LUA_TNIL || t == LUA_TNONE || (t == LUA_TUSERDATA && Of(L).IsHandleOfMissing(L, 1));
            lua_pushboolean(L, isNil ? 1 : 0);
            return 1;
        }
        catch (Exception e)
        {
            return LuaErrors.FromException(L, e);
        }
    }
}
