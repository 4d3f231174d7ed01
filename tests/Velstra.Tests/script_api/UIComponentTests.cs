/*
 * Exercises UI components inside a scripted world and checks the state they leave behind after
 * frames have run. xUnit builds a new instance of the class for each test, so each test gets its
 * own UiLuaWorld, which Dispose tears down. Tests build components, change them from C# or from a
 * script, advance the player, and then assert, because much of the work happens during a frame and
 * not on assignment. Script results travel back as Lua globals read through the world's indexer.
 * The blur test also swaps the graphics backend for a recorder that forwards calls to the previous
 * one.
 */
using Engine;
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.script_api;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// statics such as GaussianBlur.ChangeValue and the current graphics backend are shared by the
/// whole process.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class UIComponentTests : IDisposable
{
    readonly UiLuaWorld _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void An_underlined_text_uses_an_existing_line_and_its_width_follows_the_text()
    {
        // The line child is built under the name in UILineText.LineName before the script sets a
        // text. The component has to adopt it: a second line would break both the Same and the
        // Single assertion below.
        var text = _ui.Add<UILineText>("title", 0, 0, 10, 30);
        text.fontSize = 20;
        var existing = new GameObject(UILineText.LineName);
        existing.AddComponent<RectTransform>().SetParent(text.transform, false);
        existing.AddComponent<Image>();
        _ui.Run("""
            local line = Engine.GameObject.Find('title'):GetComponent(Velstra.UILineText)
            line.text = 'Underlined'
            """);
        _ui.Player.RunFrames(2);
        Assert.Same(existing, text.GetChildGameObject());
        Assert.Single(text.GetComponentsInChildren<Image>());
        Assert.True(text.preferredWidth > 50f);
        Assert.Equal(text.preferredWidth, ((RectTransform)existing.transform).sizeDelta.x);
        Assert.Equal(text.preferredWidth, text.rectTransform.sizeDelta.x);

        // Destroys the component only, not its game object, yet the line object has to go with it.
        // Destruction is checked after a frame, and with == because the local still holds a
        // reference that is not null by itself.
        Engine.Object.Destroy(text);
        _ui.Player.RunFrame();
        Assert.True(existing == null);
    }

    [Fact]
    public void A_size_limit_switches_once_and_only_on_the_limit_that_is_set()
    {
        var text = _ui.Add<Text>("text", 0, 0, 100, 20);
        var fitter = text.gameObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var limit = text.gameObject.AddComponent<TextContentSizeLimit>();
        // Only the height gets a limit. The first text is a single line meant to outgrow the 100
        // wide rectangle, so it shows that an unset width limit does not count as exceeded.
        limit.MaxHeight = 100;
        text.text = "a long line that is wider than anything";
        _ui.Player.RunFrames(2);
        Assert.False(limit.isOverMax);

        // Twelve lines pass the limit of 100 as soon as a line is taller than about 8.3 units.
        text.text = string.Join("\n", Enumerable.Repeat("line", 12));
        _ui.Player.RunFrames(2);
        Assert.True(limit.isOverMax);
        Assert.Equal(ContentSizeFitter.FitMode.Unconstrained, fitter.verticalFit);
        // MinSize serves as a marker. The text grows to 14 lines and stays over the limit, so a
        // component that switched on each frame or each change would put Unconstrained back and
        // fail the last assertion.
        fitter.verticalFit = ContentSizeFitter.FitMode.MinSize;
        text.text += "\nmore\nmore";
        _ui.Player.RunFrames(2);
        Assert.Equal(ContentSizeFitter.FitMode.MinSize, fitter.verticalFit);
    }

    [Fact]
    public void Sorting_orders_of_UI_and_3D_content_through_scripts()
    {
        var panel = _ui.Add<Image>("panel", 0, 0, 10, 10);
        var model = GameObject.CreatePrimitive(PrimitiveType.Quad);
        model.name = "model";
        // The boolean argument chooses the kind of content: true for the UI panel, false for the
        // 3D model. GetParentOrderIndex returns two values, and asked from the panel it finds the
        // panel's own transform with order 5, so the search starts at the object itself.
        _ui.Run("""
            local panel = Engine.GameObject.Find('panel')
            UIDepth.SetOrderIndex(panel, true, 5)
            UIOrder = UIDepth.GetOrderIndex(panel.transform, true)
            UIDepth.SetOrderIndex(Engine.GameObject.Find('model'), false, 7)
            ModelOrder = UIDepth.GetOrderIndex(Engine.GameObject.Find('model'), false)
            Holder, HolderOrder = UIDepth.GetParentOrderIndex(panel)
            """);
        Assert.Equal(5d, _ui["UIOrder"]);
        Assert.Equal(7d, _ui["ModelOrder"]);
        // The test adds neither a raycaster nor a canvas to the panel. Setting a UI order needs a
        // nested Canvas with overrideSorting, and the raycaster goes along with it.
        Assert.NotNull(panel.GetComponent<GraphicRaycaster>());
        Assert.True(panel.GetComponent<Canvas>()!.overrideSorting);
        Assert.Same(panel.transform, _ui["Holder"]);
        Assert.Equal(5d, _ui["HolderOrder"]);
        Engine.Object.DestroyImmediate(model);
    }

    [Fact]
    public void The_3D_rectangle_mask_makes_its_quad_with_the_stored_id_and_never_destroys_a_handed_in_material()
    {
        var mask = _ui.Add<RectMask3DForStencil>("mask", 0, 0, 40, 30);
        var material = new Material("Sprites/Default") { name = "scripts'" };
        // The id is set while no quad exists, so it has to be stored and applied later, when
        // SetMaterial creates the quad.
        mask.id = 3;
        Assert.Null(mask.m_Mask3D);
        mask.SetMaterial(material);
        var quad = mask.m_Mask3D!;
        Assert.Equal("Mask3D", quad.name);
        // The scale repeats the 40 by 30 rectangle of the mask, with a depth of 0.
        Assert.Equal(new Vector3(40, 30, 0), quad.transform.localScale);
        // The quad draws with a material of its own: the id 3 is written there, while the material
        // handed in keeps 0. Writing to the shared one would change every other user of it.
        Material drawn = quad.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.Equal(3, drawn.GetInt("_ID"));
        Assert.Equal(0, material.GetInt("_ID"));

        Engine.Object.Destroy(mask.gameObject);
        _ui.Player.RunFrame();
        // Ownership decides what dies with the mask: its own material is destroyed, the caller's
        // survives.
        Assert.True(material != null);
        Assert.True(drawn == null);
    }

    /// <summary>
    /// The expected blits are 2 plus 2 per iteration: 3 iterations give 8, none gives 2, one gives
    /// 4. Buffer sides are the screen sides shifted right, 1280 &gt;&gt; 2 = 320 and 720 &gt;&gt; 2
    /// = 180. The last row asks for a shift of 12, which would turn 720 into 0; the expected shift
    /// stops at 9, giving 2 by 1.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 1280, 720, 320, 180, 8)]
    [InlineData(2, 0, 1280, 720, 320, 180, 2)]
    [InlineData(12, 1, 1280, 720, 1280 >> 9, 720 >> 9, 4)]
    public void The_camera_blur_works_on_down_sampled_buffers_that_never_reach_size_0(int downSample, int iterations, int width, int height,
        int bufferWidth, int bufferHeight, int blits)
    {
        var blur = new GameObject("camera").AddComponent<GaussianBlur>();
        _ui.Player.RunFrame();
        // These settings are static. They are written after the component has lived through one
        // frame, and another frame passes before OnRenderImage is called by hand.
        GaussianBlur.ChangeValue = downSample;
        GaussianBlur.ChangeValue3 = iterations;
        _ui.Player.RunFrame();
        Assert.NotNull(blur.CurShader);
        var sizes = new List<(int, int)>();
        var source = new RenderTexture(width, height, 0);
        var destination = new RenderTexture(width, height, 0);
        // The recorder is installed for this one call only, so blits made by ordinary frames do
        // not enter the count.
        using (new BlitRecorder(sizes)) blur.OnRenderImage(source, destination);
        Assert.Equal(blits, sizes.Count);
        // All blits but the last write to down-sampled buffers; the last one scales back up into
        // the full-size destination.
        Assert.All(sizes.Take(blits - 1), s => Assert.Equal((bufferWidth, bufferHeight), s));
        Assert.Equal((width, height), sizes[^1]);
        Engine.Object.DestroyImmediate(blur.gameObject);
    }

    /// <summary>Records the size of each blit's destination while it is installed.</summary>
    sealed class BlitRecorder : GraphicsBackend, IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so this holds the backend that was
        /// current before the recorder replaces it.
        /// </summary>
        readonly GraphicsBackend _inner = current;
        readonly List<(int, int)> _sizes;

        public BlitRecorder(List<(int, int)> sizes)
        {
            _sizes = sizes;
            current = this;
        }

        public override int maxTextureSize => _inner.maxTextureSize;

        public override void DrawCamera(Camera camera, RenderTexture? target) => _inner.DrawCamera(camera, target);

        public override void Blit(Texture source, RenderTexture? destination, Material? material, int pass)
        {
            // Needs a destination texture, since its size is what gets recorded. The call is then
            // forwarded, so drawing goes on as usual.
            _sizes.Add((destination!.width, destination.height));
            _inner.Blit(source, destination, material, pass);
        }

        public override void ReadPixels(RenderTexture? source, int x, int y, int width, int height, Texture2D destination, int destX, int destY) =>
            _inner.ReadPixels(source, x, y, width, height, destination, destX, destY);

        public override void ReleaseTexture(Texture texture) => _inner.ReleaseTexture(texture);

        /// <summary>
        /// Puts the earlier backend back; nested recorders would have to be disposed in reverse
        /// order.
        /// </summary>
        public void Dispose() => current = _inner;
    }

    [Fact]
    public void An_effect_mask_writes_stencil_1_and_pops_it_after_its_children()
    {
        var maskImage = _ui.Add<Image>("mask", 0, 0, 50, 50);
        var mask = maskImage.gameObject.AddComponent<EffectMask>();
        _ui.Add<Image>("effect", 0, 0, 50, 50, maskImage);
        _ui.Player.RunFrame();
        Material drawn = maskImage.canvasRenderer.GetMaterial()!;
        Assert.Same(mask.c_MaskMaterial, drawn);
        // Compare Always with Replace and reference 1 stamps a 1 wherever the mask image draws,
        // whatever the stencil held before.
        Assert.Equal((1f, (float)StencilOp.Replace, (float)CompareFunction.Always), (drawn.GetFloat("_Stencil"), drawn.GetFloat("_StencilOp"), drawn.GetFloat("_StencilComp")));
        // The pop material is drawn after the children and sets the stencil to zero, so UI drawn
        // later finds no leftover mark.
        Assert.True(maskImage.canvasRenderer.hasPopInstruction);
        Material pop = maskImage.canvasRenderer.GetPopMaterial(0)!;
        Assert.Equal((float)StencilOp.Zero, pop.GetFloat("_StencilOp"));

        // Disabling has to undo all of it by the next frame: no mask material, no pop, and the
        // default graphic material again.
        mask.enabled = false;
        _ui.Player.RunFrame();
        Assert.Null(mask.c_MaskMaterial);
        Assert.False(maskImage.canvasRenderer.hasPopInstruction);
        Assert.Same(Graphic.defaultGraphicMaterial, maskImage.canvasRenderer.GetMaterial());
    }

    [Fact]
    public void Screen_templates_carry_the_shells_UI_components_with_their_settings()
    {
        const string template = """
            {"version": 1, "root": {"name": "screen", "components": [
              {"type": "RectTransform"}, {"type": "Image"}, {"type": "EffectMask"},
              {"type": "TextContentSizeLimit", "fields": {"MaxWidth": 240}}],
             "children": [{"name": "label", "components": [
              {"type": "RectTransform"}, {"type": "LinkImageText", "fields": {"text": "<a href=x>go</a>", "fontSize": 30}},
              {"type": "TextVerticalGradientThreeColor", "fields": {"MultiplyTextColor": true}}]}]}}
            """;
        // ReadTemplate yields a game object that Instantiate copies. The assertions look at the
        // copy, which shows that field values survive both steps, and the two objects have to be
        // destroyed separately.
        GameObject loaded = ObjectTreeReader.ReadTemplate("screen.prefab", System.Text.Encoding.UTF8.GetBytes(template));
        GameObject screen = Engine.Object.Instantiate(loaded);
        Assert.Equal(240f, screen.GetComponent<TextContentSizeLimit>()!.MaxWidth);
        Assert.NotNull(screen.GetComponent<EffectMask>());
        var link = screen.transform.Find("label")!.GetComponent<LinkImageText>()!;
        Assert.Equal((30, "<a href=x>go</a>"), (link.fontSize, link.text));
        Assert.True(link.GetComponent<TextVerticalGradientThreeColor>()!.MultiplyTextColor);
        Engine.Object.DestroyImmediate(screen);
        Engine.Object.DestroyImmediate(loaded);
    }
}
