namespace Velstra;

/// <summary>Where a file of the silent downloader stands.</summary>
public enum SilenceState
{
    Wait = 0,
    Downloading = 1,
    Finish = 2,
}
