namespace Engine;

/// <summary>One character of generated text: where its cursor sits (x at its left, y at its line's top) and how far it advances.</summary>
public struct UICharInfo
{
    public Vector2 cursorPos;
    public float charWidth;
}
