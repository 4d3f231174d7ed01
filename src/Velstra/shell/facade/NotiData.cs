namespace Velstra;

/// <summary>Base record of queued work and of completion records handed back to the main thread.</summary>
public class NotiData
{
    public string evName;
    public Action<NotiData>? func;

    public NotiData(string name, Action<NotiData>? func = null)
    {
        evName = name;
        this.func = func;
    }
}
