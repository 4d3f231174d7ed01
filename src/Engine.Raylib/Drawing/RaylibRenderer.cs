namespace Engine.Raylib;

/// <summary>Draws the engine's world into the window each frame: cameras and their renderers, then the UI canvases.</summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    readonly RaylibGraphics _graphics = new();
    readonly GraphicsBackend _previous;

    /// <summary>Main thread, with the window open: cameras, blits and screen reads go to the GPU from now on.</summary>
    public RaylibRenderer()
    {
        _previous = GraphicsBackend.current;
        GraphicsBackend.current = _graphics;
    }

    /// <summary>Main thread, render phase: after LateUpdate and the canvas update, before the end-of-frame coroutines.</summary>
    public void Render() => _graphics.RenderFrame();

    /// <summary>Main thread, before the window closes: GPU programs are freed and the headless device comes back.</summary>
    public void Dispose()
    {
        if (ReferenceEquals(GraphicsBackend.current, _graphics)) GraphicsBackend.current = _previous;
        _graphics.Dispose();
    }
}
