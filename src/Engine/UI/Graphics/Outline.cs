namespace Engine;

/// <summary>A shadow in four directions (±x, ±y by <see cref="Shadow.effectDistance"/>), drawn behind the graphic as its outline.</summary>
public class Outline : Shadow
{
    protected override void AddCopies(List<UIVertex> stream)
    {
        Vector2 d = effectDistance;
        Color32 c = effectColor;
        int n = stream.Count;
        ApplyShadow(stream, c, 0, n, d.x, d.y);
        ApplyShadow(stream, c, n, 2 * n, d.x, -d.y);
        ApplyShadow(stream, c, 2 * n, 3 * n, -d.x, d.y);
        ApplyShadow(stream, c, 3 * n, 4 * n, -d.x, -d.y);
    }
}
