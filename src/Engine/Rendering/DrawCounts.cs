namespace Engine;

/// <summary>
/// What a frame's render phase handed to the GPU: draws (one per sprite, mesh, particle system, blit and canvas
/// batch) and quads (triangles in pairs).
/// </summary>
public struct DrawCounts
{
    public int drawCalls;
    public int quads;

    public void Add(int quadCount)
    {
        drawCalls++;
        quads += quadCount;
    }
}
