/*
 * Checks that Object.Instantiate copies a button with a nested label and layout group, and a
 * slider with its fill. The originals get non-default settings, are cloned under the same canvas,
 * and one update runs before the copies are compared.
 */
namespace Engine.Tests.UI.Widgets;

public class UiCopyTests
{
    [Fact]
    public void Copies_of_widgets_keep_their_settings_and_inner_references()
    {
        using var ui = new UiWorld();
        Image background = ui.Add<Image>("button", 0f, 0f, 120f, 40f);
        background.color = Color.red;
        background.type = Image.Type.Filled;
        background.fillAmount = 0.25f;
        Button button = background.gameObject.AddComponent<Button>();
        button.interactable = false;
        Engine.Text label = ui.Add<Engine.Text>("label", 0f, 0f, 120f, 40f, background);
        label.text = "开始 Start";
        label.fontSize = 22;
        label.alignment = TextAnchor.MiddleCenter;
        var group = background.gameObject.AddComponent<HorizontalLayoutGroup>();
        group.padding = new RectOffset(1, 2, 3, 4);
        Slider slider = ui.Add<Slider>("slider", 0f, 100f, 200f, 20f);
        slider.fillRect = (RectTransform)ui.Add<Image>("fill", 0f, 100f, 200f, 20f, slider).transform;
        // The range is widened before the value is set, because the slider clamps its value to the
        // range.
        slider.maxValue = 10f;
        slider.value = 4f;

        Image copy = Object.Instantiate(background, ui.canvas.transform);
        Slider sliderCopy = Object.Instantiate(slider, ui.canvas.transform);
        ui.Update();

        Assert.Equal(Color.red, copy.color);
        Assert.Equal(Image.Type.Filled, copy.type);
        Assert.Equal(0.25f, copy.fillAmount);
        Assert.False(copy.GetComponent<Button>()!.interactable);
        Engine.Text labelCopy = copy.GetComponentInChildren<Engine.Text>()!;
        // The copy must own a new label, not share the original's.
        Assert.NotSame(label, labelCopy);
        Assert.Equal("开始 Start", labelCopy.text);
        Assert.Equal(22, labelCopy.fontSize);
        Assert.Equal(TextAnchor.MiddleCenter, labelCopy.alignment);
        // The padding arguments run left, right, top, bottom, so top is 3.
        Assert.Equal(3, copy.GetComponent<HorizontalLayoutGroup>()!.padding.top);
        Assert.Equal(4f, sliderCopy.value);
        // A reference into the copied hierarchy must point at the copy's own child, not at the
        // original fill.
        Assert.Same(sliderCopy.transform.GetChild(0), sliderCopy.fillRect);
        // The text has 8 characters, so 32 vertices show that the update built the copied label's
        // mesh.
        Assert.Equal(4 * labelCopy.text.Length, labelCopy.canvasRenderer.vertexCount);
    }
}
