using System.Runtime.InteropServices;

namespace Velstra.Lua.Interop;

/// <summary>
/// Opens the runtime and the C modules through <see cref="NativeLibrary"/>, the client's own folder first, so that
/// only the library files differ per OS. On POSIX systems the runtime's symbols must be visible to modules loaded
/// after it (RTLD_GLOBAL: Debian's module builds do not link the runtime), which NativeLibrary cannot ask for, so
/// <c>dlopen</c> is found in the running program's own symbols rather than in a library named for one OS.
/// </summary>
internal static unsafe class NativeLoader
{
    const int RTLD_NOW = 0x002;

    static readonly int s_rtldGlobal = OperatingSystem.IsMacOS() || OperatingSystem.IsIOS() ? 0x8 : 0x100;

    /// <summary>The folder of the client's own files, searched before the system's libraries.</summary>
    public static string ClientFolder => AppContext.BaseDirectory;

    /// <summary>The library handle, or zero when it cannot be loaded.</summary>
    public static IntPtr LoadGlobal(string nameOrPath)
    {
        foreach (var candidate in InClientFolderFirst(nameOrPath))
        {
            var dlopen = Dlopen();
            var handle = dlopen != IntPtr.Zero ? Open((delegate* unmanaged<byte*, int, IntPtr>)dlopen, candidate) : Load(candidate);
            if (handle != IntPtr.Zero) return handle;
        }
        return IntPtr.Zero;
    }

    /// <summary>A library handle without making its symbols global (C modules).</summary>
    public static IntPtr Load(string path) => NativeLibrary.TryLoad(path, out var handle) ? handle : IntPtr.Zero;

    public static IntPtr Export(IntPtr library, string name) =>
        NativeLibrary.TryGetExport(library, name, out var address) ? address : IntPtr.Zero;

    /// <summary>A bare library name as a file of the client's folder, when there is one, then as it stands.</summary>
    public static IEnumerable<string> InClientFolderFirst(string nameOrPath)
    {
        if (!Path.IsPathRooted(nameOrPath) && !nameOrPath.Contains('/') && !nameOrPath.Contains('\\'))
        {
            var local = Path.Combine(ClientFolder, nameOrPath);
            if (File.Exists(local)) yield return local;
        }
        yield return nameOrPath;
    }

    /// <summary>The address of <c>dlopen</c> in the running program's symbols, or zero (Windows).</summary>
    static IntPtr Dlopen() =>
        !OperatingSystem.IsWindows() && NativeLibrary.TryGetExport(NativeLibrary.GetMainProgramHandle(), "dlopen", out var address)
            ? address
            : IntPtr.Zero;

    static IntPtr Open(delegate* unmanaged<byte*, int, IntPtr> dlopen, string path)
    {
        var name = System.Text.Encoding.UTF8.GetBytes(path + "\0");
        fixed (byte* n = name) return dlopen(n, RTLD_NOW | s_rtldGlobal);
    }
}
