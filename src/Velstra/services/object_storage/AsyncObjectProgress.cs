namespace Velstra;

/// <summary>One transfer: its local file and object key.</summary>
public class AsyncObjectProgress
{
    public string local_file_name = "";
    public string oss_file_name = "";

    public AsyncObjectProgress(string local_file_name, string oss_file_name)
    {
        this.local_file_name = local_file_name;
        this.oss_file_name = oss_file_name;
    }
}
