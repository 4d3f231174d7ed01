using System.Runtime.InteropServices;

namespace Velstra.Lua.Interop;

/// <summary>Process-wide unique light-userdata values: the error marker of entry points and registry keys.</summary>
internal static unsafe class LuaMarkers
{
    static readonly byte* s_block = (byte*)NativeMemory.Alloc(4);

    /// <summary>First result of an entry point that failed; the message follows it.</summary>
    public static IntPtr Error => (IntPtr)s_block;

    /// <summary>Registry key of the owning <see cref="LuaState"/>'s handle.</summary>
    public static IntPtr StateKey => (IntPtr)(s_block + 1);
}
