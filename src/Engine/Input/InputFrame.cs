namespace Engine;

/// <summary>What an <see cref="IInputSource"/> reports for one frame. Positions in pixels from the bottom-left corner.</summary>
public sealed class InputFrame
{
    readonly InputState _state;

    internal InputFrame(InputState state) => _state = state;

    public void MoveMouse(Vector2 position) => _state.MoveMouse(position);

    /// <summary>Button 0 is the left button, 1 the right, 2 the middle.</summary>
    public void SetMouseButton(int button, bool pressed) => _state.SetKey(InputState.MouseSlot(button), pressed);

    public void SetKey(KeyCode key, bool pressed) => _state.SetKey((int)key, pressed);

    public void Scroll(Vector2 delta) => _state.Scroll(delta);

    /// <summary>Text typed since the last frame, in the order it was typed.</summary>
    public void AddText(string text) => _state.AddText(text);

    /// <summary>A finger began, moved, ended or was cancelled at <paramref name="position"/>.</summary>
    public void Touch(int fingerId, TouchPhase phase, Vector2 position) => _state.ReportTouch(fingerId, phase, position);
}
