namespace Velstra;

/// <summary>One file of an update as the scripts may describe it; the shell itself does not use it.</summary>
public class UpdateData
{
    public static int UpdateSize;

    public string _fileUrl = "";
    public string _filePath = "";
    public bool _is_necessary;
    public int _size;
}
