// LuaState itself, with the list of its other parts, is in LuaState.cs.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Velstra.Lua.Binding;
using Velstra.Lua.Loading;
using static Velstra.Lua.Interop.LuaNative;

namespace Velstra.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>Where LuaJIT's own Lua tools are (jit.v, jit.p, jit.dump, jit.bc); reachable while <see cref="DevelopmentTools"/> is on.</summary>
    string? _jitToolsFolder;

    /// <summary>Makes <c>require</c>, <c>loadfile</c> and <c>dofile</c> read Lua files through <see cref="Loader"/>.</summary>
    void InstallLoaders()
    {
        _jitToolsFolder = JitToolsFolder();
        PushCore();
        lua_getfield(L, -1, "installLoaders"u8);
        lua_pushcclosure(L, &Search, 0);
        lua_pushcclosure(L, &LoadFile, 0);
        lua_pushcclosure(L, &HostPath, 0);
        ProtectedCall(3, 0);
        lua_pop(L, 1);
    }

    /// <summary>
    /// The runtime's library folder: the first absolute folder of its built-in <c>package.path</c> that holds
    /// jit/v.lua (Debian: /usr/share/luajit-2.1.0-beta3). Null for PUC Lua or a runtime installed without them.
    /// </summary>
    string? JitToolsFolder()
    {
        lua_getfield(L, LUA_GLOBALSINDEX, "package"u8);
        lua_getfield(L, -1, "path"u8);
        var path = LuaStack.ToString(L, -1) ?? "";
        lua_pop(L, 2);
        foreach (var template in path.Split(';'))
        {
            if (!template.EndsWith("/?.lua", StringComparison.Ordinal) || !Path.IsPathRooted(template)) continue;
            var folder = template[..^"/?.lua".Length];
            if (File.Exists(Path.Combine(folder, "jit", "v.lua"))) return folder;
        }
        return null;
    }

    /// <summary>
    /// <c>require</c>'s searcher: the compiled chunk and its file name, or the "no file" lines for require's
    /// message. A spelling that differs from the file's, or a file that does not compile, is an error.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Search(IntPtr L)
    {
        try
        {
            var state = Of(L);
            var name = LuaStack.ToString(L, 1) ?? "";
            var found = state.Loader.ReadModule(name, out var tried) ?? state.ReadJitTool(name);
            if (found is not { } file)
            {
                var note = new StringBuilder();
                foreach (var fileName in tried) note.Append("\n\tno file '").Append(fileName).Append("' in the script loader");
                LuaStack.PushString(L, note.ToString());
                return 1;
            }
            if (!TryLoadChunk(L, file.Bytes, "@" + file.FileName, out var error))
                return LuaErrors.Fail(L, $"error loading module '{name}' from file '{file.FileName}':\n\t{error}");
            LuaStack.PushString(L, file.FileName);
            return 2;
        }
        catch (ScriptNameException e)
        {
            return LuaErrors.Fail(L, $"module '{LuaStack.ToString(L, 1)}' not loaded: {e.Message}");
        }
        catch (Exception e)
        {
            return LuaErrors.FromException(L, e);
        }
    }

    (string FileName, byte[] Bytes)? ReadJitTool(string moduleName)
    {
        if (!DevelopmentTools || _jitToolsFolder is null || !moduleName.StartsWith("jit.", StringComparison.Ordinal)) return null;
        var fileName = moduleName.Replace('.', '/') + ".lua";
        if (!LuaFileLoader.IsSafeName(fileName)) return null;
        var path = Path.Combine(_jitToolsFolder, fileName);
        return File.Exists(path) ? (fileName, File.ReadAllBytes(path)) : null;
    }

    /// <summary>
    /// <c>loadfile(name, mode)</c> through the loader: the chunk, or nil and plain Lua's message. The wrapper has
    /// checked the arguments and sets the environment.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int LoadFile(IntPtr L)
    {
        try
        {
            var state = Of(L);
            var name = LuaStack.ToString(L, 1)!;
            var mode = LuaStack.ToString(L, 2) ?? "bt";
            string message;
            try
            {
                var bytes = state.Loader.ReadFile(name);
                if (bytes is null) message = $"cannot open {name}: No such file or directory";
                else if (!ModeAllows(mode, bytes)) message = "attempt to load chunk with wrong mode";
                else if (TryLoadChunk(L, bytes, "@" + LuaFileLoader.WithLuaExtension(name), out message)) return 1;
            }
            catch (ScriptNameException e)
            {
                message = $"cannot open {name}: {e.Message}";
            }
            lua_pushnil(L);
            LuaStack.PushString(L, message);
            return 2;
        }
        catch (Exception e)
        {
            return LuaErrors.FromException(L, e);
        }
    }

    /// <summary>LuaJIT's load modes: "b" admits bytecode (it starts with ESC), "t" source text.</summary>
    static bool ModeAllows(string mode, byte[] chunk) =>
        mode.Contains(chunk.Length > 0 && chunk[0] == 0x1b ? 'b' : 't');

    /// <summary>What <c>package.path</c> reads: the search folders as templates in file mode, nothing in bundle mode.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int HostPath(IntPtr L)
    {
        try
        {
            var loader = Of(L).Loader;
            var templates = loader.beZip ? [] : loader.SearchPaths.SelectMany(p => new[] { p + "/?.lua", p + "/?/init.lua" });
            LuaStack.PushString(L, string.Join(';', templates));
            return 1;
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
