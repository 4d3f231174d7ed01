/*
 * Holds the keys by which the controller finds commands and views. Matching is exact and the
 * spellings vary in style (UPDATE_START is "UPDATEStart"), so a literal typed from the constant's
 * name can miss.
 */
namespace Velstra;

/// <summary>Notification names sent through the facade.</summary>
public static class NotiConst
{
    public const string START_UP = "StartUp";
    public const string DISPATCH_MESSAGE = "DispatchMessage";
    public const string COPY_START = "CopyStart";
    public const string COPY_STATE = "CopyState";
    public const string UPDATE_START = "UPDATEStart";
    public const string UPDATE_STATE = "UpdateState";
    public const string UPDATE_MESSAGE = "UpdateMessage";
    public const string UPDATE_EXTRACT = "UpdateExtract";
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
    public const string UPDATE_PROGRESS = "UpdateProgress";
    public const string DOWNLOAD_FAIL = "DOWNLOAD_FAIL";
}
