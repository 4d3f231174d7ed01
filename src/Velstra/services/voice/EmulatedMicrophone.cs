using Engine;

namespace Velstra;

/// <summary>
/// A microphone for tests and machines without one: it "hears" a WAV file (setting <c>voiceMicrophoneWav</c>) at
/// the pace of the game clock, then silence. A text file of the same name beside the WAV (".txt") is what was said.
/// </summary>
public sealed class EmulatedMicrophone : IMicrophone
{
    readonly float[] _samples;
    double _startedAt;
    long _delivered;
    bool _running;

    public EmulatedMicrophone(string wavPath)
    {
        var decoded = AudioDecoder.Decode(".wav", File.ReadAllBytes(wavPath))
            ?? throw new InvalidDataException($"{wavPath} is not a WAV file this microphone can read");
        _samples = ToVoiceRate(decoded);
        var transcript = Path.ChangeExtension(wavPath, ".txt");
        Transcript = File.Exists(transcript) ? File.ReadAllText(transcript).Trim() : "";
    }

    public string Name => "emulated";

    public string Transcript { get; }

    public void Start()
    {
        _startedAt = Time.unscaledTimeAsDouble;
        _delivered = 0;
        _running = true;
    }

    public void Stop() => _running = false;

    public void ReadCaptured(List<float> into)
    {
        if (!_running) return;
        long due = (long)Math.Round((Time.unscaledTimeAsDouble - _startedAt) * OpusVoiceCodec.Frequency);
        for (; _delivered < due; _delivered++) into.Add(_delivered < _samples.Length ? _samples[_delivered] : 0f);
    }

    public void Dispose() => _running = false;

    // Mixed down to mono and resampled linearly to the codec's rate.
    static float[] ToVoiceRate(AudioDecoder.Decoded decoded)
    {
        int channels = decoded.Channels, frames = decoded.Samples.Length / channels;
        var mono = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++) sum += decoded.Samples[i * channels + c];
            mono[i] = sum / channels;
        }
        if (decoded.Frequency == OpusVoiceCodec.Frequency || frames == 0) return mono;
        double step = (double)decoded.Frequency / OpusVoiceCodec.Frequency;
        var resampled = new float[(int)(frames / step)];
        for (int i = 0; i < resampled.Length; i++)
        {
            double at = i * step;
            int left = (int)at;
            int right = Math.Min(left + 1, frames - 1);
            resampled[i] = (float)(mono[left] + (mono[right] - mono[left]) * (at - left));
        }
        return resampled;
    }
}
