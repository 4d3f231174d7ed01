using Velstra.Lua.Diagnostics;
using Velstra.Lua.Interop;
using static Velstra.Lua.Interop.LuaNative;

namespace Velstra.Lua.Modules;

/// <summary>
/// Opens the C modules on a state by calling their open functions in protected mode and stores each module in
/// the loaded-modules table under its <c>require</c> name. Each is looked for in the configured folders, the
/// client's own folder, then the system's. A module found nowhere is skipped with one warning.
/// </summary>
internal static unsafe class NativeModules
{
    internal static readonly string[] SystemFolders = ["/usr/lib/x86_64-linux-gnu/lua/5.1", "/usr/lib/aarch64-linux-gnu/lua/5.1", "/usr/local/lib/lua/5.1"];

    /// <summary>Runs once per state, on the main thread, while the state is being built.</summary>
    public static IReadOnlyList<string> OpenAll(LuaState state, IReadOnlyList<string> folders)
    {
        var opened = new List<string>();
        var libraries = new Dictionary<string, IntPtr>();
        foreach (var module in NativeModule.All)
        {
            var open = Find(module, folders, libraries);
            if (open == IntPtr.Zero)
            {
                LuaLog.Warning($"native Lua module '{module.Name}' ({module.OpenFunction}) not found; skipped");
                continue;
            }
            if (Open(state, module, open)) opened.Add(module.Name);
        }
        lua_settop(state.L, 0);
        return opened;
    }

    /// <summary>
    /// The runtime's own open function first: LuaJIT has its <c>bit</c> built in, faster than LuaBitOp and taking
    /// 64-bit cdata, so the separate library serves only a runtime without one.
    /// </summary>
    static IntPtr Find(NativeModule module, IReadOnlyList<string> folders, Dictionary<string, IntPtr> libraries)
    {
        var builtIn = LuaLibrary.Export(module.OpenFunction);
        if (builtIn != IntPtr.Zero) return builtIn;
        foreach (var path in Candidates(module, folders))
        {
            if (!libraries.TryGetValue(path, out var library))
            {
                library = NativeLoader.Load(path);
                libraries[path] = library;
            }
            if (library == IntPtr.Zero) continue;
            var open = NativeLoader.Export(library, module.OpenFunction);
            if (open != IntPtr.Zero) return open;
        }
        return IntPtr.Zero;
    }

    static IEnumerable<string> Candidates(NativeModule module, IReadOnlyList<string> folders)
    {
        foreach (var folder in folders.Append(NativeLoader.ClientFolder))
            foreach (var file in module.FilesOnThisOs)
            {
                var path = Path.Combine(folder, file);
                if (File.Exists(path)) yield return Path.GetFullPath(path);
            }
        // Debian's sonames through the loader's search, then the interpreter's module folders
        foreach (var file in module.FilesOnThisOs)
            if (file.StartsWith("lib", StringComparison.Ordinal) && file.Contains(".so.", StringComparison.Ordinal))
                yield return file;
        foreach (var folder in SystemFolders)
            foreach (var file in module.FilesOnThisOs)
            {
                var path = Path.Combine(folder, file);
                if (File.Exists(path)) yield return path;
            }
    }

    static bool Open(LuaState state, NativeModule module, IntPtr open)
    {
        var L = state.L;
        lua_pushcclosure(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)open, 0);
        if (!state.ProtectedCall(0, 1)) return false;
        // package.loaded[name] = module, unless the module registered itself
        lua_getfield(L, LUA_REGISTRYINDEX, "_LOADED"u8);
        state.PushString(module.Name);
        lua_rawget(L, -2);
        bool registered = lua_type(L, -1) != LUA_TNIL;
        lua_pop(L, 1);
        if (!registered && lua_type(L, -2) != LUA_TNIL)
        {
            state.PushString(module.Name);
            lua_pushvalue(L, -3);
            lua_rawset(L, -3);
        }
        lua_pop(L, 2);
        return true;
    }
}
