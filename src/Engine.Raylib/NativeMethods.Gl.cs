/*
 * Binds straight to the system's OpenGL library, which is looked up at the first call, so a
 * missing library throws DllNotFoundException there. Calls act on the context current on the
 * calling thread, so the window must be open. State changes take effect at once while rlgl batches
 * geometry: flush the batch before changing the stencil.
 */
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>OpenGL calls Raylib's rlgl leaves out: the stencil test (for UI masks), 32-bit indexed draws and device limits.</summary>
internal static partial class NativeMethods
{
    public const uint GL_STENCIL_TEST = 0x0B90;
    public const uint GL_STENCIL_BUFFER_BIT = 0x00000400;
    public const uint GL_MAX_TEXTURE_SIZE = 0x0D33;
    public const uint GL_KEEP = 0x1E00;
    public const uint GL_ZERO = 0;
    public const uint GL_REPLACE = 0x1E01;
    /// <summary>
    /// Stops at the largest stencil value, whereas GL_INCR_WRAP goes on to 0 (255 to 0 with 8
    /// bits).
    /// </summary>
    public const uint GL_INCR = 0x1E02;
    public const uint GL_DECR = 0x1E03;
    public const uint GL_INVERT = 0x150A;
    public const uint GL_INCR_WRAP = 0x8507;
    public const uint GL_DECR_WRAP = 0x8508;
    public const uint GL_NEVER = 0x0200;
    public const uint GL_TRIANGLES = 0x0004;
    public const uint GL_UNSIGNED_INT = 0x1405;

    [LibraryImport("libGL.so.1")]
    public static partial void glEnable(uint cap);

    [LibraryImport("libGL.so.1")]
    public static partial void glDisable(uint cap);

    /// <summary>
    /// Compares (reference &amp; mask) with (stored &amp; mask), the reference on the left.
    /// </summary>
    [LibraryImport("libGL.so.1")]
    public static partial void glStencilFunc(uint func, int reference, uint mask);

    [LibraryImport("libGL.so.1")]
    public static partial void glStencilOp(uint fail, uint zfail, uint zpass);

    /// <summary>
    /// Limits which stencil bits are written, by glClear too: with mask 0 a clear changes nothing.
    /// </summary>
    [LibraryImport("libGL.so.1")]
    public static partial void glStencilMask(uint mask);

    [LibraryImport("libGL.so.1")]
    public static partial void glClearStencil(int s);

    [LibraryImport("libGL.so.1")]
    public static partial void glClear(uint mask);

    /// <summary>
    /// Only for a pname that yields one value, since data has room for a single int.
    /// </summary>
    [LibraryImport("libGL.so.1")]
    public static partial void glGetIntegerv(uint pname, out int data);

    /// <summary>Draws from the bound vertex array's index buffer; <paramref name="offset"/> is in bytes.</summary>
    [LibraryImport("libGL.so.1")]
    public static partial void glDrawElements(uint mode, int count, uint type, nint offset);
}
