namespace Velstra;

/// <summary>One entry of every JSON file list.</summary>
public class JsonAbInfo : IJson
{
    /// <summary>Path relative to the data path and to the platform CDN base, "/"-separated.</summary>
    public string? abName = null;

    /// <summary>32 lower-case hexadecimal digits; "" in the filter list.</summary>
    public string? md5 = null;

    /// <summary>Size in KiB by the convention of <see cref="Util.GetFileSize"/>.</summary>
    public int size = 0;

    /// <summary>Written as 1, ignored on reading.</summary>
    public int version = 1;
}
