namespace Engine;

/// <summary>The drawing backend the frame loop calls once per frame.</summary>
public interface IRenderer
{
    /// <summary>Main thread, render phase: after LateUpdate, before the end-of-frame coroutines.</summary>
    void Render();
}
