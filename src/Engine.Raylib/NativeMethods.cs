using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>The few native calls Raylib does not wrap, under their C names.</summary>
internal static partial class NativeMethods
{
    public const uint GL_RENDERER = 0x1F01;

    [LibraryImport("libGL.so.1")]
    public static partial nint glGetString(uint name);

    /// <summary>Connects to the X server named by <paramref name="displayName"/>, or by $DISPLAY when 0; never returns 0.</summary>
    [LibraryImport("libxcb.so.1")]
    public static partial nint xcb_connect(nint displayName, nint screen);

    /// <summary>0 when the connection works, an error code otherwise.</summary>
    [LibraryImport("libxcb.so.1")]
    public static partial int xcb_connection_has_error(nint connection);

    [LibraryImport("libxcb.so.1")]
    public static partial void xcb_disconnect(nint connection);
}
