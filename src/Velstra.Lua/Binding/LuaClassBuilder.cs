using static Velstra.Lua.Interop.LuaNative;

namespace Velstra.Lua.Binding;

/// <summary>
/// Builds one class table for the generated bindings: C functions go into tables by kind, and
/// <see cref="End"/> hands them to the core script, which wraps each for error reporting and links the base class.
/// Runs on the main thread while the state is being built.
/// </summary>
public sealed unsafe class LuaClassBuilder
{
    readonly LuaState _state;
    readonly Type _type;
    readonly IntPtr L;
    readonly int _top;
    // absolute stack positions
    readonly int _members, _methods, _getters, _setters, _statics, _sgetters, _ssetters, _nres, _shapes, _prechecked, _arity, _kept, _fast, _meta;

    LuaClassBuilder(LuaState state, Type type, string module, string name, string? baseName)
    {
        _state = state;
        _type = type;
        L = state.L;
        _top = lua_gettop(L);
        state.PushCore();
        lua_getfield(L, -1, "class"u8);
        lua_remove(L, -2);
        LuaStack.PushString(L, module);
        LuaStack.PushString(L, name);
        LuaStack.PushString(L, baseName);
        _meta = NewTable();
        _members = NewTable();
        _methods = Field("methods"u8);
        _getters = Field("getters"u8);
        _setters = Field("setters"u8);
        _statics = Field("statics"u8);
        _sgetters = Field("sgetters"u8);
        _ssetters = Field("ssetters"u8);
        _nres = Field("nres"u8);
        _shapes = Field("shapes"u8);
        _prechecked = Field("prechecked"u8);
        _arity = Field("arity"u8);
        _kept = Field("kept"u8);
        _fast = Field("fast"u8);
        if (LuaCollections.IsCollection(type))
        {
            LuaStack.PushString(L, "collection"u8);
            lua_pushboolean(L, 1);
            lua_rawset(L, _members);
        }
        Set(_meta, "__gc"u8, &ObjectTranslator.Collected);
        Set(_meta, "__tostring"u8, &ObjectTranslator.ToStringEntry);
    }

    /// <summary>Starts the class <paramref name="name"/> in <paramref name="module"/> ("" for globals).</summary>
    public static LuaClassBuilder Begin(LuaState state, Type type, string module, string name, string? baseName) =>
        new(state, type, module, name, baseName);

    public void Method(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int nresults) => Add(_methods, name, fn, nresults);

    /// <summary>
    /// A method that later registrations of the same class keep: a hand-written binding registered before the
    /// generated one of its class still wins.
    /// </summary>
    public void KeptMethod(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int nresults)
    {
        Add(_methods, name, fn, nresults);
        LuaStack.PushString(L, name);
        lua_pushboolean(L, 1);
        lua_rawset(L, _kept);
    }

    public void StaticMethod(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int nresults) => Add(_statics, name, fn, nresults);

    /// <summary>
    /// The FFI form of the static method <paramref name="name"/> (see <see cref="LuaFastCalls"/>): the native entry,
    /// its C signature ("float(*)(float,float)") and its kinds ("ff:n": a letter per parameter, then the result's).
    /// </summary>
    public void FastStatic(string name, void* entry, string signature, string kinds) => AddFast(name, entry, signature, kinds);

    /// <summary>The FFI form of the instance property or field getter <paramref name="name"/>.</summary>
    public void FastGetter(string name, void* entry, string signature, string kinds) => AddFast("iget " + name, entry, signature, kinds);

    /// <summary>The FFI form of the static property or field getter <paramref name="name"/>.</summary>
    public void FastStaticGetter(string name, void* entry, string signature, string kinds) => AddFast("get " + name, entry, signature, kinds);

    /// <summary>The FFI form of the instance method <paramref name="name"/>.</summary>
    public void FastMethod(string name, void* entry, string signature, string kinds) => AddFast("method " + name, entry, signature, kinds);

    /// <summary>The FFI form of the instance property or field setter <paramref name="name"/>.</summary>
    public void FastSetter(string name, void* entry, string signature, string kinds) => AddFast("iset " + name, entry, signature, kinds);

    /// <summary>The FFI form of the static property or field setter <paramref name="name"/>.</summary>
    public void FastStaticSetter(string name, void* entry, string signature, string kinds) => AddFast("set " + name, entry, signature, kinds);

    void AddFast(string key, void* entry, string signature, string kinds)
    {
        LuaStack.PushString(L, key);
        lua_createtable(L, 0, 3);
        LuaStack.PushString(L, "entry"u8);
        lua_pushlightuserdata(L, (IntPtr)entry);
        lua_rawset(L, -3);
        LuaStack.PushString(L, "signature"u8);
        LuaStack.PushString(L, signature);
        lua_rawset(L, -3);
        LuaStack.PushString(L, "kinds"u8);
        LuaStack.PushString(L, kinds);
        lua_rawset(L, -3);
        lua_rawset(L, _fast);
    }

    /// <summary>
    /// A static method with one overload of <paramref name="arity"/> float or double parameters. The core script
    /// checks count and types itself and then calls <paramref name="prechecked"/>, which reads the numbers without
    /// checking; any other call goes to <paramref name="fn"/>, which reports the mismatch as usual.
    /// </summary>
    public void StaticNumberMethod(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn,
        delegate* unmanaged[Cdecl]<IntPtr, int> prechecked, int arity, int nresults)
    {
        LuaStack.PushString(L, name);
        lua_pushcclosure(L, fn, 0);
        lua_pushvalue(L, -1);
        lua_pushcclosure(L, prechecked, 0);
        lua_rawset(L, _prechecked);
        lua_pushvalue(L, -1);
        lua_pushnumber(L, arity);
        lua_rawset(L, _arity);
        lua_pushvalue(L, -1);
        lua_pushnumber(L, nresults);
        lua_rawset(L, _nres);
        lua_rawset(L, _statics);
    }

    /// <summary>
    /// A method whose every overload returns the engine value type <paramref name="shape"/> ("Vector3", "Color"...)
    /// as its numbers (<see cref="LuaValueTypes.PushComponents(IntPtr, Engine.Vector3)"/>); Lua builds the table.
    /// </summary>
    public void ValueMethod(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, string shape) => AddShaped(_methods, name, fn, shape);

    public void StaticValueMethod(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, string shape) => AddShaped(_statics, name, fn, shape);

    public void ValueGetter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, string shape) => AddShaped(_getters, name, fn, shape);

    public void StaticValueGetter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, string shape) => AddShaped(_sgetters, name, fn, shape);

    public void Getter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => Add(_getters, name, fn, -1);

    public void Setter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => Add(_setters, name, fn, -1);

    public void StaticGetter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => Add(_sgetters, name, fn, -1);

    public void StaticSetter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => Add(_ssetters, name, fn, -1);

    public void Constructor(delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        LuaStack.PushString(L, "ctor"u8);
        lua_pushcclosure(L, fn, 0);
        lua_rawset(L, _members);
    }

    /// <summary>Defines the class; objects of the type (and of unexported subtypes) get its metatable.</summary>
    public void End()
    {
        lua_settop(L, _members);
        lua_pushvalue(L, _meta);
        int metatable = luaL_ref(L, LUA_REGISTRYINDEX);
        if (_state.ProtectedCall(5, 1))
        {
            // scripts pass the class table where C# takes a Type: Engine.GameObject for typeof(GameObject)
            LuaStack.PushString(L, "__type"u8);
            _state.Translator.Push(L, _type);
            lua_rawset(L, -3);
            _state.Translator.SetMetatable(_type, metatable);
        }
        lua_settop(L, _top);
    }

    /// <summary>An enumeration as a table of numbers.</summary>
    public static void Enum(LuaState state, string module, string name, ReadOnlySpan<string> names, ReadOnlySpan<double> values)
    {
        var L = state.L;
        int top = lua_gettop(L);
        state.PushCore();
        lua_getfield(L, -1, "enum"u8);
        lua_remove(L, -2);
        LuaStack.PushString(L, module);
        LuaStack.PushString(L, name);
        lua_createtable(L, 0, names.Length);
        for (int i = 0; i < names.Length; i++)
        {
            LuaStack.PushString(L, names[i]);
            lua_pushnumber(L, values[i]);
            lua_rawset(L, -3);
        }
        state.ProtectedCall(3, 0);
        lua_settop(L, top);
    }

    int NewTable()
    {
        lua_createtable(L, 0, 0);
        return lua_gettop(L);
    }

    int Field(ReadOnlySpan<byte> key)
    {
        LuaStack.PushString(L, key);
        lua_createtable(L, 0, 0);
        lua_pushvalue(L, -1);
        int position = lua_gettop(L) - 2;
        // members[key] = table; the table stays on the stack at a fixed position
        lua_insert(L, position);
        lua_rawset(L, _members);
        return position;
    }

    void Set(int table, ReadOnlySpan<byte> key, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        LuaStack.PushString(L, key);
        lua_pushcclosure(L, fn, 0);
        lua_rawset(L, table);
    }

    void AddShaped(int table, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, string shape)
    {
        LuaStack.PushString(L, name);
        lua_pushcclosure(L, fn, 0);
        lua_pushvalue(L, -1);
        LuaStack.PushString(L, shape);
        lua_rawset(L, _shapes);
        lua_rawset(L, table);
    }

    void Add(int table, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int nresults)
    {
        LuaStack.PushString(L, name);
        lua_pushcclosure(L, fn, 0);
        if (nresults >= 0)
        {
            lua_pushvalue(L, -1);
            lua_pushnumber(L, nresults);
            lua_rawset(L, _nres);
        }
        lua_rawset(L, table);
    }
}
