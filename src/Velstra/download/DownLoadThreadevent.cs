namespace Velstra;

/// <summary>
/// A queued download ("UpdateDownload"): the task, and in the base's <see cref="ThreadEvent.func"/> the completion
/// callback, run on the main thread with the download's <see cref="DownLoadNotiData"/>.
/// </summary>
public class DownLoadThreadevent : ThreadEvent
{
    public HttpDownLoad? httpDownLoad;
}
