namespace Velstra;

/// <summary>One result of the storage manager as the scripts receive it (JSON, members in this order).</summary>
public class JsonOssInfo : IJson
{
    public string? func_name;
    public string? file_name;
    public string? param;
    public bool is_exists;
}
