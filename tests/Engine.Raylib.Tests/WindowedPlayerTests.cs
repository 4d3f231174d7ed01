/*
 * Runs WindowedPlayer's frame loop in a real window and checks how many frames it runs, in which
 * order things happen within a frame and how long frames take. Small scripts and a renderer count
 * or log their calls while Run drives them, and the tests compare those records with Run's result,
 * the captured log or the saved picture. The RL alias is needed because plain Raylib would name
 * the enclosing namespace here.
 */
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowedPlayerTests : IDisposable
{
    readonly TempFolder _temp = new();

    sealed class SquareRenderer : IRenderer
    {
        public int Frames;

        public void Render()
        {
            Frames++;
            // Raylib counts from the top-left corner, so the rectangle covers pixel (10, 10) and
            // leaves (150, 80) to the background.
            RL.DrawRectangle(0, 0, 40, 30, new Raylib_cs.Color(0, 0, 255, 255));
        }
    }

    sealed class FrameCounter : ScriptBehaviour
    {
        public int Updates;

        protected override void Update()
        {
            Updates++;
            // Quits well before the 100 frames Run is allowed, so the count it returns shows that
            // the request ended the loop.
            if (Updates == 5) Application.Quit();
        }
    }

    [WindowFact]
    public void Frames_run_the_world_draw_through_the_render_hook_and_the_last_is_saved()
    {
        var shot = _temp.Combine("shots", "last.png");
        var renderer = new SquareRenderer();
        FrameCounter counter;
        int frames;
        using (var player = new WindowedPlayer(new WindowOptions { Width = 200, Height = 100, Background = new Color32(0, 255, 0, 255) }))
        {
            player.renderer = renderer;
            counter = new GameObject("counter").AddComponent<FrameCounter>();
            frames = player.Run(maxFrames: 100, screenshotPath: shot);
        }

        // The frame that asks to quit is still drawn: the renderer is called 5 times, not 4.
        Assert.Equal((5, 5, 5), (frames, counter.Updates, renderer.Frames));
        Assert.False(Application.isPlaying);
        using var image = PngPixels.Load(shot);
        var square = image.GetPixel(10, 10);
        var background = image.GetPixel(150, 80);
        Assert.Equal((0, 0, 255), (square.Red, square.Green, square.Blue));
        Assert.Equal((0, 255, 0), (background.Red, background.Green, background.Blue));
    }

    sealed class FrameLogger : ScriptBehaviour
    {
        int _frame;

        protected override void Update()
        {
            Debug.Log("update " + ++_frame);
            // Asked for during the third update but written only after that frame is presented, so
            // it must land between "update 3" and "update 4".
            if (_frame == 3) FrameLoop.Current.startup.MarkAfterPresent("screen shown");
        }
    }

    [WindowFact]
    public void Startup_marks_are_logged_once_each_right_after_their_frame_is_presented()
    {
        using var log = new LogCapture();
        using (var player = new WindowedPlayer(new WindowOptions { Width = 64, Height = 64 }))
        {
            new GameObject("logger").AddComponent<FrameLogger>();
            player.Run(maxFrames: 5);
        }

        var lines = log.Lines.Where(l => l.StartsWith("update ") || l.StartsWith(StartupTrace.Prefix));
        Assert.Equal(["update 1", "[startup] first frame presented", "update 2", "update 3", "[startup] screen shown", "update 4", "update 5"], lines);
    }

    [WindowFact]
    public void Pacing_follows_the_target_frame_rate_on_the_real_clock()
    {
        Application.targetFrameRate = 20;
        try
        {
            using var player = new WindowedPlayer(new WindowOptions { Width = 64, Height = 64 });
            var started = player.loop.clock.now;
            player.Run(maxFrames: 6);
            // At 20 frames per second a frame takes 0.05 s, so 0.25 s is five full intervals for
            // six frames. The wide upper bound allows for a slow machine.
            Assert.InRange(player.loop.clock.now - started, 0.25, 5.0);
        }
        finally
        {
            // The rate is static and would slow down later tests if it stayed set.
            Application.targetFrameRate = -1;
        }
    }

    public void Dispose() => _temp.Dispose();
}
