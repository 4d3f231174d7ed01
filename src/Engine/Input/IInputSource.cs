namespace Engine;

/// <summary>Where input comes from: the window, or events a test injects.</summary>
public interface IInputSource
{
    /// <summary>
    /// Runs on the main thread once per frame, in the input phase: reports to <paramref name="frame"/> what changed
    /// since the last call (positions in pixels from the bottom-left corner of the screen).
    /// </summary>
    void ReadFrame(InputFrame frame);
}
