using Engine;

namespace Velstra;

/// <summary>A graphic that draws nothing but takes pointer hits over its rectangle.</summary>
public class Empty4Raycast : MaskableGraphic
{
    /// <summary>Main thread, canvas update: no mesh.</summary>
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
