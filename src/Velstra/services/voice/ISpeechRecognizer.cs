namespace Velstra;

/// <summary>
/// Turns an uploaded voice message into text. Set <see cref="VoiceEngine.recognizer"/> to plug in a real one
/// (docs/voice.md); the default answers from the transcript its sender stored beside the message.
/// </summary>
public interface ISpeechRecognizer
{
    /// <summary>The text of message <paramref name="fileId"/> in <paramref name="language"/> (0 Chinese, 1 Korean, 2 English, 3 Japanese); null when it has none. Runs on a background task.</summary>
    Task<string?> RecognizeAsync(VoiceStorage storage, string fileId, int language, CancellationToken cancellationToken);
}
