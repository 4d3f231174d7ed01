/*
 * Mirrors the GPU's stencil, colour-mask and scissor settings in static fields and touches the GPU
 * when a request differs from them. ApplyStencil and ResetStencil both go through Set, while Clip
 * handles the scissor on its own. Each change first flushes Raylib's queued geometry, which would
 * otherwise be drawn under the new state. The mirror holds only if these settings are changed
 * through here, or put back as ClearStencil does.
 */
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Stencil, colour-mask and scissor state for a material and a clip rectangle. State changes flush Raylib's batch,
/// so they are applied only when they differ from what is set.
/// </summary>
internal static class GpuState
{
    struct Stencil
    {
        public CompareFunction compare;
        public int reference;
        public StencilOp op;
        public int readMask;
        public int writeMask;
        public ColorWriteMask colors;
    }

    /// <summary>
    /// Matches a new GL context: stencil test off, all colour channels written, no scissor.
    /// </summary>
    static Stencil s_stencil = new() { compare = CompareFunction.Disabled, colors = ColorWriteMask.All };
    static bool s_scissor;
    static Rect s_scissorRect;

    /// <summary>Stencil test and colour writes from a material's "_Stencil*" and "_ColorMask" floats (none: off, all colours).</summary>
    public static void ApplyStencil(Material material)
    {
        var wanted = new Stencil { compare = CompareFunction.Disabled, colors = ColorWriteMask.All };
        if (material.HasProperty("_StencilComp"))
        {
            wanted.compare = (CompareFunction)material.GetInt("_StencilComp");
            wanted.reference = material.GetInt("_Stencil");
            wanted.op = (StencilOp)material.GetInt("_StencilOp");
            // An absent mask property means all eight stencil bits take part.
            wanted.readMask = material.HasProperty("_StencilReadMask") ? material.GetInt("_StencilReadMask") : 255;
            wanted.writeMask = material.HasProperty("_StencilWriteMask") ? material.GetInt("_StencilWriteMask") : 255;
        }
        if (material.HasProperty("_ColorMask")) wanted.colors = (ColorWriteMask)material.GetInt("_ColorMask");
        Set(wanted);
    }

    public static void ResetStencil() => Set(new Stencil { compare = CompareFunction.Disabled, colors = ColorWriteMask.All });

    /// <summary>Scissor to a rectangle in target pixels (bottom-left origin), or none.</summary>
    public static void Clip(bool clipped, Rect rect)
    {
        // With clipping off before and after, the rectangle is irrelevant and a different one
        // costs no flush.
        if (clipped == s_scissor && (!clipped || rect == s_scissorRect)) return;
        Rlgl.DrawRenderBatchActive();
        s_scissor = clipped;
        s_scissorRect = rect;
        if (!clipped)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        // Rounds outward so partly covered pixels stay visible: 10.3 to 20.2 gives x = 10 and
        // width 21 - 10 = 11. An inverted rectangle becomes empty, since GL rejects a negative
        // size.
        int x = (int)MathF.Floor(rect.xMin), y = (int)MathF.Floor(rect.yMin);
        int w = Math.Max(0, (int)MathF.Ceiling(rect.xMax) - x), h = Math.Max(0, (int)MathF.Ceiling(rect.yMax) - y);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
    }

    static void Set(in Stencil wanted)
    {
        if (Same(wanted, s_stencil)) return;
        Rlgl.DrawRenderBatchActive();
        s_stencil = wanted;
        if (wanted.compare == CompareFunction.Disabled)
        {
            NativeMethods.glDisable(NativeMethods.GL_STENCIL_TEST);
        }
        else
        {
            NativeMethods.glEnable(NativeMethods.GL_STENCIL_TEST);
            // GL's compare functions run NEVER .. ALWAYS in the order of CompareFunction.Never .. Always.
            NativeMethods.glStencilFunc(NativeMethods.GL_NEVER + (uint)wanted.compare - 1, wanted.reference, (uint)wanted.readMask);
            // The first two arguments cover a failed stencil test and a failed depth test, so the
            // buffer changes just where a pixel passes both.
            NativeMethods.glStencilOp(NativeMethods.GL_KEEP, NativeMethods.GL_KEEP, GlOp(wanted.op));
            NativeMethods.glStencilMask((uint)wanted.writeMask);
        }
        // Applied whether or not the stencil test is on, since a material can limit colour
        // channels without it.
        ColorWriteMask c = wanted.colors;
        Rlgl.ColorMask((c & ColorWriteMask.Red) != 0, (c & ColorWriteMask.Green) != 0, (c & ColorWriteMask.Blue) != 0, (c & ColorWriteMask.Alpha) != 0);
    }

    /// <summary>
    /// With the test disabled in both, reference, operation and masks have no effect and are not
    /// compared.
    /// </summary>
    static bool Same(in Stencil a, in Stencil b) =>
        a.compare == b.compare && a.colors == b.colors
        && (a.compare == CompareFunction.Disabled || (a.reference == b.reference && a.op == b.op && a.readMask == b.readMask && a.writeMask == b.writeMask));

    /// <summary>
    /// Keep, and any value not listed, leaves the stencil buffer as it is.
    /// </summary>
    static uint GlOp(StencilOp op) => op switch
    {
        StencilOp.Zero => NativeMethods.GL_ZERO,
        StencilOp.Replace => NativeMethods.GL_REPLACE,
        StencilOp.IncrementSaturate => NativeMethods.GL_INCR,
        StencilOp.DecrementSaturate => NativeMethods.GL_DECR,
        StencilOp.Invert => NativeMethods.GL_INVERT,
        StencilOp.IncrementWrap => NativeMethods.GL_INCR_WRAP,
        StencilOp.DecrementWrap => NativeMethods.GL_DECR_WRAP,
        _ => NativeMethods.GL_KEEP,
    };

    /// <summary>Clears the stencil buffer of the current target (the whole target, whatever the scissor).</summary>
    public static void ClearStencil()
    {
        Rlgl.DrawRenderBatchActive();
        // A GL clear obeys both the scissor and the stencil write mask, so both are lifted for it
        // and then put back to the mirrored values. The scissor rectangle itself stays set in GL,
        // so enabling the test again is enough.
        bool scissor = s_scissor;
        if (scissor) Rlgl.DisableScissorTest();
        NativeMethods.glStencilMask(0xFF);
        NativeMethods.glClearStencil(0);
        NativeMethods.glClear(NativeMethods.GL_STENCIL_BUFFER_BIT);
        NativeMethods.glStencilMask((uint)s_stencil.writeMask);
        if (scissor) Rlgl.EnableScissorTest();
    }
}
