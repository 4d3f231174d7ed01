/*
 * Gives scripts one object for voice messages and rooms, passing calls to the engine and its
 * events back to registered Lua functions. Each event has its own VoiceHandlerList, and a private
 * On method hands the event's arguments to that list. Update first makes sure the current engine
 * is subscribed, then polls it, which raises the events. Handlers may be registered before Start,
 * since the lists belong to this component. SetGVoiceAppInfo has to follow Start and come before
 * rooms, microphone or speaker are used, because the engine refuses those until it is initialised.
 */
using Velstra.Lua.Functions;

namespace Velstra;

/// <summary>
/// Voice messages and live rooms for the scripts (registered as "VoiceManager"), on our voice service
/// (<see cref="VoiceEngine"/>). The engine object is taken when the component starts; before that every call that
/// needs it answers 4105 (not initialised) and the rest do nothing. Notices reach the script handlers only during
/// the per-frame poll. The application id and key are settings and never reach a log.
/// </summary>
public class VoiceManageer : Manager
{
    /// <summary>
    /// First values only, empty when no configuration is loaded yet; SetGVoiceAppInfo reads both
    /// account settings again.
    /// </summary>
    string appID = AppConst.appConfig?.voiceAppID ?? "";
    string appKey = AppConst.appConfig?.voiceAppKey ?? "";
    string url = AppConst.appConfig?.voiceUrl ?? "";

    /// <summary>
    /// Null until Start unless set from outside; a replacement takes effect for calls at once and
    /// for events at the next Update.
    /// </summary>
    public VoiceEngine? m_voiceengine;

    /// <summary>
    /// The lists own the handles they are given and dispose them on removal.
    /// </summary>
    readonly VoiceHandlerList _join = new();
    readonly VoiceHandlerList _quit = new();
    readonly VoiceHandlerList _memberVoice = new();
    readonly VoiceHandlerList _applyKey = new();
    readonly VoiceHandlerList _upload = new();
    readonly VoiceHandlerList _download = new();
    readonly VoiceHandlerList _play = new();
    readonly VoiceHandlerList _speechToText = new();
    /// <summary>
    /// The engine that now holds our event handlers, which may differ from m_voiceengine until the
    /// next Update; null when there is none.
    /// </summary>
    VoiceEngine? _subscribed;

    /// <summary>The configured voice server address; the service reads the same setting.</summary>
    public string ServerAddress => url;

    /// <summary>Start phase, main thread: takes the service's engine object.</summary>
    protected override void Start()
    {
        // An engine that was set beforehand is kept.
        if (m_voiceengine is null) m_voiceengine = VoiceEngine.GetEngine();
    }

    /// <summary>Update phase, main thread: polls the service; every notice reaches its handlers from here.</summary>
    protected override void Update()
    {
        // One local copy, so that the engine subscribed to is also the one polled, even if a
        // handler replaces the field meanwhile.
        var engine = m_voiceengine;
        if (engine is null) return;
        // Comes before the poll, so that notices already queued find their handlers on the first
        // frame.
        Subscribe(engine);
        engine.Poll();
    }

    /// <summary>
    /// Does nothing before Start, so a call made too early has to be repeated.
    /// </summary>
    public void SetGVoiceAppInfo(string user_id)
    {
        var engine = m_voiceengine;
        if (engine is null) return;
        // Settings are read again here: the configuration is loaded after the managers are created.
        var config = AppConst.appConfig;
        if (config is not null)
        {
            // An empty setting does not erase the value already held.
            if (config.voiceAppID.Length > 0) appID = config.voiceAppID;
            if (config.voiceAppKey.Length > 0) appKey = config.voiceAppKey;
        }
        // The order matters, as Init refuses to run without an application id. Both result codes
        // are dropped, so a failure shows only in the codes of later calls. Calling again with
        // another user id replaces the account values, but Init then returns without reconnecting
        // the storage.
        engine.SetAppInfo(appID, appKey, user_id);
        engine.Init();
    }

    /// <summary>
    /// The engine's code is dropped: a mode outside 0 to 4 leaves the old one in place without a
    /// sign to the script.
    /// </summary>
    public void SetMode(int voice_model) => m_voiceengine?.SetMode(voice_model);

    /// <summary>
    /// Stops the advance of recording, playback and rooms; notices already queued are still
    /// delivered while paused.
    /// </summary>
    public void GVoicePause() => m_voiceengine?.Pause();

    public void GVoiceResume() => m_voiceengine?.Resume();

    /// <summary>
    /// Without an engine the conditional call yields null, which becomes the error code; the calls
    /// below that return a code work the same way.
    /// </summary>
    public int ApplyMessageKey(int msTimeout) => m_voiceengine?.ApplyMessageKey(msTimeout) ?? VoiceCodes.NotInitialised;

    public int SetMaxMessageLength(int msTime) => m_voiceengine?.SetMaxMessageLength(msTime) ?? VoiceCodes.NotInitialised;

    public int StartRecording(string filePath) => m_voiceengine?.StartRecording(filePath) ?? VoiceCodes.NotInitialised;

    public int StopRecording() => m_voiceengine?.StopRecording() ?? VoiceCodes.NotInitialised;

    public int UploadRecordedFile(string filePath, int msTimeout) => m_voiceengine?.UploadRecordedFile(filePath, msTimeout) ?? VoiceCodes.NotInitialised;

    public int DownloadRecordedFile(string fileID, string downloadFilePath, int msTimeout) =>
        m_voiceengine?.DownloadRecordedFile(fileID, downloadFilePath, msTimeout) ?? VoiceCodes.NotInitialised;

    public int PlayRecordedFile(string downloadFilePath) => m_voiceengine?.PlayRecordedFile(downloadFilePath) ?? VoiceCodes.NotInitialised;

    public int StopPlayFile() => m_voiceengine?.StopPlayFile() ?? VoiceCodes.NotInitialised;

    public int SpeechToText(string fileID, int language, int msTimeout) =>
        m_voiceengine?.SpeechToText(fileID, language, msTimeout) ?? VoiceCodes.NotInitialised;

    /// <summary>The message file's duration in seconds; 0 when the service cannot read it.</summary>
    public float GetFileParam(string filepath)
    {
        if (m_voiceengine is null) return 0;
        // The duration counts only when the call succeeds, so a failed read and an empty message
        // both give 0.
        return m_voiceengine.GetFileParam(filepath, out _, out var seconds) == VoiceCodes.Succ ? seconds : 0;
    }

    /// <summary>1 when the file exists and holds a message longer than 0 s; else 0.</summary>
    public int IsExistFile(string file_path) => File.Exists(file_path) && GetFileParam(file_path) > 0 ? 1 : 0;

    /// <summary>
    /// The code tells only whether the request was accepted; the outcome reaches the join handlers
    /// later, with member 0 if the time runs out.
    /// </summary>
    public int JoinTeamRoom(string roomName, int msTimeout) => m_voiceengine?.JoinTeamRoom(roomName, msTimeout) ?? VoiceCodes.NotInitialised;

    /// <summary>
    /// True asks for the anchor role, whose microphone is sent; false joins as audience, and
    /// PollRooms sends nothing to that room.
    /// </summary>
    public int JoinNationalRoom(string roomName, bool is_can_anchor, int msTimeout) =>
        m_voiceengine?.JoinNationalRoom(roomName, is_can_anchor ? VoiceCodes.RoleAnchor : VoiceCodes.RoleAudience, msTimeout) ?? VoiceCodes.NotInitialised;

    /// <summary>
    /// Answers with an error when the room is unknown; otherwise the quit handlers hear of the end.
    /// </summary>
    public int QuitRoom(string roomName, int msTimeout) => m_voiceengine?.QuitRoom(roomName, msTimeout) ?? VoiceCodes.NotInitialised;

    public int OpenMic() => m_voiceengine?.OpenMic() ?? VoiceCodes.NotInitialised;

    public int CloseMic() => m_voiceengine?.CloseMic() ?? VoiceCodes.NotInitialised;

    public int OpenSpeaker() => m_voiceengine?.OpenSpeaker() ?? VoiceCodes.NotInitialised;

    public int CloseSpeaker() => m_voiceengine?.CloseSpeaker() ?? VoiceCodes.NotInitialised;

    /// <summary>
    /// False mutes and true lets the member be heard again; the engine goes by member number alone,
    /// so no room is asked for.
    /// </summary>
    public int ForbidMemberVoice(int member, bool bEnable) => m_voiceengine?.ForbidMemberVoice(member, bEnable, "") ?? VoiceCodes.NotInitialised;

    /// <summary>
    /// A level lies between 0 and 100; without an engine the error code 4105 comes back instead, so
    /// a script must not take larger values for a level.
    /// </summary>
    public int GetMicLevel() => m_voiceengine?.GetMicLevel() ?? VoiceCodes.NotInitialised;

    public int GetSpeakerLevel() => m_voiceengine?.GetSpeakerLevel() ?? VoiceCodes.NotInitialised;

    public int SetSpeakerVolume(int vol) => m_voiceengine?.SetSpeakerVolume(vol) ?? VoiceCodes.NotInitialised;

    /// <summary>
    /// The list takes over the handle: if the function is already registered, the new handle is
    /// disposed and the first stays.
    /// </summary>
    public void JoinRoomHandler(LuaFunction handler) => _join.Add(handler);

    public void QuitRoomHandler(LuaFunction handler) => _quit.Add(handler);

    public void OnMemberVoice(LuaFunction handler) => _memberVoice.Add(handler);

    public void ApplyMessageKeyCompleteHandler(LuaFunction handler) => _applyKey.Add(handler);

    public void UploadReccordFileCompletehandler(LuaFunction handler) => _upload.Add(handler);

    public void DownloadRecordFileCompletehandler(LuaFunction handler) => _download.Add(handler);

    public void PlayRecordFilCompletehandler(LuaFunction handler) => _play.Add(handler);

    public void OnSpeechToText(LuaFunction handler) => _speechToText.Add(handler);

    /// <summary>
    /// Lua's raw equality finds the function even through a new handle. Both the stored handle and
    /// the one passed in are disposed, the latter also when nothing matched.
    /// </summary>
    public void RemoveJoinRoomHandler(LuaFunction handler) => _join.Remove(handler);

    public void RemoveQuitRoomHandler(LuaFunction handler) => _quit.Remove(handler);

    public void RemoveOnMemberVoice(LuaFunction handler) => _memberVoice.Remove(handler);

    public void RemoveApplyMessageKeyCompleteHandler(LuaFunction handler) => _applyKey.Remove(handler);

    public void RemoveUploadReccordFileCompletehandler(LuaFunction handler) => _upload.Remove(handler);

    public void RemoveDownloadRecordFileCompletehandler(LuaFunction handler) => _download.Remove(handler);

    public void RemovePlayRecordFilCompletehandler(LuaFunction handler) => _play.Remove(handler);

    public void RemoveOnSpeechToText(LuaFunction handler) => _speechToText.Remove(handler);

    /// <summary>Destruction, main thread: stops listening to the engine, which lives on.</summary>
    protected override void OnDestroy() => Unsubscribe();

    // One subscription per engine object, also when a script replaced m_voiceengine.
    void Subscribe(VoiceEngine engine)
    {
        // Update comes here each frame; without this test the events would gain another handler
        // each time and scripts would be called repeatedly.
        if (ReferenceEquals(_subscribed, engine)) return;
        // Leaves the former engine first, so that its notices no longer reach the scripts.
        Unsubscribe();
        _subscribed = engine;
        engine.JoinRoomComplete += OnJoin;
        engine.QuitRoomComplete += OnQuit;
        engine.MemberVoice += OnMembers;
        engine.ApplyMessageKeyComplete += OnApplyKey;
        engine.UploadFileComplete += OnUpload;
        engine.DownloadFileComplete += OnDownload;
        engine.PlayRecordedFileComplete += OnPlay;
        engine.SpeechToTextComplete += OnText;
    }

    void Unsubscribe()
    {
        var engine = _subscribed;
        // Nothing to undo when the component is destroyed before its first Update with an engine.
        if (engine is null) return;
        engine.JoinRoomComplete -= OnJoin;
        engine.QuitRoomComplete -= OnQuit;
        engine.MemberVoice -= OnMembers;
        engine.ApplyMessageKeyComplete -= OnApplyKey;
        engine.UploadFileComplete -= OnUpload;
        engine.DownloadFileComplete -= OnDownload;
        engine.PlayRecordedFileComplete -= OnPlay;
        engine.SpeechToTextComplete -= OnText;
        // Without this a later Subscribe to the same engine would return early and leave it
        // without handlers.
        _subscribed = null;
    }

    /// <summary>
    /// The list calls a copy of itself, so a handler may remove itself or others during the notice.
    /// </summary>
    void OnJoin(int code, string room, int member) => _join.Invoke(h => h.Call(code, room, member));

    void OnQuit(int code, string room, int member) => _quit.Invoke(h => h.Call(code, room, member));

    /// <summary>
    /// The array holds all current speakers, so each call replaces the previous list; a count of 0
    /// means silence.
    /// </summary>
    void OnMembers(int[] members, int count) => _memberVoice.Invoke(h => h.Call(members, count));

    void OnApplyKey(int code) => _applyKey.Invoke(h => h.Call(code));

    void OnUpload(int code, string path, string fileId) => _upload.Invoke(h => h.Call(code, path, fileId));

    void OnDownload(int code, string path, string fileId) => _download.Invoke(h => h.Call(code, path, fileId));

    void OnPlay(int code, string path) => _play.Invoke(h => h.Call(code, path));

    /// <summary>
    /// Here the file id comes second and the text last, whereas upload and download pass the path
    /// second and the id last.
    /// </summary>
    void OnText(int code, string fileId, string text) => _speechToText.Invoke(h => h.Call(code, fileId, text));
}
