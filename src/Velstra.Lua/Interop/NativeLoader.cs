using System.Runtime.InteropServices;

namespace Velstra.Lua.Interop;

/// <summary>Loads shared libraries with symbols visible to libraries loaded later (POSIX RTLD_GLOBAL).</summary>
internal static unsafe partial class NativeLoader
{
    const int RTLD_NOW = 0x002;
    const int RTLD_GLOBAL = 0x100;

    [LibraryImport("libc.so.6", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr dlopen_libc(string? file, int mode);

    [LibraryImport("libdl.so.2", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr dlopen_libdl(string? file, int mode);

    /// <summary>The library handle, or zero when it cannot be loaded.</summary>
    public static IntPtr LoadGlobal(string nameOrPath)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsAndroid())
            return NativeLibrary.TryLoad(nameOrPath, out var handle) ? handle : IntPtr.Zero;
        try
        {
            return dlopen_libc(nameOrPath, RTLD_NOW | RTLD_GLOBAL);
        }
        catch (DllNotFoundException)
        {
            return dlopen_libdl(nameOrPath, RTLD_NOW | RTLD_GLOBAL);
        }
    }

    /// <summary>A library handle without making its symbols global (C modules).</summary>
    public static IntPtr Load(string path) => NativeLibrary.TryLoad(path, out var handle) ? handle : IntPtr.Zero;

    public static IntPtr Export(IntPtr library, string name) =>
        NativeLibrary.TryGetExport(library, name, out var address) ? address : IntPtr.Zero;
}
