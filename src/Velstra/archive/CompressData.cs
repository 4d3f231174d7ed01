namespace Velstra;

/// <summary>One planned pack archive group of a source folder: its files and their sizes in KiB.</summary>
public sealed class CompressData
{
    /// <summary>A group is full once it holds this many KiB.</summary>
    public const float MaxSize = 10240;

    public string ab_name;
    public string dir_name;
    public Dictionary<string, float> files_info = new();
    public List<string> files = new();
    public float size;

    public CompressData()
        : this("Default", "")
    {
    }

    public CompressData(string ab_name, string dir_name)
    {
        this.ab_name = ab_name;
        this.dir_name = dir_name;
    }

    public bool is_full => size >= MaxSize;

    public void AddFile(string file, float size)
    {
        files_info[file] = size;
        files.Add(file);
        this.size += size;
    }

    /// <summary>Group name, folder name, then each file's bare name, separated by "|".</summary>
    public string GetInfoString() =>
        string.Join('|', files.Select(Path.GetFileNameWithoutExtension).Prepend(dir_name).Prepend(ab_name));
}
