/*
 * Builds the UI root, loads another scene and checks that the root, its canvas and the tagged
 * layers are still there and correctly linked. The lookups run after the load, by name and by tag,
 * so they find only what survived it.
 */
using Engine;
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.shell.boot;

[Collection(ProcessStateCollection.Name)]
public sealed class FirstSceneTests
{
    [Fact]
    public void Every_layer_is_found_by_its_tag_under_the_camera_canvas_and_survives_a_scene_load()
    {
        using var player = new HeadlessPlayer();
        var root = FirstScene.CreateUIRoot();
        new GameObject(FirstScene.EventSystemName, typeof(EventSystem));
        SceneManager.RegisterBuiltIn("Next", _ => new GameObject("in next scene"));
        SceneManager.LoadScene("Next");
        player.RunFrames(2);

        var canvas = GameObject.Find(FirstScene.CanvasName)!.GetComponent<Canvas>()!;
        Assert.Equal(RenderMode.ScreenSpaceCamera, canvas.renderMode);
        // The canvas must render through the camera under the UI root, not just any camera in the
        // scene.
        Assert.Same(GameObject.Find(FirstScene.UIRootName + "/" + FirstScene.UICameraName)!.GetComponent<Camera>(), canvas.worldCamera);
        foreach (var name in PanelManager.layer_name_list)
        {
            var layer = GameObject.FindWithTag(name);
            // The name is passed as the message, so a failure tells which layer is missing.
            Assert.True(layer != null, name);
            Assert.Same(canvas.transform, layer.transform.parent);
            Assert.Equal(LayerMask.NameToLayer("UI"), layer.layer);
        }
        // Code may reach a layer by tag or by path, and both must lead to the same object.
        Assert.Same(GameObject.FindWithTag("Top"), GameObject.Find("layer/Top"));
        Assert.Equal("DontDestroyOnLoad", root.scene.name);
        // "Top" is drawn last, over every panel.
        Assert.Equal("Top", canvas.transform.GetChild(canvas.transform.childCount - 1).name);
    }
}
