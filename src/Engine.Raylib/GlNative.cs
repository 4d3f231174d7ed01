using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>The one OpenGL call Raylib does not wrap: the renderer's name.</summary>
internal static partial class GlNative
{
    const uint GL_RENDERER = 0x1F01;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint glGetString(uint name);

    /// <summary>The renderer string of the current context (e.g. "llvmpipe (LLVM 15.0.6, 256 bits)"), or null.</summary>
    public static string? RendererName()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var text = glGetString(GL_RENDERER);
            return text == 0 ? null : Marshal.PtrToStringUTF8(text);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
