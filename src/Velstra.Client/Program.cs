using Engine;
using Engine.Raylib;
using Velstra.Client.Gallery;

namespace Velstra.Client;

public static class Program
{
    /// <summary>Exit codes: 0 done, 1 the player could not run (no display) or the screenshot not be written, 2 bad options, package or folders, 3 the game could not boot.</summary>
    public static int Main(string[] args)
    {
        BootWarmUp.Start();
        var parse = ClientCommandLine.Build(Run).Parse(args);
        var errors = ClientCommandLine.Errors(parse);
        foreach (var error in errors) Console.Error.WriteLine("error: " + error);
        return errors.Count > 0 ? 2 : parse.Invoke();
    }

    internal static int Run(ClientOptions options)
    {
        try
        {
            Application.Configure(options.ToPlatformOptions());
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 2;
        }

        int frames;
        try
        {
            frames = options.Headless ? RunHeadless(options) : RunWindowed(options);
        }
        catch (InvalidOperationException e) when (!options.Headless)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        catch (IOException e) when (options.Screenshot is not null)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
        Console.Out.WriteLine($"Velstra client ({Application.platform}) stopped after {frames} frames");
        return ClientBoot.StopReason == null ? 0 : 3;
    }

    // Frames keep pace with real time, as in the window: the game's file and network reads finish on real threads,
    // so a headless run must give them the same time a player would. --frames ends the run after that many.
    static int RunHeadless(ClientOptions options)
    {
        using var player = new HeadlessPlayer();
        EmulatedDevice.Register(headless: true);
        CreateFirstScene(options);

        var wallClock = new RealClock();
        int frames = 0;
        // One frame at a time, so that each waits for its moment; zero frames run means the game asked to quit.
        while (frames < (options.Frames ?? int.MaxValue) && ClientBoot.StopReason == null && player.RunUntilQuit(1) == 1)
        {
            frames++;
            wallClock.WaitUntil(frames * player.step);
        }
        return frames;
    }

    static int RunWindowed(ClientOptions options)
    {
        using var player = new WindowedPlayer(new WindowOptions { Title = "Velstra" });
        EmulatedDevice.Register(headless: false);
        CreateFirstScene(options);
        return player.Run(options.Frames, options.Screenshot, options.ScreenshotFrames);
    }

    static void CreateFirstScene(ClientOptions options)
    {
        Facade.Process.Development = new DevelopmentOptions { DebugPort = options.DebugPort, DebugWait = options.DebugWait, FrameOverlay = options.Overlay };
        if (options.Scene == UIGallery.SceneName) UIGallery.Build();
        else ClientBoot.CreateFirstScene(options.Cdn, options.Scripts);
    }
}
