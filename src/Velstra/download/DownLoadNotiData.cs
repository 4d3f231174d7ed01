namespace Velstra;

/// <summary>
/// The completion record of a download, handed from the worker to the main thread; its callback (the base's
/// <see cref="NotiData.func"/>) receives this record.
/// </summary>
public class DownLoadNotiData : NotiData
{
    public string url = "";
    public string localFile = "";
    public int speed;
    public int size;
    public DownLoadEnum downLoadEnum;

    /// <summary>HTTP status of the answer (0 when none came), so callers can tell a refused range (416) from other failures.</summary>
    public int statusCode;

    /// <summary>The body was longer than the listed size allows; the transfer was stopped there.</summary>
    public bool BodyTooLong;

    public DownLoadNotiData(string name, Action<NotiData>? func, HttpDownLoad task)
        : base(name, func)
    {
        Init(task.url, task.localFile, task.size, task.speed, task.downLoadResult);
        statusCode = task.statusCode;
        BodyTooLong = task.BodyTooLong;
    }

    public DownLoadNotiData(string name, Action<NotiData>? func, string url, string localFile, int size, int speed, DownLoadEnum result)
        : base(name, func)
    {
        Init(url, localFile, size, speed, result);
    }

    public void Init(string url, string localFile, int size, int speed, DownLoadEnum downLoadEnum)
    {
        this.url = url;
        this.localFile = localFile;
        this.size = size;
        this.speed = speed;
        this.downLoadEnum = downLoadEnum;
    }
}
