namespace Velstra;

/// <summary>A bare version pair for tools and scripts.</summary>
public class JsonVersion : IJson
{
    public int version_big = 1;
    public int version_small = 1;
}
