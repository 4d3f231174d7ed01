namespace Velstra;

/// <summary>A work item of the download worker; <see cref="Key"/> names the operation.</summary>
public class ThreadEvent
{
    public string? Key;
    public Action<NotiData>? func;
}
