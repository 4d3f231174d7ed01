using BenchmarkDotNet.Attributes;
using Concentus;
using Concentus.Enums;
using Engine;

namespace Velstra.Benchmarks;

/// <summary>
/// Opus (Concentus) on 60 s of speech-like sound at 16 kHz mono, as the voice service records it. Target: encoding
/// at least 50 times faster than real time (a mean under 1.2 s); the baseline is decoding the same packets. Beside
/// it, the native libopus encoder with the same settings (rate, channels, application, bitrate, complexity) and
/// the same conversion to 16-bit samples and one array per packet.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 1, iterationCount: 5)]
public class OpusBenchmarks
{
    const float Seconds = 60f;

    const int Bitrate = 24_000;

    float[] _speech = [];
    List<byte[]> _packets = new();
    int _complexity;

    [GlobalSetup]
    public void SetUp()
    {
        _speech = SoundSynth.Speech(Seconds, OpusVoiceCodec.Frequency);
        _packets = new OpusVoiceCodec(Bitrate).EncodeAll(_speech);
        _complexity = OpusCodecFactory.CreateEncoder(OpusVoiceCodec.Frequency, 1, OpusApplication.OPUS_APPLICATION_VOIP).Complexity;
        Console.WriteLine($"// complexity {_complexity}; ours {_packets.Sum(p => p.Length)} B, libopus {NativeEncodeAll().Sum(p => p.Length)} B");
    }

    [Benchmark(Baseline = true)]
    public int Decode() => new OpusVoiceCodec().DecodeAll(_packets).Length;

    [Benchmark]
    public int Encode() => new OpusVoiceCodec(Bitrate).EncodeAll(_speech).Count;

    [Benchmark]
    public int NativeEncode() => NativeEncodeAll().Count;

    unsafe List<byte[]> NativeEncodeAll()
    {
        const int frame = OpusVoiceCodec.FrameSamples;
        var encoder = LibOpus.opus_encoder_create(OpusVoiceCodec.Frequency, 1, LibOpus.OPUS_APPLICATION_VOIP, out int error);
        if (error != 0) throw new InvalidOperationException($"opus_encoder_create failed: {error}");
        try
        {
            LibOpus.opus_encoder_ctl(encoder, LibOpus.OPUS_SET_BITRATE_REQUEST, Bitrate);
            LibOpus.opus_encoder_ctl(encoder, LibOpus.OPUS_SET_COMPLEXITY_REQUEST, _complexity);
            var pcm = new short[frame];
            var packet = new byte[OpusVoiceCodec.MaxPacketBytes];
            var packets = new List<byte[]>(_speech.Length / frame + 1);
            for (int at = 0; at < _speech.Length; at += frame)
            {
                for (int i = 0; i < frame; i++)
                    pcm[i] = at + i < _speech.Length ? (short)(Math.Clamp(_speech[at + i], -1f, 1f) * short.MaxValue) : (short)0;
                int length;
                fixed (short* samples = pcm)
                fixed (byte* data = packet)
                    length = LibOpus.opus_encode(encoder, samples, frame, data, packet.Length);
                if (length < 0) throw new InvalidOperationException($"opus_encode failed: {length}");
                packets.Add(packet.AsSpan(0, length).ToArray());
            }
            return packets;
        }
        finally
        {
            LibOpus.opus_encoder_destroy(encoder);
        }
    }
}
