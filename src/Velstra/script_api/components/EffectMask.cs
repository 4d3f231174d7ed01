using Engine;

namespace Velstra;

/// <summary>
/// A stencil mask for effects: its graphic writes stencil value 1 wherever it draws, whatever masks are above, so
/// effects below it can test against 1. After its children it clears what it wrote, so UI drawn later is untouched.
/// </summary>
public class EffectMask : Mask
{
    public Material? c_MaskMaterial;
    public Material? c_UnmaskMaterial;

    /// <summary>Main thread, canvas update: the stencil variants of the mask graphic's material.</summary>
    public override Material GetModifiedMaterial(Material baseMaterial)
    {
        if (!MaskEnabled()) return baseMaterial;
        ColorWriteMask colors = showMaskGraphic ? ColorWriteMask.All : 0;
        Material mask = StencilMaterial.Add(baseMaterial, 1, StencilOp.Replace, CompareFunction.Always, colors);
        StencilMaterial.Remove(c_MaskMaterial);
        c_MaskMaterial = mask;
        Material unmask = StencilMaterial.Add(baseMaterial, 1, StencilOp.Zero, CompareFunction.Always, 0);
        StencilMaterial.Remove(c_UnmaskMaterial);
        c_UnmaskMaterial = unmask;
        CanvasRenderer renderer = graphic!.canvasRenderer;
        renderer.hasPopInstruction = true;
        renderer.popMaterialCount = 1;
        renderer.SetPopMaterial(unmask, 0);
        return mask;
    }

    /// <summary>Main thread: the mask stops applying; its stencil variants are released.</summary>
    protected override void OnDisable()
    {
        base.OnDisable();
        StencilMaterial.Remove(c_MaskMaterial);
        c_MaskMaterial = null;
        StencilMaterial.Remove(c_UnmaskMaterial);
        c_UnmaskMaterial = null;
    }
}
