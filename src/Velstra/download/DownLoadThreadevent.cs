namespace Velstra;

/// <summary>A queued download ("UpdateDownload"): the task and the completion callback run on the main thread.</summary>
public class DownLoadThreadevent : ThreadEvent
{
    public new Action<DownLoadNotiData>? func;
    public HttpDownLoad? httpDownLoad;
}
