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

    /// <summary>The X display of the calling thread's current GLX context (the window library's own connection), or 0.</summary>
    [LibraryImport("libGL.so.1")]
    public static partial nint glXGetCurrentDisplay();

    /// <summary>Runs <paramref name="predicate"/> on each queued event, reading what the server sent first; removes and returns the first it accepts.</summary>
    [LibraryImport("libX11.so.6")]
    public static unsafe partial int XCheckIfEvent(nint display, out XEventBuffer xEvent, delegate* unmanaged[Cdecl]<nint, byte*, nint, int> predicate, nint arg);

    /// <summary>Room for one Xlib XEvent (a union of 24 longs).</summary>
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    public struct XEventBuffer
    {
    }
}
