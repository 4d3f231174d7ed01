namespace Velstra;

/// <summary>The default recogniser: the transcript the sender uploaded beside the message.</summary>
public sealed class StoredTranscriptRecognizer : ISpeechRecognizer
{
    public Task<string?> RecognizeAsync(VoiceStorage storage, string fileId, int language, CancellationToken cancellationToken) =>
        storage.ReadTranscriptAsync(fileId, cancellationToken);
}
