using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velstra.Lua.Binding;
using Velstra.Lua.Loading;
using static Velstra.Lua.Interop.LuaNative;

namespace Velstra.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>Makes <c>require</c> read Lua files through <see cref="Loader"/>.</summary>
    void InstallLoader()
    {
        PushCore();
        lua_getfield(L, -1, "installSearcher"u8);
        lua_pushcclosure(L, &Search, 0);
        ProtectedCall(1, 0);
        lua_pop(L, 1);
    }

    /// <summary><c>require</c>'s searcher: the compiled chunk, or a "no file" note for require's message.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Search(IntPtr L)
    {
        try
        {
            var state = Of(L);
            var name = LuaStack.ToString(L, 1) ?? "";
            var fileName = LuaFileLoader.ModuleFileName(name);
            var bytes = state.Loader.ReadFile(fileName);
            if (bytes is null)
            {
                LuaStack.PushString(L, $"\n\tno file '{fileName}' in the script loader");
                return 1;
            }
            if (state.TryLoadChunk(bytes, "@" + fileName, out var error)) return 1;
            return LuaErrors.Fail(L, $"error loading module '{name}' from file '{fileName}':\n\t{error}");
        }
        catch (Exception e)
        {
            return LuaErrors.FromException(L, e);
        }
    }

    /// <summary>Runs <c>require(name)</c>; false (error logged) when it fails.</summary>
    public bool Require(string moduleName)
    {
        ThrowIfUnusable();
        lua_getfield(L, LUA_GLOBALSINDEX, "require"u8);
        PushString(moduleName);
        return Finish(ProtectedCall(1, 0));
    }
}
