namespace Engine;

/// <summary>Draws a copy of the graphic's mesh behind it, offset by <see cref="effectDistance"/> in <see cref="effectColor"/>.</summary>
public class Shadow : BaseMeshEffect
{
    static readonly List<UIVertex> s_stream = new();

    Color _effectColor = new(0f, 0f, 0f, 0.5f);
    Vector2 _effectDistance = new(1f, -1f);
    bool _useGraphicAlpha = true;

    [SerializeField]
    public Color effectColor
    {
        get => _effectColor;
        set { _effectColor = value; graphic?.SetVerticesDirty(); }
    }

    [SerializeField]
    public Vector2 effectDistance
    {
        get => _effectDistance;
        set { _effectDistance = value; graphic?.SetVerticesDirty(); }
    }

    /// <summary>Multiply the shadow's alpha by each vertex's own alpha, so a fading graphic fades its shadow too.</summary>
    [SerializeField]
    public bool useGraphicAlpha
    {
        get => _useGraphicAlpha;
        set { _useGraphicAlpha = value; graphic?.SetVerticesDirty(); }
    }

    /// <summary>Main thread, canvas update: the mesh becomes the shadow copy followed by the original.</summary>
    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        List<UIVertex> stream = s_stream;
        vh.GetUIVertexStream(stream);
        AddCopies(stream);
        vh.Clear();
        vh.AddUIVertexTriangleStream(stream);
        stream.Clear();
    }

    protected virtual void AddCopies(List<UIVertex> stream) => ApplyShadow(stream, _effectColor, 0, stream.Count, _effectDistance.x, _effectDistance.y);

    /// <summary>
    /// Turns stream vertices [start, end) into the shadow (moved by x, y and coloured) and appends the untouched
    /// originals after the end of the stream, so they draw on top.
    /// </summary>
    protected void ApplyShadow(List<UIVertex> stream, Color32 color, int start, int end, float x, float y)
    {
        if (stream.Capacity < stream.Count + (end - start)) stream.Capacity = stream.Count + (end - start);
        for (int i = start; i < end; i++)
        {
            UIVertex v = stream[i];
            stream.Add(v);
            v.position = new Vector3(v.position.x + x, v.position.y + y, v.position.z);
            Color32 c = color;
            if (_useGraphicAlpha) c.a = (byte)(c.a * v.color.a / 255);
            v.color = c;
            stream[i] = v;
        }
    }
}
