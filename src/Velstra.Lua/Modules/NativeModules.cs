using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velstra.Lua.Binding;
using Velstra.Lua.Interop;
using static Velstra.Lua.Interop.LuaNative;

namespace Velstra.Lua.Modules;

/// <summary>
/// The C modules of one state, opened when a script first <c>require</c>s them: most games need few of them and
/// each costs a library load at start. <c>require</c>'s searcher (after the preloads, before the scripts) looks for
/// the module in the configured folders, the client's own folder, then the system's, and hands require its open
/// function; require calls it and keeps the module under its name. A module found nowhere fails that require with
/// the places looked in.
/// </summary>
internal sealed unsafe class NativeModules(IReadOnlyList<string> folders)
{
    internal static readonly string[] SystemFolders = ["/usr/lib/x86_64-linux-gnu/lua/5.1", "/usr/lib/aarch64-linux-gnu/lua/5.1", "/usr/local/lib/lua/5.1"];

    readonly Dictionary<string, IntPtr> _libraries = new();

    /// <summary>
    /// <c>require</c>'s searcher (main thread): the module's open function, the reason it was not found as a
    /// message line, or nothing for a name that is no native module.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Search(IntPtr L)
    {
        try
        {
            var name = LuaStack.ToString(L, 1);
            if (Array.Find(NativeModule.All, module => module.Name == name) is not { } module) return 0;
            var modules = LuaState.Of(L).NativeModules;
            var open = modules.Find(module);
            if (open == IntPtr.Zero)
            {
                LuaStack.PushString(L, $"\n\tno native module '{module.Name}' ({module.OpenFunction}) in "
                    + string.Join(", ", [.. modules.FoldersLookedIn(), "the system's libraries"]));
                return 1;
            }
            lua_pushcclosure(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)open, 0);
            return 1;
        }
        catch (Exception e)
        {
            return LuaErrors.FromException(L, e);
        }
    }

    /// <summary>
    /// The runtime's own open function first: LuaJIT has its <c>bit</c> built in, faster than LuaBitOp and taking
    /// 64-bit cdata, so the separate library serves only a runtime without one.
    /// </summary>
    IntPtr Find(NativeModule module)
    {
        var builtIn = LuaLibrary.Export(module.OpenFunction);
        if (builtIn != IntPtr.Zero) return builtIn;
        foreach (var path in Candidates(module))
        {
            if (!_libraries.TryGetValue(path, out var library))
            {
                library = NativeLoader.Load(path);
                _libraries[path] = library;
            }
            if (library == IntPtr.Zero) continue;
            var open = NativeLoader.Export(library, module.OpenFunction);
            if (open != IntPtr.Zero) return open;
        }
        return IntPtr.Zero;
    }

    IEnumerable<string> FoldersLookedIn() => [.. folders, NativeLoader.ClientFolder, .. SystemFolders];

    IEnumerable<string> Candidates(NativeModule module)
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
}
