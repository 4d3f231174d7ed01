/*
 * Calls the display switches on a real GameManager and checks the objects they create or toggle.
 * The constructor builds the UI root before adding the manager, since the frame-rate label is
 * placed under its top layer. Tests then inspect the scene by path or through the returned
 * reporter object.
 */
using Engine;
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.shell.boot;

/// <summary>The game manager's switches for what a developer sees: the frame-rate label and the log viewer.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class GameManagerDisplayTests : IDisposable
{
    readonly ConfiguredDesktop _app = new();
    readonly ShellScene _scene = new();
    readonly GameManager _game;

    public GameManagerDisplayTests()
    {
        FirstScene.CreateUIRoot();
        _game = AppFacade.Instance.AddManager<GameManager>(ManagerName.Game);
    }

    public void Dispose()
    {
        _scene.Dispose();
        _app.Dispose();
    }

    [Fact]
    public void The_frame_rate_label_sits_under_the_top_layer_and_shows_the_measured_rate()
    {
        // Fixes the rate, so the label's text can be compared exactly.
        Application.targetFrameRate = 60;
        _game.ShowFps();
        var label = GameObject.Find("layer/Top/Fps")!;
        // The label is read after 30 frames, half a second at 60 frames a second, so that a rate
        // has been measured.
        _scene.Player.RunFrames(30);

        Assert.Equal(new Vector3(-333f, 317f, 0f), label.transform.localPosition);
        Assert.Equal(new Vector2(200f, 80f), label.GetComponent<RectTransform>()!.sizeDelta);
        Assert.Equal("FPS: 60.00\nFull:60", label.GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_log_viewer_shows_and_hides_with_its_message_receiver()
    {
        var reporter = FirstScene.CreateReporter();
        _game.HideReporter(true);
        Assert.True(reporter.GetComponent<Reporter>()!.isShown);
        // Viewer and receiver must switch together, so both are checked in each direction.
        Assert.True(reporter.GetComponent<ReporterMessageReceiver>()!.enabled);

        _game.HideReporter(false);
        Assert.False(reporter.GetComponent<Reporter>()!.isShown);
        Assert.False(reporter.GetComponent<ReporterMessageReceiver>()!.enabled);
    }
}
