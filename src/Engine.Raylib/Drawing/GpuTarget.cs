using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Switches drawing between the window and render textures. While drawing, coordinates are the target's pixels
/// from its bottom-left corner (the engine's screen convention); <see cref="Restore"/> hands the window back to
/// Raylib's own top-left convention.
/// </summary>
internal static class GpuTarget
{
    static bool s_inTexture;

    public static int width { get; private set; }

    public static int height { get; private set; }

    /// <summary>Makes <paramref name="target"/> (the window when null) the place geometry goes, flushing what is pending.</summary>
    public static void Begin(RenderTexture? target)
    {
        Rlgl.DrawRenderBatchActive();
        if (target is not null)
        {
            GpuTexture gpu = GpuTexture.Of(target);
            RL.BeginTextureMode(gpu.target);
            s_inTexture = true;
            (width, height) = (target.width, target.height);
        }
        else
        {
            if (s_inTexture) RL.EndTextureMode();
            s_inTexture = false;
            (width, height) = (RL.GetRenderWidth(), RL.GetRenderHeight());
        }
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, 0, height, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>Flushes and returns to the window with Raylib's projection (origin top-left), as other Raylib drawing expects.</summary>
    public static void Restore()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        GpuState.ResetStencil();
        if (s_inTexture) RL.EndTextureMode();
        s_inTexture = false;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, RL.GetRenderWidth(), RL.GetRenderHeight(), 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }
}
