using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velstra.Lua.Diagnostics;

namespace Velstra.Lua.Interop;

/// <summary>
/// Finds the Lua runtime once per process (setting, <c>VELSTRA_LUA_LIB</c>, LuaJIT, PUC Lua 5.1; each name in the
/// client's folder before the system's, <see cref="NativeLoader"/>) and routes the
/// declarations of <see cref="LuaNative"/> to it. It is loaded with global symbols before any C module, because
/// Debian's module builds do not link the runtime themselves. The JIT may bind a native call while compiling a
/// method, before any state exists, so the resolver is in place from the moment the assembly is loaded and loads
/// the runtime on first use.
/// </summary>
internal static class LuaLibrary
{
    public const string EnvironmentVariable = "VELSTRA_LUA_LIB";
    /// <summary>The runtime's file names on this OS: LuaJIT's, then PUC Lua 5.1's.</summary>
    public static readonly string[] DefaultNames =
        OperatingSystem.IsWindows() ? ["lua51.dll", "lua5.1.dll"]
        : OperatingSystem.IsMacOS() ? ["libluajit-5.1.2.dylib", "liblua5.1.dylib"]
        : ["libluajit-5.1.so.2", "liblua5.1.so.0"];
    static readonly object s_gate = new();
    static IntPtr s_handle;

    public static string? LoadedFrom { get; private set; }

    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "native calls can be bound before any state is created")]
    internal static void RegisterResolver() => NativeLibrary.SetDllImportResolver(typeof(LuaLibrary).Assembly, Resolve);

    /// <summary>Loads the runtime if not yet loaded; a different path after the first load is reported and ignored.</summary>
    public static void EnsureLoaded(string? configuredPath)
    {
        lock (s_gate)
        {
            if (s_handle != IntPtr.Zero)
            {
                if (!string.IsNullOrEmpty(configuredPath) && configuredPath != LoadedFrom)
                    LuaLog.Warning($"the Lua runtime is already loaded from {LoadedFrom}; {configuredPath} is not used");
                return;
            }
            foreach (var candidate in Candidates(configuredPath))
            {
                var handle = MachineCodeRoom.Load(() => NativeLoader.LoadGlobal(candidate));
                if (handle == IntPtr.Zero) continue;
                s_handle = handle;
                LoadedFrom = candidate;
                return;
            }
            throw new DllNotFoundException(
                "no Lua 5.1 runtime found (tried: " + string.Join(", ", Candidates(configuredPath)) + ")");
        }
    }

    /// <summary>A function the runtime itself exports (LuaJIT's <c>luaopen_bit</c>), or zero.</summary>
    public static IntPtr Export(string name)
    {
        EnsureLoaded(null);
        return NativeLoader.Export(s_handle, name);
    }

    /// <summary>Whether the loaded runtime has the native function <paramref name="name"/> (LuaJIT's extensions).</summary>
    public static bool Exports(string name) => s_handle != IntPtr.Zero && NativeLibrary.TryGetExport(s_handle, name, out _);

    static IEnumerable<string> Candidates(string? configuredPath)
    {
        if (!string.IsNullOrEmpty(configuredPath)) yield return configuredPath;
        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnvironment)) yield return fromEnvironment;
        foreach (var name in DefaultNames) yield return name;
    }

    static IntPtr Resolve(string libraryName, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (libraryName != LuaNative.Library) return IntPtr.Zero;
        EnsureLoaded(null);
        return s_handle;
    }
}
