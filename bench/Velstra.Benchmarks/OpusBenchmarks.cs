using BenchmarkDotNet.Attributes;
using Engine;

namespace Velstra.Benchmarks;

/// <summary>
/// Opus (Concentus) on 60 s of speech-like sound at 16 kHz mono, as the voice service records it. Target: encoding
/// at least 50 times faster than real time (a mean under 1.2 s); the baseline is decoding the same packets.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 1, iterationCount: 5)]
public class OpusBenchmarks
{
    const float Seconds = 60f;

    float[] _speech = [];
    List<byte[]> _packets = new();

    [GlobalSetup]
    public void SetUp()
    {
        _speech = SoundSynth.Speech(Seconds, OpusVoiceCodec.Frequency);
        _packets = new OpusVoiceCodec().EncodeAll(_speech);
    }

    [Benchmark(Baseline = true)]
    public int Decode() => new OpusVoiceCodec().DecodeAll(_packets).Length;

    [Benchmark]
    public int Encode() => new OpusVoiceCodec().EncodeAll(_speech).Count;
}
