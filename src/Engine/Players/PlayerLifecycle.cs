namespace Engine;

/// <summary>What every player does when it starts and when it stops, so headless and windowed runs begin and end alike.</summary>
internal static class PlayerLifecycle
{
    /// <summary>The calling thread becomes the main thread and the player's input the engine's.</summary>
    public static void Begin(IInputSource input)
    {
        Input.source = input;
        Application.SetMainThread();
        Application.isPlaying = true;
    }

    /// <summary>OnApplicationQuit, every object destroyed, the player's input released, then the application's quitting event.</summary>
    public static void End(FrameLoop loop, IInputSource input)
    {
        try { loop.Shutdown(); }
        finally
        {
            if (ReferenceEquals(Input.source, input)) Input.source = null;
            Application.NotifyStopped();
        }
    }
}
