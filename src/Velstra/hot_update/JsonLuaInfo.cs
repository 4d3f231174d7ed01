namespace Velstra;

/// <summary>A script entry for tools and scripts.</summary>
public class JsonLuaInfo : IJson
{
    public string? path = null;
    public string? md5 = null;
    public int size = 0;
    public int version = 1;
}
