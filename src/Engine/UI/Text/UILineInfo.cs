namespace Engine;

/// <summary>One line of generated text: its first character, its height and the y of its top.</summary>
public struct UILineInfo
{
    public int startCharIdx;
    public int height;
    public float topY;
    public float leading;
}
