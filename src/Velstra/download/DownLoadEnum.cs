namespace Velstra;

/// <summary>How a download task ended.</summary>
public enum DownLoadEnum
{
    UnKown = 0,
    OK = 1,
    Fail = 2,
    TimeOut = 3,
}
