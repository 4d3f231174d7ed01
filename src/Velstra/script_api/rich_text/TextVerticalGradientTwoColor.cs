using Engine;

namespace Velstra;

/// <summary>Colours each character of a text from <see cref="colorTop"/> at its top to <see cref="colorBottom"/> at its bottom.</summary>
public class TextVerticalGradientTwoColor : BaseMeshEffect
{
    static readonly List<UIVertex> s_stream = new();

    [SerializeField] public Color colorTop { get; set; } = Color.red;

    [SerializeField] public Color colorBottom { get; set; } = Color.green;

    /// <summary>Main thread, canvas update.</summary>
    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        List<UIVertex> stream = s_stream;
        vh.GetUIVertexStream(stream);
        Color32 top = colorTop, bottom = colorBottom;
        for (int s = 0; s + 5 < stream.Count; s += 6)
        {
            for (int k = 0; k < 6; k++)
            {
                UIVertex v = stream[s + k];
                v.color = k is 0 or 1 or 5 ? top : bottom;
                stream[s + k] = v;
            }
        }
        vh.Clear();
        vh.AddUIVertexTriangleStream(stream);
        stream.Clear();
    }
}
