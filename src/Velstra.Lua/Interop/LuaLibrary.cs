using System.Reflection;
using System.Runtime.InteropServices;

namespace Velstra.Lua.Interop;

/// <summary>
/// Finds the Lua runtime once per process (setting, <c>VELSTRA_LUA_LIB</c>, LuaJIT, PUC Lua 5.1) and routes the
/// declarations of <see cref="LuaNative"/> to it. It is loaded with global symbols before any C module, because
/// Debian's module builds do not link the runtime themselves.
/// </summary>
internal static class LuaLibrary
{
    public const string EnvironmentVariable = "VELSTRA_LUA_LIB";
    static readonly string[] s_defaultNames = ["libluajit-5.1.so.2", "liblua5.1.so.0"];
    static readonly object s_gate = new();
    static IntPtr s_handle;

    public static string? LoadedFrom { get; private set; }

    /// <summary>Loads the runtime if not yet loaded; a different path after the first load is ignored.</summary>
    public static void EnsureLoaded(string? configuredPath)
    {
        lock (s_gate)
        {
            if (s_handle != IntPtr.Zero) return;
            foreach (var candidate in Candidates(configuredPath))
            {
                var handle = NativeLoader.LoadGlobal(candidate);
                if (handle == IntPtr.Zero) continue;
                s_handle = handle;
                LoadedFrom = candidate;
                NativeLibrary.SetDllImportResolver(typeof(LuaLibrary).Assembly, Resolve);
                return;
            }
            throw new DllNotFoundException(
                "no Lua 5.1 runtime found (tried: " + string.Join(", ", Candidates(configuredPath)) + ")");
        }
    }

    static IEnumerable<string> Candidates(string? configuredPath)
    {
        if (!string.IsNullOrEmpty(configuredPath)) yield return configuredPath;
        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnvironment)) yield return fromEnvironment;
        foreach (var name in s_defaultNames) yield return name;
    }

    static IntPtr Resolve(string libraryName, Assembly assembly, DllImportSearchPath? searchPath) =>
        libraryName == LuaNative.Library ? s_handle : IntPtr.Zero;
}
