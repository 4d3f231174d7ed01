namespace Velstra;

/// <summary>The older package configuration record; the shell no longer reads it, the scripts may.</summary>
public class AppConfig : IJson
{
    public string pack_name = "qj001";
    public string cdn_url = "";
    public bool isOutServer = true;
    public bool isUpdate = false;
}
