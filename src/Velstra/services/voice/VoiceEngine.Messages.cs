/*
 * Records, stores, fetches, plays and transcribes voice messages. A call checks its preconditions
 * and returns a code at once; storage and recognition work then runs on a background task, whose
 * outcome goes through Post to a completion event. Upload, download and speech to text need an
 * earlier ApplyMessageKey that succeeded, while recording and playback do not. Recording and
 * playback advance by polling: PollRecording collects samples and enforces the length limit, and
 * PollPlayback notices the end of a clip.
 */
using Engine;

namespace Velstra;

public sealed partial class VoiceEngine
{
    const int DefaultMaxMessageMs = 60_000;

    readonly List<float> _recorded = new();
    /// <summary>
    /// Non-null while a recording runs; whoever ends the recording clears it and disposes the
    /// microphone.
    /// </summary>
    IMicrophone? _recorder;
    string _recordPath = "";
    int _maxMessageMs = DefaultMaxMessageMs;
    bool _keyApplied;
    AudioSource? _playback;
    string _playPath = "";
    float _speakerVolume = 1f;

    /// <summary>Applies for the message key: the storage is reachable and its bucket exists (notice 7, or 8 to 10).</summary>
    public int ApplyMessageKey(int msTimeout)
    {
        // The pattern binds code only when Ready() gives something other than Succ, so that very
        // code is returned and no notice follows.
        if (Ready() is not VoiceCodes.Succ and var code) return code;
        // Copied before the task starts, so the task keeps one storage even if the field changes
        // meanwhile.
        var storage = _storage;
        _ = Task.Run(async () =>
        {
            using var deadline = Deadline(msTimeout);
            int result;
            try
            {
                // Thrown inside the try on purpose: missing storage is reported as notice 10, not
                // as a return code.
                if (storage is null) throw new InvalidOperationException("no message storage is configured");
                await storage.EnsureBucketAsync(deadline.Token).ConfigureAwait(false);
                result = VoiceCodes.MessageKeyApplied;
            }
            catch (OperationCanceledException) { result = VoiceCodes.MessageKeyTimeout; }
            catch (Amazon.Runtime.AmazonServiceException e)
            {
                Debug.LogWarning("[voice] message key: " + e.Message);
                result = VoiceCodes.MessageKeyServerError;
            }
            catch (Exception e)
            {
                Debug.LogWarning("[voice] message key: " + e.Message);
                result = VoiceCodes.MessageKeyFailed;
            }
            Post(() =>
            {
                // The |= keeps an earlier success when a later application fails. It runs before
                // the event, so a handler can start an upload straight away.
                _keyApplied |= result == VoiceCodes.MessageKeyApplied;
                ApplyMessageKeyComplete?.Invoke(result);
            });
        });
        return VoiceCodes.Succ;
    }

    public int SetMaxMessageLength(int msTime)
    {
        // The limit is read again at each poll and at the end, so a change also applies to a
        // recording already running.
        if (msTime <= 0) return VoiceCodes.BadArgument;
        _maxMessageMs = msTime;
        return VoiceCodes.Succ;
    }

    /// <summary>Records from the microphone into <paramref name="filePath"/> until <see cref="StopRecording"/> or the longest message length.</summary>
    public int StartRecording(string filePath)
    {
        if (Ready() is not VoiceCodes.Succ and var code) return code;
        if (string.IsNullOrEmpty(filePath)) return VoiceCodes.BadArgument;
        // Drops an unfinished recording without writing its file, and does so before the new
        // microphone is known to be available.
        StopRecordingQuietly();
        var microphone = microphoneFactory();
        if (microphone is null) return VoiceCodes.NoMicrophone;
        _recorder = microphone;
        _recordPath = filePath;
        _recorded.Clear();
        microphone.Start();
        return VoiceCodes.Succ;
    }

    /// <summary>Ends the recording and writes the message file.</summary>
    public int StopRecording()
    {
        // No recording is active: none was started, or PollRecording already finished it at the
        // length limit.
        if (_recorder is null) return VoiceCodes.FileError;
        // Fetches what was captured since the last poll, which would otherwise be missing from the
        // end of the message.
        _recorder.ReadCaptured(_recorded);
        return FinishRecording();
    }

    /// <summary>Uploads a recorded message (notice 11 with its file id, or 12).</summary>
    public int UploadRecordedFile(string filePath, int msTimeout)
    {
        if (Ready() is not VoiceCodes.Succ and var code) return code;
        if (!_keyApplied) return VoiceCodes.MessageKeyFailed;
        // Parsed only as a check, on the calling thread, so a file that is no message fails at
        // once without a notice.
        if (VoiceMessageFile.ReadFile(filePath) is null) return VoiceCodes.FileError;
        // Cannot be null when the key was applied, since that needed a storage to succeed.
        var storage = _storage!;
        _ = Task.Run(async () =>
        {
            using var deadline = Deadline(msTimeout);
            try
            {
                var fileId = await storage.UploadAsync(filePath, deadline.Token).ConfigureAwait(false);
                Post(() => UploadFileComplete?.Invoke(VoiceCodes.UploadSucc, filePath, fileId));
            }
            catch (Exception e)
            {
                // A time-out lands here too and gives notice 12, unlike speech to text, which has
                // a code of its own for it.
                Debug.LogWarning($"[voice] upload of {filePath}: {e.Message}");
                Post(() => UploadFileComplete?.Invoke(VoiceCodes.UploadFailed, filePath, ""));
            }
        });
        return VoiceCodes.Succ;
    }

    /// <summary>Downloads message <paramref name="fileID"/> into the local file (notice 13, or 14; a failure keeps the old file).</summary>
    public int DownloadRecordedFile(string fileID, string downloadFilePath, int msTimeout)
    {
        if (Ready() is not VoiceCodes.Succ and var code) return code;
        if (!_keyApplied) return VoiceCodes.MessageKeyFailed;
        if (string.IsNullOrEmpty(fileID) || string.IsNullOrEmpty(downloadFilePath)) return VoiceCodes.BadArgument;
        var storage = _storage!;
        _ = Task.Run(async () =>
        {
            using var deadline = Deadline(msTimeout);
            try
            {
                await storage.DownloadAsync(fileID, downloadFilePath, deadline.Token).ConfigureAwait(false);
                Post(() => DownloadFileComplete?.Invoke(VoiceCodes.DownloadSucc, downloadFilePath, fileID));
            }
            catch (Exception e)
            {
                Debug.LogWarning($"[voice] download of {fileID}: {e.Message}");
                Post(() => DownloadFileComplete?.Invoke(VoiceCodes.DownloadFailed, downloadFilePath, fileID));
            }
        });
        return VoiceCodes.Succ;
    }

    /// <summary>Plays a message file through engine audio; notice 21 when its clip has played to the end.</summary>
    public int PlayRecordedFile(string downloadFilePath)
    {
        if (Ready() is not VoiceCodes.Succ and var code) return code;
        var message = VoiceMessageFile.ReadFile(downloadFilePath);
        if (message is null || message.Packets.Count == 0) return VoiceCodes.FileError;
        // Comes after the file check, so an unreadable file leaves the current playback running.
        // The replaced message gets no notice 21.
        StopPlayFile();
        // A new codec each time, because a decoder carries state from packet to packet. The whole
        // message is decoded up front: 50 packets give at most 16,000 samples, one second.
        var samples = new OpusVoiceCodec().DecodeAll(message.Packets);
        var clip = AudioClip.Create(Path.GetFileNameWithoutExtension(downloadFilePath), samples.Length, 1, OpusVoiceCodec.Frequency, false);
        clip.SetData(samples, 0);
        _playback = new GameObject("GVoicePlayback").AddComponent<AudioSource>();
        _playback.volume = _speakerVolume;
        _playback.clip = clip;
        _playback.Play();
        _playPath = downloadFilePath;
        return VoiceCodes.Succ;
    }

    public int StopPlayFile()
    {
        if (_playback is null) return VoiceCodes.Succ;
        // The "is null" test above looks at the reference alone; this one uses the engine's
        // comparison, where an already destroyed object counts as null.
        if (_playback != null) Engine.Object.Destroy(_playback.gameObject);
        _playback = null;
        return VoiceCodes.Succ;
    }

    /// <summary>Transcribes an uploaded message with <see cref="recognizer"/> (notice 15 with the text, 16 on time-out, 17 otherwise).</summary>
    public int SpeechToText(string fileID, int language, int msTimeout)
    {
        if (Ready() is not VoiceCodes.Succ and var code) return code;
        if (!_keyApplied) return VoiceCodes.MessageKeyFailed;
        if (string.IsNullOrEmpty(fileID) || language is < 0 or > 3) return VoiceCodes.BadArgument;
        // Both are captured now, so replacing the recognizer affects later calls only.
        var (storage, recogniser) = (_storage!, recognizer);
        _ = Task.Run(async () =>
        {
            using var deadline = Deadline(msTimeout);
            int result;
            string text = "";
            try
            {
                // A null answer means there is no text and becomes notice 17; an empty string
                // still counts as success.
                var recognised = await recogniser.RecognizeAsync(storage, fileID, language, deadline.Token).ConfigureAwait(false);
                (result, text) = recognised is null ? (VoiceCodes.SpeechToTextError, "") : (VoiceCodes.SpeechToTextSucc, recognised);
            }
            catch (OperationCanceledException) { result = VoiceCodes.SpeechToTextTimeout; }
            catch (Exception e)
            {
                Debug.LogWarning($"[voice] speech to text of {fileID}: {e.Message}");
                result = VoiceCodes.SpeechToTextError;
            }
            Post(() => SpeechToTextComplete?.Invoke(result, fileID, text));
        });
        return VoiceCodes.Succ;
    }

    /// <summary>The message file's size and duration; an error code for a file that is not a message.</summary>
    public int GetFileParam(string filepath, out int bytes, out float seconds)
    {
        // Set first, so a file that is not a message leaves both results at zero.
        bytes = 0;
        seconds = 0;
        var message = VoiceMessageFile.ReadFile(filepath);
        if (message is null) return VoiceCodes.FileError;
        bytes = (int)new FileInfo(filepath).Length;
        seconds = message.Seconds;
        return VoiceCodes.Succ;
    }

    void PollRecording()
    {
        if (_recorder is null) return;
        _recorder.ReadCaptured(_recorded);
        // Milliseconds to samples: 60,000 ms gives 960,000. The product is taken as long because
        // an int would overflow above about 134,000 ms.
        long longest = (long)_maxMessageMs * OpusVoiceCodec.Frequency / 1000;
        if (_recorded.Count >= longest) FinishRecording();
    }

    int FinishRecording()
    {
        var microphone = _recorder!;
        // Cleared before the slower work, so a poll or StopRecording no longer sees this recording
        // as active.
        _recorder = null;
        microphone.Stop();
        long longest = (long)_maxMessageMs * OpusVoiceCodec.Frequency / 1000;
        // Samples arrive in batches and can overshoot the limit: 960,300 are cut to 960,000.
        if (_recorded.Count > longest) _recorded.RemoveRange((int)longest, _recorded.Count - (int)longest);
        // Encoding pads the last frame with silence, so 16,100 samples become 51 packets of 320.
        // The transcript is taken before the microphone is disposed.
        var message = new VoiceMessageFile(OpusVoiceCodec.Frequency, new OpusVoiceCodec().EncodeAll(_recorded.ToArray()), microphone.Transcript);
        microphone.Dispose();
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(_recordPath));
            if (folder is not null) Directory.CreateDirectory(folder);
            // Written beside the target and then moved over it, so a failed write leaves an older
            // message intact and no reader meets half a file.
            var partial = _recordPath + ".part";
            File.WriteAllBytes(partial, message.ToBytes());
            File.Move(partial, _recordPath, overwrite: true);
            return VoiceCodes.Succ;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[voice] recording {_recordPath}: {e.Message}");
            return VoiceCodes.FileError;
        }
    }

    void StopRecordingQuietly()
    {
        if (_recorder is null) return;
        _recorder.Dispose();
        _recorder = null;
    }

    void PollPlayback()
    {
        if (_playback is null || (_playback != null && _playback.isPlaying)) return;
        // Copied because a new playback may change _playPath before the posted notice runs.
        var path = _playPath;
        // Clears _playback, so the notice is posted once; a playback ended through StopPlayFile
        // never gets this far.
        StopPlayFile();
        Post(() => PlayRecordedFileComplete?.Invoke(VoiceCodes.PlayFinished, path));
    }
}
