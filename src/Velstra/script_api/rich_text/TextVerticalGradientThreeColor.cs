using Engine;

namespace Velstra;

/// <summary>
/// Splits each character of a text into an upper and a lower half coloured <see cref="colorTop"/> →
/// <see cref="colorCenter"/> → <see cref="colorBottom"/>; with <see cref="MultiplyTextColor"/> the colours are
/// multiplied with the text's own.
/// </summary>
public class TextVerticalGradientThreeColor : BaseMeshEffect
{
    static readonly List<UIVertex> s_stream = new();

    [SerializeField] public Color colorTop { get; set; } = Color.red;

    [SerializeField] public Color colorCenter { get; set; } = Color.blue;

    [SerializeField] public Color colorBottom { get; set; } = new(0f, 0f, 0f, 0f);

    [SerializeField] public bool MultiplyTextColor { get; set; }

    /// <summary>Main thread, canvas update: eight vertices and four triangles per character.</summary>
    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        List<UIVertex> stream = s_stream;
        vh.GetUIVertexStream(stream);
        vh.Clear();
        Color32 top = colorTop, center = colorCenter, bottom = colorBottom;
        for (int s = 0; s + 5 < stream.Count; s += 6)
        {
            UIVertex tl = stream[s], tr = stream[s + 1], br = stream[s + 3], bl = stream[s + 4];
            UIVertex lm = Middle(tl, bl), rm = Middle(tr, stream[s + 2]);
            lm.color = Tint(center, Mix(tl.color, bl.color));
            rm.color = Tint(center, Mix(tr.color, stream[s + 2].color));
            tl.color = Tint(top, tl.color);
            tr.color = Tint(top, tr.color);
            br.color = Tint(bottom, br.color);
            bl.color = Tint(bottom, bl.color);
            int i = vh.currentVertCount;
            vh.AddVert(tl);
            vh.AddVert(tr);
            vh.AddVert(rm);
            vh.AddVert(lm);
            vh.AddVert(lm);
            vh.AddVert(rm);
            vh.AddVert(br);
            vh.AddVert(bl);
            vh.AddTriangle(i, i + 1, i + 2);
            vh.AddTriangle(i + 2, i + 3, i);
            vh.AddTriangle(i + 4, i + 5, i + 6);
            vh.AddTriangle(i + 6, i + 7, i + 4);
        }
        stream.Clear();
    }

    Color32 Tint(Color32 gradient, Color32 own) => MultiplyTextColor ? Multiply(gradient, own) : gradient;

    /// <summary>Channel products over 255, so white keeps a colour as it is.</summary>
    public static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(a.r * b.r / 255), (byte)(a.g * b.g / 255), (byte)(a.b * b.b / 255), (byte)(a.a * b.a / 255));

    static Color32 Mix(Color32 a, Color32 b) =>
        new((byte)((a.r + b.r) / 2), (byte)((a.g + b.g) / 2), (byte)((a.b + b.b) / 2), (byte)((a.a + b.a) / 2));

    static UIVertex Middle(UIVertex a, UIVertex b)
    {
        UIVertex m = a;
        m.position = (a.position + b.position) * 0.5f;
        m.normal = (a.normal + b.normal) * 0.5f;
        m.uv0 = (a.uv0 + b.uv0) * 0.5f;
        m.uv1 = (a.uv1 + b.uv1) * 0.5f;
        return m;
    }
}
