/*
 * Checks rectangle clipping by RectMask2D and stencil masking by Mask. Each test nests images in
 * its own UiWorld and runs ui.Update(), then inspects clip rectangles, materials and the order of
 * the canvas draw list. A stencil mask is expected to draw before its children to mark the stencil
 * and again after them to clear its mark. The clipping test and the first stencil test also
 * raycast, so that hidden parts are shown to take no hits.
 */
namespace Engine.Tests.UI.Masks;

public class MaskTests
{
    [Fact]
    public void Rect_mask_clips_children_intersects_nested_masks_and_limits_hits()
    {
        using var ui = new UiWorld();
        Image outer = ui.Add<Image>("outer", 0f, 0f, 200f, 200f);
        outer.gameObject.AddComponent<RectMask2D>();
        Image inner = ui.Add<Image>("inner", 100f, 100f, 200f, 200f, outer);
        inner.gameObject.AddComponent<RectMask2D>();
        // In screen pixels outer covers 0 to 200, inner 100 to 300 and content 50 to 350 on both
        // axes. Their intersection is 100 to 200, which is the expected clip rectangle.
        Image content = ui.Add<Image>("content", 50f, 50f, 300f, 300f, inner);
        Image outside = ui.Add<Image>("outside", 250f, 0f, 40f, 40f, outer);
        ui.Update();

        Assert.True(content.canvasRenderer.hasRectClipping);
        Assert.Equal(new Rect(100f, 100f, 100f, 100f), content.canvasRenderer.clipRect);
        // A RectMask2D clips its descendants and leaves the graphic on its own object unclipped.
        Assert.False(outer.canvasRenderer.hasRectClipping);
        // Wholly outside its mask: culled, not drawn, not hit.
        Assert.True(outside.canvasRenderer.cull);
        Assert.DoesNotContain(ui.canvas.drawList.commands.ToArray(), c => c.renderer == outside.canvasRenderer);
        // The point lies inside the culled image (x 250 to 290) but right of outer's edge at 200,
        // so nothing at all may be hit.
        Assert.Empty(ui.HitsAt(270f, 20f));
        // Content is hit inside the clip, not in the part the masks hide.
        Assert.Equal("content", ui.HitsAt(150f, 150f)[0].gameObject!.name);
        // This point is inside both content and inner, so it is outer's clip that must reject it.
        Assert.DoesNotContain(ui.HitsAt(250f, 250f), h => h.gameObject!.name == "content");

        CanvasDrawCommand command = ui.canvas.drawList.commands.ToArray().Single(c => c.renderer == content.canvasRenderer);
        Assert.True(command.clipped);
        Assert.Equal(new Rect(100f, 100f, 100f, 100f), command.clipRect);
    }

    [Fact]
    public void Stencil_mask_writes_then_children_test_then_unmask_pops_and_materials_are_released()
    {
        using var ui = new UiWorld();
        // The count is compared with its own starting value at the end, so the test does not
        // depend on stencil materials that already exist.
        int before = StencilMaterial.Count;
        Image maskImage = ui.Add<Image>("mask", 0f, 0f, 100f, 100f);
        Mask mask = maskImage.gameObject.AddComponent<Mask>();
        mask.showMaskGraphic = false;
        Image child = ui.Add<Image>("child", 50f, 50f, 200f, 200f, maskImage);
        Image after = ui.Add<Image>("after", 300f, 0f, 10f, 10f);
        ui.Update();

        CanvasDrawCommand[] commands = ui.canvas.drawList.commands.ToArray();
        // The mask image appears twice: first to write the stencil, then, after its child, to pop
        // it. The sibling that follows is drawn once the stencil is cleared.
        Assert.Equal(new[] { "mask", "child", "mask", "after" }, commands.Select(c => c.renderer.gameObject.name));
        Material write = commands[0].material, test = commands[1].material, pop = commands[2].material;
        Assert.Equal((float)StencilOp.Replace, write.GetFloat("_StencilOp"));
        Assert.Equal((float)CompareFunction.Always, write.GetFloat("_StencilComp"));
        // A colour mask of 0 keeps the hidden mask graphic out of the picture while it still
        // writes the stencil.
        Assert.Equal(0f, write.GetFloat("_ColorMask"));
        Assert.Equal(1f, test.GetFloat("_Stencil"));
        // The child draws where the stencil equals 1, the value its mask has just written.
        Assert.Equal((float)CompareFunction.Equal, test.GetFloat("_StencilComp"));
        Assert.True(commands[2].isPop);
        Assert.Equal((float)StencilOp.Zero, pop.GetFloat("_StencilOp"));
        // The sibling is outside the mask and keeps the shared default material.
        Assert.Same(Graphic.defaultGraphicMaterial, commands[3].material);
        Assert.Equal(1, child.canvasRenderer.absoluteDepth);

        // Hits below the mask count only inside its rectangle.
        Assert.Equal("child", ui.HitsAt(75f, 75f)[0].gameObject!.name);
        // The child reaches to 250 on both axes, but the mask ends at 100, so this point misses
        // it.
        Assert.DoesNotContain(ui.HitsAt(150f, 150f), h => h.gameObject!.name == "child");

        mask.enabled = false;
        ui.Update();
        // Disabling the mask must give the child its default material back and release the stencil
        // materials. The pop command goes too, leaving mask, child and after.
        Assert.Same(Graphic.defaultGraphicMaterial, child.canvasRenderer.GetMaterial());
        Assert.Equal(before, StencilMaterial.Count);
        Assert.Equal(3, ui.canvas.drawList.commands.Length);
    }

    [Fact]
    public void Nested_stencil_masks_use_the_next_bit()
    {
        using var ui = new UiWorld();
        Image outer = ui.Add<Image>("outer", 0f, 0f, 100f, 100f);
        outer.gameObject.AddComponent<Mask>();
        Image inner = ui.Add<Image>("inner", 0f, 0f, 50f, 50f, outer);
        inner.gameObject.AddComponent<Mask>();
        Image leaf = ui.Add<Image>("leaf", 0f, 0f, 20f, 20f, inner);
        ui.Update();
        Material innerWrite = inner.canvasRenderer.GetMaterial()!;
        // The outer mask uses bit 1 and the inner one adds bit 2, so the inner reference is 1 + 2
        // = 3. Its read mask of 1 compares the outer bit alone, which confines the inner write to
        // the outer mask's area.
        Assert.Equal(3f, innerWrite.GetFloat("_Stencil"));
        Assert.Equal(1f, innerWrite.GetFloat("_StencilReadMask"));
        // The leaf must lie inside both masks, so it tests for both bits.
        Assert.Equal(3f, leaf.canvasRenderer.GetMaterial()!.GetFloat("_Stencil"));
        // The pops run in reverse order, inner before outer, so that the outer bit is still set
        // while the inner one is cleared.
        Assert.Equal(new[] { "outer", "inner", "leaf", "inner", "outer" },
            ui.canvas.drawList.commands.ToArray().Select(c => c.renderer.gameObject.name));
    }

    [Fact]
    public void A_subclass_can_replace_the_mask_material_step()
    {
        using var ui = new UiWorld();
        Image maskImage = ui.Add<Image>("mask", 0f, 0f, 100f, 100f);
        maskImage.gameObject.AddComponent<AlwaysOneMask>();
        ui.Update();
        Assert.Equal(1f, maskImage.canvasRenderer.GetMaterial()!.GetFloat("_Stencil"));
        // The marker is set nowhere but in the override below, so finding it proves that the
        // renderer uses the override's material.
        Assert.Equal(42f, maskImage.canvasRenderer.GetMaterial()!.GetFloat("_Marker"));
    }

    sealed class AlwaysOneMask : Mask
    {
        /// <summary>
        /// Skips the base method, so the stencil value is a fixed 1 and does not follow the nesting
        /// depth.
        /// </summary>
        public override Material GetModifiedMaterial(Material baseMaterial)
        {
            Material m = StencilMaterial.Add(baseMaterial, 1, StencilOp.Replace, CompareFunction.Always, ColorWriteMask.All);
            m.SetFloat("_Marker", 42f);
            return m;
        }
    }
}
