/*
 * Drives the voice manager through Lua as a game script would: recording, upload, download,
 * playback and transcription of messages, and speech in team and national rooms. Each test gets
 * its own room server, scene and emulated microphone fed from a WAV file, while the storage server
 * is shared by the class. Operations return a code at once and finish later through handlers,
 * which store their arguments in Lua globals that the tests poll while the player runs. The
 * constructor runs no frame, so a test that needs the started component runs one first.
 */
using Engine;
using Velstra.Tests.Fixtures;
using Velstra.Tools;

namespace Velstra.Tests.services.voice;

[Collection(ProcessStateCollection.Name)]
public sealed class VoiceManageerTests : IClassFixture<MotoServer>, IDisposable
{
    /// <summary>
    /// Id and key are constants because a second engine must sign in with the same pair, and
    /// because the log is searched for both.
    /// </summary>
    const string AppId = "1234567890";
    const string AppKey = "0123456789abcdef0123456789abcdef";
    /// <summary>
    /// Mixes Chinese and ASCII, so an encoding error on the way through file, server or Lua would
    /// change the text.
    /// </summary>
    const string Said = "你好, hello from the emulated microphone";
    readonly ConfiguredDesktop _app;
    /// <summary>
    /// Started in a field initialiser, so its address is ready when the constructor builds the
    /// configuration.
    /// </summary>
    readonly VoiceRoomServer _rooms = VoiceRoomServer.Start();
    readonly ShellScene _scene;
    readonly VoiceManageer _voice;
    readonly Velstra.Lua.LuaState _lua;
    readonly SilentAudioBackend _silent = new();

    /// <summary>
    /// The storage server is a class fixture shared by these tests; the random bucket name keeps
    /// their objects apart.
    /// </summary>
    public VoiceManageerTests(MotoServer moto)
    {
        _app = new ConfiguredDesktop();
        var wav = _app.Folder.Combine("mic", "hello.wav");
        Directory.CreateDirectory(Path.GetDirectoryName(wav)!);
        // Three seconds of synthetic speech at 22,050 samples per second. Recordings come out at
        // 16,000, so the input rate differs from the output rate.
        File.WriteAllBytes(wav, WavFile.Encode(SoundSynth.Speech(3f, 22050), 1, 22050));
        // The text file beside the WAV, with the same base name, supplies the transcript of what
        // the microphone "says".
        File.WriteAllText(Path.ChangeExtension(wav, ".txt"), Said);
        // Set only now because the microphone path lies in the desktop's folder, and before the
        // managers are added so that they find these values.
        AppConst.appConfig = new JsonAppConfig
        {
            voiceAppID = AppId, voiceAppKey = AppKey, voiceUrl = _rooms.Address, voiceMicrophoneWav = wav,
            voiceBucket = "voice-" + Guid.NewGuid().ToString("N")[..8], ossEndpoint = moto.Endpoint, accessKeyId = "testing", accessKeySecret = "testing",
        };
        AudioDevice.Use(_silent).Dispose();
        _scene = new ShellScene();
        _lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
        _voice = AppFacade.Instance.AddManager<VoiceManageer>(ManagerName.Voice);
    }

    public void Dispose()
    {
        _scene.Dispose();
        AudioDevice.Use(new SilentAudioBackend());
        // Waits for the asynchronous shutdown, so the room server is gone before the test ends.
        _rooms.DisposeAsync().AsTask().Wait();
        _app.Dispose();
    }

    /// <summary>
    /// Runs a chunk that must succeed; the capture exists only to put the Lua errors into the
    /// failure message.
    /// </summary>
    void Run(string chunk)
    {
        using var log = new LogCapture();
        Assert.True(_lua.DoString(chunk), string.Join("\n", log.Errors));
    }

    /// <summary>
    /// Evaluates a Lua condition again and again while the player runs, up to a limit in real
    /// seconds. The and/or turns truthy values into a real boolean: Key = 7 becomes true, an unset
    /// global becomes false.
    /// </summary>
    bool Until(string condition, double seconds = 20) =>
        _scene.Player.RunUntilReal(() => { _lua.DoString($"Check = ({condition}) and true or false"); return _lua["Check"] is true; }, seconds);

    [Fact]
    public void A_voice_message_is_recorded_uploaded_downloaded_played_and_transcribed_on_the_game_clock()
    {
        using var log = new LogCapture();
        _scene.Player.RunFrames(1);
        var recorded = _app.Folder.Combine("voice", "mine.opus");
        var fetched = _app.Folder.Combine("voice", "theirs.opus");
        // The handlers are set before the first request, and each fills a global that is nil until
        // it fires; that is what lets Until wait on it.
        Run("""
            Voice = Velstra.LuaHelper.GetVoiceManager()
            Voice:SetGVoiceAppInfo('player-1')
            Voice:SetMode(1)
            Voice:ApplyMessageKeyCompleteHandler(function(code) Key = code end)
            Voice:UploadReccordFileCompletehandler(function(code, path, id) Up = code FileId = id end)
            Voice:DownloadRecordFileCompletehandler(function(code, path, id) Down = code DownId = id end)
            Voice:PlayRecordFilCompletehandler(function(code, path) Played = code PlayedAt = Engine.Time.time end)
            Voice:OnSpeechToText(function(code, id, text) Heard = code Text = text end)
            Applied = Voice:ApplyMessageKey(10000)
            """);
        // 0 means only that the request was accepted; the outcome follows through the handler. Lua
        // numbers arrive as doubles, hence 0d.
        Assert.Equal(0d, _lua["Applied"]);
        Assert.True(Until("Key"));
        // Each kind of operation completes with its own code: 7 here, then 11 for the upload, 13
        // for the download, 21 for playback and 15 for the transcription.
        Assert.Equal(7d, _lua["Key"]);

        Run($"Started = Voice:StartRecording('{recorded}')");
        Assert.Equal(0d, _lua["Started"]);
        // 120 frames must yield about 2 s of sound, so recording follows the game clock at 60
        // frames per second and not real time.
        _scene.Player.RunFrames(120);
        Run($"Stopped = Voice:StopRecording() Seconds = Voice:GetFileParam('{recorded}') Exists = Voice:IsExistFile('{recorded}')");
        Assert.Equal((0d, 1d), (_lua["Stopped"], _lua["Exists"]));
        Assert.InRange((double)_lua["Seconds"]!, 1.98, 2.02);

        // A standard Ogg Opus file: the system's opus-tools read it, and it decodes to the length recorded.
        var info = ChildProcess.Run("opusinfo", [recorded], TimeSpan.FromSeconds(30));
        // Warnings are searched for in both streams as well, since the exit code alone would not
        // show them.
        Assert.True(info.ExitCode == 0 && !info.Output.Contains("WARNING") && !info.Errors.Contains("WARNING"), info.Output + info.Errors);
        Assert.Contains("Channels: 1", info.Output);
        Assert.Contains("Original sample rate: 16000 Hz", info.Output);
        Assert.Contains("VELSTRA_TRANSCRIPT=" + Said, info.Output);
        var decoded = _app.Folder.Combine("voice", "mine.wav");
        var decode = ChildProcess.Run("opusdec", ["--rate", "16000", recorded, decoded], TimeSpan.FromSeconds(30));
        Assert.True(decode.ExitCode == 0, decode.Errors);
        var wav = File.ReadAllBytes(decoded);
        // Takes off the 44-byte WAV header, then divides by 2 bytes per sample and 16,000 samples
        // per second: 64,044 bytes make 2 s.
        double wavSeconds = (wav.Length - 44) / 2.0 / 16_000;
        // The decoded sound may be up to 0.03 s shorter than the reported duration, but not
        // longer.
        Assert.InRange(wavSeconds, (double)_lua["Seconds"]! - 0.03, (double)_lua["Seconds"]!);

        Run($"Voice:UploadRecordedFile('{recorded}', 10000)");
        Assert.True(Until("Up"));
        Assert.Equal(11d, _lua["Up"]);
        var fileId = Assert.IsType<string>(_lua["FileId"]);
        Assert.Matches("^[0-9a-f]{32}$", fileId);

        // An older file of 100,000 bytes already sits at the target. The byte comparison holds
        // only if the download replaces it whole and leaves no old tail.
        File.WriteAllBytes(fetched, new byte[100_000]);
        Run($"Voice:DownloadRecordedFile(FileId, '{fetched}', 10000)");
        Assert.True(Until("Down"));
        Assert.Equal((13d, fileId), (_lua["Down"], _lua["DownId"]));
        Assert.Equal(File.ReadAllBytes(recorded), File.ReadAllBytes(fetched));

        Run($"PlayStart = Engine.Time.time Playing = Voice:PlayRecordedFile('{fetched}')");
        Assert.Equal(0d, _lua["Playing"]);
        // The clip is named after the file without its extension.
        Assert.Equal("theirs", Assert.Single(_silent.played).Clip);
        Assert.True(Until("Played", 30));
        Assert.Equal(21d, _lua["Played"]);
        // Both times are read from the game clock, so the completion must come about 2 s of game
        // time after the start, however fast the frames really ran.
        Assert.InRange((double)_lua["PlayedAt"]! - (double)_lua["PlayStart"]!, 1.99, 2.05);

        Run("Voice:SpeechToText(FileId, 2, 10000)");
        Assert.True(Until("Heard"));
        // The text equals the sidecar's content, so it has survived recording, upload and
        // transcription.
        Assert.Equal((15d, Said), (_lua["Heard"], _lua["Text"]));
        // The capture was opened at the top of the test, so this covers the whole run.
        Assert.DoesNotContain(log.Lines, l => l.Contains(AppKey) || l.Contains(AppId));
    }

    [Fact]
    public void Before_the_component_starts_every_call_answers_not_initialised_and_nothing_breaks()
    {
        // No frame has run yet, so the component has not started. Single braces open an
        // interpolation in this string, which is why the Lua table's braces are inserted as string
        // values.
        Run($"""
            Voice = Velstra.LuaHelper.GetVoiceManager()
            Voice:SetGVoiceAppInfo('early')
            Voice:GVoicePause()
            Voice:GVoiceResume()
            Voice:SetMode(1)
            Codes = {"{"} Voice:ApplyMessageKey(100), Voice:StartRecording('x'), Voice:StopRecording(), Voice:UploadRecordedFile('x', 1),
              Voice:DownloadRecordedFile('id', 'x', 1), Voice:PlayRecordedFile('x'), Voice:SpeechToText('id', 0, 1),
              Voice:JoinTeamRoom('r', 1), Voice:JoinNationalRoom('r', true, 1), Voice:QuitRoom('r', 1), Voice:OpenMic(), Voice:GetMicLevel() {"}"}
            Joined = table.concat(Codes, ',')
            Seconds = Voice:GetFileParam('x')
            """);
        // The table holds twelve calls, and each must return the same code.
        Assert.Equal(string.Join(",", Enumerable.Repeat("4105", 12)), _lua["Joined"]);
        Assert.Equal(0d, _lua["Seconds"]);

        _scene.Player.RunFrames(1);
        Assert.Same(VoiceEngine.GetEngine(), _voice.m_voiceengine);
        // The app info given before the start was not kept: the engine now exists but still
        // reports it as not set.
        Assert.Equal(VoiceCodes.AppInfoNotSet, _voice.StartRecording(_app.Folder.Combine("x.vvo")));
    }

    [Fact]
    public void A_handler_registered_twice_runs_once_and_a_removed_one_not_at_all()
    {
        _scene.Player.RunFrames(1);
        // OnKey is a named global so that the very same function value can be registered twice and
        // removed later.
        Run("""
            Voice = Velstra.LuaHelper.GetVoiceManager()
            Voice:SetGVoiceAppInfo('player-2')
            Count = 0
            function OnKey(code) Count = Count + 1 end
            Voice:ApplyMessageKeyCompleteHandler(OnKey)
            Voice:ApplyMessageKeyCompleteHandler(OnKey)
            Voice:ApplyMessageKey(10000)
            """);
        Assert.True(Until("Count > 0"));
        // Extra frames give a second, unwanted call the chance to show up before the count is
        // checked.
        _scene.Player.RunFrames(5);
        Assert.Equal(1d, _lua["Count"]);

        // The new handler proves that the second completion was delivered; only then does an
        // unchanged Count show that OnKey was removed.
        Run("Voice:RemoveApplyMessageKeyCompleteHandler(OnKey) Other = 0 Voice:ApplyMessageKeyCompleteHandler(function() Other = 1 end) Voice:ApplyMessageKey(10000)");
        Assert.True(Until("Other == 1"));
        Assert.Equal(1d, _lua["Count"]);
    }

    [Fact]
    public void A_message_stored_in_the_earlier_container_still_plays()
    {
        _scene.Player.RunFrames(1);
        var packets = new OpusVoiceCodec().EncodeAll(SoundSynth.Speech(1f, OpusVoiceCodec.Frequency));
        // Two characters but six bytes in UTF-8; the header below stores the byte count.
        var text = System.Text.Encoding.UTF8.GetBytes("老的");
        var legacy = new MemoryStream();
        // Builds the older layout by hand: a 4-byte marker, three 32-bit integers for frequency,
        // packet count and text length, the text, then the packets.
        legacy.Write("VVO1"u8);
        foreach (var value in new[] { OpusVoiceCodec.Frequency, packets.Count, text.Length }) legacy.Write(BitConverter.GetBytes(value));
        legacy.Write(text);
        foreach (var packet in packets)
        {
            // Each packet is preceded by its length in 16 bits, which limits a packet to 65,535
            // bytes.
            legacy.Write(BitConverter.GetBytes((ushort)packet.Length));
            legacy.Write(packet);
        }
        var path = _app.Folder.Combine("old.vvo");
        File.WriteAllBytes(path, legacy.ToArray());

        Assert.Equal("老的", VoiceMessageFile.ReadFile(path)!.Transcript);
        Assert.InRange(_voice.GetFileParam(path), 0.99f, 1.01f);
        Run($"Voice = Velstra.LuaHelper.GetVoiceManager() Voice:SetGVoiceAppInfo('player-1') Playing = Voice:PlayRecordedFile('{path}')");
        Assert.Equal(0d, _lua["Playing"]);
        Assert.Equal("old", Assert.Single(_silent.played).Clip);
    }

    /// <summary>
    /// Null means that no file is written. The last two cases carry the opening letters of the two
    /// known containers but no usable message, so recognising the marker is not enough.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'V', (byte)'V', (byte)'O', (byte)'1', 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 9, 9, 9, 9, 0 })]
    public void Files_that_are_missing_empty_or_not_messages_have_no_duration(byte[]? content)
    {
        _scene.Player.RunFrames(1);
        var path = _app.Folder.Combine("odd.vvo");
        if (content is not null) File.WriteAllBytes(path, content);
        // IsExistFile answers 0 even where a file is on disk but holds no message, whereas a real
        // recording answers 1.
        Assert.Equal((0f, 0), (_voice.GetFileParam(path), _voice.IsExistFile(path)));
    }

    [Fact]
    public void Two_members_of_a_team_room_each_hear_that_the_other_speaks()
    {
        _scene.Player.RunFrames(1);
        // A second engine in the same process plays the other member. The scene does not drive it,
        // so its events arrive only when the test calls Poll.
        var other = new VoiceEngine();
        var otherHeard = new List<int[]>();
        other.MemberVoice += (members, _) => otherHeard.Add(members);
        int otherJoined = 0;
        // A refused join stores -1, so the wait ends and the assertion shows the failure instead
        // of running into the time limit.
        other.JoinRoomComplete += (code, _, member) => otherJoined = code == 1 ? member : -1;
        other.SetAppInfo(AppId, AppKey, "player-b");
        other.Init();

        Run("""
            Voice = Velstra.LuaHelper.GetVoiceManager()
            Voice:SetGVoiceAppInfo('player-a')
            Voice:JoinRoomHandler(function(code, room, member) JoinCode = code Me = member end)
            Voice:OnMemberVoice(function(members, count) if count > 0 then Speaker = members[1] end end)
            Voice:JoinTeamRoom('team-1', 10000)
            """);
        // The first join must be complete before the other engine asks, since members are numbered
        // in order of joining: 1 for the script, 2 for the engine.
        Assert.True(_scene.Player.RunUntilReal(() => { _lua.DoString("Check = JoinCode ~= nil"); return _lua["Check"] is true; }));
        Assert.Equal(0, other.JoinTeamRoom("team-1", 10000));
        // Poll stands inside the condition so that each pass also delivers the pending events; a
        // return of 0 means it went well.
        Assert.True(_scene.Player.RunUntilReal(() => other.Poll() == 0 && otherJoined != 0));
        Assert.Equal((1d, 1d, 2), (_lua["JoinCode"], _lua["Me"], otherJoined));

        Run("Voice:OpenMic() Voice:OpenSpeaker()");
        Assert.Equal(0, other.OpenMic());
        // Waits for both directions: the scene's frames serve the script's engine while the
        // explicit Poll serves the other one.
        Assert.True(_scene.Player.RunUntilReal(() => { other.Poll(); _lua.DoString("Check = Speaker ~= nil"); return _lua["Check"] is true && otherHeard.Count > 0; }));
        Assert.Equal(2d, _lua["Speaker"]);
        // The other engine hears member 1 and the script heard member 2, so neither is told of its
        // own voice.
        Assert.Equal([1], otherHeard[0]);
        Assert.True(_voice.GetSpeakerLevel() > 0);
    }

    [Fact]
    public void In_a_national_room_the_audience_listens_and_only_the_anchor_is_heard()
    {
        _scene.Player.RunFrames(1);
        var anchor = new VoiceEngine();
        var anchorHeard = new List<int[]>();
        anchor.MemberVoice += (members, _) => anchorHeard.Add(members);
        int anchorJoined = 0;
        anchor.JoinRoomComplete += (code, _, _) => anchorJoined = code;
        anchor.SetAppInfo(AppId, AppKey, "anchor");
        anchor.Init();
        // The anchor joins first and so becomes member 1, the number the listener must later see
        // as the speaker.
        anchor.JoinNationalRoom("nation", VoiceCodes.RoleAnchor, 10000);
        Assert.True(_scene.Player.RunUntilReal(() => anchor.Poll() == 0 && anchorJoined != 0));

        Run("""
            Voice = Velstra.LuaHelper.GetVoiceManager()
            Voice:SetGVoiceAppInfo('listener')
            Voice:JoinRoomHandler(function(code, room, member) JoinCode = code end)
            Voice:OnMemberVoice(function(members, count) if count > 0 then Speaker = members[1] end end)
            Voice:JoinNationalRoom('nation', false, 10000)
            """);
        Assert.True(_scene.Player.RunUntilReal(() => { _lua.DoString("Check = JoinCode ~= nil"); return _lua["Check"] is true; }));
        // The listener opens its microphone although it joined with false, that is, as audience;
        // its speech must not reach the anchor.
        Run("Voice:OpenMic()");
        anchor.OpenMic();
        Assert.True(_scene.Player.RunUntilReal(() => { anchor.Poll(); _lua.DoString("Check = Speaker ~= nil"); return _lua["Check"] is true; }));
        Assert.Equal(1d, _lua["Speaker"]);

        // The server handles a connection's frames in order and writes to each member in order: once the listener
        // has left, whatever it said was already written to the anchor, ahead of the anchor's next answer.
        Run("Voice:QuitRoomHandler(function(code) Quit = code end) Voice:QuitRoom('nation', 10000)");
        Assert.True(_scene.Player.RunUntilReal(() => { anchor.Poll(); _lua.DoString("Check = Quit ~= nil"); return _lua["Check"] is true; }));
        Assert.Equal(6d, _lua["Quit"]);
        // Cleared so that the answer to the next join can be told from the first. That answer
        // serves as a marker: once it is polled, earlier messages to the anchor have been
        // delivered too, and an empty list is real proof.
        anchorJoined = 0;
        anchor.JoinTeamRoom("marker", 10000);
        Assert.True(_scene.Player.RunUntilReal(() => anchor.Poll() == 0 && anchorJoined != 0));
        Assert.Empty(anchorHeard);
    }
}
