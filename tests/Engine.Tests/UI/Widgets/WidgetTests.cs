/*
 * Drives buttons, toggles, sliders and dropdowns with simulated mouse input and checks their
 * values, callbacks and visuals. Each test builds its widgets in its own UiWorld and updates the
 * layout before the first input, so that pointer positions meet finished rectangles. Press, MoveTo
 * and Release each run a player frame, in which the event system handles the input. Callbacks are
 * collected in lists, which lets the tests check their order and also that nothing was raised.
 */
namespace Engine.Tests.UI.Widgets;

public class WidgetTests
{
    [Fact]
    public void Button_click_raises_on_click_unless_not_interactable_and_listeners_can_be_removed()
    {
        using var ui = new UiWorld();
        Image image = ui.Add<Image>("button", 0f, 0f, 100f, 40f);
        Button button = image.gameObject.AddComponent<Button>();
        var calls = new List<string>();
        // The delegate is kept in a variable so that the same one can be passed to RemoveListener
        // later.
        Action first = () => calls.Add("first");
        button.onClick.AddListener(first);
        button.onClick.AddListener(() => calls.Add("second"));
        ui.Update();
        ui.Click(50f, 20f);
        Assert.Equal(new[] { "first", "second" }, calls);

        button.onClick.RemoveListener(first);
        ui.Click(50f, 20f);
        Assert.Equal(new[] { "first", "second", "second" }, calls);

        button.interactable = false;
        ui.Click(50f, 20f);
        Assert.Equal(3, calls.Count);
        // The tint is applied to the canvas renderer, so it is read there and not from the image's
        // own colour.
        Assert.Equal(ColorBlock.defaultColorBlock.disabledColor, image.canvasRenderer.GetColor());

        // The button is switched back on first, so that the next click is blocked by the canvas
        // group alone.
        button.interactable = true;
        CanvasGroup group = image.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        ui.Click(50f, 20f);
        Assert.Equal(3, calls.Count);
        button.onClick.RemoveAllListeners();
        Assert.Equal(0, button.onClick.listenerCount);
    }

    [Fact]
    public void Pressing_a_button_tints_its_graphic_over_the_fade()
    {
        using var ui = new UiWorld();
        Image image = ui.Add<Image>("button", 0f, 0f, 100f, 40f);
        Button button = image.gameObject.AddComponent<Button>();
        ui.Update();
        ui.MoveTo(50f, 20f);
        ui.Press(50f, 20f);
        // The colour fades in over time; these frames let the fade finish before the exact
        // comparison.
        ui.player.RunFrames(10);
        Assert.Equal(ColorBlock.defaultColorBlock.pressedColor, image.canvasRenderer.GetColor());
        Assert.Same(button.gameObject, ui.events.currentSelectedGameObject);
    }

    [Fact]
    public void Toggles_flip_on_click_and_a_group_keeps_one_on()
    {
        using var ui = new UiWorld();
        ToggleGroup group = ui.Add<ToggleGroup>("group", 0f, 0f, 300f, 50f);
        // Builds a toggle on a background image with a check mark on top. The check mark is no
        // raycast target, so the pointer hits the background that carries the toggle.
        Toggle MakeToggle(string name, float x)
        {
            Image background = ui.Add<Image>(name, x, 0f, 50f, 50f);
            Toggle t = background.gameObject.AddComponent<Toggle>();
            t.graphic = ui.Add<Image>(name + "Check", x + 10f, 10f, 30f, 30f, background);
            t.graphic.raycastTarget = false;
            t.group = group;
            return t;
        }
        Toggle a = MakeToggle("a", 0f), b = MakeToggle("b", 100f);
        var changes = new List<string>();
        a.onValueChanged.AddListener(on => changes.Add($"a={on}"));
        b.onValueChanged.AddListener(on => changes.Add($"b={on}"));
        ui.Update();

        ui.Click(25f, 25f);
        ui.Click(125f, 25f);
        // Clicking the only toggle that is on does not switch it off.
        ui.Click(125f, 25f);
        // The first click turns a on. The second turns b on, and the group switches a off before b
        // reports its change. The third adds nothing.
        Assert.Equal(new[] { "a=True", "a=False", "b=True" }, changes);
        Assert.False(a.isOn);
        Assert.True(b.isOn);
        // The check mark fades out, so its alpha is read after some frames.
        ui.player.RunFrames(10);
        Assert.Equal(0f, a.graphic!.canvasRenderer.GetAlpha());

        // The group now lets its last toggle go off. Setting b.isOn raises the fourth change, and
        // SetIsOnWithoutNotify then adds none.
        group.allowSwitchOff = true;
        b.isOn = false;
        Assert.False(group.AnyTogglesOn());
        a.SetIsOnWithoutNotify(true);
        Assert.Equal(4, changes.Count);
    }

    [Fact]
    public void Slider_press_and_drag_set_the_value_and_move_fill_and_handle()
    {
        using var ui = new UiWorld();
        Image background = ui.Add<Image>("slider", 100f, 0f, 200f, 20f);
        Slider slider = background.gameObject.AddComponent<Slider>();
        Image fill = ui.Add<Image>("fill", 100f, 0f, 200f, 20f, background);
        slider.fillRect = (RectTransform)fill.transform;
        slider.minValue = 0f;
        slider.maxValue = 10f;
        slider.wholeNumbers = true;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        ui.Update();

        // The slider spans x 100 to 300, so x 160 is 60 / 200 of the 0 to 10 range, which is 3. In
        // the same way x 260 gives 8, and x 400 lies past the end and is held at 10.
        ui.Press(160f, 10f);
        Assert.Equal(3f, slider.value);
        ui.MoveTo(260f, 10f);
        ui.MoveTo(400f, 10f);
        ui.Release();
        Assert.Equal(10f, slider.value);
        Assert.Equal(new[] { 3f, 8f, 10f }, values);
        // The fill follows the value through its right anchor, which holds the value as a fraction
        // of the range.
        Assert.Equal(1f, ((RectTransform)fill.transform).anchorMax.x);

        slider.SetValueWithoutNotify(5f);
        // A silent change still moves the fill to 5 / 10, but the list of callbacks stays at
        // three.
        Assert.Equal(0.5f, ((RectTransform)fill.transform).anchorMax.x, 4);
        Assert.Equal(3, values.Count);
        slider.value = -4f;
        Assert.Equal(0f, slider.value);
    }

    [Fact]
    public void Dropdown_opens_a_list_on_top_and_choosing_an_item_sets_the_value_and_closes_it()
    {
        using var ui = new UiWorld();
        Image box = ui.Add<Image>("dropdown", 100f, 500f, 200f, 30f);
        Dropdown dropdown = box.gameObject.AddComponent<Dropdown>();
        Engine.Text caption = ui.Add<Engine.Text>("caption", 100f, 500f, 200f, 30f, box);
        // Without this the caption would cover the box and take the pointer hit itself.
        caption.raycastTarget = false;
        dropdown.captionText = caption;
        dropdown.AddOptions(new List<string> { "Low", "Medium", "High" });
        var chosen = new List<int>();
        dropdown.onValueChanged.AddListener(chosen.Add);
        // Stands well away from the dropdown, so a hit at its centre tells whether the blocker
        // lies on top.
        Image other = ui.Add<Image>("other", 600f, 100f, 50f, 50f);
        ui.Update();
        Assert.Equal("Low", caption.text);

        ui.Click(200f, 515f);
        Assert.True(dropdown.IsExpanded);
        // The list has just been created by the click and needs a layout pass before its items can
        // be hit.
        ui.Update();
        // Items hang below the box, 30 units each; the third is at y 410..440.
        Assert.Equal("Item 2: High", ui.HitsAt(200f, 425f)[0].gameObject!.name);
        // The blocker covers everything else.
        Assert.Equal("Blocker", ui.HitsAt(625f, 125f)[0].gameObject!.name);
        ui.Click(200f, 425f);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.value);
        Assert.Equal("High", caption.text);
        Assert.Equal(new[] { 2 }, chosen);

        ui.Click(200f, 515f);
        ui.Update();
        // A click on the blocker closes the list without choosing, so no second change is
        // recorded.
        ui.Click(625f, 125f);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(new[] { 2 }, chosen);
        Assert.True(other);
    }

    [Fact]
    public void Dropdown_builds_its_list_from_a_template_when_it_has_one()
    {
        using var ui = new UiWorld();
        Image box = ui.Add<Image>("dropdown", 100f, 500f, 200f, 30f);
        Dropdown dropdown = box.gameObject.AddComponent<Dropdown>();
        Image template = ui.Add<Image>("Template", 100f, 380f, 200f, 120f, box);
        Image item = ui.Add<Image>("Item", 100f, 470f, 200f, 30f, template);
        item.gameObject.AddComponent<Toggle>();
        // The label must not take hits: its name also starts with "Item" and would satisfy the
        // search below.
        ui.Add<Engine.Text>("Item Label", 100f, 470f, 200f, 30f, item).raycastTarget = false;
        // The template stays inactive, as the last check confirms; the open list is a separate set
        // of objects.
        template.gameObject.SetActive(false);
        dropdown.template = (RectTransform)template.transform;
        dropdown.options = new List<DropdownOption> { new("One"), new("Two") };
        ui.Update();

        ui.Click(200f, 515f);
        ui.Update();
        Assert.True(dropdown.IsExpanded);
        // The items are 30 high and start at the box's lower edge, y 500. The first covers 470 to
        // 500 and the second 440 to 470, so y 455 falls on the second.
        GameObject hit = ui.HitsAt(200f, 455f).First(h => h.gameObject!.name.StartsWith("Item")).gameObject!;
        Assert.Equal("Item 1: Two", hit.name);
        Assert.Equal("Two", hit.GetComponentInChildren<Engine.Text>()!.text);
        ui.Click(200f, 455f);
        Assert.Equal(1, dropdown.value);
        Assert.False(dropdown.IsExpanded);
        Assert.False(template.gameObject.activeSelf);
    }
}
