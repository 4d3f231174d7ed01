/*
 * Holds plain numbers in three groups: what a call returns at once (0 for success), what a
 * completion notice carries later, and the room roles. The groups overlap, so a number means
 * something only with its source.
 */
namespace Velstra;

/// <summary>Result and completion codes of the voice service, as the scripts compare them.</summary>
public static class VoiceCodes
{
    public const int Succ = 0;
    public const int AppInfoNotSet = 4098;
    public const int NotInitialised = 4105;
    public const int BadArgument = 4101;
    public const int NoMicrophone = 12291;
    public const int FileError = 12289;
    public const int NotInRoom = 8194;

    /// <summary>
    /// Notice codes start at 1, so a notice never carries Succ; MessageKeyFailed is also returned
    /// directly by calls that need the message key first.
    /// </summary>
    public const int JoinSucc = 1;
    public const int JoinTimeout = 2;
    public const int JoinServerError = 3;
    public const int JoinFailed = 4;
    public const int NetworkError = 5;
    public const int QuitSucc = 6;
    public const int MessageKeyApplied = 7;
    public const int MessageKeyTimeout = 8;
    public const int MessageKeyServerError = 9;
    public const int MessageKeyFailed = 10;
    public const int UploadSucc = 11;
    public const int UploadFailed = 12;
    public const int DownloadSucc = 13;
    public const int DownloadFailed = 14;
    public const int SpeechToTextSucc = 15;
    public const int SpeechToTextTimeout = 16;
    public const int SpeechToTextError = 17;
    public const int PlayFinished = 21;
    public const int DroppedFromRoom = 22;

    /// <summary>
    /// Roles reuse 1 and 2, which as notices are JoinSucc and JoinTimeout.
    /// </summary>
    public const int RoleAnchor = 1;
    public const int RoleAudience = 2;
}
