namespace Velstra;

/// <summary>A file the silent downloader still has to fetch; keyed by <see cref="abName"/>.</summary>
public class SilenceData
{
    /// <summary>Full URL to fetch, with any version query.</summary>
    public string file_url;

    /// <summary>Relative path in the data path ("asset/login.rbnd").</summary>
    public string abName;

    /// <summary>Expected size in KiB.</summary>
    public int size;

    public string md5;
    public SilenceState state = SilenceState.Wait;

    public SilenceData(string file_url, string abName, int size, string md5)
    {
        this.file_url = file_url;
        this.abName = abName;
        this.size = size;
        this.md5 = md5;
    }
}
