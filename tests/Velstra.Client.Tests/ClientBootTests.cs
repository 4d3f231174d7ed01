/*
 * Checks in process that the object made at boot survives a scene change.
 */
using Engine;

namespace Velstra.Client.Tests;

[Collection(InProcessPlayerCollection.Name)]
public sealed class ClientBootTests
{
    [Fact]
    public void The_first_scene_has_a_persistent_GameManager_that_outlives_a_scene_load()
    {
        using var player = new HeadlessPlayer();
        var made = ClientBoot.CreateFirstScene(cdn: null);
        // The scene is registered under a name first, so that LoadScene can find it without any
        // bundle.
        SceneManager.RegisterBuiltIn("NextScene", _ => new GameObject("in next scene"));
        player.RunFrame();

        Assert.Same(made, GameObject.Find("GameManager"));
        Assert.Equal("DontDestroyOnLoad", made.scene.name);

        SceneManager.LoadScene("NextScene");
        // Frames have to run between the load request and the checks below.
        player.RunFrames(2);
        Assert.Equal("NextScene", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("GameManager"));
    }
}
