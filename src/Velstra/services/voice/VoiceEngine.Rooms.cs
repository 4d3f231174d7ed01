/*
 * Runs the live-room half of the voice engine: joining and quitting rooms on the voice server,
 * sending the microphone's speech and playing what the others say. Requests leave through _rooms;
 * the answers arrive as IVoiceRoomEvents calls, which update _roomStates and raise the public
 * events. PollRooms does the steady work on each unpaused Poll: capture and encoding, expiry of
 * silent speakers, playback of collected samples. The state has no locks and belongs to the main
 * thread, so the join timer goes through Post. Rooms, microphone and speaker open only after Init.
 */
using Engine;

namespace Velstra;

public sealed partial class VoiceEngine : IVoiceRoomEvents
{
    const double SpeakingHoldSeconds = 0.5;
    /// <summary>
    /// A fifth of a second of sound, the least that PollRooms turns into a clip; at 16 kHz that is
    /// 3,200 samples.
    /// </summary>
    const int SpeakerChunkSamples = OpusVoiceCodec.Frequency / 5;

    /// <summary>
    /// Member stays 0 until the server's answer sets it together with Joined.
    /// </summary>
    sealed record Room(int Role, int Member, bool Joined);

    readonly Dictionary<string, Room> _roomStates = new();
    /// <summary>
    /// Time of the last packet by member number, whatever the room; a member counts as speaking
    /// while the entry exists.
    /// </summary>
    readonly Dictionary<int, double> _lastHeard = new();
    readonly HashSet<int> _forbidden = new();
    /// <summary>
    /// Captured sound not yet encoded; after a poll less than one frame is left here for the next.
    /// </summary>
    readonly List<float> _micSamples = new();
    readonly List<float> _heardSamples = new();
    /// <summary>
    /// Overwritten by each decoded packet, so samples must be copied out before the next one.
    /// </summary>
    readonly float[] _decoded = new float[OpusVoiceCodec.FrameSamples];
    VoiceRoomClient? _rooms;
    IMicrophone? _mic;
    OpusVoiceCodec? _micCodec;
    OpusVoiceCodec? _speakerCodec;
    bool _speakerOpen;
    int _micLevel;
    int _speakerLevel;

    /// <summary>Joins a team room, where every member speaks (notice 1, or 2 to 5).</summary>
    public int JoinTeamRoom(string roomName, int msTimeout) => Join(roomName, VoiceCodes.RoleAnchor, kind: 0, msTimeout);

    /// <summary>Joins a national room as anchor (1, may speak) or audience (2, listens only).</summary>
    public int JoinNationalRoom(string roomName, int role, int msTimeout) => Join(roomName, role, kind: 1, msTimeout);

    /// <summary>
    /// Success means only that the request was handed on: the entry stays, and an anchor's voice is
    /// still sent, until Quitted removes it.
    /// </summary>
    public int QuitRoom(string roomName, int msTimeout)
    {
        if (Ready() is not VoiceCodes.Succ and var code) return code;
        if (_rooms is null || !_roomStates.ContainsKey(roomName)) return VoiceCodes.NotInRoom;
        _rooms.Send(new VoiceRoomProtocol.Writer(VoiceRoomProtocol.Quit).String(roomName).ToFrame());
        return VoiceCodes.Succ;
    }

    /// <summary>Sends the microphone's voice to the rooms where this member may speak.</summary>
    public int OpenMic()
    {
        if (Ready() is not VoiceCodes.Succ and var code) return code;
        if (_mic is not null) return VoiceCodes.Succ;
        // Nothing is stored before the null check, so a failed opening can simply be tried again.
        var microphone = microphoneFactory();
        if (microphone is null) return VoiceCodes.NoMicrophone;
        _mic = microphone;
        _micCodec = new OpusVoiceCodec();
        // Drops the part frame left from an earlier opening, which would otherwise start the new
        // speech.
        _micSamples.Clear();
        microphone.Start();
        return VoiceCodes.Succ;
    }

    public int CloseMic()
    {
        _mic?.Dispose();
        _mic = null;
        _micLevel = 0;
        return VoiceCodes.Succ;
    }

    /// <summary>Plays what the other members say through engine audio.</summary>
    public int OpenSpeaker()
    {
        if (Ready() is not VoiceCodes.Succ and var code) return code;
        _speakerOpen = true;
        return VoiceCodes.Succ;
    }

    public int CloseSpeaker()
    {
        _speakerOpen = false;
        // Sound still waiting for a full chunk is dropped, so it is not heard on reopening; clips
        // already started play to their end.
        _heardSamples.Clear();
        return VoiceCodes.Succ;
    }

    /// <summary>Mutes (<paramref name="enable"/> false) or unmutes one member in every room.</summary>
    public int ForbidMemberVoice(int member, bool enable, string roomName)
    {
        // The set holds the muted members, so enabling removes; repeating a call changes nothing.
        if (enable) _forbidden.Remove(member);
        else _forbidden.Add(member);
        return VoiceCodes.Succ;
    }

    /// <summary>Level of the last captured frame, 0 to 100.</summary>
    public int GetMicLevel() => _micLevel;

    /// <summary>Level of the last heard frame, 0 to 100.</summary>
    public int GetSpeakerLevel() => _speakerLevel;

    /// <summary>Output volume, 0 (silent) to 100 (full).</summary>
    public int SetSpeakerVolume(int vol)
    {
        // 150 counts as 100 and gives 1.0, -5 counts as 0. Room clips take the value when they are
        // created.
        _speakerVolume = Math.Clamp(vol, 0, 100) / 100f;
        if (_playback != null) _playback.volume = _speakerVolume;
        return VoiceCodes.Succ;
    }

    int Join(string roomName, int role, int kind, int msTimeout)
    {
        if (Ready() is not VoiceCodes.Succ and var code) return code;
        if (string.IsNullOrEmpty(roomName) || role is not (VoiceCodes.RoleAnchor or VoiceCodes.RoleAudience)) return VoiceCodes.BadArgument;
        if (_rooms is null)
        {
            var address = AppConst.appConfig?.voiceUrl ?? "";
            // A malformed address leaves _rooms null and no room entry, so no notice follows and
            // the next join tries again.
            try { _rooms = new VoiceRoomClient(address, Post, this); }
            catch (FormatException e)
            {
                Debug.LogWarning("[voice] " + e.Message);
                return VoiceCodes.BadArgument;
            }
        }
        // Recorded before sending, because Joined ignores an answer for a room that has no entry.
        _roomStates[roomName] = new Room(role, 0, Joined: false);
        _rooms.Send(new VoiceRoomProtocol.Writer(VoiceRoomProtocol.Join).String(roomName).Int(role).Int(kind).ToFrame());
        // The timer fires on a pool thread, so the check is queued for Poll; 0 or a negative
        // timeout means 10 seconds. It is not cancelled: a room joined or removed by then leaves
        // it without effect.
        _ = Task.Delay(msTimeout > 0 ? msTimeout : 10_000).ContinueWith(_ => Post(() =>
        {
            if (_roomStates.TryGetValue(roomName, out var room) && !room.Joined)
            {
                // With the entry gone, a late answer is ignored and the script does not get a
                // second result.
                _roomStates.Remove(roomName);
                JoinRoomComplete?.Invoke(VoiceCodes.JoinTimeout, roomName, 0);
            }
        }), TaskScheduler.Default);
        return VoiceCodes.Succ;
    }

    void IVoiceRoomEvents.Joined(int code, string room, int member)
    {
        if (!_roomStates.TryGetValue(room, out var state)) return;
        if (code == VoiceCodes.JoinSucc) _roomStates[room] = state with { Member = member, Joined = true };
        else _roomStates.Remove(room);
        JoinRoomComplete?.Invoke(code, room, member);
    }

    void IVoiceRoomEvents.Quitted(int code, string room, int member)
    {
        _roomStates.Remove(room);
        QuitRoomComplete?.Invoke(code, room, member);
    }

    void IVoiceRoomEvents.Heard(string room, int member, byte[] packet)
    {
        // A muted member is dropped before decoding, so he neither changes the speaker level nor
        // counts as speaking.
        if (_forbidden.Contains(member) || !_roomStates.ContainsKey(room)) return;
        _speakerCodec ??= new OpusVoiceCodec();
        int samples = _speakerCodec.Decode(packet, _decoded);
        _speakerLevel = Level(_decoded.AsSpan(0, samples));
        if (_speakerOpen) _heardSamples.AddRange(_decoded.AsSpan(0, samples));
        // Must be read before the time is stored; later packets only renew the time, so a report
        // goes out when someone starts, not per packet.
        bool isNew = !_lastHeard.ContainsKey(member);
        _lastHeard[member] = Time.unscaledTimeAsDouble;
        if (isNew) ReportSpeaking();
    }

    void IVoiceRoomEvents.Disconnected(int code, string reason)
    {
        Debug.LogWarning("[voice] voice server: " + reason);
        _rooms?.Dispose();
        _rooms = null;
        foreach (var (room, state) in _roomStates.ToList())
        {
            // A joined room ends with a quit notice and its member number, a pending one with a
            // failed join and member 0.
            if (state.Joined) QuitRoomComplete?.Invoke(VoiceCodes.DroppedFromRoom, room, state.Member);
            else JoinRoomComplete?.Invoke(code, room, 0);
        }
        _roomStates.Clear();
    }

    void PollRooms()
    {
        if (_mic is not null && _micCodec is not null)
        {
            _mic.ReadCaptured(_micSamples);
            // Integer division rounds down to whole frames: with frames of 320 samples, 700
            // captured give 640, and 60 wait for the next poll.
            int whole = _micSamples.Count / OpusVoiceCodec.FrameSamples * OpusVoiceCodec.FrameSamples;
            for (int at = 0; at < whole; at += OpusVoiceCodec.FrameSamples)
            {
                // The span points into the list's own storage, so _micSamples must not change
                // until the loop is done; the removal comes after it.
                var frame = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_micSamples).Slice(at, OpusVoiceCodec.FrameSamples);
                _micLevel = Level(frame);
                // Encoded once per frame, then the same packet goes to each joined room where this
                // member is anchor.
                var packet = _micCodec.Encode(frame);
                foreach (var (room, state) in _roomStates)
                    if (state.Joined && state.Role == VoiceCodes.RoleAnchor)
                        _rooms?.Send(new VoiceRoomProtocol.Writer(VoiceRoomProtocol.Audio).String(room).Bytes(packet).ToFrame());
            }
            _micSamples.RemoveRange(0, whole);
        }
        if (_lastHeard.Count > 0)
        {
            double now = Time.unscaledTimeAsDouble;
            int before = _lastHeard.Count;
            // A member last heard at 10.0 s still counts at 10.4 s and is dropped at 10.6 s; the
            // gap between packets thus does not end his turn.
            foreach (var (member, heard) in _lastHeard.ToList())
                if (now - heard > SpeakingHoldSeconds) _lastHeard.Remove(member);
            if (_lastHeard.Count != before) ReportSpeaking();
        }
        if (_speakerOpen && _heardSamples.Count >= SpeakerChunkSamples)
        {
            var clip = AudioClip.Create("GVoiceRoom", _heardSamples.Count, 1, OpusVoiceCodec.Frequency, false);
            clip.SetData(_heardSamples.ToArray(), 0);
            _heardSamples.Clear();
            var source = new GameObject("GVoiceRoom").AddComponent<AudioSource>();
            source.volume = _speakerVolume;
            source.clip = clip;
            source.Play();
            // The extra tenth of a second keeps the object alive past the end of the clip.
            Engine.Object.Destroy(source.gameObject, clip.length + 0.1f);
        }
    }

    /// <summary>
    /// Sends the complete list of current speakers in ascending order, not the change; an empty
    /// array with 0 means that all fell silent.
    /// </summary>
    void ReportSpeaking()
    {
        var members = _lastHeard.Keys.Order().ToArray();
        MemberVoice?.Invoke(members, members.Length);
    }

    /// <summary>
    /// Doubles the root mean square, caps it at 1 and scales to 100: a steady amplitude of 0.25
    /// gives 50, and 0.5 or more gives 100.
    /// </summary>
    static int Level(ReadOnlySpan<float> frame)
    {
        if (frame.IsEmpty) return 0;
        double sum = 0;
        foreach (var sample in frame) sum += sample * sample;
        return (int)Math.Round(Math.Min(1, Math.Sqrt(sum / frame.Length) * 2) * 100);
    }
}
