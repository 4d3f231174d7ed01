namespace Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Velstra";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Resizable { get; init; } = true;

    /// <summary>Colour the frame is cleared to before anything is drawn.</summary>
    public Color Background { get; init; } = new(0.1f, 0.1f, 0.12f, 1f);
}
