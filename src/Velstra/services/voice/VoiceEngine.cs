using System.Collections.Concurrent;
using Engine;

namespace Velstra;

/// <summary>
/// Our voice service, the one engine object of the process (<see cref="GetEngine"/>): voice messages recorded from
/// a microphone, encoded as Opus, kept in the object storage, played through engine audio and transcribed by a
/// pluggable recogniser; live rooms through the voice server (<c>serve-voice</c>). Work on other threads only
/// queues notices; <see cref="Poll"/> delivers them, in order, on the main thread. Calls answer
/// <see cref="VoiceCodes"/>. The application id and key are never logged.
/// </summary>
public sealed partial class VoiceEngine
{
    readonly ConcurrentQueue<Action> _notices = new();
    string _appId = "";
    string _appKey = "";
    string _openId = "";
    bool _initialised;
    VoiceStorage? _storage;

    internal VoiceEngine() { }

    /// <summary>The process's engine; the same object on every call.</summary>
    public static VoiceEngine GetEngine() => Facade.Process.Voice ??= new VoiceEngine();

    /// <summary>Speech-to-text behind <see cref="SpeechToText"/>; the stored transcript unless replaced.</summary>
    public static ISpeechRecognizer recognizer { get; set; } = new StoredTranscriptRecognizer();

    /// <summary>Where recordings come from; by default the emulated microphone when <c>voiceMicrophoneWav</c> is set, else OpenAL's.</summary>
    public static Func<IMicrophone?> microphoneFactory { get; set; } = DefaultMicrophone;

    public int Mode { get; private set; }

    public bool IsPaused { get; private set; }

    public event Action<int, string, int>? JoinRoomComplete;
    public event Action<int, string, int>? QuitRoomComplete;
    public event Action<int[], int>? MemberVoice;
    public event Action<int>? ApplyMessageKeyComplete;
    public event Action<int, string, string>? UploadFileComplete;
    public event Action<int, string, string>? DownloadFileComplete;
    public event Action<int, string>? PlayRecordedFileComplete;
    public event Action<int, string, string>? SpeechToTextComplete;

    /// <summary>Sets the account (application id, key) and the player's id.</summary>
    public int SetAppInfo(string appId, string appKey, string openId)
    {
        if (string.IsNullOrEmpty(appId) || string.IsNullOrEmpty(appKey) || string.IsNullOrEmpty(openId)) return VoiceCodes.BadArgument;
        (_appId, _appKey, _openId) = (appId, appKey, openId);
        return VoiceCodes.Succ;
    }

    /// <summary>Connects the message storage; the application info comes first.</summary>
    public int Init()
    {
        if (_appId.Length == 0) return VoiceCodes.AppInfoNotSet;
        if (_initialised) return VoiceCodes.Succ;
        var config = AppConst.appConfig;
        try { _storage = new VoiceStorage(ObjectStorageSettings.FromConfig(), config is { voiceBucket.Length: > 0 } ? config.voiceBucket : VoiceStorage.DefaultBucket); }
        catch (InvalidOperationException e) { Debug.LogWarning("[voice] no message storage: " + e.Message); }
        _initialised = true;
        return VoiceCodes.Succ;
    }

    public int SetMode(int mode)
    {
        if (mode is < 0 or > 4) return VoiceCodes.BadArgument;
        Mode = mode;
        return VoiceCodes.Succ;
    }

    public int Pause()
    {
        IsPaused = true;
        return VoiceCodes.Succ;
    }

    public int Resume()
    {
        IsPaused = false;
        return VoiceCodes.Succ;
    }

    /// <summary>Update phase, main thread: advances recording, playback and rooms, then delivers every queued notice in order.</summary>
    public int Poll()
    {
        if (!IsPaused)
        {
            PollRecording();
            PollPlayback();
            PollRooms();
        }
        while (_notices.TryDequeue(out var notice))
        {
            try { notice(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        return VoiceCodes.Succ;
    }

    void Post(Action notice) => _notices.Enqueue(notice);

    int Ready() => !_initialised ? (_appId.Length == 0 ? VoiceCodes.AppInfoNotSet : VoiceCodes.NotInitialised) : VoiceCodes.Succ;

    /// <summary>Stops recording and playing and closes the rooms and the storage; the process state lets it go.</summary>
    internal void Shutdown()
    {
        StopRecordingQuietly();
        StopPlayFile();
        CloseMic();
        _rooms?.Dispose();
        _rooms = null;
        _storage?.Dispose();
    }

    static IMicrophone? DefaultMicrophone()
    {
        if (AppConst.appConfig is { voiceMicrophoneWav.Length: > 0 } config)
        {
            var path = Path.IsPathRooted(config.voiceMicrophoneWav) ? config.voiceMicrophoneWav : Util.DataPath + config.voiceMicrophoneWav;
            try { return new EmulatedMicrophone(path); }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"[voice] emulated microphone {path}: {e.Message}");
                return null;
            }
        }
        return OpenAlMicrophone.TryOpen();
    }

    static CancellationTokenSource Deadline(int msTimeout) => msTimeout > 0 ? new CancellationTokenSource(msTimeout) : new CancellationTokenSource();
}
