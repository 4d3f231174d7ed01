using Velstra.Lua.Binding;
using Velstra.Lua.Loading;
using static Velstra.Lua.Interop.LuaNative;

namespace Velstra.Lua;

// Hot reload of one module while developing.
public sealed unsafe partial class LuaState
{
    const string ReloadScript = "reload.lua";

    int _reloaderRef;

    /// <summary>
    /// Runs the module of <paramref name="fileName"/> ("a/b.lua" is the module "a.b") again, read anew by the
    /// loader, and puts it in package.loaded, after calling its optional <c>OnReload(old)</c> with the module it
    /// replaces. A module that does not compile, fails or whose OnReload fails stays as it was. Main thread.
    /// </summary>
    public ModuleReload ReloadModule(string fileName)
    {
        ThrowIfUnusable();
        fileName = LuaFileLoader.WithLuaExtension(fileName);
        byte[]? bytes;
        try
        {
            bytes = Loader.ReadFile(fileName);
        }
        catch (ScriptNameException e)
        {
            return ModuleReload.Failed(e.Message);
        }
        if (bytes is null) return ModuleReload.Failed($"{fileName} is not found by the script loader");

        int top = lua_gettop(L);
        try
        {
            if (!TryLoadChunk(L, bytes, "@" + fileName, out var syntax)) return ModuleReload.Failed(syntax);
            PushReloader();
            lua_insert(L, -2);
            PushString(ModuleName(fileName));
            if (!ProtectedCall(2, 1)) return ModuleReload.Failed("the reload itself failed (see the log)");
            return lua_type(L, -1) switch
            {
                LUA_TNIL => ModuleReload.Reloaded,
                LUA_TBOOLEAN => ModuleReload.NotLoaded,
                _ => ModuleReload.Failed(LuaStack.ToString(L, -1) ?? "unknown error"),
            };
        }
        finally
        {
            lua_settop(L, top);
            AfterCall();
        }
    }

    /// <summary>The require name of a script file: "a/b.lua" is "a.b", "a/init.lua" is "a".</summary>
    public static string ModuleName(string fileName)
    {
        var name = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName[..^4] : fileName;
        if (name.EndsWith("/init", StringComparison.Ordinal)) name = name[..^5];
        return name.Replace('/', '.');
    }

    void PushReloader()
    {
        if (_reloaderRef == 0)
        {
            if (!LoadChunk(BaseScripts.Read(ReloadScript), "@velstra/" + ReloadScript) || !ProtectedCall(0, 1))
                throw new InvalidOperationException("the runtime's reload script failed");
            _reloaderRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _reloaderRef);
    }
}
