namespace Velstra;

/// <summary>A file-list entry in memory; file maps key it by <see cref="_abName"/>.</summary>
public sealed class FileData
{
    public string _abName;
    public string _md5;

    /// <summary>Size in KiB.</summary>
    public int _size;

    public int _version;

    public FileData(string abName, string md5, int size, int version)
    {
        _abName = abName;
        _md5 = md5;
        _size = size;
        _version = version;
    }

    public FileData(FileData other)
        : this(other._abName, other._md5, other._size, other._version)
    {
    }

    /// <summary>The list record; its version stays 1 whatever this entry carries.</summary>
    public JsonAbInfo ToJson() => new() { abName = _abName, md5 = _md5, size = _size };
}
