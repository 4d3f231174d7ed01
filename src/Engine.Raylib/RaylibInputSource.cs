using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Reads the window's keyboard and mouse; Raylib's top-left origin becomes the engine's bottom-left.</summary>
internal sealed class RaylibInputSource : IInputSource
{
    static readonly MouseButton[] s_buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    /// <summary>Runs on the main thread once per frame, in the input phase, after the window polled its events.</summary>
    public void ReadFrame(InputFrame frame)
    {
        var height = RL.GetScreenHeight();
        var mouse = RL.GetMousePosition();
        frame.MoveMouse(new Vector2(mouse.X, height - mouse.Y));
        for (int i = 0; i < s_buttons.Length; i++)
        {
            if (RL.IsMouseButtonPressed(s_buttons[i])) frame.SetMouseButton(i, true);
            if (RL.IsMouseButtonReleased(s_buttons[i])) frame.SetMouseButton(i, false);
        }
        foreach (var (key, code) in RaylibKeyMap.Keys)
        {
            if (RL.IsKeyPressed(key)) frame.SetKey(code, true);
            if (RL.IsKeyReleased(key)) frame.SetKey(code, false);
        }
        var wheel = RL.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0) frame.Scroll(new Vector2(wheel.X, wheel.Y));
    }
}
